/*
 * Plays greedy or hostile peers against a test server and checks that limits stop them while
 * ordinary clients carry on. The tests live in an abstract class and run once per transport,
 * because each derived class only supplies the harness through Make. A test that needs special
 * limits calls Use first; otherwise Net builds a default harness on first access. Well-behaved
 * players are real clients, whereas the peers under test are mostly RawPeers sending hand-built
 * messages. Progress is driven through Net.Until and Net.Run, and the memory transport adds tests
 * with many source addresses.
 */
using System.Numerics;
using Korvane.Network.Protocol;
using Korvane.Server;

namespace Korvane.Network.Tests;

/// <summary>One connection or one address trying to take the server's capacity from everybody else; on both transports.</summary>
public abstract class DenialOfServiceTests : IDisposable
{
    /// <summary>
    /// Null until Net or Use creates it; xunit makes a new instance of the class for each test, so
    /// no server is shared between tests.
    /// </summary>
    private NetHarness? net;

    protected abstract NetHarness Make(ServerOptions options);

    /// <summary>The harness, with the test options plus per-address limits on this machine (every test peer is on loopback).</summary>
    protected NetHarness Net => net ??= Make(NetHarness.TestOptions with { LimitLoopback = true });

    /// <summary>
    /// Must come before the first access to Net, which would otherwise build a harness with the
    /// default test limits.
    /// </summary>
    protected void Use(ServerOptions options) => net = Make(options);

    public void Dispose()
    {
        net?.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Begin writes the message type and the body follows; the span is copied so that the bytes
    /// outlive the writer.
    /// </summary>
    private static byte[] Message(MessageType type, Action<WireWriter> body)
    {
        var w = new WireWriter().Begin(type);
        body(w);
        return w.Span.ToArray();
    }

    /// <summary>
    /// The error code is a varint after two leading bytes, the first of them the message type, so
    /// both are read past.
    /// </summary>
    private static ErrorCode FailureCode(byte[] failed)
    {
        var r = new WireReader(failed, ProtocolLimits.Client);
        r.ReadByte();
        r.ReadByte();
        return (ErrorCode)r.ReadVarInt();
    }

    /// <summary>
    /// Fields go out in the fixed order the server reads them. ttlMs is how long the room would be
    /// kept while empty.
    /// </summary>
    private static byte[] CreateRoom(string name, int ttlMs = 0) => Message(MessageType.CreateRoom, w =>
    {
        w.WriteString(name);
        w.WriteByte(4);
        w.WriteByte(7);
        w.WriteVarUInt((uint)ttlMs);
        for (int i = 0; i < 5; i++)
        {
            w.WriteVarUInt(0);
        }
    });

    /// <summary>
    /// Also returns when the server refused the connection, so a caller may get a closed peer. The
    /// hello is only sent here; its answer has not been awaited.
    /// </summary>
    private RawPeer HelloPeer(string nick, ServerRole role)
    {
        var p = new RawPeer(Net);
        Net.Until(() => p.Connected || p.Closed, "raw peer connected");
        p.Send(RawPeer.Hello(nick, role));
        return p;
    }

    /// <summary>
    /// The room has three places: Ann's, the one reserved for the hog and Bob's. Cid is therefore
    /// refused until the hog's connection ends, and gets in afterwards. Had each request taken a
    /// place, Bob would already have been turned away.
    /// </summary>
    [Fact]
    public void Asking_again_for_one_room_holds_one_place_and_a_client_that_leaves_gives_its_place_back()
    {
        var ann = Net.NewClient("Ann");
        Net.Create(ann, "small", new RoomOptions { MaxPlayers = 3 });

        // Three requests from one connection hold one place, not the room's last two.
        var hog = HelloPeer("Hog", ServerRole.Master);
        for (int i = 0; i < 3; i++)
        {
            hog.Send(Message(MessageType.JoinRoom, w => w.WriteString("small")));
        }
        Net.Until(() => hog.Count(MessageType.Redirect) == 3, "three redirects");
        var bob = Net.NewClient("Bob");
        Net.Join(bob, "small");

        // The last place is the hog's; when it hangs up without following the redirect the place is free at once.
        var cid = Net.NewClient("Cid");
        var rc = new Recorder(cid);
        Net.Connect(cid);
        Assert.True(cid.JoinRoom("small"));
        Net.Until(() => rc.Failures.Count == 1, "the room is full meanwhile");
        Assert.Equal(ErrorCode.RoomFull, rc.Failures[0].Code);
        hog.Disconnect();
        // Gives the server a moment to notice the disconnect before Cid asks again.
        Net.Run(0.1);
        Net.Join(cid, "small");
        Assert.Equal(3, ann.CurrentRoom!.MaxPlayers);
        Net.Until(() => ann.CurrentRoom!.PlayerCount == 3, "Ann sees three players");
    }

    /// <summary>
    /// Two limits work together: three rooms per connection and a burst of five per address. The
    /// first peer gets 3 of 6 and the second the remaining 5 - 3 = 2 of 4, so the first peer's
    /// refused requests did not use up the address's allowance.
    /// </summary>
    [Fact]
    public void Rooms_a_creator_never_enters_go_when_their_place_expires_and_one_address_cannot_make_many()
    {
        // At 0.01 a second the allowance regains one room in 100 seconds, too slow to change the
        // counts.
        Use(NetHarness.TestOptions with { LimitLoopback = true, MaxRoomsPerConnection = 3, RoomCreationBurstPerAddress = 5, RoomCreationsPerAddressPerSecond = 0.01 });
        var flood = HelloPeer("Flood", ServerRole.Master);
        for (int i = 0; i < 6; i++)
        {
            flood.Send(CreateRoom($"ghost-{i}", ttlMs: 300_000));
        }
        // Redirects and failures are added up so that the wait ends when each request has its
        // answer, whichever kind it is.
        Net.Until(() => flood.Count(MessageType.Redirect) + flood.Count(MessageType.OperationFailed) == 6, "six answers");
        Assert.Equal(3, flood.Count(MessageType.Redirect));
        Assert.All(flood.Received.Where(m => m[0] == (byte)MessageType.OperationFailed), m => Assert.Equal(ErrorCode.LimitReached, FailureCode(m)));

        // Another connection from the same address gets the rest of the address's allowance.
        var second = HelloPeer("Flood2", ServerRole.Master);
        for (int i = 0; i < 4; i++)
        {
            second.Send(CreateRoom($"ghost-b{i}", ttlMs: 300_000));
        }
        Net.Until(() => second.Count(MessageType.Redirect) + second.Count(MessageType.OperationFailed) == 4, "four answers");
        Assert.Equal(2, second.Count(MessageType.Redirect));
        Net.Until(() => Net.Server.Stats.Rooms == 5, "five rooms held");

        // Nobody arrives: the rooms go once their places expire, long before their empty-room time.
        Net.Until(() => Net.Server.Stats.Rooms == 0, "the unentered rooms removed", timeout: NetHarness.TestOptions.ReservationSeconds + 2);
        // Going over the room limits costs the request, not the connection.
        Assert.False(flood.Closed);
    }

    /// <summary>
    /// Runs through three limits in turn: unfinished handshakes, connections per address and idle
    /// time. Ann stays connected throughout and counts as one of the address's six.
    /// </summary>
    [Fact]
    public void One_address_gets_a_bounded_number_of_connections_and_handshakes_and_idle_ones_are_dropped()
    {
        Use(NetHarness.TestOptions with { LimitLoopback = true, MaxConnectionsPerAddress = 6, MaxHandshakesPerAddress = 3, IdleTimeoutSeconds = 3 });
        var ann = Net.NewClient("Ann");
        Net.Connect(ann);
        Assert.True(ann.JoinLobby());

        // Silent connections: only three may wait in the handshake at once.
        var silent = Enumerable.Range(0, 5).Select(_ => new RawPeer(Net)).ToList();
        // Of five silent peers three may wait in the handshake, so exactly two are refused at
        // once.
        Net.Until(() => silent.All(p => p.Connected || p.Closed) && silent.Count(p => p.Closed) == 2, "two silent peers refused");
        Assert.All(silent.Where(p => p.Closed), p => Assert.Equal(DisconnectCause.ServerFull, p.Cause));
        Assert.Contains(silent.Where(p => p.Closed), p => p.Reason.Contains("handshakes"));

        Net.Until(() => silent.Count(p => p.Closed) == 5, "the silent ones time out of the handshake", timeout: NetHarness.TestOptions.HandshakeTimeoutSeconds + 2);
        // The two refused earlier carry ServerFull; the filter leaves the three that ran out of
        // time.
        Assert.All(silent.Where(p => p.Cause != DisconnectCause.ServerFull), p => Assert.Equal(DisconnectCause.HandshakeTimeout, p.Cause));

        // Ann's one connection, three that said hello and two more: the address's six are taken, the rest refused.
        var idle = Enumerable.Range(0, 3).Select(i => HelloPeer($"Idle{i}", ServerRole.Master)).ToList();
        Net.Until(() => idle.All(p => p.Received.Count > 0), "the idle ones welcomed");
        var extra = Enumerable.Range(0, 4).Select(_ => new RawPeer(Net)).ToList();
        // Ann and the three idle peers hold four of six connections, so two of these four fit and
        // two are refused. Those two also stay within the three handshakes, which leaves the
        // connection limit as the reason. More may close later when their handshakes time out,
        // hence at least two.
        Net.Until(() => extra.All(p => p.Connected || p.Closed) && extra.Count(p => p.Closed) >= 2, "connections over the address's limit refused");
        Assert.Contains(extra.Where(p => p.Closed), p => p.Reason.Contains("connections from one address"));

        // Connections that say nothing at all go after the idle time; a real client in the lobby stays.
        Net.Until(() => idle.All(p => p.Closed), "idle connections dropped", timeout: 6);
        Assert.All(idle, p => Assert.Contains("idle", p.Reason));
        Assert.True(ann.InLobby, $"Ann is still in the lobby: {ann.State}");
    }

    /// <summary>
    /// A message here is about 1900 bytes, so a byte limit bites long before a limit on the number
    /// of messages. The sender must be cut off with RateLimited, and Ann's later property change
    /// proves that the room still works.
    /// </summary>
    [Fact]
    public void A_member_that_floods_bytes_under_the_message_limit_is_cut_off_and_the_room_carries_on()
    {
        Use(NetHarness.TestOptions with { BytesPerSecond = 32 * 1024, ByteBurst = 64 * 1024 });
        var ann = Net.NewClient("Ann");
        Net.Create(ann, "calm");
        var o = ann.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
        var mallory = RawPeer.JoinRoom(Net, "Mallory", "calm");
        Net.Until(() => ann.CurrentRoom!.PlayerCount == 2, "Mallory in");
        // Counts the spam that reached Ann, and so what got through before the cut.
        int relayed = 0;
        ann.RpcReceived += r => relayed += r.Method == "Spam" ? 1 : 0;

        var padding = new string('x', 950);
        var spam = Message(MessageType.Rpc, w => { w.WriteByte((byte)RpcTarget.Others); w.WriteVarUInt((uint)o.ViewId); w.WriteString("Spam"); ValueCodec.WriteList(w, [padding, padding]); });
        int sent = 0;
        // Ends as soon as the server closes the connection, and after 400 steps at the latest.
        for (int step = 0; step < 400 && !mallory.Closed; step++)
        {
            // About 300 messages a second: half the message limit, ten times the byte limit.
            for (int i = 0; i < 3; i++)
            {
                mallory.Send(spam);
                sent++;
            }
            Net.Run(0.01);
        }
        Net.Until(() => mallory.Closed, "the flood cut off");
        Assert.Equal(DisconnectCause.RateLimited, mallory.Cause);
        Assert.Contains("bytes per second", mallory.Reason);
        // About 34 messages fit into the 64 KiB burst; the 40 on top leaves room for what is
        // refilled while the flood runs. The lower bound shows that the messages were valid and
        // relayed at first.
        Assert.InRange(relayed, 1, (64 * 1024 / spam.Length) + 40);
        Assert.True(ann.SetRoomProperties(new PropertyTable { ["alive"] = true }));
        Net.Until(() => ann.CurrentRoom!.Properties.ContainsKey("alive"), "the room still works");
    }

    /// <summary>
    /// Three separate budgets are filled with 900-byte strings: room properties, player properties
    /// and buffered calls. Going over one is answered with a refusal and leaves the content already
    /// held in place.
    /// </summary>
    [Fact]
    public void What_one_member_can_make_the_room_hold_is_bounded_in_bytes()
    {
        Use(NetHarness.TestOptions with { MaxRoomPropertyBytes = 4096, MaxPlayerPropertyBytes = 1024, MaxCachedBytesPerRoom = 8192 });
        var ann = Net.NewClient("Ann");
        var ra = new Recorder(ann);
        Net.Create(ann, "bounded");
        var big = new string('b', 900);

        // Properties: each update is small, the table they add up to is not.
        for (int i = 0; i < 6; i++)
        {
            // True only means that the update was sent; the server's refusal arrives later and is
            // collected by the recorder.
            Assert.True(ann.SetRoomProperties(new PropertyTable { [$"k{i}"] = big }));
        }
        Assert.True(ann.SetLocalPlayerProperties(new PropertyTable { ["a"] = big }));
        Assert.True(ann.SetLocalPlayerProperties(new PropertyTable { ["b"] = big }));
        // Four room values take about 3600 of 4096 bytes and a fifth would pass it, so two of six
        // are refused. Of the player's two values one fits into 1024, which makes three refusals.
        Net.Until(() => ra.Refusals.Count == 3, "the updates over the byte limits refused");
        Net.Run(Net.QuietPeriod);
        Assert.Equal(4, ann.CurrentRoom!.Properties.Count);
        Assert.Single(ann.LocalPlayer!.Properties);

        // Buffered calls: kept until the room's budget is spent, then sent without being kept.
        var o = ann.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
        for (int i = 0; i < 12; i++)
        {
            ann.Rpc(o, "Note", RpcTarget.AllBuffered, big);
        }
        // Filtered by text because the recorder still holds the three property refusals from
        // above.
        Net.Until(() => ra.Refusals.Count(r => r.Message.Contains("buffered")) >= 1, "buffering refused over the budget");
        var bob = Net.NewClient("Bob");
        var rb = new Recorder(bob);
        Net.Join(bob, "bounded");
        Net.Run(Net.QuietPeriod);
        // Bob joins late and hears only the kept calls: at most 8192 / 900 = 9 of the 12, and at
        // least one.
        Assert.InRange(rb.Rpcs.Count, 1, 8192 / 900);
    }

    /// <summary>
    /// A chat channel with the name of an existing room belongs to that room's members. Three cases
    /// are compared: a member, a stranger under a false name, and a subscriber who came before the
    /// room existed.
    /// </summary>
    [Fact]
    public void A_rooms_chat_is_for_its_members_under_the_names_the_room_knows()
    {
        var ann = Net.NewClient("Ann");
        Net.Create(ann, "lounge");
        var annChat = Net.NewChat();
        var stranger = Net.NewChat();
        var early = Net.NewChat();
        var heard = new Dictionary<ChatClient, List<(string Sender, string Message)>> { [annChat] = new(), [stranger] = new(), [early] = new() };
        foreach (var (chat, list) in heard)
        {
            chat.MessagesReceived += (_, senders, messages) => list.AddRange(senders.Zip(messages));
        }

        // The handler is attached before Connect so that the event cannot be missed.
        annChat.Connected += () => annChat.Subscribe(["lounge"]);
        annChat.Connect("korvane-chat", "0.1", "Ann");
        // Somebody claiming to be another member of the room, without being in it.
        stranger.Connected += () => stranger.Subscribe(["lounge"]);
        stranger.Connect("korvane-chat", "0.1", "Victim");
        Net.Until(() => annChat.SubscribedChannels.Contains("lounge"), "Ann subscribed");
        // The refusal is looked up in the server's log, which proves that the request was handled;
        // a missing channel alone could mean that it was still under way.
        Net.Until(() => Net.Log.Lines.Any(l => l.Contains("(Victim) refused ChatSubscribe")), "the stranger refused");
        Assert.DoesNotContain("lounge", stranger.SubscribedChannels);

        // A channel taken before a room of that name exists does not hear the room.
        early.Connected += () => early.Subscribe(["later"]);
        early.Connect("korvane-chat", "0.1", "Early");
        Net.Until(() => early.SubscribedChannels.Contains("later"), "early subscriber");
        var bob = Net.NewClient("Bob");
        Net.Create(bob, "later");
        var bobChat = Net.NewChat();
        var bobHeard = new List<string>();
        bobChat.MessagesReceived += (_, senders, messages) => bobHeard.AddRange(messages);
        bobChat.Connected += () => bobChat.Subscribe(["later"]);
        bobChat.Connect("korvane-chat", "0.1", "Bob");
        Net.Until(() => bobChat.SubscribedChannels.Contains("later"), "Bob subscribed");
        Assert.True(bobChat.PublishMessage("later", "members only"));
        Assert.True(annChat.PublishMessage("lounge", "hello"));
        Net.Until(() => bobHeard.Count == 1 && heard[annChat].Count == 1, "members hear their rooms");
        // The members have their messages by now; the extra time lets a wrongly delivered copy
        // arrive before the lists are checked for being empty.
        Net.Run(Net.QuietPeriod);
        Assert.Empty(heard[early]);
        Assert.Empty(heard[stranger]);
        Assert.Equal(("Ann", "hello"), heard[annChat].Single());
    }
}

/// <summary>
/// Runs the inherited tests over UDP.
/// </summary>
public sealed class UdpDenialOfServiceTests : DenialOfServiceTests
{
    protected override NetHarness Make(ServerOptions options) => new UdpHarness(options);
}

/// <summary>
/// Runs the inherited tests over the memory transport and adds those on trimming memory after a
/// burst, where each peer is given an address of its own.
/// </summary>
public sealed class MemoryDenialOfServiceTests : DenialOfServiceTests
{
    protected override NetHarness Make(ServerOptions options) => new MemoryHarness(options);

    /// <summary>
    /// Six waves of 50 peers connect and leave. No trim may happen while the waves keep coming, one
    /// must follow once it is quiet, and none after that.
    /// </summary>
    [Fact]
    public void After_a_burst_of_connections_has_gone_quiet_the_server_gives_its_memory_back_once()
    {
        Use(NetHarness.TestOptions with { ReturnMemoryAfterBursts = true });
        var ann = Net.NewClient("Ann");
        Net.Create(ann, "calm");
        // Each trim writes one log line with this prefix, so counting the lines counts the trims.
        int Trims() => Net.Log.Lines.Count(l => l.StartsWith("memory:", StringComparison.Ordinal));

        // A burst from many machines: each connects and hangs up.
        for (int wave = 0; wave < 6; wave++)
        {
            var peers = Enumerable.Range(0, 50).Select(i => new RawPeer(Net, $"10.0.{wave}.{i + 1}")).ToList();
            Net.Until(() => peers.All(p => p.Connected || p.Closed), "the wave connected");
            peers.ForEach(p => p.Disconnect());
            Net.Run(0.5);
            Assert.Equal(0, Trims());
        }
        Net.Run(7);
        Assert.Equal(1, Trims());
        // The prefix leaves the last digit open: the 300 peers are joined by Ann's own
        // connections.
        Assert.Contains(Net.Log.Lines, l => l.StartsWith("memory: 30", StringComparison.Ordinal));
        // A longer quiet spell must not trigger a second trim for the same burst.
        Net.Run(12);
        Assert.Equal(1, Trims());
        Assert.True(ann.InRoom);
    }

    /// <summary>
    /// The counterpart to the burst that leaves: 300 peers stay connected, and the trim must still
    /// come once and close none of them.
    /// </summary>
    [Fact]
    public void After_a_burst_of_connections_that_stays_the_server_trims_once_and_keeps_them()
    {
        // The peers say nothing after their hello, so the idle time is raised well above the 17
        // seconds the test runs them.
        Use(NetHarness.TestOptions with { ReturnMemoryAfterBursts = true, IdleTimeoutSeconds = 120 });
        int Trims() => Net.Log.Lines.Count(l => l.StartsWith("memory:", StringComparison.Ordinal));
        var crowd = Enumerable.Range(0, 300).Select(i => new RawPeer(Net, $"10.1.{i / 200}.{i % 200 + 1}")).ToList();
        Net.Until(() => crowd.All(p => p.Connected), "the crowd connected");
        crowd.ForEach(p => p.Send(RawPeer.Hello($"p{crowd.IndexOf(p)}", ServerRole.Master)));
        Net.Run(2);
        Assert.Equal(0, Trims());
        Net.Run(5);
        Assert.Equal(1, Trims());
        // Both numbers are 300 because nobody has left: as many connections are open now as the
        // burst opened.
        Assert.Contains(Net.Log.Lines, l => l.StartsWith("memory: 300 connections opened", StringComparison.Ordinal) && l.Contains("300 connections and rooms now", StringComparison.Ordinal));
        Net.Run(10);
        Assert.Equal(1, Trims());
        Assert.All(crowd, p => Assert.False(p.Closed));
    }
}
