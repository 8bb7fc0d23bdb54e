/*
 * Turns transport events into client state, replies and public events. OnReceive either holds a
 * message or passes it to Dispatch, which decodes it through Handle, where the first byte picks
 * the case. A join runs over two connections: a redirect on the master stores pendingJoin and
 * opens the game server, OnWelcome there sends the token, and OnJoined builds the room. The
 * handlers share connection, connectionRole, pendingJoin, move and objects with the operations.
 * While move is set and not yet rejoined, the same messages are steps of that move and take
 * separate branches, without the usual join and failure events.
 */
using Korvane.Network.Protocol;

namespace Korvane.Network;

public sealed partial class NetworkClient
{
    void ITransportHandler.OnConnected(int conn)
    {
        // A callback for a connection other than the current one is ignored, so a late event of a
        // replaced connection cannot touch the new one. OnDisconnected and OnReceive keep the same
        // rule.
        if (conn != connection || transport is null)
        {
            return;
        }
        // The hello goes straight to the transport and is flushed at once, not through Enqueue as
        // the operations are; OnWelcome sets handshakeDone when the answer comes.
        WriteHello(writer, connectionRole);
        transport.Send(conn, writer.Span, Channel.Reliable);
        transport.Flush();
    }

    /// <summary>
    /// Fills the writer it is given and leaves sending to the caller. The order of the fields is
    /// the wire format, so a field added or moved here must change in the server's reader too.
    /// </summary>
    private void WriteHello(WireWriter to, ServerRole role)
    {
        var w = to.Begin(MessageType.Hello);
        w.WriteByte(WireProtocol.Version);
        w.WriteByte((byte)role);
        w.WriteString(Settings.AppId);
        w.WriteString(Settings.GameVersion);
        w.WriteString(Settings.Region);
        w.WriteString(NickName);
    }

    void ITransportHandler.OnDisconnected(int conn, TransportDisconnectReason reason, ReadOnlySpan<byte> data)
    {
        if (conn != connection)
        {
            return;
        }
        // The transport's reason gives only a default cause and message; what the server sent
        // along when closing replaces them below.
        var cause = reason switch
        {
            TransportDisconnectReason.Timeout => DisconnectCause.Timeout,
            TransportDisconnectReason.ConnectionFailed => DisconnectCause.ConnectionFailed,
            _ => DisconnectCause.ServerShutdown,
        };
        string message = reason switch
        {
            TransportDisconnectReason.Timeout => "the server stopped answering",
            TransportDisconnectReason.ConnectionFailed => $"could not reach {Settings.Host}:{Settings.Port}",
            _ => "the server closed the connection",
        };
        // Closing data is one cause byte, then a text. An empty text keeps the default message.
        // When the data breaks off after the cause byte, the cause already read stays and the
        // default message goes with it.
        if (data.Length > 0)
        {
            try
            {
                var r = new WireReader(data, ProtocolLimits.Client);
                cause = (DisconnectCause)r.ReadByte();
                string m = r.ReadString();
                if (m.Length > 0)
                {
                    message = m;
                }
            }
            catch (DecodeException)
            {
            }
        }
        // Cleared before the branches below: done after them, it would overwrite the id of any
        // connection they had opened.
        connection = -1;
        if (move is { Rejoined: false })
        {
            // During a move a lost connection is one failed step, so the client does not enter the
            // disconnected state here. The server counts as unreachable only if it was the master
            // and had not yet sent its Welcome.
            MoveStepFailed(message, unreachable: connectionRole == ServerRole.Master && !handshakeDone);
            return;
        }
        Log(NetLogLevel.Warning, $"disconnected: {cause}: {message}");
        // When StartsMove accepts the cause, BeginMove takes over and EnterDisconnected is not
        // called; any other loss ends the session here.
        if (StartsMove(cause))
        {
            BeginMove(cause, message);
            return;
        }
        EnterDisconnected(cause, message);
    }

    void ITransportHandler.OnReceive(int conn, ReadOnlySpan<byte> data, Channel channel)
    {
        if (conn != connection)
        {
            return;
        }
        // Runs ahead of the hold check, so messages that are only queued count as well.
        Heard();
        // While the queue is stopped, messages from a game server wait in held. They also wait
        // after it runs again until held is empty, otherwise a new message would overtake older
        // ones. Time responses pass at once, because waiting would add to the round trip measured
        // from their send time. The length test guards data[0].
        if ((!IsMessageQueueRunning || held.Count > 0) && connectionRole == ServerRole.Game && data.Length > 0 && data[0] != (byte)MessageType.TimeResponse)
        {
            // The span is valid only during this call, so a held message needs its own array.
            held.Enqueue(data.ToArray());
            return;
        }
        Dispatch(data);
    }

    /// <summary>
    /// Records the message before Handle acts on it, and runs AfterDispatch only if it was decoded.
    /// A DecodeException closes the whole connection as a protocol error; whatever the message had
    /// changed or raised before the exception stays.
    /// </summary>
    private void Dispatch(ReadOnlySpan<byte> data)
    {
        try
        {
            var r = new WireReader(data, ProtocolLimits.Client);
            Tally?.Message(data);
            RecordIncoming(data);
            Handle(ref r, data);
            AfterDispatch(data);
        }
        catch (DecodeException e)
        {
            Log(NetLogLevel.Error, $"unreadable message from the server: {e.Message}");
            CloseConnection(DisconnectCause.ProtocolError);
            EnterDisconnected(DisconnectCause.ProtocolError, e.Message);
        }
    }

    private void Handle(ref WireReader r, ReadOnlySpan<byte> data)
    {
        var type = (MessageType)r.ReadByte();
        switch (type)
        {
            case MessageType.Welcome:
                OnWelcome(ref r);
                break;
            case MessageType.TimeResponse:
            {
                double sentAt = r.ReadDouble();
                double serverTime = r.ReadDouble();
                // A transport whose round trip does not depend on how often it is polled supplies
                // its own figure, converted from milliseconds to seconds. Otherwise the sample
                // rests on the send time and the present clock alone.
                if (transport is { RoundTripIsPollIndependent: true } t)
                {
                    time.AddSample(sentAt, serverTime, clock.Now, t.RoundTripMs(connection) / 1000);
                }
                else
                {
                    time.AddSample(sentAt, serverTime, clock.Now);
                }
                break;
            }
            case MessageType.LobbyJoined:
                inLobby = true;
                // The state changes only from ConnectedToMaster, so a late answer cannot pull a
                // client that is already on its way to a room back into the lobby state. The flag
                // and the event follow either way.
                if (state == ClientState.ConnectedToMaster)
                {
                    SetState(ClientState.JoinedLobby);
                }
                JoinedLobby?.Invoke();
                break;
            case MessageType.LobbyLeft:
                inLobby = false;
                if (state == ClientState.JoinedLobby)
                {
                    SetState(ClientState.ConnectedToMaster);
                }
                LeftLobby?.Invoke();
                break;
            case MessageType.RoomList:
                OnRoomList(ref r);
                break;
            case MessageType.Redirect:
                OnRedirect(ref r);
                break;
            case MessageType.OperationFailed:
                OnOperationFailed(ref r);
                break;
            case MessageType.Joined:
                OnJoined(ref r);
                break;
            case MessageType.PlayerJoined:
            {
                var room = CurrentRoom;
                int number = (int)r.ReadVarUInt();
                string nick = r.ReadString();
                var props = ValueCodec.ReadTableBody(ref r);
                // Checked after the fields are read. When OnMovedMemberBack returns true for the
                // number, no new NetPlayer is made and PlayerEntered is not raised.
                if (room is null || OnMovedMemberBack(number))
                {
                    break;
                }
                var p = new NetPlayer(this, number, nick, false);
                Copy(props, p.Properties);
                room.PlayerMap[number] = p;
                // The newcomer has seen none of the stream so far; the flag is set before
                // PlayerEntered runs.
                keyframeWanted = true;
                PlayerEntered?.Invoke(p);
                break;
            }
            case MessageType.PlayerLeft:
            {
                var room = CurrentRoom;
                int number = (int)r.ReadVarUInt();
                int master = (int)r.ReadVarUInt();
                if (room is null)
                {
                    break;
                }
                room.PlayerMap.Remove(number, out var p);
                // Compared before the new number is stored, or a switch could not be noticed. If
                // master 1 leaves and the message names 2, player 1 is removed, the master becomes
                // 2, PlayerLeft is raised for 1 with the new master already in place, and then
                // MasterClientSwitched for 2.
                bool switched = master != room.MasterClientNumber;
                room.MasterClientNumber = master;
                if (p is not null)
                {
                    PlayerLeft?.Invoke(p);
                }
                if (switched && room.MasterClient is { } m)
                {
                    MasterClientSwitched?.Invoke(m);
                }
                break;
            }
            case MessageType.RoomPropertiesChanged:
            {
                // The value is not used, but must be read to bring the reader to the table.
                r.ReadVarUInt();
                var changed = ValueCodec.ReadTableBody(ref r);
                if (CurrentRoom is { } room)
                {
                    Merge(room.Properties, changed);
                    // Handlers get only the changes, after they are merged; a null value in them
                    // means the key was removed.
                    RoomPropertiesChanged?.Invoke(changed);
                }
                break;
            }
            case MessageType.PlayerPropertiesChanged:
            {
                r.ReadVarUInt();
                int target = (int)r.ReadVarUInt();
                var changed = ValueCodec.ReadTableBody(ref r);
                if (CurrentRoom?.GetPlayer(target) is { } p)
                {
                    Merge(p.Properties, changed);
                    PlayerPropertiesChanged?.Invoke(p, changed);
                }
                break;
            }
            case MessageType.RoomFlagsChanged:
                if (CurrentRoom is { } flagsRoom)
                {
                    flagsRoom.IsOpen = r.ReadBool();
                    flagsRoom.IsVisible = r.ReadBool();
                    RoomFlagsChanged?.Invoke(flagsRoom);
                }
                break;
            case MessageType.Instantiated:
                OnInstantiated(ref r);
                break;
            case MessageType.Destroyed:
            {
                int viewId = (int)r.ReadVarUInt();
                ForgetBufferedCallsOn(viewId);
                // An object that Destroy has already removed here is not found, so Destroyed is
                // not raised a second time.
                if (objects.Remove(viewId, out var o))
                {
                    Destroyed?.Invoke(o);
                }
                break;
            }
            case MessageType.RpcEvent:
                OnRpc(ref r);
                break;
            case MessageType.StreamBatch:
                // Each packet is a length and a body. With a one-byte length of 20 at position 1,
                // start is 2, OnStream gets a reader over just those 20 bytes, and the outer
                // reader moves on to 22. A packet that is dropped or only partly read therefore
                // does not shift the ones after it.
                while (!r.AtEnd)
                {
                    int lengthAt = r.Position;
                    int length = r.ReadCount(r.Remaining, "stream packet");
                    int start = r.Position;
                    var one = new WireReader(r.Rest[..length], r.Limits);
                    OnStream(ref one, start - lengthAt);
                    r.Skip(start + length - r.Position);
                }
                break;
            case MessageType.SceneLoadRequest:
            {
                string scene = r.ReadString();
                if (CurrentRoom is { } room)
                {
                    // The scene is stored even when AutomaticallySyncScene is off; only the
                    // request to load it depends on that setting.
                    room.Scene = scene;
                    if (AutomaticallySyncScene)
                    {
                        SceneLoadRequested?.Invoke(scene);
                    }
                }
                break;
            }
            case MessageType.Kicked:
            {
                int by = (int)r.ReadVarUInt();
                // Only raises the event, with null if that player is not in the room. The room
                // state stays until ClearRoom runs.
                Kicked?.Invoke(CurrentRoom?.GetPlayer(by));
                break;
            }
            case MessageType.LeftRoom:
                OnLeftRoom();
                break;
            case MessageType.OperationRefused:
            {
                var op = (MessageType)r.ReadByte();
                var code = (ErrorCode)r.ReadVarInt();
                string message = r.ReadString();
                Log(NetLogLevel.Warning, $"{op} refused: {message}");
                OperationRefused?.Invoke(op.ToString(), code, message);
                break;
            }
            default:
                // Dispatch turns this into a protocol error and disconnects, so a new message type
                // needs its case here before a server sends it.
                throw new DecodeException(DecodeError.UnknownMessage, $"unknown message {(byte)type}");
        }
    }

    /// <summary>
    /// Adds or overwrites entries and skips null values, so a null never lands in a stored table.
    /// Unlike Merge, it does not remove a key for a null.
    /// </summary>
    private static void Copy(PropertyTable from, PropertyTable to)
    {
        foreach (var (k, v) in from)
        {
            if (v is not null)
            {
                to[k] = v;
            }
        }
    }

    /// <summary>
    /// Applies a change in which null means remove: {a: 1, b: 2} merged with {a: null, c: 3} gives
    /// {b: 2, c: 3}.
    /// </summary>
    private static void Merge(PropertyTable into, PropertyTable changed)
    {
        foreach (var (k, v) in changed)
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
    }

    private void OnWelcome(ref WireReader r)
    {
        r.ReadByte();
        Region = r.ReadString();
        double serverTime = r.ReadDouble();
        // Set, together with the state below, before ConnectedToMaster is raised: OnMaster tests
        // both, so a handler can start a lobby or room operation straight away.
        handshakeDone = true;
        time.Seed(serverTime, clock.Now);
        // Makes the time since the last ping infinite, so that no earlier ping delays the next
        // one.
        lastPing = double.NegativeInfinity;
        if (connectionRole == ServerRole.Master && move is { Rejoined: false })
        {
            // In a move the master is only a stop on the way back to the room, so the client asks
            // for the room instead of raising ConnectedToMaster.
            SendMoveRoom();
        }
        else if (connectionRole == ServerRole.Master)
        {
            inLobby = false;
            SetState(ClientState.ConnectedToMaster);
            ConnectedToMaster?.Invoke();
        }
        else if (pendingJoin is { } join && transport is not null)
        {
            // On a game server the token from the redirect is all that is sent to join; the kind
            // and room name stay in pendingJoin on this side.
            var w = writer.Begin(MessageType.JoinGame);
            w.WriteUInt64(join.Token);
            transport.Send(connection, w.Span, Channel.Reliable);
            transport.Flush();
        }
    }

    private void OnRoomList(ref WireReader r)
    {
        int n = r.ReadCount(r.Limits.MaxListCount, "room list");
        // The list is built completely before RoomList is replaced, so a message that fails to
        // decode leaves the old list. Each update replaces the whole list, and subscribers get the
        // same array that RoomList holds.
        var list = new RoomInfo[n];
        for (int i = 0; i < n; i++)
        {
            string name = r.ReadString();
            int count = (int)r.ReadVarUInt();
            byte capacity = r.ReadByte();
            bool open = r.ReadBool();
            int spectators = (int)r.ReadVarUInt();
            bool watchable = r.ReadBool();
            var props = ValueCodec.ReadTableBody(ref r);
            list[i] = new RoomInfo(name, count, capacity, open, props) { SpectatorCount = spectators, CanWatch = watchable };
        }
        RoomList = list;
        RoomListUpdated?.Invoke(list);
    }

    private void OnRedirect(ref WireReader r)
    {
        var kind = (OperationKind)r.ReadByte();
        string room = r.ReadString();
        string host = r.ReadString();
        int port = (int)r.ReadVarUInt();
        ulong token = r.ReadUInt64();
        if (move is { Rejoined: false } m && m.Number == 0 && (host, port) == m.Lost)
        {
            // A spectator asked too soon: the directory still has the room on the lost node. Give the place back.
            CloseConnection(DisconnectCause.ClientDisconnect);
            MoveStepFailed("the room has not moved yet", retryIn: 0.25);
            return;
        }
        // Stored as received. The fallbacks are applied only when connecting: an empty host
        // becomes Settings.Host and a port of 0 becomes Settings.Port, each independently of the
        // other.
        gameServer = (host, port);
        if (move is { Rejoined: false })
        {
            pendingJoin = (kind, room, token);
            OpenMoveConnection(ServerRole.Game, host.Length > 0 ? host : Settings.Host, port > 0 ? port : Settings.Port);
            return;
        }
        // A redirect that arrives in any other state is dropped before pendingJoin is set.
        if (state is not (ClientState.ConnectedToMaster or ClientState.JoinedLobby))
        {
            return;
        }
        // Must be set before the connection opens, as OnWelcome reads the token from it. While it
        // is set OnMaster is false, which blocks further lobby and room requests.
        pendingJoin = (kind, room, token);
        // The room lives on a game server, which may be this very process: the client still hangs up
        // on the master and connects anew, so the same path works when rooms are spread out.
        // Saying why it hangs up keeps the place: a master frees the places of clients that just leave.
        OpenConnection(ServerRole.Game, host.Length > 0 ? host : Settings.Host, port > 0 ? port : Settings.Port, DisconnectCause.Redirected);
    }

    private void OnOperationFailed(ref WireReader r)
    {
        var kind = (OperationKind)r.ReadByte();
        var code = (ErrorCode)r.ReadVarInt();
        string message = r.ReadString();
        // A refusal during a move raises none of the failure events below. The connection is
        // closed first, then the code decides between another try after a delay and giving up.
        if (move is { Rejoined: false })
        {
            CloseConnection(DisconnectCause.ClientDisconnect);
            if (code is ErrorCode.ReservationExpired or ErrorCode.RoomNotFound)
            {
                // The lost node has not missed its heartbeat yet (or a place ran out): ask again shortly.
                MoveStepFailed(message, retryIn: 0.25);
            }
            else if (code == ErrorCode.ServerFull)
            {
                // No live node to take the room just now (a loaded node may miss a heartbeat): ask again
                // while the move's time lasts.
                MoveStepFailed(message, retryIn: 1);
            }
            else
            {
                GiveUpMove(message);
            }
            return;
        }
        // Finding no open room is how a quick match comes to create one: an answer, not a fault.
        Log(code == ErrorCode.NoMatchFound ? NetLogLevel.Info : NetLogLevel.Warning, $"{kind} failed: {message}");
        // Must come before the game server branch: the spectator is on a game server too, and
        // would otherwise be sent back to the master and lose the room it watches.
        if (kind == OperationKind.TakePlace)
        {
            // Still watching: only the place was refused.
            TakePlaceFailed?.Invoke(code, message);
            return;
        }
        // Clearing pendingJoin lets OnMaster become true again once the master has welcomed the
        // client. A refusal by the master itself changes neither connection nor state, so the
        // client can ask again.
        if (connectionRole == ServerRole.Game)
        {
            // The room could not take us after all: back to the master server.
            pendingJoin = null;
            ReturnToMaster();
        }
        // WatchRoom shares JoinRoomFailed with JoinRoom. A kind without a case here is only
        // logged.
        switch (kind)
        {
            case OperationKind.CreateRoom:
                CreateRoomFailed?.Invoke(code, message);
                break;
            case OperationKind.JoinRoom:
            case OperationKind.WatchRoom:
                JoinRoomFailed?.Invoke(code, message);
                break;
            case OperationKind.JoinRandom:
                JoinRandomFailed?.Invoke(code, message);
                break;
        }
    }

    /// <summary>
    /// Drops the present connection and opens one to the configured master. It does not clear room
    /// data, so a caller that has a room must call ClearRoom first, as LeaveRoom and OnLeftRoom do.
    /// </summary>
    private void ReturnToMaster()
    {
        SetState(ClientState.DisconnectingFromGameServer);
        CloseConnection(DisconnectCause.ClientDisconnect);
        OpenConnection(ServerRole.Master, Settings.Host, Settings.Port);
    }

    /// <summary>
    /// Reads the whole message into a new NetRoom before touching the client's fields, so a message
    /// that breaks off leaves the old room data as it was. Only then does it hand over to the move
    /// or adopt the room.
    /// </summary>
    private void OnJoined(ref WireReader r)
    {
        var kind = (OperationKind)r.ReadByte();
        int me = (int)r.ReadVarUInt();
        string name = r.ReadString();
        var room = new NetRoom(name) { MaxPlayers = r.ReadByte() };
        // The same bits as WriteRoom sends: 5 means visible, not open, with cache cleanup on
        // leaving.
        byte flags = r.ReadByte();
        room.IsVisible = (flags & 1) != 0;
        room.IsOpen = (flags & 2) != 0;
        room.CleanupCacheOnLeave = (flags & 4) != 0;
        room.EmptyRoomTtl = (int)r.ReadVarUInt();
        room.MasterClientNumber = (int)r.ReadVarUInt();
        room.PropertiesListedInLobby = r.ReadStringList(r.Limits.MaxStringBytes);
        Copy(ValueCodec.ReadTableBody(ref r), room.Properties);
        int n = r.ReadCount(r.Limits.MaxListCount, "player list");
        for (int i = 0; i < n; i++)
        {
            int number = (int)r.ReadVarUInt();
            string nick = r.ReadString();
            var p = new NetPlayer(this, number, nick, number == me);
            Copy(ValueCodec.ReadTableBody(ref r), p.Properties);
            room.PlayerMap[number] = p;
        }
        room.Scene = r.ReadString();
        // A room written by a recording (not a server) may end here: it is only watched, never made anew.
        string[] masterRoomKeys = r.AtEnd ? [] : r.ReadStringList(r.Limits.MaxStringBytes);
        string[] masterPlayerKeys = r.AtEnd ? [] : r.ReadStringList(r.Limits.MaxStringBytes);
        var initial = r.AtEnd ? new PropertyTable() : ValueCodec.ReadTableBody(ref r);
        // The move takes over before the resets below, which would drop the objects and buffered
        // calls held from before the loss.
        if (move is { Rejoined: false })
        {
            OnMovedJoined(me, room, masterRoomKeys, masterPlayerKeys, initial);
            return;
        }
        MasterOnlyRoomKeys = masterRoomKeys;
        MasterOnlyPlayerKeys = masterPlayerKeys;
        InitialPlayerProperties = initial;
        pendingJoin = null;
        if (kind != OperationKind.TakePlace)
        {
            // A spectator taking a place keeps the objects it watched; the server sends them only to newcomers.
            objects.Clear();
        }
        ownBufferedCalls.Clear();
        watchedBufferedCalls.Clear();
        // With the slot back at 0, the next allocation starts at slot 1: player 3 gets 3 *
        // ViewIdsPerPlayer + 1 first, unless an object already has that id.
        lastPlayerViewSlot = 0;
        lastRoomViewSlot = 0;
        lastStreamTick = -1;
        CurrentRoom = room;
        // A spectator has no number (0): no local player, no objects of its own, nothing to stream.
        IsSpectator = kind == OperationKind.WatchRoom;
        LocalPlayer = IsSpectator ? null : room.GetPlayer(me);
        // Room, local player and state are all in place before the first event, so handlers can
        // use them. CreatedRoom comes before JoinedRoom, and the scene request comes last.
        SetState(ClientState.Joined);
        if (kind == OperationKind.CreateRoom)
        {
            CreatedRoom?.Invoke();
        }
        JoinedRoom?.Invoke();
        if (room.Scene.Length > 0 && AutomaticallySyncScene)
        {
            SceneLoadRequested?.Invoke(room.Scene);
        }
    }

    private void OnLeftRoom()
    {
        // LeaveRoom during a move has already cleared the room and queued LeftRoom, so a message
        // arriving after that must not raise it again.
        if (CurrentRoom is null)
        {
            return;
        }
        ClearRoom();
        ReturnToMaster();
        LeftRoom?.Invoke();
    }

    /// <summary>
    /// Resets the room's data without raising events or touching the connection. The recording must
    /// be finished before CurrentRoom becomes null, since that test decides whether there is one to
    /// end. Clearing held drops waiting messages, which belong to the room being left.
    /// </summary>
    private void ClearRoom()
    {
        move = null;
        // Leaving the room, however it happens, ends its recording.
        if (CurrentRoom is not null && Recorder is { HasStarted: true } rec)
        {
            rec.Finish();
        }
        CurrentRoom = null;
        LocalPlayer = null;
        IsSpectator = false;
        objects.Clear();
        ownBufferedCalls.Clear();
        watchedBufferedCalls.Clear();
        held.Clear();
    }

    private void OnInstantiated(ref WireReader r)
    {
        int creator = (int)r.ReadVarUInt();
        int owner = (int)r.ReadVarUInt();
        int viewId = (int)r.ReadVarUInt();
        string template = r.ReadString();
        var position = r.ReadVector3();
        var rotation = r.ReadQuaternion();
        byte group = r.ReadByte();
        r.ReadBool();
        var data = ValueCodec.ReadList(ref r);
        // The first object with a view id stays and a second message for it is ignored. That
        // covers objects of this client, which Instantiate has already stored and announced.
        if (CurrentRoom is null || objects.ContainsKey(viewId))
        {
            return;
        }
        var o = new NetworkObject(this, viewId, template, position, rotation, group, data, owner, creator);
        objects[viewId] = o;
        Instantiated?.Invoke(o);
    }

    private void OnRpc(ref WireReader r)
    {
        // Taken before the first read, because WatchedBufferedCall needs the message with its
        // sender field.
        var message = r.Rest;
        // The number sits above the lowest bit: 7 gives sender 3 with the bit set. For a
        // spectator, a call with that bit goes on only if WatchedBufferedCall accepts it.
        uint senderField = r.ReadVarUInt();
        int sender = (int)(senderField >> 1);
        if (IsSpectator && (senderField & 1) != 0 && !WatchedBufferedCall(message))
        {
            return;
        }
        int viewId = (int)r.ReadVarUInt();
        string method = r.ReadString();
        var args = ValueCodec.ReadList(ref r);
        // A call for an object that is not here, such as one just destroyed, costs only a warning
        // and not the connection.
        if (!objects.TryGetValue(viewId, out var o))
        {
            Log(NetLogLevel.Warning, $"RPC \"{method}\" for unknown view {viewId} dropped");
            return;
        }
        // The player is null when the sender is no longer in the room; the number is passed beside
        // it so the handler still has it.
        RpcReceived?.Invoke(new RpcCall(o, method, args, CurrentRoom?.GetPlayer(sender), sender));
    }

    private void OnStream(ref WireReader r, int lengthBytes)
    {
        int viewId = (int)r.ReadVarUInt();
        ushort stamp = r.ReadUInt16();
        objects.TryGetValue(viewId, out var o);
        // Counted before the checks, so packets for unknown objects show up too. A one-byte
        // length, a one-byte view id and the two-byte stamp make 4 bytes of overhead; the rest is
        // payload.
        Tally?.Stream(o?.TemplateName ?? "(unknown object)", lengthBytes + r.Position, r.Remaining);
        if (o is null || StreamReceived is null)
        {
            return;
        }
        // The stamp is the sender's server time in milliseconds modulo 2^16 (65.5 s): unfold it next
        // to our own server time; a stream packet is never that old.
        const double Wrap = 65.536;
        double sent = stamp / 1000.0;
        double now = ServerTime;
        // Adds the number of whole wraps that brings the stamp nearest to now. With now at 200.0
        // and stamp 3292, (200 - 3.292) / 65.536 rounds to 3, giving 3.292 + 196.608 = 199.9.
        // Rounding rather than truncating also places a stamp slightly ahead of our clock
        // correctly.
        sent += Math.Round((now - sent) / Wrap) * Wrap;
        // One reader serves all packets and is loaded anew for each, so a handler must read what
        // it needs during the event and not keep the reader.
        streamReader.Load(r.Rest);
        try
        {
            // A DecodeException from a handler reading the packet is caught here and costs this
            // packet alone; if it reached Dispatch, it would end the connection.
            StreamReceived.Invoke(o, streamReader, new StreamInfo(sent, o.ControllerNumber));
        }
        catch (DecodeException e)
        {
            Log(NetLogLevel.Warning, $"stream packet of view {viewId} unreadable: {e.Message}");
        }
    }
}
