/*
 * Runs client and server scenarios end to end: hostile or silent peers, reservations, shutdown,
 * stats and embedding. The abstract class holds scenarios that two sealed subclasses run over UDP
 * and in memory, each passing in its own harness. Honest players are harness clients watched by a
 * Recorder, while RawPeer sends hand-built bytes that a proper client would not. Until, Step and
 * Run drive the harness, so a check on something that has to arrive must wait through them first.
 * EmbeddingTests does without the harness and pumps its client itself.
 */
using System.Numerics;
using Korvane.Network;
using Korvane.Network.Protocol;
using Korvane.Server;

namespace Korvane.Network.Tests;

/// <summary>How the server treats bad clients, and how operators and the game host run it; on both transports.</summary>
public abstract class ServerScenarios : IDisposable
{
    /// <summary>
    /// Takes ownership of the harness, which Dispose closes. xUnit builds a new instance for each
    /// test case, so rooms, log lines and stats do not carry over.
    /// </summary>
    protected ServerScenarios(NetHarness net) => Net = net;

    protected NetHarness Net { get; }

    public void Dispose()
    {
        Net.Dispose();
        GC.SuppressFinalize(this);
    }

    private static byte[] B(params int[] b) => b.Select(x => (byte)x).ToArray();

    /// <summary>
    /// Each row is a name and one raw message whose first byte is the type. Two rows end in an
    /// oversized count with no data behind it: read seven bits a byte, low bits first, FF FF FF FF
    /// 07 gives 2147483647 and FF FF 03 gives 65535.
    /// </summary>
    public static TheoryData<string, byte[]> Garbage => new()
    {
        { "unknown message type", B(250, 1, 2, 3) },
        { "truncated instantiate", B((int)MessageType.Instantiate, 0x81) },
        { "property table with an unknown tag", B((int)MessageType.SetRoomProperties, 1, 1, (byte)'k', 99) },
        { "string length far over the limit", B((int)MessageType.JoinRoom, 0xFF, 0xFF, 0xFF, 0xFF, 0x07) },
        { "list count far over the limit", B((int)MessageType.Rpc, 0, 1, 1, (byte)'m', 0xFF, 0xFF, 0x03) },
        { "RPC target out of range", B((int)MessageType.Rpc, 9, 1, 1, (byte)'m', 0) },
        { "trailing bytes", B((int)MessageType.LeaveRoom, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public void A_client_sending_garbage_is_disconnected_with_one_log_line_while_another_room_carries_on(string name, byte[] garbage)
    {
        var a = Net.NewClient("Ann");
        var b = Net.NewClient("Bob");
        Net.Create(a, "calm");
        Net.Join(b, "calm");
        var o = a.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
        var rb = new Recorder(b);

        var bad = new RawPeer(Net);
        Net.Until(() => bad.Connected, "raw peer connected");
        bad.Send(RawPeer.Hello("Mallory"));
        Net.Until(() => bad.Received.Count > 0, "welcome");
        // Counted after the welcome, so lines caused by the hello are in the baseline and the drop
        // must add exactly one.
        int linesBefore = Net.Log.Lines.Count(l => l.Contains("Mallory"));
        bad.Send(garbage);
        Net.Until(() => bad.Closed, $"{name}: garbage sender dropped");
        Assert.Equal(DisconnectCause.ProtocolError, bad.Cause);
        Assert.Equal(linesBefore + 1, Net.Log.Lines.Count(l => l.Contains("Mallory")));
        Assert.Single(Net.Log.Lines, l => l.Contains("Mallory") && l.Contains("ProtocolError"));

        // Goes through the server, so its arrival at Bob shows that the room is still being
        // relayed.
        a.Rpc(o, "Emote", RpcTarget.AllViaServer, 2);
        Net.Until(() => rb.Rpcs.Count == 1, "the calm room still works");
        Assert.True(a.InRoom && b.InRoom, $"{a.State} {b.State} {string.Join(";", Net.Log.Lines)}");
        Net.Until(() => Net.Server.Stats.ProtocolErrors == 1, "the error counted in the published stats");
    }

    [Fact]
    public void A_member_sending_garbage_loses_only_its_own_connection()
    {
        var a = Net.NewClient("Ann");
        var b = Net.NewClient("Bob");
        Net.Create(a, "room");
        Net.Join(b, "room");
        var ra = new Recorder(a);

        var bad = new RawPeer(Net);
        var c = Net.NewClient("Cid");
        Net.Create(c, "other");
        Net.Until(() => bad.Connected, "raw peer connected");
        bad.Send(RawPeer.Hello("Mallory"));
        Net.Until(() => bad.Received.Count > 0, "welcome");
        // The fixed seed makes a failure repeatable. Next excludes its upper bound, so a message
        // has 1 to 59 bytes and its first byte, the type, lies in 1 to 21.
        var rng = new Random(3);
        for (int i = 0; i < 200 && !bad.Closed; i++)
        {
            var junk = new byte[rng.Next(1, 60)];
            rng.NextBytes(junk);
            junk[0] = (byte)rng.Next(1, 22);
            bad.Send(junk);
            Net.Step();
        }
        Net.Until(() => bad.Closed, "fuzzing peer dropped");
        Assert.True(c.InRoom);
        Assert.True(a.SetRoomProperties(new PropertyTable { ["alive"] = true }));
        Net.Until(() => ra.RoomChanges.Count == 1, "the other room still works");
    }

    [Fact]
    public void A_client_over_its_message_rate_is_disconnected()
    {
        var a = Net.NewClient("Ann");
        Net.Connect(a);
        var flood = new RawPeer(Net);
        Net.Until(() => flood.Connected, "raw peer connected");
        flood.Send(RawPeer.Hello("Flood", ServerRole.Master));
        // A known type with a body of eight zero bytes, because the drop must come from the rate
        // and not from a ProtocolError.
        var ping = B((int)MessageType.TimeRequest, 0, 0, 0, 0, 0, 0, 0, 0);
        for (int i = 0; i < 5000 && !flood.Closed; i++)
        {
            flood.Send(ping);
            // Up to a hundred pings go out between two steps, which makes a burst, while the steps
            // let Closed turn true and end the loop early.
            if (i % 100 == 0)
            {
                Net.Step();
            }
        }
        Net.Until(() => flood.Closed, "flood dropped");
        Assert.Equal(DisconnectCause.RateLimited, flood.Cause);
        Assert.True(a.JoinLobby());
        Net.Until(() => a.InLobby, "others unaffected");
    }

    [Fact]
    public void Ownership_and_master_rules_hold_on_the_server_against_a_client_that_ignores_them()
    {
        var a = Net.NewClient("Ann");
        var b = Net.NewClient("Bob");
        Net.Create(a, "room");
        Net.Join(b, "room");
        var bot = a.InstantiateRoomObject("Player", Vector3.Zero, Quaternion.Identity)!;
        var character = a.Instantiate("Player", Vector3.One, Quaternion.Identity)!;
        // Both objects must reach Bob before the recorders attach, or their creation could land in
        // rb.Created, which has to be empty at the end.
        Net.Until(() => b.Objects.Count == 2, "objects on Bob");
        var ra = new Recorder(a);
        var rb = new Recorder(b);
        int streams = 0;
        b.StreamReceived += (_, _, _) => streams++;

        // Without a reservation from the master server nobody gets into a room.
        var intruder = new RawPeer(Net);
        Net.Until(() => intruder.Connected, "raw peer connected");
        intruder.Send(RawPeer.Hello("Intruder"));
        var join = new WireWriter().Begin(MessageType.JoinGame);
        join.WriteUInt64(12345);
        intruder.Send(join.Span.ToArray());
        Net.Until(() => intruder.Count(MessageType.OperationFailed) == 1, "join without reservation refused");

        var mallory = RawPeer.JoinRoom(Net, "Mallory", "room");
        Net.Until(() => a.CurrentRoom!.PlayerCount == 3, "Mallory in");
        // One writer serves every message: Begin starts a new one, and ToArray copies the bytes
        // out before the buffer is used again.
        var w = new WireWriter();
        void Send(Action<WireWriter> build, MessageType type, Channel channel = Channel.Reliable)
        {
            w.Begin(type);
            build(w);
            mallory.Send(w.Span.ToArray(), channel);
        }
        Send(x => { x.WriteVarUInt((uint)character.ViewId); x.WriteUInt16(0); ValueCodec.Write(x, new Vector2(99, 99)); }, MessageType.Stream, Channel.Sequenced);
        Send(x => x.WriteVarUInt((uint)character.ViewId), MessageType.Destroy);
        Send(x => x.WriteVarUInt((uint)bot.ViewId), MessageType.Destroy);
        Send(x => { x.WriteByte(1); x.WriteByte(0); }, MessageType.SetRoomFlags);
        Send(x => x.WriteString("Hijack"), MessageType.LoadScene);
        // Player 1 is Ann, who created the room, so this tries to kick the master and the next
        // message to change her kills.
        Send(x => x.WriteVarUInt(1), MessageType.Kick);
        Send(x => { x.WriteVarUInt(1); ValueCodec.WriteTableBody(x, new PropertyTable { ["kills"] = 100 }); }, MessageType.SetPlayerProperties);
        foreach (var (viewId, room) in new[] { (1002, false), (500, true) })
        {
            Send(x =>
            {
                x.WriteVarUInt((uint)viewId);
                x.WriteString("Player");
                x.WriteVector3(Vector3.Zero);
                x.WriteQuaternion(Quaternion.Identity);
                x.WriteByte(0);
                x.WriteBool(room);
                ValueCodec.WriteList(x, []);
            }, MessageType.Instantiate);
        }
        // Nine messages go out but eight refusals are expected, so one gets no OperationRefused.
        // The stream is checked separately, through the streams counter.
        Net.Until(() => mallory.Count(MessageType.OperationRefused) == 8, "every forged operation refused", timeout: 2);
        // Most checks below are for things that must not happen, so anything wrongly relayed gets
        // time to arrive first.
        Net.Run(Net.QuietPeriod);

        Assert.Equal(0, streams);
        Assert.Empty(ra.Removed);
        Assert.Empty(rb.Removed);
        Assert.Empty(rb.Created);
        Assert.Empty(rb.Scenes);
        Assert.Empty(ra.PlayerChanges);
        Assert.True(a.CurrentRoom!.IsOpen);
        Assert.True(a.InRoom && b.InRoom);
        Assert.True(a.IsMasterClient);
        Assert.False(mallory.Closed);
        // The refused objects are taken back from their sender, so its copy matches the room's.
        Assert.Equal(2, mallory.Count(MessageType.Destroyed));
    }

    [Fact]
    public void A_new_room_cannot_be_joined_before_its_creator_arrives_so_the_creator_is_master()
    {
        var b = Net.NewClient("Bob");
        var rb = new Recorder(b);
        Net.Connect(b);
        ulong token = RawPeer.Reserve(Net, "Ann", "fresh", create: true);
        b.JoinRoom("fresh");
        Net.Until(() => rb.Failures.Count == 1, "join before the creator refused");
        Assert.Equal(ErrorCode.RoomNotFound, rb.Failures[0].Code);
        b.JoinRandomRoom();
        Net.Until(() => rb.Failures.Count == 2, "random join before the creator refused");
        // True here does not mean the room was made: the refusal comes back later as the third
        // failure, and the indexes into Failures rely on this order of requests.
        Assert.True(b.CreateRoom("fresh"));
        Net.Until(() => rb.Failures.Count == 3, "the name is held meanwhile");
        Assert.Equal(ErrorCode.NameTaken, rb.Failures[2].Code);

        RawPeer.Arrive(Net, "Ann", token);
        Net.Join(b, "fresh");
        Assert.Equal(1, b.CurrentRoom!.MasterClientNumber);
        Assert.Equal("Ann", b.CurrentRoom.MasterClient!.NickName);
    }

    [Fact]
    public void A_place_nobody_takes_expires_and_frees_the_room_name()
    {
        ulong token = RawPeer.Reserve(Net, "Ghost", "haunted", create: true);
        // The extra 0.3 s carries time past the life of the reservation, so the token is stale
        // when the peer arrives.
        Net.Run(NetHarness.TestOptions.ReservationSeconds + 0.3);
        var late = RawPeer.Arrive(Net, "Ghost", token, expectJoined: false);
        var failed = late.Received.First(m => m[0] == (byte)MessageType.OperationFailed);
        var r = new WireReader(failed, ProtocolLimits.Client);
        // Two bytes, the message type and one more, stand before the error code and must be read
        // off first.
        r.ReadByte();
        r.ReadByte();
        Assert.Equal(ErrorCode.ReservationExpired, (ErrorCode)r.ReadVarInt());

        var b = Net.NewClient("Bob");
        // Succeeds only if expiry released the room name as well as the token.
        Net.Create(b, "haunted");
        Assert.True(b.IsMasterClient);
    }

    [Fact]
    public void Connections_that_never_say_hello_or_idle_on_the_game_server_without_a_room_are_dropped()
    {
        var silent = new RawPeer(Net);
        var idle = new RawPeer(Net);
        Net.Until(() => silent.Connected && idle.Connected, "raw peers connected");
        idle.Send(RawPeer.Hello("Idle"));
        Net.Until(() => silent.Closed, "silent peer dropped", timeout: NetHarness.TestOptions.HandshakeTimeoutSeconds + 2);
        Assert.Equal(DisconnectCause.HandshakeTimeout, silent.Cause);
        // The waits run one after the other, and the idle peer has already been ageing during the
        // first, so this limit is generous.
        Net.Until(() => idle.Closed, "roomless game connection dropped", timeout: NetHarness.TestOptions.RoomlessTimeoutSeconds + 2);
        Assert.Contains("without a room", idle.Reason);
    }

    [Fact]
    public void Stopping_the_server_tells_every_client()
    {
        var a = Net.NewClient("Ann");
        var b = Net.NewClient("Bob");
        var ra = new Recorder(a);
        var rb = new Recorder(b);
        // Ann is in a room while Bob is only connected, so both situations are covered. Single
        // below also demands exactly one disconnect event for each.
        Net.Create(a, "room");
        Net.Connect(b);
        Net.Server.Stop();
        Net.Until(() => a.State == ClientState.Disconnected && b.State == ClientState.Disconnected, "both told");
        Assert.Equal(DisconnectCause.ServerShutdown, ra.Disconnects.Single().Cause);
        Assert.Equal(DisconnectCause.ServerShutdown, rb.Disconnects.Single().Cause);
        Assert.Null(a.CurrentRoom);
    }

    [Fact]
    public void Stats_count_rooms_players_and_traffic_and_the_log_names_rooms_and_connections()
    {
        var a = Net.NewClient("Ann");
        var b = Net.NewClient("Bob");
        Net.Create(a, "logged");
        Net.Join(b, "logged");
        // Gives the server time to publish its stats and write the stats line before the snapshot
        // is taken.
        Net.Run(1.2);
        var s = Net.Server.Stats;
        Assert.Equal(1, s.Rooms);
        Assert.Equal(2, s.Players);
        Assert.True(s.MessagesIn > 0 && s.MessagesOut > 0 && s.BytesIn > 0 && s.BytesOut > 0);
        Assert.Contains(Net.Log.Lines, l => l.StartsWith("stats: 1 rooms, 2 players") && l.Contains("busy"));
        Assert.True(s.BusySeconds > 0);
        Assert.Contains(Net.Log.Lines, l => l.Contains("room \"logged\" created by \"Ann\""));
        Assert.Contains(Net.Log.Lines, l => l.Contains("connected: Master, nickname \"Bob\""));
        a.LeaveRoom();
        b.LeaveRoom();
        Net.Until(() => Net.Log.Lines.Any(l => l.Contains("room \"logged\" removed")), "room removed line");
    }
}

/// <summary>
/// xUnit runs the inherited tests once for each sealed subclass, so a scenario added to the base is
/// tried on both transports.
/// </summary>
public sealed class UdpServerScenarios() : ServerScenarios(new UdpHarness());

public sealed class MemoryServerScenarios() : ServerScenarios(new MemoryHarness());

public sealed class MovingWithoutAMasterTests : IDisposable
{
    // A single server that names itself in its redirects: its clients take it for a game node of a cluster.
    private readonly MemoryHarness net = new(NetHarness.TestOptions with { GameServerHost = "10.0.0.1" });

    public void Dispose() => net.Dispose();

    /// <summary>
    /// Here a stop raises RoomMoving first, and Disconnected follows only when no master answers.
    /// The 8-second wait is longer than the 5-second limit asserted after it, so a notice that
    /// comes between the two fails with its measured time.
    /// </summary>
    [Fact]
    public void A_room_whose_server_and_master_are_both_gone_gives_up_moving_and_the_client_is_told_soon()
    {
        var a = net.NewClient("Ann");
        var ra = new Recorder(a);
        bool moving = false;
        a.RoomMoving += _ => moving = true;
        net.Create(a, "room");
        net.Server.Stop();
        net.Until(() => moving, "the room starts to move");
        double stopped = net.Network.Clock.Now;
        net.Until(() => a.State == ClientState.Disconnected, "told once no master answers", timeout: 8);
        Assert.True(net.Network.Clock.Now - stopped < 5, $"told after {net.Network.Clock.Now - stopped:F1} s");
        Assert.Equal(DisconnectCause.ServerShutdown, ra.Disconnects.Single().Cause);
        Assert.Null(a.CurrentRoom);
    }
}

public class EmbeddingTests
{
    [Fact]
    public void A_second_server_on_a_taken_port_says_so_and_a_client_can_join_the_first_instead()
    {
        using var first = new RoomServer(NetHarness.TestOptions);
        // The first port tried depends on the process, for example 29345 for id 12345, so parallel
        // runs tend to start apart. The loop then moves up past ports where the server cannot
        // start.
        int port = 29000 + Environment.ProcessId % 500;
        while (!first.StartBackground(port))
        {
            port++;
        }
        using var second = new RoomServer(NetHarness.TestOptions);
        // The same failure shows in two forms: TryStart returns false, while Start throws an
        // exception that carries the port.
        Assert.False(second.TryStart(port));
        var e = Assert.Throws<ServerStartException>(() => second.Start(port));
        Assert.Equal(port, e.Port);

        using var client = new NetworkClient(new ConnectionSettings { Port = port }) { NickName = "Solo" };
        client.Connect();
        // One 4-second wall-clock deadline covers both connecting and creating the room. When it
        // passes, the loops end and the asserts fail instead of the test hanging.
        var deadline = DateTime.UtcNow.AddSeconds(4);
        while (client.State != ClientState.ConnectedToMaster && DateTime.UtcNow < deadline)
        {
            // The client is pumped by hand here, whereas the first server runs in the background
            // without calls from this thread.
            client.Service();
            Thread.Sleep(1);
        }
        Assert.Equal(ClientState.ConnectedToMaster, client.State);
        client.CreateRoom("solo");
        while (!client.InRoom && DateTime.UtcNow < deadline)
        {
            client.Service();
            Thread.Sleep(1);
        }
        Assert.True(client.InRoom);
        first.Stop();
        Assert.False(first.IsRunning);
    }
}
