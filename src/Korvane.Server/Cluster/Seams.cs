using Korvane.Network.Protocol;

namespace Korvane.Server;

/// <summary>Which services one process offers; the default process offers all of them.</summary>
[Flags]
public enum NodeRoles
{
    /// <summary>Connection, lobby, room list, matchmaking and chat.</summary>
    Master = 1,

    /// <summary>Rooms and their relay.</summary>
    Game = 2,

    All = Master | Game,
}

/// <summary>Everything a room is created with; travels from the master that created it to the game node that hosts it.</summary>
internal sealed record RoomSpec(
    string Name,
    byte Capacity,
    bool IsVisible,
    bool IsOpen,
    bool CleanupOnLeave,
    int EmptyTtlMs,
    PropertyTable Properties,
    string[] LobbyKeys,
    string[]? MasterOnlyRoomKeys = null,
    string[]? MasterOnlyPlayerKeys = null,
    PropertyTable? InitialPlayerProperties = null,
    string Scene = "");

/// <summary>
/// The answer of the directory to a reservation: a failure code, or the room, the game node that hosts it and
/// the token that claims the place held there.
/// </summary>
internal readonly record struct Placement(ErrorCode Code, OperationKind Kind, string Room, string Host, int Port, ulong Token)
{
    public static Placement Failed(OperationKind kind, ErrorCode code) => new(code, kind, "", "", 0, 0);
}

/// <summary>
/// What a game node learns when a client presents its token: the room to join, or why not; and for a member
/// of a room that moved, its old player number (0: none).
/// </summary>
internal readonly record struct RoomClaim(ErrorCode Code, OperationKind Kind, Room? Room, int Number = 0);

/// <summary>One room as the lobby lists it.</summary>
internal sealed record RoomListing(string Name, int Players, byte Capacity, bool IsOpen, IReadOnlyList<KeyValuePair<string, object>> Listed)
{
    /// <summary>Who watches the room now (not among <see cref="Players"/>).</summary>
    public int Spectators { get; init; }

    /// <summary>A spectator may join now: the room has players and room for one more spectator.</summary>
    public bool Watchable { get; init; }
}

/// <summary>
/// The master's view of every room of the deployment: room list, matchmaking and creation. Answers come
/// through callbacks that always run on the server's own thread, inside <see cref="Poll"/> or at once.
/// </summary>
internal interface IRoomDirectory
{
    /// <summary>
    /// Holds a place in the named room. Every reservation is bound to the address of the client it is for
    /// (<paramref name="address"/>, empty: any): only a client from that address can claim it.
    /// </summary>
    void ReserveByName(string name, double now, Action<Placement> done, string address = "");

    /// <summary>
    /// Holds a spectator's place in the named room: no place among the players (a full or closed room can be
    /// watched), only one of the room's spectator places. A directory that cannot do this refuses.
    /// </summary>
    void ReserveWatch(string name, double now, Action<Placement> done, string address = "") =>
        done(Placement.Failed(OperationKind.WatchRoom, ErrorCode.NotAllowed));

    /// <summary>Holds a place in the oldest open, visible, not full room with the expected capacity (0: any) and every expected value.</summary>
    void ReserveRandom(PropertyTable expected, byte expectedCapacity, double now, Action<Placement> done, string address = "");

    /// <summary>Gives up a place that its client will not take (it asked again, or went); unknown tokens are ignored.</summary>
    void Release(ulong token);

    /// <summary>
    /// Quick matchmaking in one step: a place in a random room as <see cref="ReserveRandom"/> (rooms made this
    /// way count even before their creator arrives, so two clients asking together meet), else a new room
    /// from <paramref name="spec"/> with its creator's place (the answer's kind says which).
    /// </summary>
    void ReserveRandomOrCreate(PropertyTable expected, byte expectedCapacity, RoomSpec spec, double now, Action<Placement> done, string address = "");

    /// <summary>
    /// A member of a room whose game node was lost asks for it again: a place in the room of that name when it
    /// is on another live node already (another member was first), else the room made anew from
    /// <paramref name="spec"/> on a live node; the room of the lost node (<paramref name="lostHost"/>:<paramref name="lostPort"/>,
    /// as its redirect named it) is forgotten first, once that node is taken for dead, and until then the answer
    /// is <see cref="ErrorCode.ReservationExpired"/> (ask again). The place keeps the member's old player number,
    /// and the room lets its members in in any order.
    /// </summary>
    void MoveRoom(RoomSpec spec, int number, string lostHost, int lostPort, double now, Action<Placement> done, string address = "");

    /// <summary>Creates a room (an empty name: one is given) and holds its creator's place.</summary>
    void Create(RoomSpec spec, double now, Action<Placement> done, string address = "");

    /// <summary>The visible rooms whose creator has arrived, oldest first, at most <paramref name="max"/>.</summary>
    IReadOnlyList<RoomListing> VisibleRooms(int max);

    /// <summary>True once after anything the room list shows has changed.</summary>
    bool TakeChanged();

    /// <summary>Delivers finished answers and runs the directory's timers.</summary>
    void Poll(double now);
}

/// <summary>
/// The game node's side of the directory: it tells the deployment about the rooms it hosts and claims the
/// places masters hold in them. Callbacks run on the server's own thread.
/// </summary>
internal interface IRoomHost
{
    /// <summary>The node listens on this port now: it joins the deployment.</summary>
    void Start(int listenPort);

    /// <summary>The node shuts down: its rooms leave the deployment.</summary>
    void Stop();

    /// <summary>
    /// Takes the place a token holds, once, for a client from <paramref name="address"/>; a token bound to
    /// another address is refused (<see cref="ErrorCode.NotAllowed"/>) and stays good for its own client. A
    /// room created on a master appears on this node now.
    /// </summary>
    void Claim(ulong token, double now, Action<RoomClaim> done, string address = "");

    /// <summary>A claimed place was not taken after all (room full, closed, client gone).</summary>
    void ClaimFailed(Room room);

    /// <summary>
    /// A spectator asks for a place among the players: true when one is free, counting places held for
    /// clients on their way (it is taken then, as a claim would take it; <see cref="ClaimFailed"/> gives it back).
    /// </summary>
    void TakePlace(Room room, double now, Action<bool> done);

    /// <summary>The room's players, open and visible flags or listed properties changed.</summary>
    void Publish(Room room);

    /// <summary>A player left the room (a place is free again).</summary>
    void PlayerLeft(Room room);

    /// <summary>The room is empty and may go: true when no place is held in it any more.</summary>
    void Remove(Room room, double now, Action<bool> done);

    void Poll(double now);
}

/// <summary>One chat message; the sequence number orders a channel's messages and tells history from live ones.</summary>
internal readonly record struct ChatLine(long Seq, string Sender, string Message);

/// <summary>Carries chat between the subscribers of every node, and keeps each channel's recent history.</summary>
internal interface IChatBus
{
    /// <summary>Called for every message of an open channel, on the server's thread.</summary>
    Action<string, ChatLine>? Delivered { get; set; }

    /// <summary>A channel got its first subscriber on this node.</summary>
    void Open(string channel);

    /// <summary>A channel lost its last subscriber on this node.</summary>
    void Close(string channel);

    void Publish(string channel, string sender, string message);

    /// <summary>The last <paramref name="count"/> messages (−1: all kept), oldest first.</summary>
    void History(string channel, int count, Action<IReadOnlyList<ChatLine>> done);

    void Poll();
}

/// <summary>How a reservation names the address it is bound to.</summary>
internal static class ClientAddress
{
    /// <summary>
    /// The address in one form: an IPv4 address seen through an IPv6 socket is the IPv4 address, and every
    /// loopback address is the machine itself.
    /// </summary>
    public static string Normalize(string address)
    {
        if (!System.Net.IPAddress.TryParse(address, out var ip))
        {
            return address;
        }
        if (ip.IsIPv4MappedToIPv6)
        {
            ip = ip.MapToIPv4();
        }
        return System.Net.IPAddress.IsLoopback(ip) ? "loopback" : ip.ToString();
    }

    /// <summary>A reservation made for <paramref name="bound"/> may be claimed from <paramref name="from"/>.</summary>
    public static bool Allows(string bound, string from) => bound.Length == 0 || Normalize(bound) == Normalize(from);
}

/// <summary>The rooms one node hosts, by name and in creation order.</summary>
internal sealed class NodeRooms
{
    public Dictionary<string, Room> ByName { get; } = new(StringComparer.Ordinal);
    public List<Room> Order { get; } = new();

    public void Add(Room room)
    {
        ByName[room.Name] = room;
        Order.Add(room);
    }

    public void Remove(Room room)
    {
        ByName.Remove(room.Name);
        Order.Remove(room);
    }

    public void Clear()
    {
        ByName.Clear();
        Order.Clear();
    }

    public static Room FromSpec(RoomSpec spec, double now)
    {
        var room = new Room(spec.Name, spec.Capacity, now)
        {
            IsVisible = spec.IsVisible,
            IsOpen = spec.IsOpen,
            CleanupOnLeave = spec.CleanupOnLeave,
            EmptyTtlMs = spec.EmptyTtlMs,
            LobbyKeys = spec.LobbyKeys,
            MasterOnlyRoomKeys = spec.MasterOnlyRoomKeys ?? [],
            MasterOnlyPlayerKeys = spec.MasterOnlyPlayerKeys ?? [],
            Scene = spec.Scene,
        };
        foreach (var (k, v) in spec.InitialPlayerProperties ?? [])
        {
            if (v is not null)
            {
                room.InitialPlayerProperties[k] = v;
            }
        }
        foreach (var (k, v) in spec.Properties)
        {
            if (v is not null)
            {
                room.Properties[k] = v;
            }
        }
        return room;
    }
}

/// <summary>What a node of a deployment is made of; the default server builds a single process of its own.</summary>
internal sealed record NodeParts(NodeRoles Roles, NodeRooms Rooms, ServerQueue Queue, IRoomDirectory? Directory, IRoomHost? Host, IChatBus? Chat);
