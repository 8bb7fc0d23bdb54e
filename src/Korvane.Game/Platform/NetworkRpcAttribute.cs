namespace Korvane.Platform;

/// <summary>Who may call a remote procedure call handler; the receiving side drops calls from anyone else.</summary>
public enum RpcCaller
{
    /// <summary>Any member of the room (a hit reported by the attacker's client, a jump pad a character used).</summary>
    Anyone,

    /// <summary>
    /// The client that controls the object: its owner, or the master client for a room object or an
    /// object whose owner has left.
    /// </summary>
    Owner,

    /// <summary>The master client (pickups, which only the master client hands out).</summary>
    MasterClient,
}

/// <summary>
/// Marks a method of a behaviour on a networked object as a remote procedure call handler. The RPC's name
/// is the method's name; its parameters are the call's arguments, optionally followed by an
/// <see cref="RpcInfo"/>. Only marked methods can be called from the network, and only by
/// <see cref="Caller"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
public sealed class NetworkRpcAttribute : Attribute
{
    /// <summary>Who may call the handler; a call from anyone else is logged and dropped.</summary>
    public RpcCaller Caller { get; init; } = RpcCaller.Anyone;
}
