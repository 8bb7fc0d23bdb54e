using Korvane.Network.Protocol;
using Microsoft.Extensions.Logging;

namespace Korvane.Server;

/// <summary>
/// Spectators: a connection that watches a room receives everything its players receive (properties,
/// objects, calls, streams, scene loads) but takes no place, has no player number, is never in the player
/// list, and may change nothing: every gameplay message it sends is refused. It may leave, or take a free
/// place among the players when the room is open.
/// </summary>
public sealed partial class RoomServer
{
    /// <summary>
    /// Refuses what a spectator may not do; true when the message was dealt with here. What it may send
    /// (leaving, taking a place) falls through to the usual handling.
    /// </summary>
    private bool HandleSpectator(ClientConnection c, MessageType type, ref WireReader r)
    {
        if (c.Spectator is not { } spectator || c.Room is not { } room)
        {
            return false;
        }
        switch (type)
        {
            case MessageType.LeaveRoom:
                r.ExpectEnd();
                RemoveSpectator(room, spectator, "stopped watching");
                Send(c, writer.Begin(MessageType.LeftRoom), Channel.Reliable);
                return true;
            case MessageType.TakePlace:
                r.ExpectEnd();
                TakePlace(c, room, spectator);
                return true;
            case MessageType.Stream:
                // Streams are frequent and unreliable: no answer, only the (rate-limited) log line.
                log.LogInformation("conn {Id} ({Nick}) refused {Operation}: spectators control no object", c.Id, c.Nickname, type);
                return true;
            case MessageType.Instantiate:
            {
                int viewId = (int)r.ReadVarUInt();
                RefuseOperation(c, type, ErrorCode.NotAllowed, "spectators create no objects");
                var undo = second.Begin(MessageType.Destroyed);
                undo.WriteVarUInt((uint)viewId);
                Send(c, undo, Channel.Reliable);
                return true;
            }
            case MessageType.Rpc:
            case MessageType.RestoreRpc:
            case MessageType.Destroy:
            case MessageType.SetRoomProperties:
            case MessageType.SetPlayerProperties:
            case MessageType.SetRoomFlags:
            case MessageType.Kick:
            case MessageType.LoadScene:
                RefuseOperation(c, type, ErrorCode.NotAllowed, "spectators watch the room and cannot change it");
                return true;
            default:
                return false;
        }
    }

    /// <summary>A spectator arrives with its token: it gets the room as a late joiner would, without a player number.</summary>
    private void EnterAsSpectator(ClientConnection c, Room room)
    {
        if (room.Players.Count == 0 || room.Spectators.Count >= options.MaxSpectatorsPerRoom)
        {
            Fail(c, OperationKind.WatchRoom, room.Players.Count == 0 ? ErrorCode.RoomNotFound : ErrorCode.SpectatorsFull);
            return;
        }
        var spectator = new RoomSpectator(c.Nickname, c);
        room.Spectators.Add(spectator);
        c.Room = room;
        c.Spectator = spectator;
        host!.Publish(room);
        log.LogInformation("room \"{Room}\": \"{Nick}\" watches ({Count} spectators)", room.Name, c.Nickname, room.Spectators.Count);
        WriteJoined(writer, OperationKind.WatchRoom, 0, room);
        Send(c, writer, Channel.Reliable);
        foreach (var entry in room.Cache)
        {
            Send(c, entry.Message, Channel.Reliable);
        }
    }

    private void RemoveSpectator(Room room, RoomSpectator spectator, string why)
    {
        if (!room.Spectators.Remove(spectator))
        {
            return;
        }
        var c = spectator.Connection;
        c.Room = null;
        c.Spectator = null;
        c.RoomlessSince = ServerTime;
        host?.Publish(room);
        log.LogInformation("room \"{Room}\": \"{Nick}\" {Why} ({Count} spectators)", room.Name, spectator.Nickname, why, room.Spectators.Count);
    }

    /// <summary>The last player has gone: nothing is left to watch, so the spectators are sent out too.</summary>
    private void DismissSpectators(Room room)
    {
        foreach (var s in room.Spectators.ToArray())
        {
            RemoveSpectator(room, s, "left: the room is empty");
            Send(s.Connection, writer.Begin(MessageType.LeftRoom), Channel.Reliable);
        }
    }

    /// <summary>A spectator becomes a player when the room is open and a place is free (between matches, typically).</summary>
    private void TakePlace(ClientConnection c, Room room, RoomSpectator spectator)
    {
        var code = !room.IsOpen ? ErrorCode.RoomClosed
            : room.IsFull || room.NextNumber >= int.MaxValue / WireProtocol.ViewIdsPerPlayer ? ErrorCode.RoomFull
            : ErrorCode.Ok;
        if (code != ErrorCode.Ok)
        {
            Fail(c, OperationKind.TakePlace, code);
            return;
        }
        // The directory counts the room's places across the deployment (some may be held on a master).
        host!.TakePlace(room, ServerTime, free =>
        {
            bool here = connections.TryGetValue(c.Id, out var live) && live == c && c.Spectator == spectator && c.Room == room;
            if (!free || !here)
            {
                if (free)
                {
                    host.ClaimFailed(room);
                }
                if (here)
                {
                    Fail(c, OperationKind.TakePlace, ErrorCode.RoomFull);
                }
                return;
            }
            RemoveSpectator(room, spectator, "takes a place");
            EnterRoom(c, room, OperationKind.TakePlace);
        });
    }

    /// <summary>What a member learns on entering: its number (0 for a spectator), the room, its players and the scene.</summary>
    private static void WriteJoined(WireWriter w, OperationKind kind, int number, Room room)
    {
        w.Begin(MessageType.Joined);
        w.WriteByte((byte)kind);
        w.WriteVarUInt((uint)number);
        w.WriteString(room.Name);
        w.WriteByte(room.Capacity);
        w.WriteByte((byte)((room.IsVisible ? 1 : 0) | (room.IsOpen ? 2 : 0) | (room.CleanupOnLeave ? 4 : 0)));
        w.WriteVarUInt((uint)room.EmptyTtlMs);
        w.WriteVarUInt((uint)room.MasterNumber);
        w.WriteStringList(room.LobbyKeys);
        ValueCodec.WriteTableBody(w, room.Properties);
        w.WriteVarUInt((uint)room.Players.Count);
        foreach (var p in room.Players)
        {
            w.WriteVarUInt((uint)p.Number);
            w.WriteString(p.Nickname);
            ValueCodec.WriteTableBody(w, p.Properties);
        }
        w.WriteString(room.Scene);
        // What the creator declared, so that any member can make the room anew if it has to move.
        w.WriteStringList(room.MasterOnlyRoomKeys);
        w.WriteStringList(room.MasterOnlyPlayerKeys);
        ValueCodec.WriteTableBody(w, room.InitialPlayerProperties);
    }

    private void SendToSpectators(Room room, ReadOnlySpan<byte> message)
    {
        foreach (var s in room.Spectators)
        {
            Send(s.Connection, message, Channel.Reliable);
        }
    }

    private void QueueStreamToSpectators(Room room, ReadOnlySpan<byte> body)
    {
        foreach (var s in room.Spectators)
        {
            QueueStream(s.Connection, body);
        }
    }
}
