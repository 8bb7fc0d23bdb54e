using Korvane.Network.Protocol;
using Korvane.Network.Replays;

namespace Korvane.Network;

public sealed partial class NetworkClient
{
    private readonly WireWriter recordWriter = new(512);

    /// <summary>
    /// Records the room into this recorder from the moment the room has a scene (the match is loading or
    /// under way) until the client leaves it: what the game server sends, and this client's own objects,
    /// calls and streams as the others receive them, so that the file plays back as a spectator saw it.
    /// </summary>
    public ReplayRecorder? Recorder { get; set; }

    /// <summary>Counts what this client receives by kind while set (benchmarks); null counts nothing.</summary>
    public ReceiveTally? Tally { get; set; }

    /// <summary>
    /// Plays a recorded room through this client instead of a server: the client joins it as a spectator,
    /// raises the usual callbacks as the recording goes, and takes its server time from the recording.
    /// Leaving the room ends the playback; the client then connects to the configured server as usual.
    /// A connection to a server is closed first, without <see cref="Disconnected"/>.
    /// </summary>
    public bool OpenReplay(ReplayTransport replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        if (state == ClientState.Disconnecting || IsPlayingReplay)
        {
            return false;
        }
        // From the menu: the session with the server ends quietly (no Disconnected), the recording takes its place.
        if (connection >= 0)
        {
            CloseConnection(DisconnectCause.ClientDisconnect);
        }
        pendingJoin = null;
        inLobby = false;
        ClearRoom();
        RetireTransport();
        transport = replay;
        replay.Handler = this;
        connectionRole = ServerRole.Game;
        handshakeDone = false;
        pendingJoin = null;
        time.Reset();
        SetState(ClientState.ConnectingToGameServer);
        connection = replay.Connect("replay", 0);
        return true;
    }

    /// <summary>The transport is a recording being played back.</summary>
    public bool IsPlayingReplay => transport is ReplayTransport;

    /// <summary>The recording being played back, or null.</summary>
    public ReplayTransport? CurrentReplay => transport as ReplayTransport;

    private bool Recording => Recorder is { IsRecording: true } && connectionRole == ServerRole.Game;

    private void RecordIncoming(ReadOnlySpan<byte> data)
    {
        if (!Recording || data.Length == 0)
        {
            return;
        }
        switch ((MessageType)data[0])
        {
            case MessageType.TimeResponse or MessageType.Welcome or MessageType.OperationRefused or MessageType.OperationFailed
                or MessageType.Redirect or MessageType.Kicked or MessageType.LeftRoom or MessageType.Joined:
                return;
            case MessageType.PlayerLeft when CurrentRoom is { CleanupCacheOnLeave: true }:
            {
                // The server forgets a leaver's buffered calls: so does the recording's idea of them.
                var r = new WireReader(data, ProtocolLimits.Client);
                r.ReadByte();
                Recorder!.Add(ServerTime, data);
                Recorder.ForgetCallsOf((int)r.ReadVarUInt());
                break;
            }
            default:
                Recorder!.Add(ServerTime, data);
                break;
        }
    }

    private void AfterDispatch(ReadOnlySpan<byte> data)
    {
        if (Recorder is not { } rec || connectionRole != ServerRole.Game || data.Length == 0)
        {
            return;
        }
        var type = (MessageType)data[0];
        if (type == MessageType.Joined && rec.IsRecording && LocalPlayer is { } me && CurrentRoom is not null)
        {
            // A spectator that took a place: from now on the others see it as a player who joined.
            var w = recordWriter.Begin(MessageType.PlayerJoined);
            w.WriteVarUInt((uint)me.Number);
            w.WriteString(me.NickName);
            ValueCodec.WriteTableBody(w, me.Properties);
            rec.Add(ServerTime, w.Span);
            return;
        }
        StartRecordingIfDue();
    }

    /// <summary>The recording starts once the room has a scene, with the room as a spectator joining then would get it.</summary>
    private void StartRecordingIfDue()
    {
        if (Recorder is not { IsWaiting: true } rec || !InRoom || CurrentRoom!.Scene.Length == 0 || IsPlayingReplay)
        {
            return;
        }
        rec.Start(CurrentRoom, ServerTime, Snapshot());
    }

    private void KeyframeIfDue()
    {
        if (Recording && InRoom && Recorder!.KeyframeDue(ServerTime))
        {
            Recorder.AddKeyframe(ServerTime, Snapshot());
        }
    }

    /// <summary>The room now, as the messages a spectator joining it would receive: the room, then its live objects, then the buffered calls this client knows.</summary>
    private List<byte[]> Snapshot()
    {
        var room = CurrentRoom!;
        var list = new List<byte[]>();
        var w = recordWriter.Begin(MessageType.Joined);
        w.WriteByte((byte)OperationKind.WatchRoom);
        w.WriteVarUInt(0);
        w.WriteString(room.Name);
        w.WriteByte(room.MaxPlayers);
        w.WriteByte((byte)((room.IsVisible ? 1 : 0) | (room.IsOpen ? 2 : 0) | (room.CleanupCacheOnLeave ? 4 : 0)));
        w.WriteVarUInt((uint)room.EmptyRoomTtl);
        w.WriteVarUInt((uint)room.MasterClientNumber);
        w.WriteStringList(room.PropertiesListedInLobby);
        ValueCodec.WriteTableBody(w, room.Properties);
        w.WriteVarUInt((uint)room.PlayerCount);
        foreach (var p in room.Players)
        {
            w.WriteVarUInt((uint)p.Number);
            w.WriteString(p.NickName);
            ValueCodec.WriteTableBody(w, p.Properties);
        }
        w.WriteString(room.Scene);
        list.Add(w.Span.ToArray());
        foreach (var o in objects.Values.OrderBy(o => o.ViewId))
        {
            w = recordWriter.Begin(MessageType.Instantiated);
            w.WriteVarUInt((uint)o.CreatorNumber);
            w.WriteVarUInt((uint)o.OwnerNumber);
            WriteObject(w, o);
            list.Add(w.Span.ToArray());
        }
        list.AddRange(Recorder!.BufferedCalls);
        return list;
    }

    private void RecordOwn(MessageType relayed, int creator, int owner, ReadOnlySpan<byte> body)
    {
        if (!Recording)
        {
            return;
        }
        var w = recordWriter.Begin(relayed);
        w.WriteVarUInt((uint)creator);
        w.WriteVarUInt((uint)owner);
        w.WriteBytes(body);
        Recorder!.Add(ServerTime, w.Span);
    }

    private void RecordOwnRpc(RpcTarget target, ReadOnlySpan<byte> body)
    {
        if (!Recording || LocalPlayer is null)
        {
            return;
        }
        var w = recordWriter.Begin(MessageType.RpcEvent);
        w.WriteVarUInt(WireProtocol.RpcSenderField(LocalPlayer.Number, WireProtocol.IsBuffered(target)));
        w.WriteBytes(body);
        Recorder!.Add(ServerTime, w.Span);
    }

    private void RecordOwnDestroy(int viewId)
    {
        if (!Recording)
        {
            return;
        }
        var w = recordWriter.Begin(MessageType.Destroyed);
        w.WriteVarUInt((uint)viewId);
        Recorder!.Add(ServerTime, w.Span);
    }

    private void RecordOwnStream(ReadOnlySpan<byte> packet)
    {
        if (!Recording)
        {
            return;
        }
        var w = recordWriter.Begin(MessageType.StreamBatch);
        w.WriteVarUInt((uint)packet.Length);
        w.WriteBytes(packet);
        Recorder!.Add(ServerTime, w.Span);
    }

    private void RecordOwnSceneLoad(ReadOnlySpan<byte> loadScene)
    {
        if (Recording)
        {
            var w = recordWriter.Begin(MessageType.SceneLoadRequest);
            w.WriteBytes(loadScene[1..]);
            Recorder!.Add(ServerTime, w.Span);
        }
        else
        {
            StartRecordingIfDue();
        }
    }

    /// <summary>
    /// Writes what a message that creates <paramref name="o"/> carries of it: view id, template, position,
    /// rotation, group, whether it is a room object, and its creation data (a moved room's restore and a
    /// replay's opening both send it).
    /// </summary>
    private static void WriteObject(WireWriter w, NetworkObject o)
    {
        w.WriteVarUInt((uint)o.ViewId);
        w.WriteString(o.TemplateName);
        w.WriteVector3(o.Position);
        w.WriteQuaternion(o.Rotation);
        w.WriteByte(o.Group);
        w.WriteBool(o.IsRoomObject);
        ValueCodec.WriteList(w, o.InstantiationData);
    }
}
