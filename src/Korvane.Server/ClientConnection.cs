using Korvane.Network.Protocol;

namespace Korvane.Server;

internal sealed class ClientConnection(int id, double connectedAt, TokenBucket bucket)
{
    public int Id { get; } = id;
    public double ConnectedAt { get; } = connectedAt;
    public TokenBucket Bucket = bucket;
    public bool Welcomed { get; set; }
    public ServerRole Role { get; set; }
    public string Nickname { get; set; } = "";
    public bool InLobby { get; set; }
    public Room? Room { get; set; }

    /// <summary>When a game-server connection last had no room (after its hello or leaving one).</summary>
    public double RoomlessSince { get; set; }
    public RoomPlayer? Player { get; set; }
    public HashSet<string> ChatChannels { get; } = new(StringComparer.Ordinal);

    /// <summary>Stream packets for this receiver gathered during the current poll; created on first use and reused.</summary>
    public WireWriter? StreamBatch { get; set; }
}
