namespace Korvane.Platform;

/// <summary>
/// Facts about a received remote procedure call. An RPC handler may take it as its last parameter.
/// </summary>
/// <param name="Sender">The player that sent the call, when still in the room.</param>
/// <param name="SenderNumber">The sender's player number.</param>
public readonly record struct RpcInfo(INetworkPlayer? Sender, int SenderNumber);
