namespace Korvane.Platform;

/// <summary>What the client of the network service is doing, as the menu shows it.</summary>
public enum ConnectionState
{
    /// <summary>No session with the service.</summary>
    Disconnected,

    /// <summary>Opening a session with the master server.</summary>
    ConnectingToMaster,

    /// <summary>Connected to the master server and ready for operations, outside the lobby.</summary>
    ConnectedToMaster,

    /// <summary>Connected to the master server and receiving room-list updates.</summary>
    JoinedLobby,

    /// <summary>On the way to the game server that hosts the room.</summary>
    ConnectingToGameServer,

    /// <summary>Inside a room.</summary>
    Joined,

    /// <summary>Leaving the room for the master server.</summary>
    DisconnectingFromGameServer,

    /// <summary>Closing the session.</summary>
    Disconnecting,
}
