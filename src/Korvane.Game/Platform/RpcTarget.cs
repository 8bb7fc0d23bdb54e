namespace Korvane.Platform;

/// <summary>Who runs a remote procedure call, and whether the service keeps it for later joiners.</summary>
public enum RpcTarget
{
    /// <summary>Every client; the sender runs it at once, inside the call.</summary>
    All,

    /// <summary>Every client but the sender.</summary>
    Others,

    /// <summary>Every client, the sender included, in the order the server received the calls.</summary>
    AllViaServer,

    /// <summary>As <see cref="All"/>, and kept for clients that join later.</summary>
    AllBuffered,

    /// <summary>As <see cref="Others"/>, and kept for clients that join later.</summary>
    OthersBuffered,

    /// <summary>As <see cref="AllViaServer"/>, and kept for clients that join later.</summary>
    AllBufferedViaServer,
}
