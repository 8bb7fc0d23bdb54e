namespace Korvane;

/// <summary>
/// Marks a method of a behaviour on a networked object as a remote procedure call handler. The RPC's name
/// is the method's name; its parameters are the call's arguments, optionally followed by an
/// <see cref="RpcInfo"/>. Only marked methods can be called from the network.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
public sealed class NetworkRpcAttribute : Attribute
{
}
