using System.Numerics;
using Korvane.Engine;
using Korvane.Game.Tests.Scenarios;
using Korvane.Online;
using Korvane.Platform;
using Korvane.Player;

namespace Korvane.Game.Tests.Platform;

public sealed class RpcCheckTests
{
    private sealed class Fits : Behaviour
    {
        public static readonly RpcMethod<Fits, int, Vector2> GoRpc = new(nameof(Go));

        [NetworkRpc]
        public void Go(int a, Vector2 b, RpcInfo info) { }
    }

    private sealed class WrongTypes : Behaviour
    {
        public static readonly RpcMethod<WrongTypes, int, float> GoRpc = new(nameof(Go));

        [NetworkRpc]
        public void Go(int a, int b) { }
    }

    private sealed class NoHandler : Behaviour
    {
        public static readonly RpcMethod<NoHandler> GoneRpc = new("Gone");
    }

    private sealed class NotMarked : Behaviour
    {
        public static readonly RpcMethod<NotMarked> GoRpc = new(nameof(Go));

        public void Go() { }
    }

    private sealed class Undeclared : Behaviour
    {
        [NetworkRpc]
        public void Go() { }
    }

    private sealed class Overloaded : Behaviour
    {
        public static readonly RpcMethod<Overloaded, int> GoRpc = new(nameof(Go));

        [NetworkRpc]
        public void Go(int a) { }

        [NetworkRpc]
        public void Go(float a) { }
    }

    private sealed class Twice : Behaviour
    {
        public static readonly RpcMethod<Twice> GoRpc = new(nameof(Go));
        public static readonly RpcMethod<Twice> AgainRpc = new(nameof(Go));

        [NetworkRpc]
        public void Go() { }
    }

    private sealed class OffTheWire : Behaviour
    {
        public static readonly RpcMethod<OffTheWire, long> GoRpc = new(nameof(Go));

        [NetworkRpc]
        public void Go(long a) { }
    }

    /// <summary>A fixture of declarations and handlers, and the problem the check must name (empty: none).</summary>
    public static TheoryData<Type, string> Cases => new()
    {
        { typeof(Fits), "" },
        { typeof(WrongTypes), "GoRpc (WrongTypes.Go(Int32, Single)) sends (Int32, Single), but its handler WrongTypes.Go takes (Int32, Int32)" },
        { typeof(NoHandler), "is sent, but NoHandler has no [NetworkRpc] method Gone" },
        { typeof(NotMarked), "is sent, but NotMarked has no [NetworkRpc] method Go" },
        { typeof(Undeclared), "Undeclared.Go is an RPC handler that no RpcMethod sends" },
        { typeof(Overloaded), "Overloaded has 2 [NetworkRpc] methods named Go" },
        { typeof(Twice), "Twice.Go is declared more than once" },
        { typeof(OffTheWire), "sends a Int64, which the wire cannot carry" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_check_names_each_mismatch_between_what_is_sent_and_its_handler(Type fixture, string problem)
    {
        var problems = RpcCheck.Problems([fixture], OnlineRpcs.WireCarries);

        if (problem.Length == 0)
        {
            Assert.Empty(problems);
        }
        else
        {
            Assert.Contains(problem, Assert.Single(problems), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_wire_carries_an_argument_type_only_when_it_comes_back_as_itself()
    {
        Type[] carried = [typeof(int), typeof(float), typeof(double), typeof(bool), typeof(string), typeof(Vector2), typeof(Vector3)];
        Type[] refused = [typeof(long), typeof(byte), typeof(Quaternion), typeof(object), typeof(int[])];

        Assert.All(carried, t => Assert.True(OnlineRpcs.WireCarries(t), t.Name));
        Assert.All(refused, t => Assert.False(OnlineRpcs.WireCarries(t), t.Name));
    }

    [Fact]
    public void A_problem_stops_the_start_with_every_problem_named()
    {
        using var client = new Fakes.FakeClient();
#if DEBUG
        var e = Assert.Throws<InvalidOperationException>(() => OnlineRpcs.CheckAtStart(client.Context, ["first problem", "second problem"]));
        string said = e.Message;
#else
        OnlineRpcs.CheckAtStart(client.Context, ["first problem", "second problem"]);
        string said = string.Join("\n", client.Errors);
#endif

        Assert.Contains("first problem", said, StringComparison.Ordinal);
        Assert.Contains("second problem", said, StringComparison.Ordinal);
    }

    /// <summary>
    /// The game's own calls fit their handlers and the wire, and each one's handler is a behaviour on the
    /// root of an object the game scene builds, where a networked object's calls arrive.
    /// </summary>
    [Fact]
    public void Every_call_the_game_sends_has_a_fitting_handler_on_the_real_game_objects()
    {
        Assert.Empty(OnlineRpcs.Problems);
        var declared = RpcCheck.Declared(RpcCheck.GameAssembly.GetTypes()).Select(d => d.Method).ToList();
        Assert.Contains(PlayerController.HurtRpc, declared);

        using var h = MatchHarness.InMemory();
        var ann = h.NewClient("ann");
        h.JoinRoom(1, joining: [ann]);
        h.LoadGame(ann, ann);
        h.Until(() => ann.Gm is not null, "the game scene is built");

        var onRoots = ann.As(() =>
        {
            var types = new HashSet<Type>();
            var templates = ann.Context.Templates;
            foreach (var name in templates.Names.ToList())
            {
                var go = templates.Instantiate(name);
                types.UnionWith(go.GetComponents<Behaviour>().Select(b => b.GetType()));
                EngineObject.Destroy(go);
            }

            return types;
        });

        Assert.All(declared, rpc => Assert.True(onRoots.Contains(rpc.Handler), $"{rpc} is sent, but no object of the game scene carries {rpc.Handler.Name}"));
    }
}
