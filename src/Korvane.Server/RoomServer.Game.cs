/*
 * Serves the messages of clients in a room: it changes the room's state, then relays the result to
 * the other players and to the spectators. A connection comes in through JoinGame, which claims a
 * token at the host and hands the claimed room to EnterRoom; after that HandleGame checks each
 * message against the sender's player number and the room's master before it acts. RemovePlayer
 * undoes the entry, cleaning up objects, choosing a new master and telling those who remain. Live
 * objects and buffered calls are kept as ready-made messages in room.Cache, which EnterRoom
 * replays to later joiners, so Views and Cache have to change together. Outgoing messages are
 * built in the shared writers writer and second, so each must be sent or copied before the same
 * writer begins another.
 */
using Korvane.Network.Protocol;
using Microsoft.Extensions.Logging;

namespace Korvane.Server;

public sealed partial class RoomServer
{
    /// <summary>
    /// Bad input ends in one of three ways here: a malformed or oversized message throws
    /// DecodeException, a message that no longer applies (no room, unknown object or player) is
    /// mostly dropped without an answer, and a forbidden or over-limit one is answered through
    /// RefuseOperation. Offsets taken from r.Position index into data, which is how handlers relay
    /// a body as it came.
    /// </summary>
    private void HandleGame(ClientConnection c, MessageType type, ref WireReader r, ReadOnlySpan<byte> data, Channel channel)
    {
        if (type == MessageType.JoinGame)
        {
            ulong token = r.ReadUInt64();
            r.ExpectEnd();
            JoinGame(c, token);
            return;
        }
        // Spectator handling sees the message before any player rule does; true means it is dealt
        // with and must not reach the switch below.
        if (HandleSpectator(c, type, ref r))
        {
            return;
        }
        // Held in locals because RemovePlayer clears c.Room and c.Player while the cases below
        // still need both.
        var room = c.Room;
        var me = c.Player;
        switch (type)
        {
            case MessageType.Stream:
            {
                // The hot path: read the header, check the sender controls the object, relay the bytes.
                int viewId = (int)r.ReadVarUInt();
                r.Skip(2);
                // Checked before the room lookup, so an oversized packet is an error even from a
                // client that is in no room.
                if (data.Length > options.MaxStreamBytes)
                {
                    throw new DecodeException(DecodeError.TooLong, $"stream packet of {data.Length} bytes");
                }
                if (room is null || me is null || !room.Views.TryGetValue(viewId, out var view))
                {
                    return;
                }
                if (room.ControllerOf(view) != me.Number)
                {
                    // Streams are unreliable and frequent: no answer, and the log line is rate-limited like every other.
                    log.LogInformation("conn {Id} ({Nick}) refused {Operation}: object {ViewId} is not under its control", c.Id, c.Nickname, MessageType.Stream, viewId);
                    return;
                }
                // Drops the first byte only; the view id and the rest of the header stay in the
                // relayed bytes.
                var body = data[1..];
                CountStream(room, me);
                foreach (var p in room.Players)
                {
                    if (p != me)
                    {
                        QueueStream(p.Connection, body);
                    }
                }
                QueueStreamToSpectators(room, body);
                return;
            }
            case MessageType.Rpc:
                HandleRpc(c, ref r, data);
                return;
            case MessageType.RestoreRpc:
                HandleRestoreRpc(c, ref r, data);
                return;
            case MessageType.LeaveRoom:
                r.ExpectEnd();
                // RemovePlayer takes the leaver out of room.Players before it broadcasts
                // PlayerLeft, so the leaver would hear nothing without the LeftRoom sent here.
                if (room is not null && me is not null)
                {
                    RemovePlayer(room, me, "left");
                    Send(c, writer.Begin(MessageType.LeftRoom), Channel.Reliable);
                }
                return;
            case MessageType.SetRoomProperties:
            {
                int start = r.Position;
                // The table is decoded for the checks and the merge, while its bytes are kept as
                // they came, so the relay below needs no second encoding.
                var table = ValueCodec.ReadTableBody(ref r);
                var tableBytes = r.Slice(start);
                r.ExpectEnd();
                if (room is null || me is null)
                {
                    return;
                }
                // Has to run before Merge, which writes into room.Properties: a refused update
                // must leave no key changed. The master skips the check.
                if (room.MasterNumber != me.Number && ChangedProtectedKey(room.Properties, table, room.MasterOnlyRoomKeys) is { } roomKey)
                {
                    RefuseOperation(c, type, ErrorCode.NotAllowed, $"only the master client may change room property \"{roomKey}\"");
                    return;
                }
                if (!Merge(room.Properties, table, options.MaxRoomProperties, options.MaxRoomPropertyBytes))
                {
                    RefuseOperation(c, type, ErrorCode.LimitReached, $"a room holds at most {options.MaxRoomProperties} properties of {options.MaxRoomPropertyBytes} bytes");
                    return;
                }
                // The host is told once at most, and only if the update names a key in LobbyKeys.
                // A removal counts too, since a removed key is in the table with a null value. It
                // follows Merge so that the host sees the new values.
                foreach (var key in room.LobbyKeys)
                {
                    if (table.ContainsKey(key))
                    {
                        host?.Publish(room);
                        break;
                    }
                }
                var w = writer.Begin(MessageType.RoomPropertiesChanged);
                w.WriteVarUInt((uint)me.Number);
                w.WriteBytes(tableBytes);
                // Nobody is left out, so the sender gets its own change back as well.
                Broadcast(room, w, null);
                return;
            }
            case MessageType.SetPlayerProperties:
            {
                int target = (int)r.ReadVarUInt();
                int start = r.Position;
                var table = ValueCodec.ReadTableBody(ref r);
                var tableBytes = r.Slice(start);
                r.ExpectEnd();
                if (room is null || me is null)
                {
                    return;
                }
                var player = room.Find(target);
                // The target may have left while the message was under way, so this is dropped
                // without a refusal.
                if (player is null)
                {
                    return;
                }
                if (player != me && room.MasterNumber != me.Number)
                {
                    RefuseOperation(c, type, ErrorCode.NotAllowed, "only the master client may set another player's properties");
                    return;
                }
                // After the check above, a sender who is not master can only be changing its own
                // properties, and even there the protected keys are closed to it.
                if (room.MasterNumber != me.Number && ChangedProtectedKey(player.Properties, table, room.MasterOnlyPlayerKeys) is { } playerKey)
                {
                    RefuseOperation(c, type, ErrorCode.NotAllowed, $"only the master client may change player property \"{playerKey}\"");
                    return;
                }
                if (!Merge(player.Properties, table, options.MaxPlayerProperties, options.MaxPlayerPropertyBytes))
                {
                    RefuseOperation(c, type, ErrorCode.LimitReached, $"a player holds at most {options.MaxPlayerProperties} properties of {options.MaxPlayerPropertyBytes} bytes");
                    return;
                }
                var w = writer.Begin(MessageType.PlayerPropertiesChanged);
                w.WriteVarUInt((uint)me.Number);
                w.WriteVarUInt((uint)target);
                w.WriteBytes(tableBytes);
                Broadcast(room, w, null);
                return;
            }
            case MessageType.SetRoomFlags:
            {
                // A bit in mask says which flag to touch, the same bit in values what to set it
                // to: 1 is open, 2 is visible. Mask 3 with values 2 closes the room and shows it;
                // mask 1 with values 2 closes it and leaves its visibility alone.
                byte mask = r.ReadByte();
                byte values = r.ReadByte();
                r.ExpectEnd();
                if (room is null || me is null)
                {
                    return;
                }
                if (room.MasterNumber != me.Number)
                {
                    RefuseOperation(c, type, ErrorCode.NotAllowed, "only the master client may open, close, show or hide the room");
                    return;
                }
                bool wasOpen = room.IsOpen;
                if ((mask & 1) != 0)
                {
                    room.IsOpen = (values & 1) != 0;
                }
                if ((mask & 2) != 0)
                {
                    room.IsVisible = (values & 2) != 0;
                }
                if (wasOpen && !room.IsOpen)
                {
                    log.LogInformation("room \"{Room}\" closed by \"{Nick}\"", room.Name, me.Nickname);
                }
                host?.Publish(room);
                var w = writer.Begin(MessageType.RoomFlagsChanged);
                w.WriteBool(room.IsOpen);
                w.WriteBool(room.IsVisible);
                Broadcast(room, w, null);
                return;
            }
            case MessageType.Kick:
            {
                int target = (int)r.ReadVarUInt();
                r.ExpectEnd();
                if (room is null || me is null)
                {
                    return;
                }
                var player = room.Find(target);
                // One test covers three refusals, and the text is chosen afterwards. A master
                // cannot kick itself; it gets the same answer as for a number nobody holds.
                if (room.MasterNumber != me.Number || player is null || player == me)
                {
                    RefuseOperation(c, type, ErrorCode.NotAllowed, room.MasterNumber != me.Number ? "only the master client may kick" : "no such player to kick");
                    return;
                }
                log.LogInformation("room \"{Room}\": \"{Nick}\" kicked by the master client", room.Name, player.Nickname);
                // Kicked goes out before RemovePlayer, which begins its own PlayerLeft message in
                // the same writer. LeftRoom follows the removal, because the broadcast there no
                // longer reaches the kicked player.
                var w = writer.Begin(MessageType.Kicked);
                w.WriteVarUInt((uint)me.Number);
                Send(player.Connection, w, Channel.Reliable);
                RemovePlayer(room, player, "kicked");
                Send(player.Connection, writer.Begin(MessageType.LeftRoom), Channel.Reliable);
                return;
            }
            case MessageType.Instantiate:
                HandleInstantiate(c, ref r, data);
                return;
            case MessageType.Destroy:
            {
                int viewId = (int)r.ReadVarUInt();
                r.ExpectEnd();
                if (room is null || me is null || !room.Views.TryGetValue(viewId, out var view))
                {
                    return;
                }
                if (room.ControllerOf(view) != me.Number)
                {
                    RefuseOperation(c, type, ErrorCode.NotAllowed, $"object {viewId} is not yours to destroy");
                    return;
                }
                // The requester is passed as the exception, so everyone else is told of the
                // destruction and it gets no echo.
                DestroyView(room, view, me);
                return;
            }
            case MessageType.LoadScene:
            {
                string scene = r.ReadString(256);
                r.ExpectEnd();
                if (room is null || me is null)
                {
                    return;
                }
                if (room.MasterNumber != me.Number)
                {
                    RefuseOperation(c, type, ErrorCode.NotAllowed, "only the master client loads scenes for the room");
                    return;
                }
                room.Scene = scene;
                var w = writer.Begin(MessageType.SceneLoadRequest);
                w.WriteString(scene);
                // The master is left out: it asked for the load and is not sent its own request.
                Broadcast(room, w, me);
                return;
            }
            default:
                throw new DecodeException(DecodeError.UnknownMessage, $"message {(byte)type} is not served by the game server");
        }
    }

    /// <summary>
    /// The first key of <paramref name="update"/> that is protected by <paramref name="patterns"/> and
    /// whose value the update would change, or null. Restating the value a key holds changes nothing,
    /// so a client may send its usual starting values even when the room protects them.
    /// </summary>
    private static string? ChangedProtectedKey(PropertyTable current, PropertyTable update, string[] patterns)
    {
        if (patterns.Length == 0)
        {
            return null;
        }
        foreach (var (k, v) in update)
        {
            if (!KeyPatterns.Matches(patterns, k))
            {
                continue;
            }
            bool held = current.TryGetValue(k, out var have);
            // A null value is a change only if the key is held; any other value is a change if the
            // key is missing or holds something different. With {a: 1} held, an update {a: 1} or
            // {b: null} passes, while {a: 2}, {a: null} or {b: 1} returns the key.
            if (v is null ? held : !held || !ValueCodec.ValuesEqual(have, v))
            {
                return k;
            }
        }
        return null;
    }

    /// <summary>
    /// Merges an update into a table (null removes a key); false, and no change, when the result would
    /// hold more than <paramref name="maxEntries"/> keys or take more than <paramref name="maxBytes"/> encoded.
    /// </summary>
    private bool Merge(PropertyTable into, PropertyTable update, int maxEntries, int maxBytes)
    {
        int added = 0;
        foreach (var (k, v) in update)
        {
            // Only a key that is new and has a value counts as added. With 9 keys held, setting
            // two new ones makes 9 + 2 = 11, whereas overwriting or removing held keys adds
            // nothing.
            if (v is not null && !into.ContainsKey(k))
            {
                added++;
            }
        }
        if (into.Count + added > maxEntries)
        {
            return false;
        }
        // The update is tried on a copy first, because the encoded size is known only once the
        // whole result is written. The table itself is touched after both limits have passed,
        // which keeps a false result free of side effects.
        var merged = new PropertyTable(into);
        foreach (var (k, v) in update)
        {
            if (v is null)
            {
                merged.Remove(k);
            }
            else
            {
                merged[k] = v;
            }
        }
        // This writer is shared between calls; without the reset its length would include the
        // table measured before.
        measure.Reset();
        ValueCodec.WriteTableBody(measure, merged);
        if (measure.Length > maxBytes)
        {
            return false;
        }
        foreach (var (k, v) in update)
        {
            if (v is null)
            {
                into.Remove(k);
            }
            else
            {
                into[k] = v;
            }
        }
        return true;
    }

    /// <summary>
    /// Sends one finished message to each player but except (null leaves nobody out). Spectators
    /// get it in either case, as except concerns players only.
    /// </summary>
    private void Broadcast(Room room, WireWriter w, RoomPlayer? except)
    {
        foreach (var p in room.Players)
        {
            if (p != except)
            {
                Send(p.Connection, w, Channel.Reliable);
            }
        }
        SendToSpectators(room, w.Span);
    }

    private void JoinGame(ClientConnection c, ulong token)
    {
        // A client already in a room or waiting for one is ignored, so a connection never holds
        // two places. Without a host there is nobody to claim the token from.
        if (c.Room is not null || c.WaitingIn is not null || host is null)
        {
            return;
        }
        host.Claim(token, ServerTime, claim =>
        {
            // The answer may come after the connection has closed or found another room, so the
            // conditions are tested again. Comparing the object as well as the id makes sure that
            // it is still this connection.
            bool here = connections.TryGetValue(c.Id, out var live) && live == c && c.Room is null && c.WaitingIn is null;
            if (claim.Code != ErrorCode.Ok || claim.Room is null)
            {
                if (here)
                {
                    // A claim can be Ok and still bring no room; the client is then told
                    // RoomNotFound, not a success code.
                    Fail(c, claim.Kind, claim.Code == ErrorCode.Ok ? ErrorCode.RoomNotFound : claim.Code);
                }
                return;
            }
            if (!here)
            {
                // A spectator's place was never one of the players'.
                if (claim.Kind != OperationKind.WatchRoom)
                {
                    host.ClaimFailed(claim.Room);
                }
                return;
            }
            EnterRoom(c, claim.Room, claim.Kind, claim.Number);
        }, c.Address.Address);
    }

    /// <param name="number">The player number a member of a moved room had (0: a new one).</param>
    private void EnterRoom(ClientConnection c, Room room, OperationKind kind, int number = 0)
    {
        // Spectators part ways here, before the capacity, number and master rules, which apply to
        // players alone.
        if (kind == OperationKind.WatchRoom)
        {
            EnterAsSpectator(c, room);
            return;
        }
        if (room.AwaitingCreator && kind != OperationKind.CreateRoom)
        {
            // Here before the creator (a quick match found the room it had just made): wait for it, holding the place.
            room.Waiting.Add((c, kind));
            // Marks the client as taken, so that JoinGame ignores further tokens until
            // AdmitWaiting lets it in.
            c.WaitingIn = room;
            c.RoomlessSince = ServerTime;
            return;
        }
        var code = ErrorCode.Ok;
        // A member coming back to its moved room gets in even where the room is closed to newcomers.
        if (!room.IsOpen && kind != OperationKind.CreateRoom && number == 0)
        {
            code = ErrorCode.RoomClosed;
        }
        else if (room.Capacity != 0 && room.Players.Count >= room.Capacity)
        {
            // A capacity of 0 means no limit, which is why it is tested before the player count.
            code = ErrorCode.RoomFull;
        }
        else if (room.NextNumber >= int.MaxValue / WireProtocol.ViewIdsPerPlayer)
        {
            // A player's view ids start at its number times ViewIdsPerPlayer and must fit in an
            // int. A room that has used up the numbers for which they do is treated as full.
            code = ErrorCode.RoomFull;
        }
        if (code != ErrorCode.Ok)
        {
            // The place was claimed before these checks, so the host has to hear that it will not
            // be used.
            host!.ClaimFailed(room);
            Fail(c, kind, code);
            return;
        }
        // Must be cleared before AdmitWaiting runs at the end, or EnterRoom would put the waiting
        // clients straight back into room.Waiting.
        room.AwaitingCreator = false;
        // Back in a moved room with its number, so every view id and every record keyed by it still holds.
        bool returned = number > 0 && room.Find(number) is null;
        // A number that somebody in the room already holds is not given out twice: that client
        // enters as a new player.
        if (!returned)
        {
            number = room.NextNumber;
        }
        // Keeps NextNumber above every number in use. If it stands at 2 and a member returns as 5,
        // it becomes 6; a new player taking 2 moves it to 3.
        room.NextNumber = Math.Max(room.NextNumber, number + 1);
        var me = new RoomPlayer(number, c.Nickname, c) { Returned = returned, RestoreUntil = returned ? ServerTime + options.MoveRestoreSeconds : 0 };
        foreach (var (k, v) in room.InitialPlayerProperties)
        {
            me.Properties[k] = v;
        }
        room.Players.Add(me);
        // Covers the first player of a new room and a room whose recorded master is not present,
        // for example a moved room where somebody else came back first. It is settled before
        // WriteJoined describes the room to the newcomer.
        if (room.MasterNumber == 0 || room.Find(room.MasterNumber) is null)
        {
            room.MasterNumber = me.Number;
        }
        c.Room = room;
        c.Player = me;
        host!.Publish(room);
        log.LogInformation("room \"{Room}\": \"{Nick}\" joined as player {Number} ({Count}/{Capacity})", room.Name, me.Nickname, me.Number, room.Players.Count, room.Capacity);

        WriteJoined(writer, kind, me.Number, room);
        Send(c, writer, Channel.Reliable);

        // Later joiners see every live object and every buffered call, in the order they happened
        // (a spectator taking a place has seen them all already, and so has a member coming back to its
        // moved room what the room carried over).
        if (kind != OperationKind.TakePlace)
        {
            foreach (var entry in room.Cache)
            {
                // Only entries that the move carried over are skipped for a returning member;
                // whatever was cached since is still sent.
                if (!(returned && entry.Restored))
                {
                    Send(c, entry.Message, Channel.Reliable);
                }
            }
        }

        var joined = writer.Begin(MessageType.PlayerJoined);
        joined.WriteVarUInt((uint)me.Number);
        joined.WriteString(me.Nickname);
        ValueCodec.WriteTableBody(joined, me.Properties);
        Broadcast(room, joined, me);
        // Last, so that this player's entry is complete and announced before others follow, and
        // because those entries reuse the same writer.
        if (room.Waiting.Count > 0)
        {
            AdmitWaiting(room);
        }
    }

    /// <summary>The clients that reached the room before its creator go in now, in the order they came.</summary>
    private void AdmitWaiting(Room room)
    {
        // The list is copied and emptied first. Each EnterRoom below ends by looking at
        // room.Waiting again, and finding it empty keeps it from admitting the same clients a
        // second time.
        var waiting = room.Waiting.ToArray();
        room.Waiting.Clear();
        foreach (var (c, kind) in waiting)
        {
            // Skips a client that has disconnected or is no longer waiting for this room.
            if (c.WaitingIn == room && connections.TryGetValue(c.Id, out var live) && live == c)
            {
                // Cleared before entry, which may still fail on a closed or full room; a leftover
                // value would make JoinGame ignore the client's later tokens.
                c.WaitingIn = null;
                EnterRoom(c, room, kind);
            }
        }
    }

    /// <summary>The creator's place expired with others waiting for it: the first of them enters in its stead and is master.</summary>
    private void PromoteWaiting(Room room)
    {
        // With the flag still set, EnterRoom would send each of them back to waiting. The first
        // one in becomes master through EnterRoom's own rule, since the room has no master yet.
        room.AwaitingCreator = false;
        log.LogInformation("room \"{Room}\": its creator never came; the players waiting for it go in", room.Name);
        AdmitWaiting(room);
    }

    private void RemovePlayer(Room room, RoomPlayer leaver, string why)
    {
        // A second call for the same player stops here, so nothing is announced or counted twice.
        // Being out of Players also closes the room's chat channel to the leaver, as
        // IsRoomChannelMember looks there.
        if (!room.Players.Remove(leaver))
        {
            return;
        }
        leaver.Connection.Room = null;
        leaver.Connection.Player = null;
        leaver.Connection.RoomlessSince = ServerTime;
        host?.PlayerLeft(room);

        if (room.CleanupOnLeave)
        {
            // The leaver's own objects go for everybody; room objects stay and pass to the next master.
            scratch.Clear();
            // The ids are gathered first because DestroyView removes entries from room.Views, the
            // collection being walked here.
            foreach (var v in room.Views.Values)
            {
                if (!v.IsRoomObject && v.Owner == leaver.Number)
                {
                    scratch.Add(v.ViewId);
                }
            }
            foreach (int id in scratch)
            {
                DestroyView(room, room.Views[id], null);
            }
            // Calls on the leaver's own objects went with those objects; this drops its calls on
            // objects that stay. Instantiations are spared because a room object's entry names its
            // creator as sender, and later joiners still need it.
            room.RemoveCached(e => !e.IsInstantiation && e.Sender == leaver.Number);
            room.PendingRestored?.RemoveAll(p => p.Entry.Sender == leaver.Number);
        }

        if (room.MasterNumber == leaver.Number)
        {
            // The lowest remaining number takes over: with 3, 5 and 7 left, player 3. The count is
            // tested because Min throws on an empty sequence; 0 means no master, and EnterRoom
            // then appoints the next to come.
            room.MasterNumber = room.Players.Count > 0 ? room.Players.Min(p => p.Number) : 0;
            if (room.MasterNumber != 0)
            {
                log.LogInformation("room \"{Room}\": master client is now player {Number}", room.Name, room.MasterNumber);
            }
        }
        var w = writer.Begin(MessageType.PlayerLeft);
        w.WriteVarUInt((uint)leaver.Number);
        // The message also carries the new master, so the choice above has to be made before it is
        // written.
        w.WriteVarUInt((uint)room.MasterNumber);
        Broadcast(room, w, null);
        log.LogInformation("room \"{Room}\": \"{Nick}\" {Why} ({Count}/{Capacity})", room.Name, leaver.Nickname, why, room.Players.Count, room.Capacity);

        if (room.Players.Count == 0)
        {
            DismissSpectators(room);
            room.EmptySince = ServerTime;
            // An empty room goes at once only if it has no time to live and nobody holds a
            // reservation. Otherwise it stays, with EmptySince marking when it emptied.
            if (room.EmptyTtlMs == 0 && room.Reservations == 0)
            {
                TryRemoveRoom(room);
            }
        }
    }

    private void DestroyView(Room room, ViewRecord view, RoomPlayer? except)
    {
        room.Views.Remove(view.ViewId);
        // Removes the object's instantiation together with the calls buffered on it, so a later
        // joiner hears of neither.
        room.RemoveCached(e => e.ViewId == view.ViewId);
        var w = second.Begin(MessageType.Destroyed);
        w.WriteVarUInt((uint)view.ViewId);
        foreach (var p in room.Players)
        {
            if (p != except)
            {
                Send(p.Connection, w, Channel.Reliable);
            }
        }
        SendToSpectators(room, w.Span);
    }

    /// <summary>
    /// Reads the whole message for its layout first, then looks for a reason to refuse, and only
    /// then records the object and relays it. The body is passed on byte for byte from bodyStart,
    /// with sender and owner put in front by the server.
    /// </summary>
    private void HandleInstantiate(ClientConnection c, ref WireReader r, ReadOnlySpan<byte> data)
    {
        int bodyStart = r.Position;
        int viewId = (int)r.ReadVarUInt();
        r.SkipString(options.MaxTemplateNameBytes);
        r.Skip(12 + 16);
        r.ReadByte();
        bool isRoomObject = r.ReadBool();
        int dataStart = r.Position;
        ValueCodec.SkipList(ref r);
        if (r.Position - dataStart > options.MaxInstantiationDataBytes)
        {
            throw new DecodeException(DecodeError.TooLong, $"instantiation data of {r.Position - dataStart} bytes");
        }
        r.ExpectEnd();
        var room = c.Room;
        var me = c.Player;
        if (room is null || me is null)
        {
            return;
        }
        // The branches below only set the reason; a single exit further down answers the sender
        // and takes its copy back.
        string? refusal = null;
        if (room.Views.TryGetValue(viewId, out var existing))
        {
            // Members of a moved room create their objects again; one that is there already (it came with the
            // room, or its controller was quicker) is no fault and needs nothing.
            if (existing.IsRoomObject == isRoomObject && (isRoomObject ? room.MasterNumber == me.Number : existing.Owner == me.Number))
            {
                return;
            }
            refusal = $"view id {viewId} is in use";
        }
        else if (isRoomObject)
        {
            if (room.MasterNumber != me.Number)
            {
                refusal = "only the master client creates room objects";
            }
            else if (viewId <= 0 || viewId >= WireProtocol.ViewIdsPerPlayer)
            {
                // Ids from 1 to ViewIdsPerPlayer - 1 belong to room objects, below the range of
                // player 1.
                refusal = $"view id {viewId} is not a room object id";
            }
        }
        else if (viewId / WireProtocol.ViewIdsPerPlayer != me.Number || viewId % WireProtocol.ViewIdsPerPlayer == 0)
        {
            // A player's ids have its number as quotient and a remainder other than 0. If
            // ViewIdsPerPlayer were 1000, player 3 could use 3001 to 3999, but neither 3000 nor
            // 4001.
            refusal = $"view id {viewId} is not in player {me.Number}'s range";
        }
        // The limits are tested only when the id itself is acceptable. Room objects count towards
        // the room's total but not towards the per-player limit, and the byte limit is tested with
        // the size of the incoming message.
        if (refusal is null && (room.Views.Count >= options.MaxObjectsPerRoom || (!isRoomObject && room.CountObjectsOf(me.Number) >= options.MaxObjectsPerPlayer)
            || room.CachedBytes + data.Length > options.MaxCachedBytesPerRoom))
        {
            refusal = "too many objects";
        }
        if (refusal is not null)
        {
            RefuseOperation(c, MessageType.Instantiate, ErrorCode.NotAllowed, refusal);
            // The sender already made its own copy: take it back so it matches everybody else.
            var undo = second.Begin(MessageType.Destroyed);
            undo.WriteVarUInt((uint)viewId);
            Send(c, undo, Channel.Reliable);
            return;
        }
        var w = second.Begin(MessageType.Instantiated);
        w.WriteVarUInt((uint)me.Number);
        // Owner 0 stands for the room itself, the same value the ViewRecord below gets.
        w.WriteVarUInt(isRoomObject ? 0u : (uint)me.Number);
        w.WriteBytes(data[bodyStart..]);
        // A copy is needed because the cache keeps the message long after second has begun another
        // one.
        var message = w.Span.ToArray();
        room.Views[viewId] = new ViewRecord(viewId, isRoomObject ? 0 : me.Number, isRoomObject, me.Number);
        room.AddCached(new CacheEntry(viewId, me.Number, true, message));
        foreach (var p in room.Players)
        {
            if (p != me)
            {
                Send(p.Connection, message, Channel.Reliable);
            }
        }
        SendToSpectators(room, message);
        // Runs after the new view is recorded, since restored entries still pending may concern
        // it.
        if (room.PendingRestored is { Count: > 0 })
        {
            KeepPendingRestored(room);
        }
    }

    /// <summary>
    /// Reads and checks an RPC message (a call or a restored buffered call): its size, its target, and a
    /// body of view id, method name and arguments that ends the message. Where the body starts, so it
    /// can be relayed as it came.
    /// </summary>
    private (RpcTarget Target, int BodyStart, int ViewId) ReadRpc(ref WireReader r, ReadOnlySpan<byte> data)
    {
        if (data.Length > options.MaxRpcBytes)
        {
            throw new DecodeException(DecodeError.TooLong, $"RPC of {data.Length} bytes");
        }
        byte targetByte = r.ReadByte();
        // AllBufferedViaServer serves as the highest valid target; a target with a larger value
        // would be rejected here until this bound moves.
        if (targetByte > (byte)RpcTarget.AllBufferedViaServer)
        {
            throw new DecodeException(DecodeError.BadValue, $"RPC target {targetByte}");
        }
        int bodyStart = r.Position;
        int viewId = (int)r.ReadVarUInt();
        // Name and arguments are stepped over, not decoded: that is enough to prove the body well
        // formed and ending with the message, and the caller relays the bytes unchanged.
        r.SkipString(options.MaxMethodNameBytes);
        ValueCodec.SkipList(ref r);
        r.ExpectEnd();
        return ((RpcTarget)targetByte, bodyStart, viewId);
    }

    private void HandleRpc(ClientConnection c, ref WireReader r, ReadOnlySpan<byte> data)
    {
        var (target, bodyStart, viewId) = ReadRpc(ref r, data);
        var room = c.Room;
        var me = c.Player;
        // The object may have been destroyed while the call was under way, so it is dropped
        // without an answer.
        if (room is null || me is null || !room.Views.ContainsKey(viewId))
        {
            return;
        }
        // Sent only after a possible RefuseOperation below, so nothing called in between may begin
        // another message in second.
        var w = second.Begin(MessageType.RpcEvent);
        w.WriteVarUInt(WireProtocol.RpcSenderField(me.Number, WireProtocol.IsBuffered(target)));
        w.WriteBytes(data[bodyStart..]);
        if (WireProtocol.IsBuffered(target))
        {
            // Cache holds instantiations as well as calls, so the number of views is added to the
            // call limit: with 100 calls allowed and 20 objects, the 121st entry is turned down.
            // Only the storing is refused; the call still goes out below.
            if (room.Cache.Count >= options.MaxBufferedCallsPerRoom + room.Views.Count || room.CachedBytes + w.Length > options.MaxCachedBytesPerRoom)
            {
                RefuseOperation(c, MessageType.Rpc, ErrorCode.LimitReached, "too many buffered calls in this room; sent unbuffered");
            }
            else
            {
                room.AddCached(new CacheEntry(viewId, me.Number, false, w.Span.ToArray()));
            }
        }
        // Only a via-server target brings the call back to its sender; with any other it goes to
        // the other players alone. Spectators receive it in both cases.
        bool toSender = WireProtocol.IsViaServer(target);
        foreach (var p in room.Players)
        {
            if (p != me || toSender)
            {
                Send(p.Connection, w, Channel.Reliable);
            }
        }
        SendToSpectators(room, w.Span);
    }
}
