using Korvane.Network.Protocol;

namespace Korvane.Server;

internal sealed class RoomPlayer(int number, string nickname, ClientConnection connection)
{
    public int Number { get; } = number;
    public string Nickname { get; } = nickname;
    public ClientConnection Connection { get; } = connection;
    public PropertyTable Properties { get; } = new();

    /// <summary>Came back to its moved room with its old number: it holds what the room held before the move.</summary>
    public bool Returned { get; init; }

    /// <summary>Server time until which it may hand the room its buffered calls from before the move.</summary>
    public double RestoreUntil { get; init; }

    /// <summary>The room's stream round in which this player last streamed.</summary>
    public int StreamRound { get; set; } = -1;

    /// <summary>Server time of the round in which this player last streamed (NaN before).</summary>
    public double StreamedAt { get; set; } = double.NaN;

    /// <summary>Server time of the round it streamed in before that.</summary>
    public double EarlierStreamedAt { get; set; } = double.NaN;
}

/// <summary>Someone watching a room: it receives what the players receive and may send nothing that changes the room.</summary>
internal sealed class RoomSpectator(string nickname, ClientConnection connection)
{
    public string Nickname { get; } = nickname;
    public ClientConnection Connection { get; } = connection;
}

internal sealed class ViewRecord(int viewId, int owner, bool isRoomObject, int creator)
{
    public int ViewId { get; } = viewId;
    public int Owner { get; } = owner;
    public bool IsRoomObject { get; } = isRoomObject;
    public int Creator { get; } = creator;
}

/// <summary>One remembered event that later joiners replay: an instantiation or a buffered RPC.</summary>
internal sealed class CacheEntry(int viewId, int sender, bool isInstantiation, byte[] message, bool restored = false)
{
    /// <summary>Carried over from before the room moved: the members who come back have it already.</summary>
    public bool Restored { get; } = restored;

    public int ViewId { get; } = viewId;
    public int Sender { get; } = sender;
    public bool IsInstantiation { get; } = isInstantiation;
    public byte[] Message { get; } = message;
}

internal sealed class Reservation(ulong token, Room room, OperationKind kind, double expiresAt, string address = "", int number = 0)
{
    /// <summary>The player number the client had in the room before it moved (0: none).</summary>
    public int Number { get; } = number;

    /// <summary>A spectator's reservation holds no place among the players, only one among the spectators.</summary>
    public bool IsWatch => Kind == OperationKind.WatchRoom;

    /// <summary>The only address the place may be claimed from (empty: any).</summary>
    public string Address { get; } = address;
    public ulong Token { get; } = token;
    public Room Room { get; } = room;
    public OperationKind Kind { get; } = kind;
    public double ExpiresAt { get; } = expiresAt;
}

internal sealed class Room(string name, byte capacity, double createdAt)
{
    public string Name { get; } = name;
    public byte Capacity { get; } = capacity;
    public double CreatedAt { get; } = createdAt;
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    public bool CleanupOnLeave { get; set; } = true;
    public int EmptyTtlMs { get; set; }
    public PropertyTable Properties { get; } = new();
    public string[] LobbyKeys { get; set; } = [];

    /// <summary>Room keys (or prefixes ending in *) only the master client may change, as the creator declared them.</summary>
    public string[] MasterOnlyRoomKeys { get; set; } = [];

    /// <summary>Player keys (or prefixes ending in *) only the master client may change, in every player's table.</summary>
    public string[] MasterOnlyPlayerKeys { get; set; } = [];

    /// <summary>What every player's table holds when it enters.</summary>
    public PropertyTable InitialPlayerProperties { get; set; } = new();
    public List<RoomPlayer> Players { get; } = new();

    /// <summary>The room's tick of stream packets being gathered for its receivers (see <see cref="ServerOptions.StreamGatherSeconds"/>).</summary>
    public StreamRound Streams;

    /// <summary>Who watches the room; never among <see cref="Players"/>, never counted in <see cref="IsFull"/>.</summary>
    public List<RoomSpectator> Spectators { get; } = new();

    /// <summary>Spectators on their way from the master.</summary>
    public int WatchReservations { get; set; }
    public Dictionary<int, ViewRecord> Views { get; } = new();
    public List<CacheEntry> Cache { get; } = new();

    /// <summary>
    /// Buffered calls from before a move whose object is not back yet (its controller has not returned):
    /// they join <see cref="Cache"/> when it is, and are forgotten when their time is up.
    /// </summary>
    public List<(CacheEntry Entry, double Until)>? PendingRestored { get; set; }

    /// <summary>Bytes of the remembered messages in <see cref="Cache"/>.</summary>
    public long CachedBytes { get; private set; }

    public void AddCached(CacheEntry entry)
    {
        Cache.Add(entry);
        CachedBytes += entry.Message.Length;
    }

    public void RemoveCached(Predicate<CacheEntry> match)
    {
        long removed = 0;
        Cache.RemoveAll(e =>
        {
            if (!match(e))
            {
                return false;
            }
            removed += e.Message.Length;
            return true;
        });
        CachedBytes -= removed;
    }
    public int MasterNumber { get; set; }
    public int NextNumber { get; set; } = 1;
    public int Reservations { get; set; }
    public string Scene { get; set; } = "";
    public double EmptySince { get; set; } = createdAt;

    /// <summary>Created on the master but its creator has not arrived yet: not listed and not joinable, so the creator is the master client.</summary>
    public bool AwaitingCreator { get; set; } = true;

    /// <summary>The directory is being asked whether this empty room may go.</summary>
    public bool Removing { get; set; }

    /// <summary>Places were still held when its removal was last asked: not asked again before then.</summary>
    public double RemoveNotBefore { get; set; }

    /// <summary>Made by a quick match: other quick matches may take places in it before its creator arrives.</summary>
    public bool MadeByQuickMatch { get; set; }

    /// <summary>Server time until which the creator's place is held, where the directory keeps it elsewhere (0: here, in <see cref="Reservations"/>).</summary>
    public double CreatorDueBy { get; set; }

    /// <summary>Clients that reached the game server before the room's creator, waiting for it (so the creator is master).</summary>
    public List<(ClientConnection Connection, OperationKind Kind)> Waiting { get; } = new();

    /// <summary>Members plus places held for clients on their way from the master or waiting for the creator.</summary>
    public bool IsFull => Capacity != 0 && Players.Count + Reservations + Waiting.Count >= Capacity;

    public RoomPlayer? Find(int number)
    {
        foreach (var p in Players)
        {
            if (p.Number == number)
            {
                return p;
            }
        }
        return null;
    }

    /// <summary>Who may stream, move and destroy an object: its owner, or the master client for room objects and objects of players who left.</summary>
    public int ControllerOf(ViewRecord v) => v.IsRoomObject || Find(v.Owner) is null ? MasterNumber : v.Owner;

    public int CountObjectsOf(int owner)
    {
        int n = 0;
        foreach (var v in Views.Values)
        {
            if (!v.IsRoomObject && v.Owner == owner)
            {
                n++;
            }
        }
        return n;
    }
}

/// <summary>One tick's stream packets of a room, gathered so each receiver gets them in one datagram.</summary>
internal struct StreamRound
{
    /// <summary>Counts the rounds; players remember the one they last streamed in.</summary>
    public int Number;

    public bool Open;

    /// <summary>When the first packet of the round arrived.</summary>
    public double OpenedAt;

    /// <summary>Players whose packets the round waits for: those who stream steadily.</summary>
    public int Expected;

    /// <summary>Players who have streamed in this round.</summary>
    public int Senders;
}
