namespace Korvane.Network.Protocol;

/// <summary>
/// How the game identifies itself to the network service, and where the service listens by default:
/// the client's connection settings and the server's options both start from these.
/// </summary>
public static class GameIdentity
{
    /// <summary>Application identity of the room service.</summary>
    public const string AppId = "korvane";

    /// <summary>Application identity of the chat service.</summary>
    public const string ChatAppId = "korvane-chat";

    /// <summary>Game version a client presents and a server serves.</summary>
    public const string GameVersion = "0.1";

    /// <summary>UDP port of the room server.</summary>
    public const int DefaultPort = 5055;
}
