using Korvane.Network.Protocol;

namespace Korvane.Server;

internal sealed class ClientConnection(int id, double connectedAt, TokenBucket bucket, TokenBucket? byteBucket = null, AddressRecord? address = null)
{
    public int Id { get; } = id;
    public double ConnectedAt { get; } = connectedAt;
    public TokenBucket Bucket = bucket;
    public TokenBucket ByteBucket = byteBucket ?? new TokenBucket(double.MaxValue, double.MaxValue, connectedAt);

    /// <summary>The machine it comes from, with the counts per-address limits keep.</summary>
    public AddressRecord Address { get; } = address ?? new AddressRecord("", false, default, default);

    /// <summary>When anything last arrived from it.</summary>
    public double LastHeard { get; set; } = connectedAt;

    /// <summary>Rooms this (master) connection has created.</summary>
    public int RoomsCreated { get; set; }

    /// <summary>Places the master holds for this connection, one per room at most; released when it goes without following a redirect.</summary>
    public List<(string Room, ulong Token)> Places { get; } = new();

    /// <summary>The connection said it hangs up to follow a redirect: its places wait for it on the game server.</summary>
    public bool Redirected { get; set; }
    public bool Welcomed { get; set; }
    public ServerRole Role { get; set; }
    public string Nickname { get; set; } = "";

    /// <summary>The nickname as it may appear in a log line (escaped).</summary>
    public string LogName => Nickname.Length == 0 ? "no hello" : ThrottledLogger.Escape(Nickname);
    public bool InLobby { get; set; }
    public Room? Room { get; set; }

    /// <summary>When a game-server connection last had no room (after its hello or leaving one).</summary>
    public double RoomlessSince { get; set; }
    public RoomPlayer? Player { get; set; }

    /// <summary>Set while the connection watches <see cref="Room"/> (then <see cref="Player"/> is null).</summary>
    public RoomSpectator? Spectator { get; set; }

    /// <summary>The room this client reached before its creator did, waiting to go in.</summary>
    public Room? WaitingIn { get; set; }
    public HashSet<string> ChatChannels { get; } = new(StringComparer.Ordinal);

    /// <summary>Stream packets for this receiver gathered during the current poll; created on first use and reused.</summary>
    public WireWriter? StreamBatch { get; set; }
}

/// <summary>What the server keeps about one remote address: its live connections and its recent activity.</summary>
internal sealed class AddressRecord(string address, bool limited, TokenBucket connects, TokenBucket creations)
{
    public string Address { get; } = address;

    /// <summary>Per-address limits apply (they do not to the machine itself unless the operator asks).</summary>
    public bool Limited { get; } = limited;
    public int Connections { get; set; }
    public int Handshaking { get; set; }
    public TokenBucket Connects = connects;
    public TokenBucket Creations = creations;
}
