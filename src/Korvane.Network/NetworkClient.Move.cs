using Korvane.Network.Protocol;

namespace Korvane.Network;

/// <summary>
/// When the game server of the room is lost (its process killed, its machine gone) while a master still
/// answers, the room moves: the client asks a master for the room again under its old player number (the
/// first member to ask makes it anew on a live game server from the room as it knew it), goes there, and
/// picks up where it was. Its room, players and objects stay as they were all along; it creates its own
/// objects again (the master client the room's objects too), and the master client writes again what only
/// it may write of each member who comes back. Members who do not come back within
/// <see cref="RoomMoveTimeoutSeconds"/> leave as after a departure. While it moves, what the client sends is
/// dropped and <see cref="IsMovingRoom"/> holds; if no master takes the room in time, the client is
/// disconnected with the cause of the loss.
/// </summary>
public sealed partial class NetworkClient
{
    private RoomMove? move;

    /// <summary>The game server of the room, as the master's redirect named it (empty host, 0 port: the master's).</summary>
    private (string Host, int Port) gameServer;

    private sealed class RoomMove(NetRoom room, int number, DisconnectCause cause, string message, double givesUpAt, (string Host, int Port) lost)
    {
        public NetRoom Room { get; } = room;

        /// <summary>The member's player number; 0 for a spectator, who watches the moved room again.</summary>
        public int Number { get; } = number;

        /// <summary>The game server that was lost, as the redirect named it.</summary>
        public (string Host, int Port) Lost { get; } = lost;

        public DisconnectCause Cause { get; } = cause;
        public string Message { get; } = message;
        public double GivesUpAt { get; } = givesUpAt;

        /// <summary>When the next try to reach a master starts (after a failed one).</summary>
        public double RetryAt { get; set; }

        /// <summary>Tries in a row that could not reach a master at all.</summary>
        public int MasterMisses { get; set; }

        /// <summary>Back in the room on its new game server; members still missing are waited for until <see cref="GivesUpAt"/>.</summary>
        public bool Rejoined { get; set; }

        /// <summary>The members before the move, with the properties the client knew (the master writes its keys again from them).</summary>
        public Dictionary<int, PropertyTable> Members { get; } = new();

        /// <summary>The members seen in the room on its new game server.</summary>
        public HashSet<int> Back { get; } = new();
    }

    /// <summary>
    /// The buffered calls this client sent in its room that the room still keeps (their object is there), in
    /// the order sent, as the body of an <see cref="MessageType.Rpc"/>: a moved room gets them again.
    /// </summary>
    private readonly List<(int ViewId, byte[] Call)> ownBufferedCalls = new();

    /// <summary>
    /// A spectator's record of the buffered calls it ran (each message as received): after a move the room
    /// sends the calls its members restored to every spectator, and those it ran already are not run again.
    /// </summary>
    private readonly List<string> watchedBufferedCalls = new();

    /// <summary>During a spectator's move: the buffered calls it ran before, each as many times as it ran it.</summary>
    private readonly Dictionary<string, int> seenBufferedCalls = new();

    /// <summary>A buffered call arrived while watching; false when it is one the spectator ran before its room moved.</summary>
    private bool WatchedBufferedCall(ReadOnlySpan<byte> message)
    {
        string key = Convert.ToBase64String(message);
        if (move is not null && seenBufferedCalls.TryGetValue(key, out int n))
        {
            if (n <= 1)
            {
                seenBufferedCalls.Remove(key);
            }
            else
            {
                seenBufferedCalls[key] = n - 1;
            }
            return false;
        }
        watchedBufferedCalls.Add(key);
        return true;
    }

    /// <summary>A buffered call left for the room: kept in case the room has to move.</summary>
    private void KeepOwnBufferedCall(int viewId, ReadOnlySpan<byte> call)
    {
        if (move is not { Rejoined: false })
        {
            ownBufferedCalls.Add((viewId, call.ToArray()));
        }
    }

    /// <summary>The object is gone: the room forgets the calls buffered on it.</summary>
    private void ForgetBufferedCallsOn(int viewId)
    {
        if (ownBufferedCalls.Count > 0)
        {
            ownBufferedCalls.RemoveAll(c => c.ViewId == viewId);
        }
    }

    /// <summary>Move the room when its game server is lost (true by default); false: disconnect as before.</summary>
    public bool MoveRoomWhenServerLost { get; set; } = true;

    /// <summary>How long a move may take before the client gives up, and how long members who have not come back are waited for.</summary>
    public double RoomMoveTimeoutSeconds { get; set; } = 15;

    /// <summary>The room's game server was lost and the room is on its way to another: the game shows it and goes on.</summary>
    public bool IsMovingRoom => move is { Rejoined: false };

    /// <summary>The room's game server was lost; the room is moving (the reason is given).</summary>
    public event Action<string>? RoomMoving;

    /// <summary>The room is on its new game server and this client is back in it.</summary>
    public event Action? RoomMoved;

    /// <summary>Master-only room keys the room was created with (as the server told on joining).</summary>
    internal string[] MasterOnlyRoomKeys { get; private set; } = [];

    internal string[] MasterOnlyPlayerKeys { get; private set; } = [];

    internal PropertyTable InitialPlayerProperties { get; private set; } = new();

    /// <summary>
    /// True when the loss of this connection starts a move instead of a disconnection: only where the room was
    /// on a game server of its own (a redirect that names one); a single server's rooms die with its master.
    /// </summary>
    private bool StartsMove(DisconnectCause cause) => RoomCanMove && cause is DisconnectCause.Timeout or DisconnectCause.ServerShutdown;

    /// <param name="placed">A place a master already gave the room on a live node (from a loss check): go straight there.</param>
    private void BeginMove(DisconnectCause cause, string message, (OperationKind Kind, string Room, string Host, int Port, ulong Token)? placed = null)
    {
        EndLossCheck(DisconnectCause.ClientDisconnect);
        var room = CurrentRoom!;
        move = new RoomMove(room, LocalPlayer?.Number ?? 0, cause, message, clock.Now + RoomMoveTimeoutSeconds, gameServer);
        seenBufferedCalls.Clear();
        if (IsSpectator)
        {
            // What a spectator ran already: the moved room sends its restored calls to every spectator as new.
            foreach (var call in watchedBufferedCalls)
            {
                seenBufferedCalls[call] = seenBufferedCalls.GetValueOrDefault(call) + 1;
            }
        }
        foreach (var p in room.Players)
        {
            var copy = new PropertyTable();
            Copy(p.Properties, copy);
            move.Members[p.Number] = copy;
        }
        outbox.Reset();
        outboxEntries.Clear();
        Log(NetLogLevel.Warning, $"lost the game server of room \"{room.Name}\" ({message}); moving the room");
        RoomMoving?.Invoke(message);
        if (placed is { } to)
        {
            pendingJoin = (to.Kind, to.Room, to.Token);
            OpenMoveConnection(ServerRole.Game, to.Host, to.Port);
            return;
        }
        OpenMoveConnection(ServerRole.Master, Settings.Host, Settings.Port);
    }

    /// <summary>A connection of the move, made without leaving the room: state stays <see cref="ClientState.Joined"/>.</summary>
    private void OpenMoveConnection(ServerRole role, string host, int port)
    {
        if (connection >= 0)
        {
            CloseConnection(DisconnectCause.Redirected);
        }
        RetireTransport();
        try
        {
            transport = CreateTransport();
            connectionRole = role;
            handshakeDone = false;
            time.Reset();
            pingsSent = 0;
            connection = transport.Connect(host, port);
        }
        catch (Exception e) when (e is InvalidOperationException or System.Net.Sockets.SocketException)
        {
            Log(NetLogLevel.Warning, $"cannot connect to {host}:{port}: {e.Message}");
            connection = -1;
            move!.RetryAt = clock.Now + 1;
        }
    }

    /// <summary>A connection of the move was lost or refused: try again from a master until the move's time is up.</summary>
    /// <param name="unreachable">The connection to a master ended before its handshake: no master answered.</param>
    /// <param name="retryIn">Seconds until the next try: soon when the master only waits for the lost node to count as gone.</param>
    private void MoveStepFailed(string why, bool unreachable = false, double retryIn = 1)
    {
        var m = move!;
        // No master answering twice in a row: the whole service is gone (a single server that named
        // itself in its redirects, say), and there is nobody to move the room.
        m.MasterMisses = unreachable ? m.MasterMisses + 1 : 0;
        connection = -1;
        handshakeDone = false;
        pendingJoin = null;
        if (clock.Now >= m.GivesUpAt || m.MasterMisses >= 2)
        {
            GiveUpMove(why);
            return;
        }
        Log(NetLogLevel.Info, $"moving room \"{m.Room.Name}\": {why}; trying again");
        m.RetryAt = clock.Now + retryIn;
    }

    private void GiveUpMove(string why)
    {
        var m = move!;
        move = null;
        Log(NetLogLevel.Warning, $"room \"{m.Room.Name}\" could not move: {why}");
        if (connection >= 0)
        {
            CloseConnection(DisconnectCause.ClientDisconnect);
        }
        EnterDisconnected(m.Cause, m.Message);
    }

    /// <summary>Runs the move's timers; called from <see cref="Service"/>.</summary>
    private void ServiceMove()
    {
        if (move is not { } m)
        {
            return;
        }
        double now = clock.Now;
        if (!m.Rejoined)
        {
            if (connection < 0 && m.RetryAt > 0 && now >= m.RetryAt)
            {
                m.RetryAt = 0;
                OpenMoveConnection(ServerRole.Master, Settings.Host, Settings.Port);
            }
            else if (now >= m.GivesUpAt)
            {
                GiveUpMove("no master placed the room in time");
            }
            return;
        }
        if (now >= m.GivesUpAt)
        {
            // Whoever has not come back by now has left the match.
            move = null;
            var room = CurrentRoom;
            if (room is null)
            {
                return;
            }
            foreach (int number in m.Members.Keys)
            {
                if (!m.Back.Contains(number) && room.PlayerMap.Remove(number, out var gone))
                {
                    RemoveObjectsOf(number);
                    PlayerLeft?.Invoke(gone);
                }
            }
        }
    }

    private void RemoveObjectsOf(int number)
    {
        scratch.Clear();
        foreach (var o in objects.Values)
        {
            if (!o.IsRoomObject && o.OwnerNumber == number)
            {
                scratch.Add(o);
            }
        }
        foreach (var o in scratch)
        {
            objects.Remove(o.ViewId);
            ForgetBufferedCallsOn(o.ViewId);
            Destroyed?.Invoke(o);
        }
    }

    /// <summary>On a master during the move: ask for the room again, as this client knows it.</summary>
    private void SendMoveRoom()
    {
        var m = move!;
        if (!WriteMoveRoom(writer, m.Room, m.Number, gameServer))
        {
            GiveUpMove("the room cannot be described to a master");
            return;
        }
        transport!.Send(connection, writer.Span, Channel.Reliable);
        transport.Flush();
    }

    /// <summary>
    /// The room as this client knows it, asked for again under its number after losing <paramref name="lost"/>;
    /// a spectator (number 0) asks to watch the room of that name again.
    /// </summary>
    private bool WriteMoveRoom(WireWriter to, NetRoom room, int number, (string Host, int Port) lost)
    {
        if (number == 0)
        {
            to.Begin(MessageType.WatchRoom).WriteString(room.Name);
            return true;
        }
        var w = to.Begin(MessageType.MoveRoom);
        w.WriteVarUInt((uint)number);
        w.WriteString(lost.Host);
        w.WriteVarUInt((uint)lost.Port);
        w.WriteString(room.Scene);
        var options = new RoomOptions
        {
            MaxPlayers = room.MaxPlayers,
            IsVisible = room.IsVisible,
            IsOpen = room.IsOpen,
            CleanupCacheOnLeave = room.CleanupCacheOnLeave,
            EmptyRoomTtl = room.EmptyRoomTtl,
            CustomRoomProperties = room.Properties,
            CustomRoomPropertiesForLobby = room.PropertiesListedInLobby.ToArray(),
            MasterOnlyRoomKeys = MasterOnlyRoomKeys,
            MasterOnlyPlayerKeys = MasterOnlyPlayerKeys,
            InitialPlayerProperties = InitialPlayerProperties,
        };
        return WriteRoom(w, room.Name, options);
    }

    /// <summary>The room took this client back on its new game server: bring it up to date and carry on.</summary>
    private void OnMovedJoined(int me, NetRoom fresh, string[] masterRoomKeys, string[] masterPlayerKeys, PropertyTable initial)
    {
        var m = move!;
        var room = m.Room;
        if (me != m.Number)
        {
            // Someone holds our number there (the old server still counts us): the objects' ids would clash.
            GiveUpMove($"the room gave this client number {me}, not {m.Number}");
            return;
        }
        m.Rejoined = true;
        m.RetryAt = 0;
        pendingJoin = null;
        MasterOnlyRoomKeys = masterRoomKeys;
        MasterOnlyPlayerKeys = masterPlayerKeys;
        InitialPlayerProperties = initial;
        SetState(ClientState.Joined);

        var changed = new PropertyTable();
        foreach (var (k, v) in fresh.Properties)
        {
            if (!room.Properties.TryGetValue(k, out var had) || !ValueCodec.ValuesEqual(had, v))
            {
                changed[k] = v;
            }
        }
        foreach (var k in room.Properties.Keys.ToArray())
        {
            if (!fresh.Properties.ContainsKey(k))
            {
                changed[k] = null;
            }
        }
        Merge(room.Properties, changed);
        room.IsOpen = fresh.IsOpen;
        room.IsVisible = fresh.IsVisible;
        int oldMaster = room.MasterClientNumber;
        room.MasterClientNumber = fresh.MasterClientNumber;

        var entered = new List<NetPlayer>();
        foreach (var p in fresh.Players)
        {
            m.Back.Add(p.Number);
            if (!room.PlayerMap.ContainsKey(p.Number))
            {
                room.PlayerMap[p.Number] = p;
                entered.Add(p);
            }
        }
        LocalPlayer = room.GetPlayer(me);

        // Our objects again (and the room's, from the master client), with the same ids: the copies the
        // others kept stay theirs, and a later joiner gets them from the server.
        foreach (var o in objects.Values)
        {
            bool mine = o.IsRoomObject ? IsMasterClient : o.OwnerNumber == me;
            if (mine)
            {
                var w = writer.Begin(MessageType.Instantiate);
                WriteObject(w, o);
                Enqueue(w, Channel.Reliable);
            }
        }
        // The calls this client buffered go back too, for whoever joins later (the members have them).
        foreach (var (viewId, call) in ownBufferedCalls)
        {
            if (objects.ContainsKey(viewId))
            {
                var w = writer.Begin(MessageType.RestoreRpc);
                w.WriteBytes(call);
                Enqueue(w, Channel.Reliable);
            }
        }
        // The room starts each member with its initial properties: what a member writes itself, it writes
        // again; what only the master writes, the master client writes for everyone who is back.
        if (m.Members.TryGetValue(me, out var own))
        {
            var mineAgain = new PropertyTable();
            foreach (var (k, v) in own)
            {
                if (!KeyMatches(MasterOnlyPlayerKeys, k))
                {
                    mineAgain[k] = v;
                }
            }
            if (mineAgain.Count > 0)
            {
                SetPlayerProperties(me, mineAgain);
            }
        }
        if (IsMasterClient)
        {
            foreach (var p in fresh.Players)
            {
                RestoreMasterKeys(p.Number);
            }
        }
        Log(NetLogLevel.Info, $"room \"{room.Name}\" moved; back in as player {me}");
        FlushOutbox();
        RoomMoved?.Invoke();
        foreach (var p in entered)
        {
            PlayerEntered?.Invoke(p);
        }
        if (oldMaster != room.MasterClientNumber && room.MasterClient is { } master)
        {
            MasterClientSwitched?.Invoke(master);
        }
    }

    /// <summary>A member entered after the move: one of the room's own coming back is no news to the game.</summary>
    private bool OnMovedMemberBack(int number)
    {
        if (move is not { Rejoined: true } m || !m.Members.ContainsKey(number) || CurrentRoom?.GetPlayer(number) is null)
        {
            return false;
        }
        m.Back.Add(number);
        if (IsMasterClient)
        {
            RestoreMasterKeys(number);
        }
        return true;
    }

    /// <summary>Writes again what only the master writes of a member who came back, as this client last knew it.</summary>
    private void RestoreMasterKeys(int number)
    {
        if (move is not { } m || !m.Members.TryGetValue(number, out var known) || MasterOnlyPlayerKeys.Length == 0)
        {
            return;
        }
        var again = new PropertyTable();
        foreach (var (k, v) in known)
        {
            if (KeyMatches(MasterOnlyPlayerKeys, k))
            {
                again[k] = v;
            }
        }
        if (again.Count > 0)
        {
            SetPlayerProperties(number, again);
        }
    }

    /// <summary>The key is in the list, or starts with an entry ending in '*'.</summary>
    private static bool KeyMatches(string[] keys, string key)
    {
        foreach (var k in keys)
        {
            if (k.EndsWith('*') ? key.StartsWith(k[..^1], StringComparison.Ordinal) : k == key)
            {
                return true;
            }
        }
        return false;
    }
}
