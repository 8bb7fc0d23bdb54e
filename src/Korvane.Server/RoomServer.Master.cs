/*
 * Serves what clients ask of a master: entering the lobby, and creating, joining, watching or
 * moving a room. HandleMaster decodes the message and hands the request to the directory with a
 * callback that ends in Answer, which sends either a Redirect carrying the token of the held place
 * or an OperationFailed. ReadRoomSpec is the common check for requests that may make a room.
 * Messages are built in one shared writer, so each is sent before the next is begun. The rest
 * removes empty rooms once the host agrees, and writes the room list for clients in the lobby.
 */
using Korvane.Network.Protocol;
using Microsoft.Extensions.Logging;

namespace Korvane.Server;

public sealed partial class RoomServer
{
    /// <summary>
    /// Each served case reads its fields in wire order up to ExpectEnd (inside ReadRoomSpec where a
    /// spec closes the message) before it acts. The callbacks cannot capture r, a ref parameter, so
    /// whatever they need must be in locals first.
    /// </summary>
    private void HandleMaster(ClientConnection c, MessageType type, ref WireReader r)
    {
        switch (type)
        {
            case MessageType.JoinLobby:
                r.ExpectEnd();
                // Set after ExpectEnd, so a message with bytes left over does not change the lobby
                // state. From here on PushRoomList includes this connection.
                c.InLobby = true;
                Send(c, writer.Begin(MessageType.LobbyJoined), Channel.Reliable);
                SendRoomList(c);
                break;
            case MessageType.LeaveLobby:
                r.ExpectEnd();
                c.InLobby = false;
                Send(c, writer.Begin(MessageType.LobbyLeft), Channel.Reliable);
                break;
            case MessageType.CreateRoom:
                CreateRoom(c, ref r);
                break;
            case MessageType.JoinRoom:
            {
                string name = TextRules.Clean(r.ReadString(options.MaxRoomNameLength * 4));
                r.ExpectEnd();
                Directory.ReserveByName(name, ServerTime, p => Answer(c, p), c.Address.Address);
                break;
            }
            case MessageType.WatchRoom:
            {
                string name = TextRules.Clean(r.ReadString(options.MaxRoomNameLength * 4));
                r.ExpectEnd();
                Directory.ReserveWatch(name, ServerTime, p => Answer(c, p), c.Address.Address);
                break;
            }
            case MessageType.JoinRandom:
            {
                var expected = ValueCodec.ReadTableBody(ref r);
                byte expectedCapacity = r.ReadByte();
                r.ExpectEnd();
                Directory.ReserveRandom(expected, expectedCapacity, ServerTime, p => Answer(c, p), c.Address.Address);
                break;
            }
            case MessageType.JoinRandomOrCreate:
            {
                var expected = ValueCodec.ReadTableBody(ref r);
                byte expectedCapacity = r.ReadByte();
                // The spec is checked before the directory looks for a match, so a spec over the
                // limits fails the whole request even if a fitting room exists. That failure is
                // reported as JoinRandom.
                if (ReadRoomSpec(c, ref r, OperationKind.JoinRandom) is not { } spec)
                {
                    return;
                }
                Directory.ReserveRandomOrCreate(expected, expectedCapacity, spec, ServerTime, p =>
                {
                    // The answer's kind tells which way the request went: a room that was joined
                    // does not count toward MaxRoomsPerConnection, one that was created does.
                    if (p.Code == ErrorCode.Ok && p.Kind == OperationKind.CreateRoom)
                    {
                        c.RoomsCreated++;
                        LogCreated(c, p.Room, spec);
                    }
                    Answer(c, p);
                }, c.Address.Address);
                break;
            }
            case MessageType.MoveRoom:
            {
                // The cast can wrap: 4294967295 becomes -1, which the number <= 0 test below turns
                // away.
                int number = (int)r.ReadVarUInt();
                string lostHost = r.ReadString(255);
                int lostPort = (int)r.ReadVarUInt();
                string scene = r.ReadString();
                if (ReadRoomSpec(c, ref r, OperationKind.JoinRoom) is not { } read)
                {
                    return;
                }
                // The scene too, so that a player joining the moved room later loads the match.
                var spec = read with { Scene = scene };
                // The upper bound keeps the player's whole range of view ids inside an int: with
                // number below int.MaxValue / ViewIdsPerPlayer, even (number + 1) *
                // ViewIdsPerPlayer does not overflow.
                if (spec.Name.Length == 0 || number <= 0 || number >= int.MaxValue / WireProtocol.ViewIdsPerPlayer)
                {
                    Fail(c, OperationKind.JoinRoom, ErrorCode.InvalidRequest);
                    return;
                }
                log.LogInformation("conn {Id} ({Nick}) moves room \"{Room}\" as player {Number}", c.Id, c.LogName, spec.Name, number);
                Directory.MoveRoom(spec, number, lostHost, lostPort, ServerTime, p => Answer(c, p), c.Address.Address);
                break;
            }
            default:
                throw new DecodeException(DecodeError.UnknownMessage, $"message {(byte)type} is not served by the master");
        }
    }

    /// <summary>Only a process that serves the master role reads master messages (the hello is refused otherwise).</summary>
    private IRoomDirectory Directory => directory ?? throw new InvalidOperationException("this node serves no master");

    /// <summary>The directory's answer reaches the client if it is still here to hear it; an unused place expires.</summary>
    private void Answer(ClientConnection c, Placement p)
    {
        // The callback may run after the client has gone. Comparing the object as well as the id
        // keeps the answer from going to another connection registered under the same id.
        if (!connections.TryGetValue(c.Id, out var live) || live != c)
        {
            return;
        }
        if (p.Code != ErrorCode.Ok)
        {
            Fail(c, p.Kind, p.Code);
            return;
        }
        // One place per client and room: asking again for the same room gives up the place held before.
        for (int i = c.Places.Count - 1; i >= 0; i--)
        {
            if (c.Places[i].Room == p.Room)
            {
                directory?.Release(c.Places[i].Token);
                // The loop runs from the end, so removing an entry shifts only those already
                // looked at. The token has to be released first, as it is read from this entry.
                c.Places.RemoveAt(i);
            }
        }
        // Added after the loop; before it, the new place would match its own room and be released
        // at once.
        c.Places.Add((p.Room, p.Token));
        Redirect(c, p);
    }

    private void CreateRoom(ClientConnection c, ref WireReader r)
    {
        if (ReadRoomSpec(c, ref r, OperationKind.CreateRoom) is not { } spec)
        {
            return;
        }
        // Counted when the request is handed over, so a creation the directory turns down still
        // counts toward MaxRoomsPerConnection.
        c.RoomsCreated++;
        Directory.Create(spec, ServerTime, p =>
        {
            if (p.Code == ErrorCode.Ok)
            {
                LogCreated(c, p.Room, spec);
            }
            Answer(c, p);
        }, c.Address.Address);
    }

    private void LogCreated(ClientConnection c, string room, RoomSpec spec) =>
        log.LogInformation("room \"{Room}\" created by \"{Nick}\": capacity {Capacity}, {Visible}, {Open}, clean-up {Cleanup}, empty ttl {Ttl} ms",
            room, c.Nickname, spec.Capacity, spec.IsVisible ? "visible" : "hidden", spec.IsOpen ? "open" : "closed", spec.CleanupOnLeave ? "on" : "off", spec.EmptyTtlMs);

    /// <summary>
    /// The room a client asks to create, checked against the limits (the sender is told, as an operation of
    /// <paramref name="kind"/>, when it breaks one); null then. The rest of the message must be that room.
    /// </summary>
    private RoomSpec? ReadRoomSpec(ClientConnection c, ref WireReader r, OperationKind kind)
    {
        string name = TextRules.Clean(r.ReadString(options.MaxRoomNameLength * 4));
        byte capacity = r.ReadByte();
        byte flags = r.ReadByte();
        uint ttl = r.ReadVarUInt();
        var props = ValueCodec.ReadTableBody(ref r);
        string[] lobbyKeys = r.ReadStringList(256);
        string[] masterRoomKeys = r.ReadStringList(256);
        string[] masterPlayerKeys = r.ReadStringList(256);
        var initialPlayer = ValueCodec.ReadTableBody(ref r);
        r.ExpectEnd();

        // The limits apply to the lists as sent, before duplicates are dropped: a key sent twice
        // counts twice. Breaking one gets an InvalidRequest answer, not a decode exception.
        if (TextRules.Problem(name, new TextLimit("a room name", options.MaxRoomNameLength, options.MaxRoomNameLength * 4)) is not null || lobbyKeys.Length > options.MaxLobbyKeys || props.Count > options.MaxRoomProperties
            || masterRoomKeys.Length > options.MaxMasterOnlyKeys || masterPlayerKeys.Length > options.MaxMasterOnlyKeys
            || initialPlayer.Count > options.MaxPlayerProperties)
        {
            Fail(c, kind, ErrorCode.InvalidRequest);
            return null;
        }
        // The order matters: TryTake is reached only when the connection is under its own cap and
        // its address is limited, so a request refused by the cap takes nothing from the address.
        if (c.RoomsCreated >= options.MaxRoomsPerConnection || (c.Address.Limited && !c.Address.Creations.TryTake(ServerTime)))
        {
            Fail(c, kind, ErrorCode.LimitReached);
            return null;
        }
        // Flags are bits: 5 (binary 101) gives a visible, closed room with clean-up on. The ttl is
        // capped while still unsigned, so a huge value becomes MaxEmptyRoomTtlMs instead of a
        // negative int. Keys differing only in case stay distinct.
        return new RoomSpec(
            name,
            capacity,
            IsVisible: (flags & 1) != 0,
            IsOpen: (flags & 2) != 0,
            CleanupOnLeave: (flags & 4) != 0,
            EmptyTtlMs: (int)Math.Min(ttl, (uint)options.MaxEmptyRoomTtlMs),
            Properties: props,
            LobbyKeys: lobbyKeys.Distinct(StringComparer.Ordinal).ToArray(),
            MasterOnlyRoomKeys: masterRoomKeys.Distinct(StringComparer.Ordinal).ToArray(),
            MasterOnlyPlayerKeys: masterPlayerKeys.Distinct(StringComparer.Ordinal).ToArray(),
            InitialPlayerProperties: initialPlayer);
    }

    private void Fail(ClientConnection c, OperationKind kind, ErrorCode code)
    {
        log.LogInformation("conn {Id} ({Nick}) {Operation} failed: {Why}", c.Id, c.Nickname, kind, ErrorCodes.Message(code));
        var w = writer.Begin(MessageType.OperationFailed);
        w.WriteByte((byte)kind);
        w.WriteVarInt((short)code);
        w.WriteString(ErrorCodes.Message(code));
        Send(c, w, Channel.Reliable);
    }

    /// <summary>Sends the client to the game node that holds its place.</summary>
    private void Redirect(ClientConnection c, Placement p)
    {
        var w = writer.Begin(MessageType.Redirect);
        // The kind comes from the placement, so a client that sent JoinRandomOrCreate learns
        // whether it joined or created.
        w.WriteByte((byte)p.Kind);
        w.WriteString(p.Room);
        w.WriteString(p.Host);
        w.WriteVarUInt((uint)p.Port);
        w.WriteUInt64(p.Token);
        Send(c, w, Channel.Reliable);
    }

    /// <summary>An empty room goes once the host knows no place is held in it any more.</summary>
    private void TryRemoveRoom(Room room)
    {
        // Removing lets one request to the host run at a time for a room.
        if (host is null || room.Removing || ServerTime < room.RemoveNotBefore)
        {
            return;
        }
        // Set before the call: if the host answered within it, setting the flag afterwards would
        // leave it on and block later attempts.
        room.Removing = true;
        host.Remove(room, ServerTime, ok =>
        {
            room.Removing = false;
            if (!ok)
            {
                // Refused, so wait half a second: a refusal at 100.0 allows the next attempt from
                // 100.5.
                room.RemoveNotBefore = ServerTime + 0.5;
                return;
            }
            // Checked again because the room may have changed while the host decided: a player may
            // have entered, or the name may now belong to another Room object.
            if (room.Players.Count == 0 && rooms.TryGetValue(room.Name, out var live) && live == room)
            {
                RemoveRoom(room);
            }
        });
    }

    private void RemoveRoom(Room room)
    {
        nodeRooms.Remove(room);
        log.LogInformation("room \"{Room}\" removed (empty)", room.Name);
    }

    private void WriteRoomList(WireWriter w)
    {
        var listings = Directory.VisibleRooms(options.RoomListMax);
        w.Begin(MessageType.RoomList);
        // Counts go ahead of the rooms and of each room's listed properties, so the reader knows
        // how many entries follow; field order is part of the wire format.
        w.WriteVarUInt((uint)listings.Count);
        foreach (var room in listings)
        {
            w.WriteString(room.Name);
            w.WriteVarUInt((uint)room.Players);
            w.WriteByte(room.Capacity);
            w.WriteBool(room.IsOpen);
            w.WriteVarUInt((uint)room.Spectators);
            w.WriteBool(room.Watchable);
            w.WriteVarUInt((uint)room.Listed.Count);
            foreach (var (key, v) in room.Listed)
            {
                w.WriteString(key);
                ValueCodec.Write(w, v);
            }
        }
    }

    private void SendRoomList(ClientConnection c)
    {
        WriteRoomList(writer);
        Send(c, writer, Channel.Reliable);
    }

    private void PushRoomList()
    {
        bool any = false;
        foreach (var c in connections.Values)
        {
            if (c.InLobby)
            {
                // The list is written once, at the first lobby client found, and the same bytes go
                // to the others. With nobody in the lobby the directory is not asked.
                if (!any)
                {
                    WriteRoomList(writer);
                    any = true;
                }
                Send(c, writer, Channel.Reliable);
            }
        }
    }
}
