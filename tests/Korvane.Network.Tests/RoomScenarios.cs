/*
 * Drives real clients against a room server and checks what each of them is told, from connecting
 * through rooms, properties, calls, streams and scenes to chat. Each scenario makes clients
 * through the harness, attaches Recorders that collect their events, issues requests, and then
 * lets Net.Until step the network until a condition holds. Requests mostly return at once and
 * their effects arrive later, so assertions follow a wait; an assertion placed directly after a
 * request is there to show what happens immediately. To show that something does not happen, a
 * scenario runs the network for Net.QuietPeriod and then looks. The base class owns the harness,
 * and the two classes at the end choose which network it is.
 */
using System.Numerics;
using Korvane.Network;
using Korvane.Network.Protocol;

namespace Korvane.Network.Tests;

/// <summary>
/// Scenarios of the room service, written once and run on real loopback UDP and on the simulated
/// network with latency, loss and reordering (see the two classes at the end).
/// </summary>
public abstract class RoomScenarios : IDisposable
{
    /// <summary>
    /// Each test case gets its own instance and so its own server and clients; room names such as
    /// "room" can therefore be reused from one scenario to the next.
    /// </summary>
    protected RoomScenarios(NetHarness net) => Net = net;

    protected NetHarness Net { get; }

    public void Dispose()
    {
        Net.Dispose();
        GC.SuppressFinalize(this);
    }

    private static PropertyTable Props(params (string Key, object? Value)[] items)
    {
        // A repeated key keeps its last value. A null value is stored as it is, and in an update
        // it asks for the key to be removed.
        var t = new PropertyTable();
        foreach (var (k, v) in items)
        {
            t[k] = v;
        }
        return t;
    }

    [Fact]
    public void Connecting_reports_states_region_and_ping_and_a_wrong_version_is_refused_with_a_reason()
    {
        var a = Net.NewClient("Ann");
        // A Recorder only sees what is raised after it is attached, so it must exist before
        // Connect for the first state to be in the list.
        var rec = new Recorder(a);
        Assert.False(a.IsConnectedAndReady);
        Net.Connect(a);
        Assert.Equal([ClientState.ConnectingToMaster, ClientState.ConnectedToMaster], rec.States);
        Assert.True(a.IsConnectedAndReady);
        Assert.Equal("test-region", a.Region);
        // On loopback the round trip can come out as 0 ms, so a ping above zero cannot be
        // required; enough server time passing is accepted instead.
        Net.Until(() => a.Ping > 0 || a.ServerTime > 0.3, "a ping sample");
        Assert.InRange(a.Ping, 0, 200);
        Assert.True(a.JoinLobby());
        Net.Until(() => a.InLobby, "lobby");
        Assert.Equal(ClientState.JoinedLobby, a.State);

        var old = Net.NewClient("Old", Net.Settings with { GameVersion = "0.0" });
        var oldRec = new Recorder(old);
        // Connect returns true even though the version is wrong: the request went out, and the
        // refusal comes back later as a disconnect with its cause.
        Assert.True(old.Connect());
        Net.Until(() => old.State == ClientState.Disconnected, "refusal");
        // Single also demands that the refusal is reported only once.
        Assert.Equal(DisconnectCause.InvalidVersion, oldRec.Disconnects.Single().Cause);
        Assert.Contains("0.0", oldRec.Disconnects.Single().Message);

        var stranger = Net.NewClient("Stranger", Net.Settings with { AppId = "other" });
        var strangerRec = new Recorder(stranger);
        stranger.Connect();
        Net.Until(() => stranger.State == ClientState.Disconnected, "refusal");
        Assert.Equal(DisconnectCause.InvalidApplication, strangerRec.Disconnects.Single().Cause);
    }

    [Fact]
    public void Create_and_join_by_name_go_through_the_game_server_and_failures_come_back_with_codes()
    {
        var a = Net.NewClient("Ann");
        var b = Net.NewClient("Bob");
        var c = Net.NewClient("Cid");
        var ra = new Recorder(a);
        var rb = new Recorder(b);
        var rc = new Recorder(c);
        Net.Create(a, "alpha", new RoomOptions { MaxPlayers = 2, CustomRoomProperties = Props(("map", 1)) });
        // The list is exact, so moving from the master server to the game server must not show up
        // as a disconnect or a second "connected".
        Assert.Equal(["connected", "created", "joined"], ra.Events);
        Assert.Equal(
            [ClientState.ConnectingToMaster, ClientState.ConnectedToMaster, ClientState.ConnectingToGameServer, ClientState.Joined],
            ra.States);
        Assert.True(a.IsMasterClient);
        // Numbers are given from 1 in order of entry, and the creator is the first master client.
        Assert.Equal(1, a.LocalPlayer!.Number);
        Assert.Equal(1, a.CurrentRoom!.Properties.GetInt("map"));

        Net.Join(b, "alpha");
        Assert.Equal(2, b.LocalPlayer!.Number);
        Assert.False(b.IsMasterClient);
        Assert.Equal(["Ann", "Bob"], b.CurrentRoom!.Players.Select(p => p.NickName));
        Assert.True(b.LocalPlayer.IsLocal);
        Assert.False(b.CurrentRoom.GetPlayer(1)!.IsLocal);
        // Bob's join completes on his side before Ann necessarily knows of it, so her view needs a
        // wait of its own.
        Net.Until(() => ra.Events.Contains("entered Bob"), "Ann told of Bob");
        Assert.Equal(2, a.CurrentRoom.PlayerCount);

        Net.Connect(c);
        c.JoinRoom("alpha");
        // Failures are waited for by their running count, so each index below belongs to the
        // request just made.
        Net.Until(() => rc.Failures.Count == 1, "full room refused");
        Assert.Equal((ErrorCode.RoomFull, "room full"), rc.Failures[0]);
        c.JoinRoom("nowhere");
        Net.Until(() => rc.Failures.Count == 2, "unknown room refused");
        Assert.Equal(ErrorCode.RoomNotFound, rc.Failures[1].Code);
        c.CreateRoom("alpha");
        Net.Until(() => rc.Failures.Count == 3, "name taken");
        Assert.Equal((ErrorCode.NameTaken, "name taken"), rc.Failures[2]);
        // A refused join or create leaves the client on the master server, ready for the next try,
        // which the following create uses.
        Assert.Equal(ClientState.ConnectedToMaster, c.State);

        // With a null name the server picks one.
        c.CreateRoom(null, new RoomOptions { MaxPlayers = 4 });
        Net.Until(() => c.InRoom, "server-named room");
        Assert.False(string.IsNullOrEmpty(c.CurrentRoom!.Name));
        Assert.Equal(4, c.CurrentRoom.MaxPlayers);
    }

    [Fact]
    public void Random_join_takes_only_matching_open_rooms_and_fails_with_no_match()
    {
        var a = Net.NewClient("Ann");
        var b = Net.NewClient("Bob");
        var c = Net.NewClient("Cid");
        var rb = new Recorder(b);
        Net.Connect(b);
        b.JoinRandomRoom(Props(("isInMatchmaking", true)));
        Net.Until(() => rb.Failures.Count == 1, "no match");
        Assert.Equal((ErrorCode.NoMatchFound, "no match found"), rb.Failures[0]);

        Net.Create(a, null, new RoomOptions
        {
            MaxPlayers = 4,
            CustomRoomProperties = Props(("isInMatchmaking", true), ("map", 0)),
            CustomRoomPropertiesForLobby = ["map", "isInMatchmaking"],
        });
        b.JoinRandomRoom(Props(("isInMatchmaking", false)));
        Net.Until(() => rb.Failures.Count == 2, "wrong property value refused");
        // The property matches and only the capacity differs, 5 against the room's 4, so this
        // refusal comes from the capacity alone.
        b.JoinRandomRoom(Props(("isInMatchmaking", true)), expectedMaxPlayers: 5);
        Net.Until(() => rb.Failures.Count == 3, "wrong capacity refused");
        Assert.All(rb.Failures, f => Assert.Equal(ErrorCode.NoMatchFound, f.Code));

        b.JoinRandomRoom(Props(("isInMatchmaking", true)), expectedMaxPlayers: 4);
        Net.Until(() => b.InRoom, "matching room joined");
        Assert.Equal(a.CurrentRoom!.Name, b.CurrentRoom!.Name);
        Net.Connect(c);
        // Without a filter any open, visible room will do, and Ann's is the only one there is.
        c.JoinRandomRoom();
        Net.Until(() => c.InRoom, "unfiltered random join");
        Assert.Equal(a.CurrentRoom.Name, c.CurrentRoom!.Name);
    }

    /// <summary>Ann creates "room" and Bob (and Cid, when asked) join it.</summary>
    private (NetworkClient A, NetworkClient B, NetworkClient? C) Room(bool three = false, RoomOptions? options = null)
    {
        // They enter one after another, so Ann is number 1 and master client, Bob 2 and Cid 3.
        // Scenarios use these numbers directly.
        var a = Net.NewClient("Ann");
        var b = Net.NewClient("Bob");
        Net.Create(a, "room", options ?? new RoomOptions { MaxPlayers = 8 });
        Net.Join(b, "room");
        NetworkClient? c = null;
        if (three)
        {
            c = Net.NewClient("Cid");
            Net.Join(c, "room");
        }
        var everybody = three ? new[] { a, b, c! } : new[] { a, b };
        // Waiting until all members see the full count means that Recorders attached afterwards
        // start without leftover "entered" events, which the exact event lists in some scenarios
        // depend on.
        Net.Until(() => everybody.All(x => x.CurrentRoom!.PlayerCount == everybody.Length), "everybody in, as everybody sees it");
        return (a, b, c);
    }

    [Fact]
    public void Property_updates_merge_and_echo_the_changed_subset_to_every_member_including_the_sender()
    {
        var (a, b, _) = Room(options: new RoomOptions { CustomRoomProperties = Props(("started", false), ("map", 3)) });
        var ra = new Recorder(a);
        var rb = new Recorder(b);

        Assert.True(a.SetRoomProperties(Props(("rankings", new[] { "Ann", "Bob" }), ("draw", false))));
        // The sender's own copy is still unchanged right after the call; it is updated only when
        // the server's echo arrives, so all members apply changes the same way.
        Assert.False(a.CurrentRoom!.Properties.ContainsKey("rankings"));
        Net.Until(() => ra.RoomChanges.Count == 1 && rb.RoomChanges.Count == 1, "echo to both");
        foreach (var change in new[] { ra.RoomChanges[0], rb.RoomChanges[0] })
        {
            // The event carries just the keys that were sent, while "map" and "started" stay in
            // the room's table untouched.
            Assert.Equal(["draw", "rankings"], change.Keys.Order());
        }
        foreach (var room in new[] { a.CurrentRoom, b.CurrentRoom! })
        {
            Assert.Equal(3, room.Properties.GetInt("map"));
            // The fallback is true, so a key lost in the merge would fail here as surely as a
            // wrong value.
            Assert.False(room.Properties.GetBool("started", true));
            Assert.Equal(new[] { "Ann", "Bob" }, room.Properties["rankings"]);
        }

        // A player writes its own properties; only the master client writes another's.
        Assert.True(b.SetLocalPlayerProperties(Props(("score", -1), ("cosmetics", new[] { 2 }))));
        Net.Until(() => ra.PlayerChanges.Count == 1 && rb.PlayerChanges.Count == 1, "player echo");
        Assert.Equal("Bob", ra.PlayerChanges[0].Player.NickName);
        Assert.Equal(-1, a.CurrentRoom.GetPlayer(2)!.Properties.GetInt("score"));
        // True only means the request was sent. The server decides who may write, and its refusal
        // arrives through Refusals.
        Assert.True(b.SetPlayerProperties(1, Props(("kills", 99))));
        Net.Until(() => rb.Refusals.Count == 1, "refusal");
        Assert.Equal(ErrorCode.NotAllowed, rb.Refusals[0].Code);
        // The null removes "score" from Bob's table, as the check on his own copy below shows.
        Assert.True(a.SetPlayerProperties(2, Props(("kills", 4), ("score", null))));
        Net.Until(() => rb.PlayerChanges.Count == 2, "master writes Bob's statistics");
        Assert.Equal(4, b.LocalPlayer!.Properties.GetInt("kills"));
        Assert.False(b.LocalPlayer.Properties.ContainsKey("score"));
        // Bob's refused write must have left no trace on Ann.
        Assert.False(a.CurrentRoom.GetPlayer(1)!.Properties.ContainsKey("kills"));
    }

    [Fact]
    public void Calls_via_the_server_arrive_in_one_order_on_every_client_the_sender_included()
    {
        var (a, b, c) = Room(three: true);
        var marker = a.Instantiate("Marker", Vector3.Zero, Quaternion.Identity)!;
        var clients = new[] { a, b, c! };
        var recs = clients.Select(x => new Recorder(x)).ToArray();
        // A call is addressed to an object, so every client must hold the marker before the calls
        // begin.
        Net.Until(() => b.Objects.ContainsKey(marker.ViewId) && c!.Objects.ContainsKey(marker.ViewId), "marker everywhere");
        for (int i = 0; i < 10; i++)
        {
            foreach (var x in clients)
            {
                Assert.True(x.Rpc(marker.ViewId, "GrabWeapon", RpcTarget.AllViaServer, x.LocalPlayer!.Number, i));
            }
            Net.Step();
        }
        Net.Until(() => recs.All(r => r.Rpcs.Count == 30), "all 30 calls everywhere");
        // Each call becomes "sender:round", for example "2:0" for Bob's first, so one string
        // describes the whole order a client saw.
        var orders = recs.Select(r => string.Join(",", r.Rpcs.Select(x => $"{x.SenderNumber}:{x.Args[1]}"))).ToArray();
        Assert.Equal(orders[0], orders[1]);
        Assert.Equal(orders[0], orders[2]);
        Assert.All(recs, r => Assert.All(r.Rpcs, x => Assert.Equal("GrabWeapon", x.Method)));
        // Each sender's own calls keep their order.
        Assert.Equal(Enumerable.Range(0, 10), recs[0].Rpcs.Where(x => x.SenderNumber == 2).Select(x => (int)x.Args[1]!));
    }

    [Fact]
    public void Rpc_to_all_runs_at_once_on_the_sender_and_to_others_skips_it()
    {
        var (a, b, _) = Room();
        var ra = new Recorder(a);
        var rb = new Recorder(b);
        var o = a.Instantiate("Player", new Vector3(1, 2, 0), Quaternion.Identity)!;
        Assert.True(a.Rpc(o, "Shoot", RpcTarget.All, new Vector3(1, 2, 3), new Vector2(4, 5), new Vector2(0, -1)));
        // No step of the network lies between the call and this check, so the sender's own run
        // must have happened inside Rpc itself.
        Assert.Single(ra.Rpcs);
        Assert.True(a.Rpc(o, "UpdateOthers", RpcTarget.Others, 10, 5));
        Net.Until(() => rb.Rpcs.Count == 2, "both calls on Bob");
        // Leaves time for an unwanted echo to reach Ann; without it, a second Shoot or a stray
        // UpdateOthers could arrive after the test had passed.
        Net.Run(Net.QuietPeriod);
        Assert.Equal(["Shoot"], ra.Rpcs.Select(r => r.Method));
        Assert.Equal(["Shoot", "UpdateOthers"], rb.Rpcs.Select(r => r.Method));
        Assert.Equal(new Vector3(1, 2, 3), rb.Rpcs[0].Args[0]);
        Assert.Equal(new Vector2(4, 5), rb.Rpcs[0].Args[1]);
        Assert.Equal("Ann", rb.Rpcs[0].Sender!.NickName);
        // An argument type that cannot be sent makes Rpc return false instead of throwing.
        Assert.False(a.Rpc(o, "Bad", RpcTarget.All, DateTime.Now));
    }

    [Fact]
    public void Call_vectors_on_a_grid_arrive_within_half_a_step_in_fewer_bytes_and_the_rest_as_sent()
    {
        var (a, b, _) = Room();
        var rb = new Recorder(b);
        var o = a.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
        // Its Z is 0, so on the grid it travels as a point in the plane and arrives as a Vector2,
        // where the call without the grid delivers a Vector3.
        var aim = new Vector3(-47.123f, 18.777f, 0);
        var at = new Vector2(511.3f, -0.001f);
        var speed = new Vector2(9.5f, -31.24f);
        var far = new Vector2(3e9f, 1); // beyond a 32-bit count of steps: as a float
        var deep = new Vector3(1, 2, 3); // off the plane: as it is

        var tally = new ReceiveTally();
        b.Tally = tally;
        // The argument is the total number of calls Bob should have by then, not how many more to
        // wait for. Call it straight after the Rpc, before the network is stepped, so that the
        // bytes counted belong to that one call.
        int Received(int calls)
        {
            long before = tally.BytesOf(MessageType.RpcEvent);
            Net.Until(() => rb.Rpcs.Count == calls, "the call on Bob");
            return (int)(tally.BytesOf(MessageType.RpcEvent) - before);
        }

        a.Rpc(o, "Shoot", RpcTarget.Others, aim, at, speed);
        int full = Received(1);
        // Eight fraction bits make a grid of 1/256. For example 18.777 × 256 is 4806.9, which goes
        // as 4807 and comes back as 18.7773.
        a.RpcVectorFractionBits = 8;
        a.Rpc(o, "Shoot", RpcTarget.Others, aim, at, speed);
        int fixedBytes = Received(2);
        // The far X would need 3e9 × 256, about 7.7e11 steps, and the deep vector has a Z. Neither
        // fits the grid, and the plain float 0.1 is not a vector, so all of them must arrive
        // exactly as they were given.
        a.Rpc(o, "Mixed", RpcTarget.Others, far, deep, 7, "x", 0.1f);
        Received(3);

        Assert.Equal([aim, at, speed], rb.Rpcs[0].Args);
        var q = rb.Rpcs[1].Args;
        Assert.Equal(3, q.Length);
        var points = new[] { (new Vector2(aim.X, aim.Y), (Vector2)q[0]!), (at, (Vector2)q[1]!), (speed, (Vector2)q[2]!) };
        // Each axis may be off by half a step, 1/512, so the largest distance is the diagonal
        // √2/512, about 0.0028; the small extra covers float rounding.
        Assert.All(points, p => Assert.True(Vector2.Distance(p.Item1, p.Item2) <= MathF.Sqrt(2) / 512 + 1e-6f, $"{p.Item1} came back as {p.Item2}"));
        // As floats the coordinates alone take 12 + 8 + 8 = 28 bytes, so saving at least 10 is a
        // modest demand.
        Assert.True(full - fixedBytes >= 10, $"{full} bytes with floats, {fixedBytes} on the grid");
        Assert.Equal(new object?[] { far, deep, 7, "x", 0.1f }, rb.Rpcs[2].Args);
        // A value out of range is refused by the setter with an exception and not clamped.
        Assert.Throws<ArgumentOutOfRangeException>(() => a.RpcVectorFractionBits = 25);
    }

    [Fact]
    public void Buffered_calls_and_objects_reach_a_late_joiner_in_order_and_die_with_their_object()
    {
        var (a, b, _) = Room();
        var character = a.Instantiate("Player", new Vector3(3, 4, 0), Quaternion.Identity, 0, [0, 2])!;
        var bot = a.InstantiateRoomObject("Player", new Vector3(-3, 4, 0), Quaternion.Identity, 0, [9])!;
        var doomed = a.Instantiate("Grenade", Vector3.Zero, Quaternion.Identity, 0, [new Vector2(1, 1), 1])!;
        // This call is buffered and must reach Cid later; the Shoot after it is not buffered and
        // must not.
        a.Rpc(character, "Hurt", RpcTarget.AllBuffered, 2, 5, true);
        a.Rpc(character, "Shoot", RpcTarget.All, Vector3.One, Vector2.One, Vector2.Zero);
        // Bob can only call on the bot once he holds it.
        Net.Until(() => b.Objects.ContainsKey(bot.ViewId), "bot on Bob");
        Assert.True(b.Rpc(bot.ViewId, "Hurt", RpcTarget.AllBufferedViaServer, 1, -1, true));
        // Buffered on an object that is destroyed before Cid joins: the call has to vanish along
        // with the grenade.
        a.Rpc(doomed, "CollisionSound", RpcTarget.AllBuffered);
        Net.Until(() => b.Objects.ContainsKey(doomed.ViewId), "grenade on Bob");
        Assert.True(a.Destroy(doomed));
        // Bob seeing the grenade go proves that the server has handled the destruction, so Cid
        // cannot join in time to be told of it.
        Net.Until(() => !b.Objects.ContainsKey(doomed.ViewId), "grenade gone on Bob");

        var c = Net.NewClient("Cid");
        var rc = new Recorder(c);
        Net.Join(c, "room");
        Net.Until(() => rc.Rpcs.Count >= 2, "buffered calls on Cid");
        // Two calls are expected; the quiet time lets any surplus one arrive before the exact
        // checks.
        Net.Run(Net.QuietPeriod);

        // Creation order is kept for the late joiner, and the destroyed grenade is missing
        // altogether.
        Assert.Equal([character.ViewId, bot.ViewId], rc.Created.Select(o => o.ViewId));
        var copy = c.Objects[character.ViewId];
        Assert.Equal("Player", copy.TemplateName);
        Assert.Equal(new Vector3(3, 4, 0), copy.Position);
        Assert.Equal(new object?[] { 0, 2 }, copy.InstantiationData);
        Assert.Equal(1, copy.OwnerNumber);
        Assert.False(copy.IsRoomObject);
        Assert.False(copy.IsMine);
        Assert.True(c.Objects[bot.ViewId].IsRoomObject);
        Assert.Equal(new object?[] { 9 }, c.Objects[bot.ViewId].InstantiationData);
        Assert.Equal(["Hurt", "Hurt"], rc.Rpcs.Select(r => r.Method));
        Assert.Equal(new object?[] { 2, 5, true }, rc.Rpcs[0].Args);
        Assert.Equal(character.ViewId, rc.Rpcs[0].ViewId);
        Assert.Equal(bot.ViewId, rc.Rpcs[1].ViewId);
        // A buffered call keeps its original sender, here Bob, rather than the server or the
        // master client.
        Assert.Equal(2, rc.Rpcs[1].SenderNumber);
        Assert.DoesNotContain(rc.Rpcs, r => r.Method is "Shoot" or "CollisionSound");
        // A room object is controlled by whoever is master client, so it is Ann's here and not
        // Bob's.
        Assert.True(a.Objects[bot.ViewId].IsMine);
        Assert.False(b.Objects[bot.ViewId].IsMine);
    }

    [Fact]
    public void Stream_keyframes_come_every_eighth_tick_on_an_objects_first_packet_and_for_a_late_joiner()
    {
        var (a, b, _) = Room();
        var o = a.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
        var writes = new List<(long Tick, bool Keyframe, int Players)>();
        a.StreamWriting += (obj, w) =>
        {
            if (obj == o)
            {
                // Ticks count from a phase offset: at 16 a second with phase 0.25, server time 2.0
                // gives 31.75 and so tick 31. The player count is noted to find the first packet
                // written after Cid's arrival.
                writes.Add(((long)Math.Floor(a.ServerTime * a.SerializationRate - a.StreamPhase), w.IsKeyframe, a.CurrentRoom!.PlayerCount));
                w.Write(writes.Count);
            }
        };
        Net.Until(() => writes.Count >= 20, "twenty packets");
        Assert.True(writes[0].Keyframe, "an object's first packet is a keyframe");
        // The first packet is a keyframe on any tick, so it is left out; for the rest, keyframes
        // fall exactly on multiples of the interval and nowhere else.
        Assert.All(writes.Skip(1), x => Assert.Equal(x.Tick % a.StreamKeyframeInterval == 0, x.Keyframe));
        Assert.Contains(writes, x => x.Keyframe && x.Tick % a.StreamKeyframeInterval == 0);

        // Someone joins: the first packet after the owner hears of it carries the whole state.
        var cid = Net.NewClient("Cid");
        Net.Join(cid, "room");
        // The count is taken on Ann's side at the time of writing, because what matters is when
        // the owner hears of the newcomer, not when Cid finished joining.
        Net.Until(() => writes.Count > 0 && writes[^1].Players == 3, "a packet written with Cid in the room");
        var first = writes.First(x => x.Players == 3);
        Assert.True(first.Keyframe, $"the first packet after Cid joined (tick {first.Tick}) is not a keyframe");
        _ = b;
    }

    [Fact]
    public void State_streams_flow_from_the_controller_at_the_set_rate_stamped_with_its_server_time()
    {
        var (a, b, _) = Room();
        var o = a.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
        var written = new List<double>();
        a.StreamWriting += (obj, w) =>
        {
            if (obj == o)
            {
                written.Add(a.ServerTime);
                // X carries the packet's running number, starting at 1, so the receiver's side can
                // find the matching entry in written even when packets are lost.
                w.Write(new Vector2(written.Count, 2));
                w.Write(new Vector2(5, 6));
                w.Write(true);
                w.Write(false);
                w.Write(-1f);
            }
        };
        var received = new List<(StreamInfo Info, Vector2 Pos, double At)>();
        b.StreamReceived += (obj, r, info) =>
        {
            // The reads have to follow the writes in the same order and with the same types.
            var pos = r.ReadVector2();
            Assert.Equal(new Vector2(5, 6), r.ReadVector2());
            Assert.True(r.ReadBool());
            Assert.False(r.ReadBool());
            Assert.Equal(-1f, r.ReadFloat());
            received.Add((info, pos, b.ServerTime));
        };
        // Bob controls nothing, so Bob writes nothing.
        b.StreamWriting += (obj, _) => Assert.Fail($"Bob asked to write {obj}");
        Net.Until(() => b.Objects.ContainsKey(o.ViewId), "object on Bob");
        double start = a.ServerTime;
        Net.Until(() => a.ServerTime - start >= 2, "two seconds of streaming");
        // At most one write per tick of the set rate (16 a second), never faster; a busy machine that
        // services the client late skips ticks rather than writing two at once, so the lower bound is loose.
        var ticks = written.Select(t => (long)Math.Floor(t * 16 - a.StreamPhase)).ToList();
        Assert.Equal(ticks.Distinct().Count(), ticks.Count);
        // A write comes at the first service after its room's tick began: most early in the tick.
        var intoTick = written.Select(t => t * 16 - a.StreamPhase - Math.Floor(t * 16 - a.StreamPhase)).Order().ToList();
        Assert.True(intoTick[intoTick.Count / 2] < 0.5, $"writes at {string.Join(", ", intoTick.Select(f => f.ToString("F2")))} of their ticks (phase {a.StreamPhase:F2})");
        // Two seconds hold 32 ticks, and packets written before the measured start add a few; the
        // lower bound is half of that.
        Assert.InRange(written.Count, 16, 34);
        // Up to a third of the packets may be lost, since streams are not resent, but none may
        // arrive twice.
        Assert.InRange(received.Count, written.Count * 2 / 3, written.Count);
        foreach (var (info, pos, at) in received)
        {
            // Numbers start at 1 and the list at 0, so packet 1 is written[0].
            double sentAt = written[(int)pos.X - 1];
            Assert.InRange(info.SentServerTime, sentAt - 0.0015, sentAt + 0.0015);
            // Sender and receiver each estimate the server's clock, so a packet may seem to arrive
            // slightly before it was sent; 5 ms is allowed for that difference.
            Assert.True(at >= info.SentServerTime - 0.005, "received before it was sent");
            Assert.Equal(1, info.SenderNumber);
        }
        // Sequenced: never an older packet after a newer one.
        Assert.Equal(received.Select(x => x.Pos.X).Order(), received.Select(x => x.Pos.X));
    }

    [Fact]
    public void Clients_of_a_room_agree_on_a_monotonic_server_time()
    {
        var (a, b, c) = Room(three: true);
        // Gives the clients a second of traffic to settle their estimate of the server's clock
        // before it is judged.
        Net.Run(1.0);
        double last = 0;
        int samples = 0;
        // Ends after 50 usable samples or 200 steps, whichever comes first, so a busy machine
        // cannot keep it going forever.
        for (int i = 0; i < 200 && samples < 50; i++)
        {
            Net.Step();
            // The server's clock brackets the clients' readings; a sample in which this thread was
            // preempted between the readings is skipped.
            double before = Net.Server.ServerTime;
            double ta = a.ServerTime, tb = b.ServerTime, tc = c!.ServerTime;
            double after = Net.Server.ServerTime;
            // Checked before a sample can be skipped, so Ann's clock must not run backwards in any
            // round, even one the thread lost time in.
            Assert.True(ta >= last);
            last = ta;
            if (after - before > 0.0005)
            {
                continue;
            }
            samples++;
            foreach (var t in new[] { ta, tb, tc })
            {
                // Well under a millisecond on an idle machine; the margin is for a busy one.
                Assert.InRange(t, before - 0.005, after + 0.005);
            }
        }
        // Guards against a run in which nearly all samples were skipped and the bounds were hardly
        // tested.
        Assert.True(samples >= 20, $"only {samples} clean samples");
    }

    [Fact]
    public void When_the_master_client_leaves_the_lowest_number_takes_over_and_everybody_is_told()
    {
        var (a, b, c) = Room(three: true);
        var ra = new Recorder(a);
        var rb = new Recorder(b);
        var rc = new Recorder(c!);
        Assert.True(a.LeaveRoom());
        // The state changes inside LeaveRoom, before the network takes another step.
        Assert.Equal(ClientState.DisconnectingFromGameServer, a.State);
        Net.Until(() => rb.Events.Contains("master Bob") && rc.Events.Contains("master Bob"), "master switch");
        // By the time the leave event is raised the new master is already known: Bob reads
        // master=True and Cid False. The event for the switch follows after it.
        Assert.Equal(["player left Ann master=True", "master Bob"], rb.Events);
        Assert.Equal(["player left Ann master=False", "master Bob"], rc.Events);
        Assert.True(b.IsMasterClient);
        Assert.Equal(2, c!.CurrentRoom!.MasterClientNumber);
        Net.Until(() => a.State == ClientState.ConnectedToMaster, "Ann back on the master server");
        // Leaving ends in a fresh "connected" on the master server, with no disconnect reported in
        // between.
        Assert.Equal(["left", "connected"], ra.Events);
        Assert.Null(a.CurrentRoom);
    }

    [Fact]
    public void Leaving_cleans_up_the_leavers_objects_and_calls_while_room_objects_stay_with_the_new_master()
    {
        var (a, b, c) = Room(three: true);
        var bot = a.InstantiateRoomObject("Player", Vector3.Zero, Quaternion.Identity, 0, [8])!;
        var mine = b.Instantiate("Player", Vector3.One, Quaternion.Identity)!;
        Net.Until(() => b.Objects.ContainsKey(bot.ViewId) && a.Objects.ContainsKey(mine.ViewId), "objects spread");
        // Bob calls on an object that is not his. When he leaves, the bot stays but this buffered
        // call must go, while Ann's call on the same bot remains for later joiners.
        b.Rpc(bot.ViewId, "Hurt", RpcTarget.AllBuffered, 2, 10, false);
        a.Rpc(bot.ViewId, "Emote", RpcTarget.AllBuffered, 1);
        // The two calls have been sent but the network has not moved since, so attaching the
        // Recorder here still catches both.
        var rc = new Recorder(c!);
        Net.Until(() => rc.Rpcs.Count == 2, "calls on Cid");
        b.LeaveRoom();
        Net.Until(() => rc.Removed.Count == 1, "Bob's object removed");
        Assert.Equal(mine.ViewId, rc.Removed[0].ViewId);
        Assert.True(c!.Objects.ContainsKey(bot.ViewId));

        var d = Net.NewClient("Dan");
        var rd = new Recorder(d);
        Net.Join(d, "room");
        Net.Until(() => rd.Rpcs.Count == 1, "buffered calls on Dan");
        // One call is what Dan should get; the pause gives Bob's dropped call or Bob's object the
        // chance to show up wrongly.
        Net.Run(Net.QuietPeriod);
        Assert.Equal([bot.ViewId], rd.Created.Select(o => o.ViewId));
        Assert.Equal(["Emote"], rd.Rpcs.Select(r => r.Method));

        // The master leaves: the room object stays and Cid, now master, controls it.
        a.LeaveRoom();
        // Mastership goes to the lowest number, so Cid (3) being chosen also means that Dan was
        // not given the 2 that Bob left free.
        Net.Until(() => c.IsMasterClient, "Cid master");
        Assert.True(c.Objects[bot.ViewId].IsMine);
        Assert.False(d.Objects[bot.ViewId].IsMine);
        // A client that does not control the object is turned down at once with false, unlike a
        // kick, which is sent and then refused by the server.
        Assert.False(d.Destroy(bot.ViewId));
        Assert.True(c.Destroy(bot.ViewId));
        Net.Until(() => !d.Objects.ContainsKey(bot.ViewId), "room object destroyed by the new master");
    }

    [Fact]
    public void Only_the_master_client_can_kick_and_the_kicked_player_returns_to_the_master_server()
    {
        var (a, b, c) = Room(three: true);
        var ra = new Recorder(a);
        var rb = new Recorder(b);
        // The request goes out whoever makes it; the server checks for the master client and
        // answers with a refusal naming the operation.
        Assert.True(b.Kick(1));
        Net.Until(() => rb.Refusals.Count == 1, "kick refused");
        Assert.Equal("Kick", rb.Refusals[0].Op);
        // After the refusal the room is watched for a while to show that Ann really was not
        // removed.
        Net.Run(Net.QuietPeriod);
        Assert.Equal(3, a.CurrentRoom!.PlayerCount);
        Assert.True(a.InRoom);

        Assert.True(a.Kick(2));
        Net.Until(() => b.State == ClientState.ConnectedToMaster, "Bob back on the master server");
        // The kicked player learns the reason first, then leaves, and then reconnects, in exactly
        // this order; the connection to the service is not lost.
        Assert.Equal(["kicked by Ann", "left", "connected"], rb.Events);
        Net.Until(() => a.CurrentRoom.PlayerCount == 2 && c!.CurrentRoom!.PlayerCount == 2, "Bob gone for all");
        Assert.Contains("player left Bob master=True", ra.Events);
    }

    [Fact]
    public void Closed_and_hidden_rooms_refuse_joins_and_leave_the_lobby_list()
    {
        var a = Net.NewClient("Ann");
        var b = Net.NewClient("Bob");
        var watcher = Net.NewClient("Lobby");
        var rb = new Recorder(b);
        var rw = new Recorder(watcher);
        Net.Connect(watcher);
        watcher.JoinLobby();
        Net.Create(a, "r1", new RoomOptions { MaxPlayers = 4, CustomRoomProperties = Props(("isInMatchmaking", true)) });
        // The watcher may not have received a list yet, so LastOrDefault can give null, and
        // comparing with true treats that as not listed.
        Net.Until(() => rw.RoomLists.LastOrDefault()?.Any(r => r.Name == "r1" && r.IsOpen) == true, "r1 listed");

        Assert.True(a.SetRoomOpen(false));
        Net.Until(() => !a.CurrentRoom!.IsOpen, "closed echo");
        // A closed room stays in the list marked as not open; it is hiding the room, further down,
        // that takes it off.
        Net.Until(() => rw.RoomLists.Last().Any(r => r.Name == "r1" && !r.IsOpen), "listed as closed");
        Net.Connect(b);
        b.JoinRoom("r1");
        Net.Until(() => rb.Failures.Count == 1, "closed refused");
        Assert.Equal((ErrorCode.RoomClosed, "room closed"), rb.Failures[0]);
        b.JoinRandomRoom();
        Net.Until(() => rb.Failures.Count == 2, "random join skips closed");
        Assert.Equal(ErrorCode.NoMatchFound, rb.Failures[1].Code);

        // The room is opened again before the next tries, so being hidden is the only thing that
        // can keep the random join out.
        a.SetRoomOpen(true);
        a.SetRoomVisible(false);
        Net.Until(() => a.CurrentRoom!.IsOpen && !a.CurrentRoom.IsVisible, "open but hidden");
        Net.Until(() => rw.RoomLists.Last().All(r => r.Name != "r1"), "hidden room unlisted");
        b.JoinRandomRoom();
        Net.Until(() => rb.Failures.Count == 3, "random join skips hidden");
        // Hiding affects the list and random joins but not a join by name.
        b.JoinRoom("r1");
        Net.Until(() => b.InRoom, "a hidden room is joined by name");
    }

    [Fact]
    public void The_lobby_lists_every_visible_room_with_counts_and_only_the_lobby_listed_properties()
    {
        var a = Net.NewClient("Ann");
        var b = Net.NewClient("Bob");
        var watcher = Net.NewClient("Lobby");
        var rw = new Recorder(watcher);
        Net.Connect(watcher);
        watcher.JoinLobby();
        // Entering the lobby brings a list at once, even an empty one, so a client can tell "no
        // rooms" from "not heard yet".
        Net.Until(() => rw.RoomLists.Count == 1, "first list");
        Assert.Empty(rw.RoomLists[0]);

        Net.Create(a, "custom", new RoomOptions
        {
            MaxPlayers = 6,
            CustomRoomProperties = Props(("started", false), ("map", 2), ("customAllowBots", true), ("isInMatchmaking", false)),
            CustomRoomPropertiesForLobby = ["map", "isInMatchmaking"],
        });
        Net.Until(() => watcher.RoomList.Count == 1, "listed");
        // A room is listed only once its creator is inside (so the creator is its master client).
        var info = watcher.RoomList[0];
        // The cast matters: MaxPlayers is a byte, and the two tuples must have the same type to be
        // compared.
        Assert.Equal(("custom", 1, (byte)6, true), (info.Name, info.PlayerCount, info.MaxPlayers, info.IsOpen));
        // Only the two keys named for the lobby appear; "started" and "customAllowBots" stay
        // inside the room.
        Assert.Equal(["isInMatchmaking", "map"], info.Properties.Keys.Order());
        Assert.Equal(2, info.Properties.GetInt("map"));

        Net.Join(b, "custom");
        // The count is tested first so that the index cannot fail on a list that is empty for the
        // moment.
        Net.Until(() => watcher.RoomList.Count == 1 && watcher.RoomList[0].PlayerCount == 2, "count updated");
        a.SetRoomProperties(Props(("map", 4)));
        Net.Until(() => watcher.RoomList[0].Properties.GetInt("map") == 4, "listed property updated");

        a.LeaveRoom();
        b.LeaveRoom();
        // No time to live was given, so the room goes as soon as its last member has left.
        Net.Until(() => watcher.RoomList.Count == 0, "empty room with no time to live removed");
    }

    [Fact]
    public void Scenes_loaded_by_the_master_client_are_loaded_by_every_member_and_later_joiners()
    {
        var (a, b, _) = Room();
        a.AutomaticallySyncScene = true;
        b.AutomaticallySyncScene = true;
        var ra = new Recorder(a);
        var rb = new Recorder(b);
        // Only the master client may load a scene, and the client itself turns the others down
        // without asking the server.
        Assert.False(b.LoadScene("Cheat"));
        Assert.True(a.LoadScene("Game"));
        // The master client does not load ahead of the others: it too waits for the server's word,
        // so all members start from the same message.
        Assert.Empty(ra.Scenes);
        Net.Until(() => ra.Scenes.Count == 1 && rb.Scenes.Count == 1, "both load");
        Assert.Equal("Game", rb.Scenes[0]);
        Assert.Equal(0f, a.SceneLoadProgress);

        var c = Net.NewClient("Cid");
        c.AutomaticallySyncScene = true;
        var rc = new Recorder(c);
        Net.Join(c, "room");
        // Checked straight after the join with no further wait, so a late joiner is asked to load
        // the scene as part of entering.
        Assert.Equal(["Game"], rc.Scenes);

        var d = Net.NewClient("Dan");
        var rd = new Recorder(d);
        Net.Join(d, "room");
        Assert.Empty(rd.Scenes);
        // Dan did not turn on automatic loading, so he gets no request, but he can still read
        // which scene the room is in.
        Assert.Equal("Game", d.CurrentRoom!.Scene);
    }

    [Fact]
    public void Messages_wait_while_the_message_queue_is_paused_and_arrive_in_order_after()
    {
        var (a, b, _) = Room();
        var o = a.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
        var rb = new Recorder(b);
        // The object must be on Bob before the pause, or its creation would be held back together
        // with the calls.
        Net.Until(() => b.Objects.ContainsKey(o.ViewId), "object on Bob");
        b.IsMessageQueueRunning = false;
        a.Rpc(o, "Emote", RpcTarget.All, 1);
        a.Rpc(o, "Emote", RpcTarget.All, 2);
        Net.Run(Net.QuietPeriod);
        // The calls have had time to arrive, so an empty list shows that they are being held and
        // not merely late.
        Assert.Empty(rb.Rpcs);
        b.IsMessageQueueRunning = true;
        Net.Until(() => rb.Rpcs.Count == 2, "held calls delivered");
        Assert.Equal([1, 2], rb.Rpcs.Select(r => (int)r.Args[0]!));
    }

    [Fact]
    public void Chat_keeps_a_bounded_history_and_delivers_published_messages_to_every_subscriber()
    {
        var x = Net.NewChat();
        var y = Net.NewChat();
        var got = new Dictionary<ChatClient, List<(string Channel, string[] Senders, string[] Messages)>>
        {
            [x] = new(),
            [y] = new(),
        };
        x.MessagesReceived += (ch, s, m) => got[x].Add((ch, s, m));
        y.MessagesReceived += (ch, s, m) => got[y].Add((ch, s, m));
        // The number is how many past messages the subscriber wants. Subscribing waits for
        // Connected, as it needs the connection.
        x.Connected += () => x.Subscribe(["room"], 5);
        Assert.False(x.CanChat);
        Assert.True(x.Connect("korvane-chat", "0.1", "Ann"));
        // Being connected is not the condition waited for: the channel has to be confirmed before
        // messages are published to it.
        Net.Until(() => x.SubscribedChannels.Contains("room"), "Ann subscribed");
        Assert.True(x.CanChat);
        for (int i = 1; i <= 7; i++)
        {
            Assert.True(x.PublishMessage("room", $"hello {i}"));
        }
        // The publisher receives its own messages back from the server like any other subscriber.
        Net.Until(() => got[x].Count == 7, "own messages back");

        y.Connected += () => y.Subscribe(["room"], 5);
        y.Connect("korvane-chat", "0.1", "Bob");
        Net.Until(() => got[y].Count == 1, "history batch");
        Assert.Equal("room", got[y][0].Channel);
        // Seven were published and five asked for, so Bob gets 3 to 7, oldest first, in a single
        // event.
        Assert.Equal(["hello 3", "hello 4", "hello 5", "hello 6", "hello 7"], got[y][0].Messages);
        Assert.All(got[y][0].Senders, s => Assert.Equal("Ann", s));

        // One character over the limit is refused by the client, and a message of exactly the
        // limit goes through whole.
        Assert.False(y.PublishMessage("room", new string('z', ChatClient.MaxMessageLength + 1)));
        Assert.True(y.PublishMessage("room", new string('z', ChatClient.MaxMessageLength)));
        // Ann has her own seven plus Bob's one; Bob has the history batch plus his own message.
        Net.Until(() => got[x].Count == 8 && got[y].Count == 2, "Bob's message everywhere");
        Assert.Equal(["Bob"], got[x][7].Senders);
        Assert.Equal(ChatClient.MaxMessageLength, got[x][7].Messages[0].Length);
        Assert.False(y.PublishMessage("elsewhere", "not subscribed"));

        y.Disconnect();
        Net.Until(() => y.State == ChatState.Disconnected, "Bob gone");
        var z = Net.NewChat();
        var cause = DisconnectCause.None;
        z.Disconnected += (c, _) => cause = c;
        z.Connect("wrong", "0.1", "Eve");
        Net.Until(() => z.State == ChatState.Disconnected, "wrong chat app refused");
        Assert.Equal(DisconnectCause.InvalidApplication, cause);
    }

    [Fact]
    public void An_empty_room_lives_for_its_time_to_live_and_can_be_joined_again_meanwhile()
    {
        // Two rooms, so that neither half depends on how fast this machine is on a real clock: one whose
        // time to live no test run outlasts, joined again after it emptied; one with a short time, asked
        // for once the server has let it go.
        var a = Net.NewClient("Ann");
        var b = Net.NewClient("Bob");
        var rb = new Recorder(b);
        // The time is in milliseconds, so this is two minutes.
        Net.Create(a, "lingering", new RoomOptions { EmptyRoomTtl = 120_000, CustomRoomProperties = Props(("map", 5)) });
        a.LeaveRoom();
        Net.Until(() => a.State == ClientState.ConnectedToMaster, "Ann out");
        // The room stands empty for a while before Bob comes, so he finds one that was kept alive
        // and not one that Ann was still leaving.
        Net.Run(0.6);
        Net.Join(b, "lingering");
        // The property shows that this is the same room with its state, since Bob's join sets
        // nothing.
        Assert.Equal(5, b.CurrentRoom!.Properties.GetInt("map"));
        Assert.True(b.IsMasterClient);
        b.LeaveRoom();
        Net.Until(() => b.State == ClientState.ConnectedToMaster, "Bob out");

        Net.Create(a, "brief", new RoomOptions { EmptyRoomTtl = 400 });
        // The first room is empty again but still alive, so it counts as one of the two, and as
        // the one that remains below.
        Net.Until(() => Net.Server.Stats.Rooms == 2, "both rooms counted", timeout: 30);
        a.LeaveRoom();
        Net.Until(() => a.State == ClientState.ConnectedToMaster, "Ann out of the brief room");
        // Longer than the 400 ms time to live; the wait after it allows for a server that notices
        // the expiry later.
        Net.Run(0.6);
        Net.Until(() => Net.Server.Stats.Rooms == 1, "the brief room gone after its time to live", timeout: 30);
        b.JoinRoom("brief");
        Net.Until(() => rb.Failures.Count == 1, "joining the brief room refused");
        Assert.Equal(ErrorCode.RoomNotFound, rb.Failures[0].Code);
        // The long-lived room has to outlast all this, which shows that each room is timed by its
        // own setting.
        Net.Join(b, "lingering");
    }
}

/// <summary>
/// xUnit runs the inherited facts once for each concrete class, so a scenario added to the base
/// runs on both networks and must not depend on the timing of either.
/// </summary>
public sealed class UdpRoomScenarios() : RoomScenarios(new UdpHarness());

public sealed class MemoryRoomScenarios() : RoomScenarios(new MemoryHarness());
