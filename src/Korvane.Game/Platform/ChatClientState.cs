namespace Korvane.Platform;

/// <summary>Where a chat client stands.</summary>
public enum ChatClientState
{
    /// <summary>Never connected.</summary>
    Uninitialized,

    /// <summary>Connecting, not yet welcomed.</summary>
    Connecting,

    /// <summary>Welcomed: can chat.</summary>
    Connected,

    /// <summary>Hanging up.</summary>
    Disconnecting,

    /// <summary>The connection has ended.</summary>
    Disconnected,
}
