/*
 * Exercises how a NetworkView hands incoming calls to the behaviours on its object, which senders
 * it accepts, and how NetworkCallbackList delivers a notice to its targets. The view tests build a
 * FakeClient, add the local player, register a template and spawn a view from it. Calls then go in
 * through ReceiveRpc or RPC, and the handlers note what ran in a Calls list. A refused or failing
 * call does not throw into the test, so its trace is read from the client's errors or warnings.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Game.Tests.Fakes;
using Korvane.Platform;

namespace Korvane.Game.Tests.Platform;

public sealed class NetworkViewTests
{
    private sealed class Handlers : Behaviour
    {
        public List<string> Calls = new();

        [NetworkRpc]
        public void Shoot(Vector2 aim, float speed) => Calls.Add($"Shoot {aim} {speed}");

        /// <summary>
        /// A private method still counts as a handler. The trailing RpcInfo is filled in on the
        /// receiving side, so two sent arguments fit these three parameters.
        /// </summary>
        [NetworkRpc]
        private void Hurt(int attacker, int weapon, RpcInfo info) => Calls.Add($"Hurt {attacker} {weapon} from {info.SenderNumber}");

        [NetworkRpc]
        public void Boom() => throw new InvalidOperationException("kaboom");

        /// <summary>
        /// Public but unmarked: calling it by name must leave an error and no entry in Calls.
        /// </summary>
        public void NotAnRpc() => Calls.Add("NotAnRpc");
    }

    [Fact]
    public void Calls_reach_marked_handlers_with_lossless_conversions_and_the_sender()
    {
        using var client = new FakeClient();
        client.Network.AddJoinedPlayer(1, "ann", local: true);
        client.Context.Templates.Register("thing", () =>
        {
            var go = new GameObject("thing");
            go.AddComponent<Handlers>();
            return go;
        });
        var view = client.Network.Instantiate("thing", Vector2.Zero)!;
        var handlers = view.GetComponent<Handlers>()!;

        view.ReceiveRpc("Shoot", [new Vector2(1, 2), 3], new RpcInfo(null, 2)); // int 3 widens to float
        // The player reference is null here, so the 7 that the handler reports comes from the
        // sender number alone.
        view.ReceiveRpc("Hurt", [4, -1], new RpcInfo(null, 7));
        // A string cannot become a Vector2, so no handler fits; the error names the method and the
        // argument count, 2.
        view.ReceiveRpc("Shoot", ["wrong", 1f], new RpcInfo(null, 2));
        view.ReceiveRpc("NotAnRpc", [], new RpcInfo(null, 2));
        view.ReceiveRpc("Boom", [], new RpcInfo(null, 2));
        // All includes the caller: the handler runs on this client too, with local player 1 as the
        // sender, and has done so by the time RPC returns.
        view.RPC("Hurt", RpcTarget.All, 1, 2);

        // The last entry was sent after Boom threw, so a failing handler does not stop later calls
        // on the same view.
        Assert.Equal(["Shoot <1, 2> 3", "Hurt 4 -1 from 7", "Hurt 1 2 from 1"], handlers.Calls);
        // One error each for the mistyped Shoot, the unmarked NotAnRpc and the throwing Boom.
        Assert.Equal(3, client.Errors.Count);
        Assert.Contains(client.Errors, e => e.Contains("RPC \"Shoot\" with 2 argument(s)", StringComparison.Ordinal));
        Assert.Contains(client.Errors, e => e.Contains("RPC \"NotAnRpc\"", StringComparison.Ordinal));
        Assert.Contains(client.Errors, e => e.Contains("RPC \"Boom\" threw InvalidOperationException: kaboom", StringComparison.Ordinal));
    }

    /// <summary>
    /// The owner's number and the owner's player are passed separately, so an object can keep the
    /// number of someone who is no longer present. Owner 0 makes it a room object.
    /// </summary>
    private sealed class Remote(int owner, INetworkPlayer? present) : INetworkObject
    {
        public int ViewId => 900;

        public string TemplateName => "thing";

        public IReadOnlyList<object?> InstantiationData => [];

        public int OwnerNumber => owner;

        public INetworkPlayer? Owner => present;

        public bool IsRoomObject => owner == 0;

        public bool IsMine => false;
    }

    /// <summary>
    /// Holds one handler per caller rule. Bump names no Caller, and the table expects even a
    /// bystander's call to reach it.
    /// </summary>
    private sealed class Guarded : Behaviour
    {
        public List<string> Calls = new();

        [NetworkRpc(Caller = RpcCaller.Owner)]
        public void Fall() => Calls.Add("Fall");

        [NetworkRpc(Caller = RpcCaller.MasterClient)]
        public void Give() => Calls.Add("Give");

        [NetworkRpc]
        public void Bump() => Calls.Add("Bump");
    }

    /// <summary>Who calls (player 1 is the local player, 2 the master client, 3 a bystander), on whose object, which handler, and whether it runs.</summary>
    public static TheoryData<string, int, string, bool> Callers => new()
    {
        { "player", 1, "Fall", true },
        { "player", 3, "Fall", false },
        { "player", 2, "Fall", false },        // the master client does not speak for a player's object
        { "room", 2, "Fall", true },           // a room object is the master client's to control
        { "room", 1, "Fall", false },
        { "departed", 2, "Fall", true },       // so is an object whose owner has left
        { "departed", 4, "Fall", false },      // and not its former owner
        { "player", 2, "Give", true },
        { "player", 1, "Give", false },
        { "player", 3, "Bump", true },
    };

    [Theory]
    [MemberData(nameof(Callers))]
    public void A_call_runs_only_from_the_callers_its_handler_accepts_and_a_refused_one_is_logged(string objectKind, int sender, string method, bool runs)
    {
        using var client = new FakeClient();
        client.Network.AddJoinedPlayer(1, "ann", local: true);
        client.Network.AddJoinedPlayer(2, "bob");
        client.Network.AddJoinedPlayer(3, "cat");
        // The master client is neither the local player nor the owner in any row, so the owner
        // rule and the master client rule cannot pass for one another.
        client.Network.Room.MasterClientNumber = 2;
        client.Context.Templates.Register("thing", () =>
        {
            var go = new GameObject("thing");
            go.AddComponent<Guarded>();
            return go;
        });
        // Nobody was added under number 4, so that object has an owner number but no present
        // player, which is the departed case.
        int owner = objectKind switch { "player" => 1, "room" => 0, _ => 4 };
        var view = NetworkView.Spawn(new Remote(owner, client.Network.GetPlayer(owner)), Vector2.Zero, 0);

        view.ReceiveRpc(method, [], new RpcInfo(client.Network.GetPlayer(sender), sender));

        // For example, "departed" with sender 2 and Fall gives owner 4, who is absent, so master
        // client 2 may call: Calls is [Fall] and no warning is logged. "player" with sender 3
        // leaves Calls empty and logs one warning.
        Assert.Equal(runs ? [method] : [], view.GetComponent<Guarded>()!.Calls);
        var warnings = client.Log.Lines(LogLevel.Warning);
        if (runs)
        {
            Assert.Empty(warnings);
        }
        else
        {
            // Single also checks that a refused call is logged once, not once per component or
            // rule.
            Assert.Contains($"RPC \"{method}\" on thing from player {sender} dropped", Assert.Single(warnings), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_view_is_in_place_before_the_copy_wakes()
    {
        using var client = new FakeClient();
        client.Network.AddJoinedPlayer(1, "ann", local: true);
        client.Context.Templates.Register("probe", () =>
        {
            var go = new GameObject("probe");
            go.AddComponent<AwakeProbe>();
            return go;
        });

        var view = client.Network.InstantiateRoomObject("probe", new Vector2(3, 4), 0, [42])!;

        // Seen would still be (0, false) had Awake not got through, so (42, true) shows that the
        // view, its data and its room flag were set before Awake ran.
        Assert.Equal((42, true), view.GetComponent<AwakeProbe>()!.Seen);
        Assert.Equal(new Vector2(3, 4), view.Transform.Position);
    }

    private sealed class AwakeProbe : Behaviour
    {
        public (int, bool) Seen;

        protected override void Awake()
        {
            var v = GetComponent<NetworkView>()!;
            Seen = ((int)v.InstantiationData[0]!, v.IsRoomObject);
        }
    }

    /// <summary>
    /// Only the room properties notice does anything; the empty methods are there to satisfy the
    /// interface.
    /// </summary>
    private sealed class Listener(List<string> log, string name) : INetworkCallbacks
    {
        public Action? OnRoom;

        public void OnRoomPropertiesUpdate(Properties changed)
        {
            // Logged before the hook runs, so a listener whose hook throws still appears in the
            // log.
            log.Add(name);
            OnRoom?.Invoke();
        }

        public void OnConnectedToMaster() { }
        public void OnJoinedLobby() { }
        public void OnRoomListUpdate(IReadOnlyList<RoomListing> rooms) { }
        public void OnCreatedRoom() { }
        public void OnJoinedRoom() { }
        public void OnCreateRoomFailed(string message) { }
        public void OnJoinRoomFailed(string message) { }
        public void OnJoinRandomFailed(string message) { }
        public void OnLeftRoom() { }
        public void OnPlayerEnteredRoom(INetworkPlayer player) { }
        public void OnPlayerLeftRoom(INetworkPlayer player) { }
        public void OnMasterClientSwitched(INetworkPlayer newMasterClient) { }
        public void OnPlayerPropertiesUpdate(INetworkPlayer player, Properties changed) { }
        public void OnDisconnected(string cause) { }
    }

    [Fact]
    public void A_notice_skips_targets_removed_during_it_and_survives_a_target_that_throws()
    {
        using var client = new FakeClient();
        var log = new List<string>();
        var list = new NetworkCallbackList();
        var a = new Listener(log, "a");
        var b = new Listener(log, "b");
        var c = new Listener(log, "c");
        // Runs while the notice is being delivered: b is removed before its turn and must be
        // skipped, and the added listener must wait for the next notice.
        a.OnRoom = () => { list.Remove(b); list.Add(new Listener(log, "late")); };
        c.OnRoom = () => throw new InvalidOperationException("c broke");
        list.Add(a);
        list.Add(b);
        list.Add(c);
        // Adding a second time must not earn a second call: the log below holds "a" once.
        list.Add(a);

        list.Raise(t => t.OnRoomPropertiesUpdate(new Properties()), "OnRoomPropertiesUpdate");
        Assert.Equal(["a", "c"], log);
        Assert.Contains(client.Errors, e => e.Contains("OnRoomPropertiesUpdate threw InvalidOperationException: c broke", StringComparison.Ordinal));

        log.Clear();
        // The hooks fire again here: a adds one more "late" listener and c throws once more.
        // Take(3) pins the order of the first three calls and leaves anything after them open.
        list.Raise(t => t.OnRoomPropertiesUpdate(new Properties()), "again");
        Assert.Equal(["a", "c", "late"], log.Take(3));
    }
}
