using Korvane.Engine;
using Korvane.Network.Protocol;
using Korvane.Platform;

namespace Korvane.Online;

/// <summary>
/// The start-up check of the game's remote procedure calls (<see cref="RpcCheck"/>) over this bridge's
/// wire: every call's handler takes exactly what is sent, and every argument type comes back from the
/// wire as itself. It runs once a process, when the first network service is made.
/// </summary>
public static class OnlineRpcs
{
    private static readonly Lazy<IReadOnlyList<string>> Found = new(() => RpcCheck.Problems(RpcCheck.GameAssembly, WireCarries));

    /// <summary>What does not fit in the game's calls (see <see cref="RpcCheck.Problems"/>); empty when all is well.</summary>
    public static IReadOnlyList<string> Problems => Found.Value;

    /// <summary>
    /// True when a value of <paramref name="type"/> crosses the wire and is read back as the same type
    /// (the type of a handler's parameter must be what the receiver gets).
    /// </summary>
    public static bool WireCarries(Type type)
    {
        object? sample = type == typeof(string) ? "" : type.IsValueType ? Activator.CreateInstance(type) : null;
        if (sample is null || !ValueCodec.IsSupported(sample))
        {
            return false;
        }

        var w = new WireWriter();
        ValueCodec.Write(w, sample);
        var r = new WireReader(w.Span, ProtocolLimits.Client);
        return ValueCodec.Read(ref r)?.GetType() == type;
    }

    /// <summary>
    /// Fails when the game's calls do not fit: a debug build throws, naming every problem, so a mismatch
    /// stops the game (and every test that makes a network service) at start; a release build logs each
    /// problem as an error and goes on, as a call that no handler takes is dropped with an error.
    /// </summary>
    internal static void CheckAtStart(EngineContext context) => CheckAtStart(context, Problems);

    /// <summary>Fails as <see cref="CheckAtStart(EngineContext)"/> does, for <paramref name="problems"/>.</summary>
    internal static void CheckAtStart(EngineContext context, IReadOnlyList<string> problems)
    {
        if (problems.Count == 0)
        {
            return;
        }

#if DEBUG
        throw new InvalidOperationException("The game's remote procedure calls do not fit their handlers:\n  " + string.Join("\n  ", problems));
#else
        foreach (var problem in problems)
        {
            context.Logger.Error($"RPC check: {problem}");
        }
#endif
    }
}
