using Korvane.Network.Protocol;
using Microsoft.Extensions.Logging;

namespace Korvane.Server;

public sealed partial class RoomServer
{
    private void HandleMaster(ClientConnection c, MessageType type, ref WireReader r)
    {
        switch (type)
        {
            case MessageType.JoinLobby:
                r.ExpectEnd();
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
                string name = r.ReadString(options.MaxRoomNameLength * 4);
                r.ExpectEnd();
                if (!rooms.TryGetValue(name, out var room) || room.AwaitingCreator)
                {
                    Fail(c, OperationKind.JoinRoom, ErrorCode.RoomNotFound);
                }
                else if (!room.IsOpen)
                {
                    Fail(c, OperationKind.JoinRoom, ErrorCode.RoomClosed);
                }
                else if (room.IsFull)
                {
                    Fail(c, OperationKind.JoinRoom, ErrorCode.RoomFull);
                }
                else
                {
                    Redirect(c, room, OperationKind.JoinRoom);
                }
                break;
            }
            case MessageType.JoinRandom:
            {
                var expected = ValueCodec.ReadTableBody(ref r);
                byte expectedCapacity = r.ReadByte();
                r.ExpectEnd();
                var room = FindRandomRoom(expected, expectedCapacity);
                if (room is null)
                {
                    Fail(c, OperationKind.JoinRandom, ErrorCode.NoMatchFound);
                }
                else
                {
                    Redirect(c, room, OperationKind.JoinRandom);
                }
                break;
            }
            default:
                throw new DecodeException(DecodeError.UnknownMessage, $"message {(byte)type} is not served by the master");
        }
    }

    /// <summary>The oldest open, visible, not full room whose properties hold every expected value: rooms fill up one at a time.</summary>
    private Room? FindRandomRoom(PropertyTable expected, byte expectedCapacity)
    {
        foreach (var room in roomOrder)
        {
            if (!room.IsOpen || !room.IsVisible || room.IsFull || room.AwaitingCreator)
            {
                continue;
            }
            if (expectedCapacity != 0 && room.Capacity != expectedCapacity)
            {
                continue;
            }
            bool match = true;
            foreach (var (key, value) in expected)
            {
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

    private void CreateRoom(ClientConnection c, ref WireReader r)
    {
        string name = r.ReadString(options.MaxRoomNameLength * 4);
        byte capacity = r.ReadByte();
        byte flags = r.ReadByte();
        uint ttl = r.ReadVarUInt();
        var props = ValueCodec.ReadTableBody(ref r);
        string[] lobbyKeys = r.ReadStringList(256);
        string[] masterRoomKeys = r.ReadStringList(256);
        string[] masterPlayerKeys = r.ReadStringList(256);
        var initialPlayer = ValueCodec.ReadTableBody(ref r);
        r.ExpectEnd();

        if (name.Length > options.MaxRoomNameLength || lobbyKeys.Length > options.MaxLobbyKeys || props.Count > options.MaxRoomProperties
            || masterRoomKeys.Length > options.MaxMasterOnlyKeys || masterPlayerKeys.Length > options.MaxMasterOnlyKeys
            || initialPlayer.Count > options.MaxPlayerProperties)
        {
            Fail(c, OperationKind.CreateRoom, ErrorCode.InvalidRequest);
            return;
        }
        if (rooms.Count >= options.MaxRooms)
        {
            Fail(c, OperationKind.CreateRoom, ErrorCode.ServerFull);
            return;
        }
        if (name.Length == 0)
        {
            do
            {
                name = $"room-{nextRoomNumber++}";
            }
            while (rooms.ContainsKey(name));
        }
        else if (rooms.ContainsKey(name))
        {
            Fail(c, OperationKind.CreateRoom, ErrorCode.NameTaken);
            return;
        }
        var room = new Room(name, capacity, ServerTime)
        {
            IsVisible = (flags & 1) != 0,
            IsOpen = (flags & 2) != 0,
            CleanupOnLeave = (flags & 4) != 0,
            EmptyTtlMs = (int)Math.Min(ttl, (uint)options.MaxEmptyRoomTtlMs),
            LobbyKeys = lobbyKeys.Distinct(StringComparer.Ordinal).ToArray(),
            MasterOnlyRoomKeys = masterRoomKeys.Distinct(StringComparer.Ordinal).ToArray(),
            MasterOnlyPlayerKeys = masterPlayerKeys.Distinct(StringComparer.Ordinal).ToArray(),
        };
        foreach (var (k, v) in initialPlayer)
        {
            if (v is not null)
            {
                room.InitialPlayerProperties[k] = v;
            }
        }
        foreach (var (k, v) in props)
        {
            if (v is not null)
            {
                room.Properties[k] = v;
            }
        }
        rooms[name] = room;
        roomOrder.Add(room);
        roomListDirty = true;
        log.LogInformation("room \"{Room}\" created by \"{Nick}\": capacity {Capacity}, {Visible}, {Open}, clean-up {Cleanup}, empty ttl {Ttl} ms",
            name, c.Nickname, capacity, room.IsVisible ? "visible" : "hidden", room.IsOpen ? "open" : "closed", room.CleanupOnLeave ? "on" : "off", room.EmptyTtlMs);
        Redirect(c, room, OperationKind.CreateRoom);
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

    /// <summary>Holds a place in the room and sends the client to the game server that hosts it.</summary>
    private void Redirect(ClientConnection c, Room room, OperationKind kind)
    {
        ulong token = NewToken();
        reservations[token] = new Reservation(token, room, kind, ServerTime + options.ReservationSeconds);
        room.Reservations++;
        var w = writer.Begin(MessageType.Redirect);
        w.WriteByte((byte)kind);
        w.WriteString(room.Name);
        w.WriteString(options.GameServerHost);
        w.WriteVarUInt((uint)options.GameServerPort);
        w.WriteUInt64(token);
        Send(c, w, Channel.Reliable);
    }

    private void RemoveRoom(Room room)
    {
        rooms.Remove(room.Name);
        roomOrder.Remove(room);
        roomListDirty = true;
        log.LogInformation("room \"{Room}\" removed (empty)", room.Name);
    }

    private void WriteRoomList(WireWriter w)
    {
        w.Begin(MessageType.RoomList);
        int count = 0;
        foreach (var room in roomOrder)
        {
            if (room.IsVisible && !room.AwaitingCreator)
            {
                count++;
            }
        }
        count = Math.Min(count, options.RoomListMax);
        w.WriteVarUInt((uint)count);
        int written = 0;
        foreach (var room in roomOrder)
        {
            if (!room.IsVisible || room.AwaitingCreator)
            {
                continue;
            }
            if (written++ == count)
            {
                break;
            }
            w.WriteString(room.Name);
            w.WriteVarUInt((uint)room.Players.Count);
            w.WriteByte(room.Capacity);
            w.WriteBool(room.IsOpen);
            int listed = 0;
            foreach (var key in room.LobbyKeys)
            {
                if (room.Properties.ContainsKey(key))
                {
                    listed++;
                }
            }
            w.WriteVarUInt((uint)listed);
            foreach (var key in room.LobbyKeys)
            {
                if (room.Properties.TryGetValue(key, out var v))
                {
                    w.WriteString(key);
                    ValueCodec.Write(w, v);
                }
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
