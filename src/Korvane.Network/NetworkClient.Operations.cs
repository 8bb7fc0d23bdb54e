using System.Numerics;
using Korvane.Network.Protocol;

namespace Korvane.Network;

public sealed partial class NetworkClient
{
    private bool OnMaster => handshakeDone && connectionRole == ServerRole.Master && state is ClientState.ConnectedToMaster or ClientState.JoinedLobby && pendingJoin is null;

    /// <summary>Joins the default lobby: room-list updates follow.</summary>
    public bool JoinLobby()
    {
        if (!OnMaster)
        {
            return false;
        }
        Enqueue(writer.Begin(MessageType.JoinLobby), Channel.Reliable);
        return true;
    }

    public bool LeaveLobby()
    {
        if (!OnMaster || !inLobby)
        {
            return false;
        }
        Enqueue(writer.Begin(MessageType.LeaveLobby), Channel.Reliable);
        return true;
    }

    /// <summary>Creates a room and joins it. Null or empty name: the server chooses one.</summary>
    public bool CreateRoom(string? name, RoomOptions? options = null)
    {
        if (!OnMaster)
        {
            return false;
        }
        var w = writer.Begin(MessageType.CreateRoom);
        if (!WriteRoom(w, name, options ?? new RoomOptions()))
        {
            return false;
        }
        Enqueue(w, Channel.Reliable);
        return true;
    }

    /// <summary>
    /// Quick matchmaking in one step on the server: joins a random room as <see cref="JoinRandomRoom"/> does,
    /// and when there is none creates one as <see cref="CreateRoom"/> would. Rooms made this way are found by
    /// other such requests even before their creator has arrived (the creator still becomes master), so
    /// two clients asking at the same moment meet. <see cref="JoinedRoom"/> follows, after
    /// <see cref="CreatedRoom"/> when a room was made; a failure comes as <see cref="JoinRandomFailed"/>.
    /// </summary>
    public bool JoinRandomOrCreateRoom(PropertyTable? expectedProperties, byte expectedMaxPlayers, string? name, RoomOptions? options)
    {
        if (!OnMaster)
        {
            return false;
        }
        var w = writer.Begin(MessageType.JoinRandomOrCreate);
        if (!TryWrite(() => ValueCodec.WriteTableBody(w, expectedProperties), "expected properties"))
        {
            return false;
        }
        w.WriteByte(expectedMaxPlayers);
        if (!WriteRoom(w, name, options ?? new RoomOptions()))
        {
            return false;
        }
        Enqueue(w, Channel.Reliable);
        return true;
    }

    /// <summary>The room a client asks for: name (cleaned, checked), capacity, flags, empty-room time, properties and key lists.</summary>
    private bool WriteRoom(WireWriter w, string? name, RoomOptions options)
    {
        name = TextRules.Clean(name ?? "");
        if (TextRules.Problem(name, TextRules.RoomName) is { } problem)
        {
            Log(NetLogLevel.Warning, problem);
            return false;
        }
        w.WriteString(name);
        w.WriteByte(options.MaxPlayers);
        w.WriteByte((byte)((options.IsVisible ? 1 : 0) | (options.IsOpen ? 2 : 0) | (options.CleanupCacheOnLeave ? 4 : 0)));
        w.WriteVarUInt((uint)Math.Max(0, options.EmptyRoomTtl));
        if (!TryWrite(() => ValueCodec.WriteTableBody(w, options.CustomRoomProperties), "room properties"))
        {
            return false;
        }
        w.WriteStringList(options.CustomRoomPropertiesForLobby ?? []);
        w.WriteStringList(options.MasterOnlyRoomKeys ?? []);
        w.WriteStringList(options.MasterOnlyPlayerKeys ?? []);
        return TryWrite(() => ValueCodec.WriteTableBody(w, options.InitialPlayerProperties), "initial player properties");
    }

    public bool JoinRoom(string name)
    {
        if (!OnMaster || string.IsNullOrEmpty(name))
        {
            return false;
        }
        var w = writer.Begin(MessageType.JoinRoom);
        w.WriteString(name);
        Enqueue(w, Channel.Reliable);
        return true;
    }

    /// <summary>
    /// Joins a room to watch it: the room may be full or closed (a match under way). The client then is
    /// <see cref="IsSpectator"/>: it receives everything the players receive but has no local player.
    /// <see cref="JoinedRoom"/> follows, or <see cref="JoinRoomFailed"/> (no such room, no spectator place left).
    /// </summary>
    public bool WatchRoom(string name)
    {
        if (!OnMaster || string.IsNullOrEmpty(name))
        {
            return false;
        }
        var w = writer.Begin(MessageType.WatchRoom);
        w.WriteString(name);
        Enqueue(w, Channel.Reliable);
        return true;
    }

    /// <summary>
    /// A spectator asks for a free place among the players of its room (open rooms only: between matches).
    /// On success <see cref="JoinedRoom"/> is raised again, now with a local player; else <see cref="TakePlaceFailed"/>.
    /// </summary>
    public bool TakePlace()
    {
        if (!InRoom || !IsSpectator)
        {
            return false;
        }
        Enqueue(writer.Begin(MessageType.TakePlace), Channel.Reliable);
        return true;
    }

    /// <summary>
    /// Joins a random open, visible, not full room whose properties hold every expected value and,
    /// when <paramref name="expectedMaxPlayers"/> is not 0, whose capacity is that.
    /// </summary>
    public bool JoinRandomRoom(PropertyTable? expectedProperties = null, byte expectedMaxPlayers = 0)
    {
        if (!OnMaster)
        {
            return false;
        }
        var w = writer.Begin(MessageType.JoinRandom);
        if (!TryWrite(() => ValueCodec.WriteTableBody(w, expectedProperties), "expected properties"))
        {
            return false;
        }
        w.WriteByte(expectedMaxPlayers);
        Enqueue(w, Channel.Reliable);
        return true;
    }

    /// <summary>Leaves the room; <see cref="LeftRoom"/> follows, then the client is back on the master server.</summary>
    public bool LeaveRoom()
    {
        if (!InRoom)
        {
            return false;
        }
        if (IsMovingRoom)
        {
            // There is no room server to tell: leave at once.
            ClearRoom();
            ReturnToMaster();
            deferred.Enqueue(() => LeftRoom?.Invoke());
            return true;
        }
        Enqueue(writer.Begin(MessageType.LeaveRoom), Channel.Reliable);
        FlushOutbox();
        SetState(ClientState.DisconnectingFromGameServer);
        return true;
    }

    /// <summary>Merges the table into the room's properties on the server; every member, this one included, gets the change back.</summary>
    public bool SetRoomProperties(PropertyTable properties)
    {
        if (!InRoom)
        {
            return false;
        }
        var w = writer.Begin(MessageType.SetRoomProperties);
        if (!TryWrite(() => ValueCodec.WriteTableBody(w, properties), "room properties"))
        {
            return false;
        }
        Enqueue(w, Channel.Reliable);
        return true;
    }

    /// <summary>
    /// Merges into a player's properties: one's own, or anyone's for the master client (the server
    /// refuses anyone else, reported through <see cref="OperationRefused"/>).
    /// </summary>
    public bool SetPlayerProperties(int playerNumber, PropertyTable properties)
    {
        if (!InRoom || LocalPlayer is null)
        {
            return false;
        }
        var w = writer.Begin(MessageType.SetPlayerProperties);
        w.WriteVarUInt((uint)playerNumber);
        if (!TryWrite(() => ValueCodec.WriteTableBody(w, properties), "player properties"))
        {
            return false;
        }
        Enqueue(w, Channel.Reliable);
        return true;
    }

    public bool SetLocalPlayerProperties(PropertyTable properties) =>
        LocalPlayer is { } me && SetPlayerProperties(me.Number, properties);

    /// <summary>Sets the local player's "score" property.</summary>
    public bool SetScore(int score) => SetLocalPlayerProperties(new PropertyTable { ["score"] = score });

    /// <summary>Opens or closes the room for new players (master client only).</summary>
    public bool SetRoomOpen(bool open) => SetRoomFlags(1, open ? (byte)1 : (byte)0);

    /// <summary>Shows or hides the room in the lobby and from random joins (master client only).</summary>
    public bool SetRoomVisible(bool visible) => SetRoomFlags(2, visible ? (byte)2 : (byte)0);

    private bool SetRoomFlags(byte mask, byte values)
    {
        if (!InRoom)
        {
            return false;
        }
        var w = writer.Begin(MessageType.SetRoomFlags);
        w.WriteByte(mask);
        w.WriteByte(values);
        Enqueue(w, Channel.Reliable);
        return true;
    }

    /// <summary>Asks the server to remove a player from the room. Only the master client may; others are refused.</summary>
    public bool Kick(int playerNumber)
    {
        if (!InRoom)
        {
            return false;
        }
        var w = writer.Begin(MessageType.Kick);
        w.WriteVarUInt((uint)playerNumber);
        Enqueue(w, Channel.Reliable);
        return true;
    }

    /// <summary>
    /// Creates a networked object for everybody, later joiners included. Owned by the local player, or
    /// by the room when <paramref name="roomObject"/> is set (master client only). The local copy is
    /// created at once: <see cref="Instantiated"/> is raised inside this call. Null on failure.
    /// </summary>
    public NetworkObject? Instantiate(string templateName, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null, bool roomObject = false)
    {
        if (!InRoom || LocalPlayer is null || (roomObject && !IsMasterClient))
        {
            return null;
        }
        int viewId = roomObject ? AllocateRoomViewId() : AllocatePlayerViewId(LocalPlayer.Number);
        if (viewId == 0)
        {
            Log(NetLogLevel.Error, "no free view id");
            return null;
        }
        data ??= [];
        var w = writer.Begin(MessageType.Instantiate);
        w.WriteVarUInt((uint)viewId);
        w.WriteString(templateName);
        w.WriteVector3(position);
        w.WriteQuaternion(rotation);
        w.WriteByte(group);
        w.WriteBool(roomObject);
        if (!TryWrite(() => ValueCodec.WriteList(w, data), "instantiation data"))
        {
            return null;
        }
        Enqueue(w, Channel.Reliable);
        RecordOwn(MessageType.Instantiated, LocalPlayer.Number, roomObject ? 0 : LocalPlayer.Number, w.Span[1..]);
        var o = new NetworkObject(this, viewId, templateName, position, rotation, group, data, roomObject ? 0 : LocalPlayer.Number, LocalPlayer.Number);
        objects[viewId] = o;
        Instantiated?.Invoke(o);
        return o;
    }

    public NetworkObject? InstantiateRoomObject(string templateName, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) =>
        Instantiate(templateName, position, rotation, group, data, roomObject: true);

    private int AllocatePlayerViewId(int number)
    {
        for (int i = 0; i < WireProtocol.ViewIdsPerPlayer - 1; i++)
        {
            lastPlayerViewSlot = lastPlayerViewSlot % (WireProtocol.ViewIdsPerPlayer - 1) + 1;
            int id = number * WireProtocol.ViewIdsPerPlayer + lastPlayerViewSlot;
            if (!objects.ContainsKey(id))
            {
                return id;
            }
        }
        return 0;
    }

    private int AllocateRoomViewId()
    {
        for (int i = 0; i < WireProtocol.ViewIdsPerPlayer - 1; i++)
        {
            lastRoomViewSlot = lastRoomViewSlot % (WireProtocol.ViewIdsPerPlayer - 1) + 1;
            if (!objects.ContainsKey(lastRoomViewSlot))
            {
                return lastRoomViewSlot;
            }
        }
        return 0;
    }

    /// <summary>Destroys an object for everybody: its controller only (the master client for room objects).</summary>
    public bool Destroy(NetworkObject obj) => Destroy(obj.ViewId);

    public bool Destroy(int viewId)
    {
        if (!InRoom || !objects.TryGetValue(viewId, out var o) || !o.IsMine)
        {
            return false;
        }
        var w = writer.Begin(MessageType.Destroy);
        w.WriteVarUInt((uint)viewId);
        Enqueue(w, Channel.Reliable);
        RecordOwnDestroy(viewId);
        objects.Remove(viewId);
        ForgetBufferedCallsOn(viewId);
        Destroyed?.Invoke(o);
        return true;
    }

    /// <summary>
    /// Calls <paramref name="method"/> on the object's copies. <see cref="RpcTarget.All"/> and
    /// <see cref="RpcTarget.AllBuffered"/> run at once here (inside this call); "ViaServer" targets
    /// come back from the server in its order, like everybody else's.
    /// </summary>
    public bool Rpc(int viewId, string method, RpcTarget target, params object?[] args)
    {
        if (!InRoom || LocalPlayer is null || !objects.TryGetValue(viewId, out var o))
        {
            return false;
        }
        var w = writer.Begin(MessageType.Rpc);
        w.WriteByte((byte)target);
        w.WriteVarUInt((uint)viewId);
        w.WriteString(method);
        if (!TryWrite(() => WriteRpcArguments(w, args), $"arguments of RPC \"{method}\""))
        {
            return false;
        }
        Enqueue(w, Channel.Reliable);
        if (WireProtocol.IsBuffered(target))
        {
            KeepOwnBufferedCall(viewId, w.Span[1..]);
        }
        if (!WireProtocol.IsViaServer(target))
        {
            // The server relays it to the others but not back here: record it as they receive it.
            RecordOwnRpc(target, w.Span[2..]);
        }
        if (WireProtocol.RunsLocallyAtOnce(target))
        {
            RpcReceived?.Invoke(new RpcCall(o, method, args, LocalPlayer, LocalPlayer.Number));
        }
        return true;
    }

    public bool Rpc(NetworkObject obj, string method, RpcTarget target, params object?[] args) => Rpc(obj.ViewId, method, target, args);

    /// <summary>
    /// A call's arguments as a value list; with <see cref="RpcVectorFractionBits"/> set, its 2D points
    /// and vectors (a <see cref="Vector3"/> with z = 0 among them, which arrives as a <see cref="Vector2"/>)
    /// on that grid.
    /// </summary>
    private void WriteRpcArguments(WireWriter w, object?[]? args)
    {
        int bits = RpcVectorFractionBits;
        if (bits < 0 || args is null)
        {
            ValueCodec.WriteList(w, args);
            return;
        }
        w.WriteVarUInt((uint)args.Length);
        foreach (var a in args)
        {
            switch (a)
            {
                case Vector2 v:
                    ValueCodec.WriteFixed(w, v, bits);
                    break;
                case Vector3 { Z: 0 } v:
                    ValueCodec.WriteFixed(w, new Vector2(v.X, v.Y), bits);
                    break;
                default:
                    ValueCodec.Write(w, a);
                    break;
            }
        }
    }

    /// <summary>
    /// Loads a scene. In a room, only the master client may: every member (and every later joiner)
    /// with <see cref="AutomaticallySyncScene"/> is asked to load it too. Outside a room it only asks
    /// this client. Either way <see cref="SceneLoadRequested"/> is raised here from the next <see cref="Service"/>.
    /// </summary>
    public bool LoadScene(string sceneName)
    {
        if (InRoom)
        {
            if (!IsMasterClient)
            {
                return false;
            }
            var w = writer.Begin(MessageType.LoadScene);
            w.WriteString(sceneName);
            Enqueue(w, Channel.Reliable);
            CurrentRoom!.Scene = sceneName;
            RecordOwnSceneLoad(w.Span);
        }
        SceneLoadProgress = 0;
        deferred.Enqueue(() => SceneLoadRequested?.Invoke(sceneName));
        return true;
    }

    private bool TryWrite(Action write, string what)
    {
        try
        {
            write();
            return true;
        }
        catch (ArgumentException e)
        {
            Log(NetLogLevel.Error, $"{what} cannot be sent: {e.Message}");
            return false;
        }
    }
}
