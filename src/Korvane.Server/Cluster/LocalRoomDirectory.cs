/*
 * Finds or creates rooms, holds a place in them under a random token, and later exchanges that
 * token for the room. The reserving methods and Create answer with a Placement; Claim then redeems
 * its token once, while Release or Poll gives an unused place back. Held places are counted on the
 * room itself, so these three pair each removal from the dictionary with Hold(res, -1). The
 * changed flag gathers alterations until TakeChanged reads it. Callbacks run before the called
 * method returns.
 */
using System.Security.Cryptography;
using Korvane.Network.Protocol;

namespace Korvane.Server;

/// <summary>
/// The directory of a process that is master and game node at once: the master reads and reserves the very
/// rooms the game side hosts, so every answer is given at once. No store, no other process.
/// </summary>
internal sealed class LocalRoomDirectory(ServerOptions options, NodeRooms rooms) : IRoomDirectory, IRoomHost
{
    private readonly Dictionary<ulong, Reservation> reservations = new();
    private bool changed;
    private int nextRoomNumber = 1;

    public int ReservationCount => reservations.Count;

    public void ReserveByName(string name, double now, Action<Placement> done, string address = "")
    {
        // A room still waiting for its creator is answered as missing. The order of the tests
        // picks the error: a room both closed and full reports RoomClosed.
        if (!rooms.ByName.TryGetValue(name, out var room) || room.AwaitingCreator)
        {
            done(Placement.Failed(OperationKind.JoinRoom, ErrorCode.RoomNotFound));
        }
        else if (!room.IsOpen)
        {
            done(Placement.Failed(OperationKind.JoinRoom, ErrorCode.RoomClosed));
        }
        else if (room.IsFull)
        {
            done(Placement.Failed(OperationKind.JoinRoom, ErrorCode.RoomFull));
        }
        else
        {
            done(Reserve(room, OperationKind.JoinRoom, now, address));
        }
    }

    public void ReserveWatch(string name, double now, Action<Placement> done, string address = "")
    {
        if (!rooms.ByName.TryGetValue(name, out var room) || room.AwaitingCreator || room.Players.Count == 0)
        {
            // A room without players has nothing to watch, so it gets the same answer as a missing
            // one.
            done(Placement.Failed(OperationKind.WatchRoom, ErrorCode.RoomNotFound));
        }
        else if (room.Spectators.Count + room.WatchReservations >= options.MaxSpectatorsPerRoom)
        {
            // Spectators present and those on their way share one limit: with a limit of 10, 8
            // watching and 2 reserved, the next is refused.
            done(Placement.Failed(OperationKind.WatchRoom, ErrorCode.SpectatorsFull));
        }
        else
        {
            done(Reserve(room, OperationKind.WatchRoom, now, address));
        }
    }

    public void ReserveRandom(PropertyTable expected, byte expectedCapacity, double now, Action<Placement> done, string address = "")
    {
        var room = FindRandomRoom(expected, expectedCapacity);
        done(room is null ? Placement.Failed(OperationKind.JoinRandom, ErrorCode.NoMatchFound) : Reserve(room, OperationKind.JoinRandom, now, address));
    }

    public void ReserveRandomOrCreate(PropertyTable expected, byte expectedCapacity, RoomSpec spec, double now, Action<Placement> done, string address = "")
    {
        if (FindRandomRoom(expected, expectedCapacity, quickMatch: true) is { } room)
        {
            done(Reserve(room, OperationKind.JoinRandom, now, address));
            return;
        }
        Create(spec, now, p =>
        {
            // Create answers before it returns, so the new room can already be looked up here. The
            // mark lets the next quick match join it instead of making another room.
            if (p.Code == ErrorCode.Ok && rooms.ByName.TryGetValue(p.Room, out var created))
            {
                created.MadeByQuickMatch = true;
            }
            done(p);
        }, address);
    }

    /// <summary>
    /// The oldest open, visible, not full room whose properties hold every expected value: rooms fill up one
    /// at a time. A quick match also finds rooms other quick matches have just made, before their creators arrive.
    /// </summary>
    private Room? FindRandomRoom(PropertyTable expected, byte expectedCapacity, bool quickMatch = false)
    {
        foreach (var room in rooms.Order)
        {
            if (!room.IsOpen || !room.IsVisible || room.IsFull || (room.AwaitingCreator && !(quickMatch && room.MadeByQuickMatch)))
            {
                continue;
            }
            // An expected capacity of 0 accepts any; otherwise it must be equal, so a request for
            // 4 skips a room for 8.
            if (expectedCapacity != 0 && room.Capacity != expectedCapacity)
            {
                continue;
            }
            bool match = true;
            foreach (var (key, value) in expected)
            {
                // A missing key fails the match just as a different value does. An empty table of
                // expected values accepts the first room that gets this far.
                if (!room.Properties.TryGetValue(key, out var have) || !ValueCodec.ValuesEqual(have, value))
                {
                    match = false;
                    break;
                }
            }
            if (match)
            {
                return room;
            }
        }
        return null;
    }

    /// <summary>
    /// The first client to arrive recreates the room from its spec, and later ones find it by name
    /// and only reserve a place. The player number travels in the reservation and comes back from
    /// Claim.
    /// </summary>
    public void MoveRoom(RoomSpec spec, int number, string lostHost, int lostPort, double now, Action<Placement> done, string address = "")
    {
        if (rooms.ByName.TryGetValue(spec.Name, out var room))
        {
            done(room.IsFull ? Placement.Failed(OperationKind.JoinRoom, ErrorCode.RoomFull) : Reserve(room, OperationKind.JoinRoom, now, address, number));
            return;
        }
        if (rooms.ByName.Count >= options.MaxRooms)
        {
            done(Placement.Failed(OperationKind.JoinRoom, ErrorCode.ServerFull));
            return;
        }
        room = NodeRooms.FromSpec(spec, now);
        // Cleared so that others can find the room at once; while set, the lookup by name, the
        // watch lookup and the lobby list pass over it.
        room.AwaitingCreator = false;
        rooms.Add(room);
        changed = true;
        done(Reserve(room, OperationKind.JoinRoom, now, address, number));
    }

    public void Create(RoomSpec spec, double now, Action<Placement> done, string address = "")
    {
        if (rooms.ByName.Count >= options.MaxRooms)
        {
            done(Placement.Failed(OperationKind.CreateRoom, ErrorCode.ServerFull));
            return;
        }
        string name = spec.Name;
        if (name.Length == 0)
        {
            do
            {
                // The counter moves on even when a name is taken: if room-1 exists at the start,
                // the room becomes room-2 and the counter stands at 3.
                name = $"room-{nextRoomNumber++}";
            }
            while (rooms.ByName.ContainsKey(name));
        }
        else if (rooms.ByName.ContainsKey(name))
        {
            done(Placement.Failed(OperationKind.CreateRoom, ErrorCode.NameTaken));
            return;
        }
        var room = NodeRooms.FromSpec(spec with { Name = name }, now);
        rooms.Add(room);
        changed = true;
        done(Reserve(room, OperationKind.CreateRoom, now, address));
    }

    private Placement Reserve(Room room, OperationKind kind, double now, string address, int number = 0)
    {
        ulong token = NewToken();
        var res = new Reservation(token, room, kind, now + options.ReservationSeconds, ClientAddress.Normalize(address), number);
        reservations[token] = res;
        // The place is taken now, not at the claim, so that two clients cannot both be promised
        // the last one.
        Hold(res, 1);
        return new Placement(ErrorCode.Ok, kind, room.Name, options.GameServerHost, options.GameServerPort, token);
    }

    /// <summary>Counts a reservation in (+1) or out (−1) of its room: a player's place, or a spectator's.</summary>
    private static void Hold(Reservation res, int delta)
    {
        if (res.IsWatch)
        {
            res.Room.WatchReservations += delta;
        }
        else
        {
            res.Room.Reservations += delta;
        }
    }

    /// <summary>
    /// Uses the cryptographic generator so that a token cannot be worked out from earlier ones.
    /// </summary>
    internal static ulong NewToken()
    {
        Span<byte> b = stackalloc byte[8];
        RandomNumberGenerator.Fill(b);
        return BitConverter.ToUInt64(b);
    }

    public IReadOnlyList<RoomListing> VisibleRooms(int max)
    {
        var list = new List<RoomListing>();
        foreach (var room in rooms.Order)
        {
            // Tested before adding, so a max of 0 gives an empty list; a negative max never equals
            // the count and sets no limit.
            if (list.Count == max)
            {
                break;
            }
            if (!room.IsVisible || room.AwaitingCreator)
            {
                continue;
            }
            var listed = new List<KeyValuePair<string, object>>();
            // Only properties named in LobbyKeys are listed, and keys that are unset or null are
            // left out.
            foreach (var key in room.LobbyKeys)
            {
                if (room.Properties.TryGetValue(key, out var v) && v is not null)
                {
                    listed.Add(new(key, v));
                }
            }
            list.Add(new RoomListing(room.Name, room.Players.Count, room.Capacity, room.IsOpen, listed)
            {
                Spectators = room.Spectators.Count,
                Watchable = room.Players.Count > 0 && room.Spectators.Count + room.WatchReservations < options.MaxSpectatorsPerRoom,
            });
        }
        return list;
    }

    public bool TakeChanged()
    {
        bool was = changed;
        changed = false;
        return was;
    }

    public void Claim(ulong token, double now, Action<RoomClaim> done, string address = "")
    {
        if (!reservations.TryGetValue(token, out var res))
        {
            done(new RoomClaim(ErrorCode.ReservationExpired, OperationKind.JoinRoom, null));
            return;
        }
        // Checked before the token is removed, so a claim from a disallowed address does not use
        // up the reservation.
        if (!ClientAddress.Allows(res.Address, address))
        {
            done(new RoomClaim(ErrorCode.NotAllowed, res.Kind, null));
            return;
        }
        reservations.Remove(token);
        var room = res.Room;
        Hold(res, -1);
        // The room may have gone since the reservation, or another may have taken its name;
        // comparing the instances catches the second case.
        if (!rooms.ByName.TryGetValue(room.Name, out var live) || live != room)
        {
            done(new RoomClaim(ErrorCode.RoomNotFound, res.Kind, null));
            return;
        }
        done(new RoomClaim(ErrorCode.Ok, res.Kind, room, res.Number));
    }

    public void Release(ulong token)
    {
        // An unknown or already claimed token is ignored, so a place is not given back twice.
        if (reservations.Remove(token, out var res))
        {
            Hold(res, -1);
            changed = true;
        }
    }

    public void ClaimFailed(Room room)
    {
    }

    /// <summary>The room's own count holds every place here, those held for clients on their way too.</summary>
    public void TakePlace(Room room, double now, Action<bool> done) => done(!room.IsFull);

    public void Publish(Room room) => changed = true;

    public void PlayerLeft(Room room) => changed = true;

    public void Start(int listenPort)
    {
    }

    public void Stop()
    {
    }

    public void Remove(Room room, double now, Action<bool> done)
    {
        // A player's place still held keeps the room; reservations to watch do not. Agreeing only
        // sets the flag and answers true, without taking the room out of the shared rooms.
        if (room.Reservations != 0)
        {
            done(false);
            return;
        }
        changed = true;
        done(true);
    }

    public void Poll(double now)
    {
        if (reservations.Count == 0)
        {
            return;
        }
        // Loops over a copy because entries are removed on the way.
        foreach (var res in reservations.Values.ToArray())
        {
            // The limit is inclusive: a reservation made at 100 with 20 seconds to run is dropped
            // by a poll at 120.
            if (res.ExpiresAt <= now)
            {
                reservations.Remove(res.Token);
                Hold(res, -1);
            }
        }
    }

    public void Clear() => reservations.Clear();
}
