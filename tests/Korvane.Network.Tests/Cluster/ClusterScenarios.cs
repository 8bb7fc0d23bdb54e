/*
 * Runs multi-node scenarios of a networked game against one Redis: masters, game nodes, players
 * and chat clients share a single thread and a simulated network. A scenario starts the cluster,
 * issues client calls, and then waits on a condition; nothing moves between two waits, because
 * nodes and clients do work only inside a harness step. A step polls the running nodes, services
 * the clients and then advances the shared clock, which event handlers and timeouts see. Which
 * nodes get polled is the lever for failures: a node taken off the list falls silent, with or
 * without losing its connections and its Redis link.
 */
using System.Diagnostics;
using Korvane.Network.Protocol;
using Korvane.Server;

namespace Korvane.Network.Tests.Cluster;

/// <summary>
/// Masters and game nodes in one process on the simulated network, meeting in one real Redis. The simulated
/// clock follows the real one (Redis keeps real time for expiry and heartbeats), and never falls behind it,
/// so heartbeats keep their pace however loaded the machine is.
/// </summary>
public sealed class ClusterHarness : IDisposable
{
    /// <summary>
    /// Started with the harness and read only in Step, which pulls the simulated clock up to it.
    /// </summary>
    private readonly Stopwatch watch = Stopwatch.StartNew();
    /// <summary>
    /// The nodes that Step polls and Dispose disposes. Taking a node out of this list is what
    /// silences it, since a node does its work only when polled.
    /// </summary>
    private readonly List<ClusterServer> nodes = new();
    /// <summary>
    /// Nodes that lost their Redis connection through Crash. They are kept here because they are no
    /// longer polled, yet their servers still have to be stopped at the end.
    /// </summary>
    private readonly List<ClusterServer> crashed = new();
    private readonly string endpoint;
    /// <summary>
    /// Handed to each node that Start creates, so the nodes of one harness belong to the same
    /// deployment while meeting in Redis.
    /// </summary>
    private readonly string deployment = RedisServer.NewDeployment();

    public ClusterHarness(string endpoint)
    {
        this.endpoint = endpoint;
        Network = new MemoryNetwork(11) { Latency = 0.005, Jitter = 0.001 };
    }

    public MemoryNetwork Network { get; }

    public List<NetworkClient> Clients { get; } = new();

    public List<ChatClient> Chats { get; } = new();

    /// <summary>
    /// Shared by the nodes of the harness, so a timeout in Until can print the latest lines of the
    /// whole cluster together.
    /// </summary>
    public CapturingLogger Log { get; } = new();

    /// <summary>
    /// Redis keeps real time for heartbeats and held places while one thread steps every node and client:
    /// on a loaded machine a step can stall for a second or more, so a node beats and a place is held as
    /// long as a deployment's defaults say (a 3 s heartbeat TTL), not for the fractions of a second that
    /// would let a stall pass for a dead node or an abandoned place.
    /// </summary>
    public static ServerOptions Options => NetHarness.TestOptions with
    {
        HeartbeatSeconds = 1,
        SweepSeconds = 0.1,
        ReservationSeconds = 8,
        HandshakeTimeoutSeconds = 10,
        IdleTimeoutSeconds = 30,
        RoomlessTimeoutSeconds = 30,
    };

    /// <summary>
    /// Creates a node on the simulated network, starts it on the port and adds it to the polled
    /// list. The node's name comes from role and port: NodeRoles.Master on 5055 gives
    /// "master-5055". Two nodes with the same role and port in one harness would share a name.
    /// </summary>
    public ClusterServer Start(NodeRoles roles, int port, ServerOptions? options = null)
    {
        var o = options ?? Options;
        // HasFlag also matches a node that combines the game role with another. The host is set
        // even when the caller passed options of its own, so a test need not supply it.
        if (roles.HasFlag(NodeRoles.Game))
        {
            o = o with { GameServerHost = "127.0.0.1" };
        }
        var node = ClusterNode.Create(o, roles, endpoint, $"{roles}-{port}".ToLowerInvariant(), deployment, new MemoryTransport(Network), Network.Clock, Log);
        node.Server.Start(port);
        nodes.Add(node);
        return node;
    }

    /// <summary>The node stops answering and its Redis connection drops, with no goodbye.</summary>
    public void Crash(ClusterServer node)
    {
        // Removed before it is abandoned, so no later step polls a node without its Redis
        // connection. The server itself is not stopped here: clients keep an open connection to a
        // node that no longer answers, which is the difference from Kill.
        nodes.Remove(node);
        crashed.Add(node);
        node.Abandon();
    }

    /// <summary>
    /// The node dies: its Redis connection drops without a goodbye (its heartbeat lapses, it never deletes
    /// it) and its connections end, as when the process is gone.
    /// </summary>
    public void Kill(ClusterServer node)
    {
        // Redis is cut off before the server stops, so the shutdown cannot take back the node's
        // heartbeat and the other nodes must wait for it to lapse. Dispose later stops the same
        // server a second time, so Stop has to bear being called twice.
        Crash(node);
        node.Server.Stop();
    }

    /// <summary>The node stops polling (a stalled process): no heartbeat, no answers, but its connections stay.</summary>
    public void Pause(ClusterServer node) => nodes.Remove(node);

    /// <summary>
    /// Lets Step poll the node again with the state and connections it had when paused. Dispose
    /// looks only at the polled and the crashed nodes, so a paused node has to be resumed before
    /// the harness is disposed.
    /// </summary>
    public void Resume(ClusterServer node) => nodes.Add(node);

    /// <summary>
    /// Only builds and registers the client; the caller still has to call Connect and then step the
    /// harness. Its transport is its own, but network and clock are the shared ones, so its
    /// timeouts run on simulated time.
    /// </summary>
    public NetworkClient Client(string nick, int masterPort)
    {
        var c = new NetworkClient(new ConnectionSettings { Host = "127.0.0.1", Port = masterPort }, () => new MemoryTransport(Network), Network.Clock)
        {
            NickName = nick,
        };
        Clients.Add(c);
        return c;
    }

    /// <summary>
    /// Registers a chat client that Step services like the players. Unlike Client, it is not handed
    /// the simulated clock.
    /// </summary>
    public ChatClient Chat(int masterPort)
    {
        var c = new ChatClient(new ConnectionSettings { Host = "127.0.0.1", Port = masterPort }, () => new MemoryTransport(Network));
        Chats.Add(c);
        return c;
    }

    /// <summary>
    /// One round of the whole cluster on the calling thread. Handlers raised by Poll or Service run
    /// inside these loops, so they must not add or remove nodes or clients: changing a List while
    /// foreach walks it makes the loop throw. Tests change the lists between steps.
    /// </summary>
    public void Step()
    {
        foreach (var n in nodes)
        {
            n.Server.Poll();
        }
        foreach (var c in Clients)
        {
            c.Service();
        }
        foreach (var c in Chats)
        {
            c.Service();
        }
        // Redis answers in real time, so the loop gives up the processor for a moment instead of
        // spinning through steps in which no answer can have arrived.
        Thread.Sleep(1);
        // Takes the later of a small advance and the real time. From 2.0000 with the stopwatch at
        // 2.0012 the clock goes to 2.0012; with the stopwatch at 1.9 it goes to 2.0005. Time
        // therefore grows in each step, which is what ends the loops in Until and Run.
        Network.Clock.Now = Math.Max(Network.Clock.Now + 0.0005, watch.Elapsed.TotalSeconds);
    }

    public double Now => Network.Clock.Now;

    /// <summary>
    /// Steps the cluster until the condition holds. The condition is tested before the first step
    /// and before the deadline, so one that already holds costs no step and one that comes true in
    /// the last step still passes. The timeout counts simulated seconds, which are at least the
    /// real ones that passed. The condition runs once per round and may itself act, as a retry
    /// does.
    /// </summary>
    public void Until(Func<bool> condition, string what, double timeout = 15)
    {
        double end = Now + timeout;
        while (!condition())
        {
            if (Now > end)
            {
                throw new Xunit.Sdk.XunitException($"timed out waiting for: {what}\nlog:\n{string.Join("\n", Log.Lines.TakeLast(20))}");
            }
            Step();
        }
    }

    /// <summary>
    /// Steps for a stretch of simulated time without expecting anything. Tests use it before
    /// asserting that something did not happen, so that a late or duplicate message has time to
    /// show up.
    /// </summary>
    public void Run(double seconds)
    {
        double end = Now + seconds;
        while (Now < end)
        {
            Step();
        }
    }

    /// <summary>
    /// Clients go first, then the nodes still polled. Crashed nodes only have their servers
    /// stopped, as Abandon has already dropped their Redis connection.
    /// </summary>
    public void Dispose()
    {
        foreach (var c in Clients)
        {
            c.Dispose();
        }
        foreach (var c in Chats)
        {
            c.Dispose();
        }
        foreach (var n in nodes)
        {
            n.Dispose();
        }
        foreach (var n in crashed)
        {
            n.Server.Stop();
        }
    }
}

/// <summary>
/// xUnit builds a new instance for each test, so the harness and node arrays below are never shared
/// between tests. Tests of one collection do not run in parallel, and the Redis server comes in
/// through the constructor.
/// </summary>
[Collection(RedisCollection.Name)]
public sealed class ClusterScenarios(RedisServer redis) : IDisposable
{
    /// <summary>
    /// Null until a test builds its cluster. If Require ends a test before that, Dispose finds
    /// nothing to release.
    /// </summary>
    private ClusterHarness? net;
    private ClusterServer[] masters = [];
    private ClusterServer[] games = [];

    /// <summary>
    /// Ports on the simulated network: clients of M1 and M2 enter through different masters, and G1
    /// and G2 are the game nodes.
    /// </summary>
    private const int M1 = 5055, M2 = 5056, G1 = 6001, G2 = 6002;

    /// <summary>
    /// Usable only after the harness has been created, by StartCluster or by the test itself.
    /// </summary>
    private ClusterHarness Net => net!;

    /// <summary>Two masters and two game nodes on one Redis.</summary>
    private void StartCluster(ServerOptions? options = null)
    {
        net = new ClusterHarness(redis.Require());
        masters = [Net.Start(NodeRoles.Master, M1, options), Net.Start(NodeRoles.Master, M2, options)];
        games = [Net.Start(NodeRoles.Game, G1, options), Net.Start(NodeRoles.Game, G2, options)];
    }

    public void Dispose() => net?.Dispose();

    /// <summary>
    /// The filter for quick matches, built anew on each access so clients do not share one table.
    /// It has to agree with the property QuickRoom sets and shows to the lobby, or no room would
    /// match.
    /// </summary>
    private static PropertyTable Matchmaking => new() { ["isInMatchmaking"] = true };

    /// <summary>
    /// A room that the Matchmaking filter finds. The limit of four is what the player counts in the
    /// tests are worked out from.
    /// </summary>
    private static RoomOptions QuickRoom => new()
    {
        MaxPlayers = 4,
        CustomRoomProperties = new PropertyTable { ["isInMatchmaking"] = true, ["map"] = 0 },
        CustomRoomPropertiesForLobby = ["map", "isInMatchmaking"],
    };

    /// <summary>
    /// Starts the connections together and only then waits, so the clients connect side by side.
    /// Connect returning true means no more than that the attempt began; the state reached through
    /// stepping shows that it succeeded.
    /// </summary>
    private void Connect(params NetworkClient[] clients)
    {
        foreach (var c in clients)
        {
            Assert.True(c.Connect());
        }
        Net.Until(() => clients.All(c => c.State is ClientState.ConnectedToMaster or ClientState.JoinedLobby), "clients on their masters");
    }

    /// <summary>
    /// Three rooms with one player leave 3 x 3 = 9 free places for 18 players, split evenly between
    /// the masters. Nine fill the old rooms and nine need new ones. Both masters give out the same
    /// places at the same moment, so an uncoordinated count would put a fifth player in a room.
    /// </summary>
    [SkippableFact]
    public void Simultaneous_quick_matches_through_two_masters_never_overfill_a_room()
    {
        StartCluster();
        // Three matchmaking rooms with one player each: nine free places for eighteen players at once.
        var first = Enumerable.Range(0, 3).Select(i => Net.Client($"F{i}", i % 2 == 0 ? M1 : M2)).ToArray();
        Connect(first);
        // The rooms are made one after another, each with its creator inside, so that the free
        // places exist before the rush begins.
        foreach (var f in first)
        {
            Assert.True(f.CreateRoom(null, QuickRoom));
            Net.Until(() => f.InRoom, $"{f.NickName} in a room of its own");
        }
        // The rooms were created without a name, so the names are read back from the clients to
        // find the rooms on the nodes later.
        string[] older = first.Select(f => f.CurrentRoom!.Name).ToArray();

        var clients = Enumerable.Range(0, 18).Select(i => Net.Client($"P{i}", i % 2 == 0 ? M1 : M2)).ToArray();
        foreach (var c in clients)
        {
            // The game's rule: join a random matchmaking room, or create one when there is none.
            c.JoinRandomFailed += (_, _) => c.CreateRoom(null, QuickRoom);
        }
        Connect(clients);
        foreach (var c in clients)
        {
            Assert.True(c.JoinRandomRoom(Matchmaking));
        }
        Net.Until(() => clients.All(c => c.InRoom), "every player in a room", 30);
        // Gives extra or late arrivals time to reach the nodes before the players are counted
        // there.
        Net.Run(0.3);

        var rooms = games.SelectMany(g => g.Server.HostedRooms).ToList();
        Assert.All(rooms, r => Assert.InRange(r.Players.Count, 1, 4));
        // 3 + 18 = 21 players across both nodes: a player lost, or counted in two rooms, would
        // change the sum.
        Assert.Equal(first.Length + clients.Length, rooms.Sum(r => r.Players.Count));
        Assert.All(clients, c => Assert.InRange(c.CurrentRoom!.PlayerCount, 1, 4));
        // Full old rooms show that free places were used up before players settled in new rooms.
        Assert.All(older, name => Assert.Equal(4, rooms.Single(r => r.Name == name).Players.Count));
        Assert.True(games.All(g => g.Server.HostedRooms.Count > 0), "new rooms go to the less loaded node");
    }

    /// <summary>
    /// Twelve players and rooms of four must give exactly three rooms and three creators. Joining
    /// or creating is a single request here, so there is no failed join after which several clients
    /// could each make a room. Players arriving together have to be counted into a room whose
    /// creator may still be on the way to it.
    /// </summary>
    [SkippableFact]
    public void Players_asking_for_a_quick_match_at_once_through_two_masters_meet_in_full_rooms_led_by_their_creators()
    {
        // Places are held long enough that no creator's place runs out on a loaded machine (Redis keeps real time).
        StartCluster(ClusterHarness.Options with { ReservationSeconds = 10 });
        var clients = Enumerable.Range(0, 12).Select(i => Net.Client($"Q{i}", i % 2 == 0 ? M1 : M2)).ToArray();
        var created = new HashSet<NetworkClient>();
        foreach (var c in clients)
        {
            // Filled by the client that was told it created the room. Below, the set shows both
            // how many rooms were made and who should lead each one.
            c.CreatedRoom += () => created.Add(c);
        }
        Connect(clients);
        foreach (var c in clients)
        {
            Assert.True(c.JoinRandomOrCreateRoom(Matchmaking, 0, null, QuickRoom));
        }
        // Being in a room is not enough: each client must see four players, so its own copy of the
        // room is complete before the groups are compared.
        Net.Until(() => clients.All(c => c.InRoom && c.CurrentRoom!.PlayerCount == 4), "every player in a full room", 30);

        var rooms = clients.GroupBy(c => c.CurrentRoom!.Name).ToList();
        Assert.Equal(3, rooms.Count);
        Assert.Equal(3, created.Count);
        foreach (var room in rooms)
        {
            // Whoever made the room is its master, even where a joiner reached the game node first.
            var creator = Assert.Single(room, created.Contains);
            // Each member's own copy of the room is checked, so a member that was told of another
            // leader fails the test.
            Assert.All(room, c => Assert.Equal(creator.LocalPlayer!.Number, c.CurrentRoom!.MasterClientNumber));
        }
        // No fourth room is left on a node, such as one made by a request that then ended up
        // elsewhere.
        Assert.Equal(3, games.Sum(g => g.Server.HostedRooms.Count));
    }

    [SkippableFact]
    public void A_room_made_through_one_master_is_listed_and_joined_through_the_other()
    {
        StartCluster();
        var host = Net.Client("Host", M1);
        var guest = Net.Client("Guest", M2);
        Connect(host, guest);
        Assert.True(guest.JoinLobby());
        // The property table is replaced as a whole, while the lobby keys of QuickRoom stay. That
        // is why the guest can read map 2 from the list without having entered the room.
        Assert.True(host.CreateRoom("custom", QuickRoom with { CustomRoomProperties = new PropertyTable { ["isInMatchmaking"] = false, ["map"] = 2 } }));
        Net.Until(() => host.InRoom, "host in its room");
        Net.Until(() => guest.RoomList.Any(r => r.Name == "custom" && r.PlayerCount == 1), "the room listed on the other master");
        Assert.Equal(2, guest.RoomList.Single(r => r.Name == "custom").Properties["map"]);
        Assert.True(guest.JoinRoom("custom"));
        Net.Until(() => guest.InRoom && host.CurrentRoom!.PlayerCount == 2, "guest joined through the other master");
        Assert.True(host.IsMasterClient);
    }

    /// <summary>
    /// Ann publishes three messages through one master. Bob subscribes later through the other and
    /// asks for two, so he must get the second and third, oldest first, and then live messages.
    /// </summary>
    [SkippableFact]
    public void Chat_crosses_nodes_and_a_late_subscriber_gets_the_history()
    {
        StartCluster();
        var ann = Net.Chat(M1);
        var bob = Net.Chat(M2);
        var heardByAnn = new List<string>();
        var heardByBob = new List<string>();
        // Senders and messages arrive as parallel arrays, paired by index. One event may carry
        // several messages, so the tests count entries and not events.
        ann.MessagesReceived += (_, s, m) => heardByAnn.AddRange(m.Select((x, i) => $"{s[i]}: {x}"));
        bob.MessagesReceived += (_, s, m) => heardByBob.AddRange(m.Select((x, i) => $"{s[i]}: {x}"));
        // Subscribing waits for the Connected event, and the handler is attached before Connect so
        // the event cannot be missed.
        ann.Connected += () => ann.Subscribe(["room-1"], 10);
        ann.Connect("korvane-chat", "0.1", "Ann");
        Net.Until(() => ann.SubscribedChannels.Contains("room-1"), "Ann subscribed");
        for (int i = 1; i <= 3; i++)
        {
            ann.PublishMessage("room-1", $"hello {i}");
        }
        // The three messages must be through before Bob subscribes; one still under way could
        // reach him live and change the two entries expected below.
        Net.Until(() => heardByAnn.Count >= 3, "Ann hears herself");

        bob.Connected += () => bob.Subscribe(["room-1"], 2);
        bob.Connect("korvane-chat", "0.1", "Bob");
        Net.Until(() => heardByBob.Count >= 2, "Bob gets the last two of the history");
        Assert.Equal(["Ann: hello 2", "Ann: hello 3"], heardByBob);

        bob.PublishMessage("room-1", "hi from the other master");
        Net.Until(() => heardByAnn.Count >= 4 && heardByBob.Count >= 3, $"the reply reaches both nodes (Ann heard {string.Join(" | ", heardByAnn)}; Bob heard {string.Join(" | ", heardByBob)})");
        // The exact comparisons that follow would also pass too early if a message were about to
        // arrive twice, so a possible duplicate gets time to appear.
        Net.Run(0.2);
        Assert.Equal(["Ann: hello 2", "Ann: hello 3", "Bob: hi from the other master"], heardByBob);
        Assert.Equal(["Ann: hello 1", "Ann: hello 2", "Ann: hello 3", "Bob: hi from the other master"], heardByAnn);
    }

    /// <summary>
    /// The room has two places: Ann takes one, and the other is only held for Bob, who never
    /// arrives. Cid must be refused while the hold lasts and admitted once it has run out.
    /// </summary>
    [SkippableFact]
    public void A_place_held_for_a_client_who_never_comes_is_free_again_after_it_expires()
    {
        double held = 2;
        StartCluster(ClusterHarness.Options with { ReservationSeconds = held });
        var a = Net.Client("Ann", M1);
        var b = Net.Client("Bob", M2);
        var c = Net.Client("Cid", M2);
        Connect(a, b, c);
        Assert.True(a.CreateRoom("duo", new RoomOptions { MaxPlayers = 2 }));
        Net.Until(() => a.InRoom, "Ann in her room");

        // Bob's place is held, but he hangs up before he reaches the game node.
        bool redirected = false;
        // This state comes after the master has sent Bob on to the game node, so the place is
        // already held when he hangs up. The flag keeps the handler to a single disconnection.
        b.StateChanged += (_, s) =>
        {
            if (s == ClientState.ConnectingToGameServer && !redirected)
            {
                redirected = true;
                b.Disconnect();
            }
        };
        Assert.True(b.JoinRoom("duo"));
        Net.Until(() => redirected, "Bob sent on his way");

        var failures = new List<ErrorCode>();
        c.JoinRoomFailed += (code, _) => failures.Add(code);
        Assert.True(c.JoinRoom("duo"));
        // The room has one player for two places, so a refusal for being full can come only from
        // the held place.
        Net.Until(() => failures.Count == 1, "Cid refused while Bob's place is held");
        Assert.Equal(ErrorCode.RoomFull, failures[0]);

        // Measured from the refusal, which comes a little after the hold began.
        double refused = Net.Now;
        // The condition also retries: once a refusal has come in and Cid is back on his master, it
        // clears the list and asks again. Clearing first means no second request goes out until
        // the pending one has been refused.
        Net.Until(() =>
        {
            if (c.State == ClientState.ConnectedToMaster && failures.Count > 0 && !c.InRoom)
            {
                failures.Clear();
                c.JoinRoom("duo");
            }
            return c.InRoom;
        }, "Cid in once the place expired", 20);
        // The hold started before the refusal was noted, so the measured wait may fall slightly
        // short of it: with 2 s held, at least 1.8 s must pass.
        Assert.True(Net.Now - refused >= held - 0.2, $"joined after {Net.Now - refused:F2} s");
    }

    /// <summary>
    /// Both clients dial a game node as if it were a master. The connection itself comes about; it
    /// is the hello that is turned down, and the cause must reach the player client and the chat
    /// client alike.
    /// </summary>
    [SkippableFact]
    public void A_hello_for_a_role_the_node_does_not_serve_is_refused_with_the_reason()
    {
        StartCluster();
        var lost = Net.Client("Lost", G1);
        var why = new List<(DisconnectCause Cause, string Message)>();
        lost.Disconnected += (cause, m) => why.Add((cause, m));
        Assert.True(lost.Connect());
        Net.Until(() => why.Count > 0, "refused by the game node");
        Assert.Equal(DisconnectCause.RoleNotServed, why[0].Cause);
        Assert.Contains("game node", why[0].Message);

        var chat = Net.Chat(G2);
        var chatWhy = DisconnectCause.None;
        chat.Disconnected += (cause, _) => chatWhy = cause;
        chat.Connect("korvane-chat", "0.1", "Lost");
        Net.Until(() => chat.State == ChatState.Disconnected, "chat refused by the game node");
        Assert.Equal(DisconnectCause.RoleNotServed, chatWhy);
    }

    /// <summary>
    /// Two rooms on two nodes, and one node crashes. Only its room may vanish from the list, no
    /// earlier than its heartbeat allows, and quick matches must then lead to the surviving room.
    /// </summary>
    [SkippableFact]
    public void The_rooms_of_a_game_node_that_dies_leave_the_list_and_matchmaking_within_its_heartbeat_ttl()
    {
        StartCluster();
        var a = Net.Client("Ann", M1);
        var b = Net.Client("Bob", M2);
        var watcher = Net.Client("Wes", M2);
        Connect(a, b, watcher);
        Assert.True(watcher.JoinLobby());
        Assert.True(a.CreateRoom("first", QuickRoom));
        Net.Until(() => a.InRoom, "Ann in the first room");
        Assert.True(b.CreateRoom("second", QuickRoom));
        Net.Until(() => b.InRoom, "Bob in the second room");
        Net.Until(() => watcher.RoomList.Count == 2, "both rooms listed");
        var dying = games.Single(g => g.Server.HostedRooms.Any(r => r.Name == "first"));
        // The test needs the rooms on different nodes: were both on the crashing one, no room
        // would remain to compare with.
        Assert.DoesNotContain(dying.Server.HostedRooms, r => r.Name == "second");
        // Ann's room would move to the live node (and be listed there) once a master counts its node silent.
        a.MoveRoomWhenServerLost = false;

        double died = Net.Now;
        // Crash and not Kill, so Ann's connection stays open and the room can leave the list only
        // through the lapsed heartbeat.
        Net.Crash(dying);
        Net.Until(() => watcher.RoomList.Count == 1, "the dead node's room unlisted", 30);
        double gone = Net.Now - died;
        Assert.Equal("second", watcher.RoomList[0].Name);
        // Listed until its heartbeat key expires (its last beat was at most one interval before the crash),
        // gone soon after; the upper bound leaves room for a loaded machine's stalls.
        double beat = ClusterHarness.Options.HeartbeatSeconds, ttl = 3 * beat;
        // With a beat of 1 s and a TTL of 3 s the room must vanish between 3 - 1 - 0.1 = 1.9 s and
        // 3 + 10 = 13 s after the crash.
        Assert.True(gone >= ttl - beat - 0.1 && gone <= ttl + 10, $"unlisted {gone:F2} s after the crash (heartbeat TTL {ttl:F1} s)");

        var late = Net.Client("Lea", M1);
        Connect(late);
        // Both rooms fitted the filter, so entering "second" shows that matchmaking, and not just
        // the lobby list, has dropped the dead node's room.
        Assert.True(late.JoinRandomRoom(Matchmaking));
        Net.Until(() => late.InRoom, "a quick match after the crash");
        Assert.Equal("second", late.CurrentRoom!.Name);
    }

    /// <summary>
    /// Builds a match with state of different kinds, kills its node and compares the copy on the
    /// other node piece by piece: player numbers, properties, objects, scene, leader and time. Ann
    /// and Bob come back, Cid does not, so the test also covers the member who is missing after a
    /// move.
    /// </summary>
    [SkippableFact]
    public void The_match_of_a_game_node_that_dies_moves_to_a_live_node_with_its_players_objects_scores_and_clock()
    {
        StartCluster();
        var arena = new RoomOptions
        {
            MaxPlayers = 4,
            IsOpen = false,
            CustomRoomProperties = new PropertyTable { ["isInMatchmaking"] = true, ["map"] = 3 },
            CustomRoomPropertiesForLobby = ["map", "isInMatchmaking"],
            MasterOnlyRoomKeys = ["gameStartTime"],
            MasterOnlyPlayerKeys = ["kills"],
            InitialPlayerProperties = new PropertyTable { ["kills"] = 0 },
        };
        var ann = Net.Client("Ann", M1);
        var bob = Net.Client("Bob", M2);
        var cid = Net.Client("Cid", M1);
        Connect(ann, bob, cid);
        // Created open so that Bob and Cid can enter, and closed afterwards. The move then has to
        // bring players back into a room that takes no newcomers.
        Assert.True(ann.CreateRoom("arena", arena with { IsOpen = true }));
        Net.Until(() => ann.InRoom, "Ann in the arena");
        Assert.True(bob.JoinRoom("arena"));
        Assert.True(cid.JoinRoom("arena"));
        Net.Until(() => ann.CurrentRoom!.PlayerCount == 3 && bob.InRoom && cid.InRoom, "three in the arena");
        Assert.True(ann.SetRoomOpen(false));
        Assert.True(ann.LoadScene("Arena"));

        var annChar = ann.Instantiate("Character", new System.Numerics.Vector3(1, 2, 0), System.Numerics.Quaternion.Identity)!;
        var crate = ann.InstantiateRoomObject("Crate", System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity)!;
        var bobChar = bob.Instantiate("Character", new System.Numerics.Vector3(5, 2, 0), System.Numerics.Quaternion.Identity)!;
        var cidChar = cid.Instantiate("Character", new System.Numerics.Vector3(9, 2, 0), System.Numerics.Quaternion.Identity)!;
        // Noted before the node dies, so the numbers in the moved room can be compared with those
        // the players had.
        int bobNo = bob.LocalPlayer!.Number, cidNo = cid.LocalPlayer!.Number, annNo = ann.LocalPlayer!.Number;
        double start = ann.ServerTime;
        Assert.True(ann.SetRoomProperties(new PropertyTable { ["gameStartTime"] = start }));
        Assert.True(ann.SetPlayerProperties(bobNo, new PropertyTable { ["kills"] = 3 }));
        Assert.True(bob.SetLocalPlayerProperties(new PropertyTable { ["hat"] = 2 }));
        // Waits until the changes have reached the members: three characters and the crate make
        // four objects, and Ann must see both the score she set and the hat Bob set. An update
        // still in flight when the node dies would make the later comparisons meaningless.
        Net.Until(() => ann.Objects.Count == 4 && bob.Objects.Count == 4 && cid.Objects.Count == 4
            && bob.CurrentRoom!.Properties.ContainsKey("gameStartTime")
            && ann.CurrentRoom!.GetPlayer(bobNo)!.Properties.GetInt("kills") == 3
            && ann.CurrentRoom.GetPlayer(bobNo)!.Properties.GetInt("hat") == 2, "the match under way");

        var events = new List<string>();
        foreach (var c in new[] { ann, bob })
        {
            // Attached only now, so the list holds nothing but the events of the move. Cid is left
            // out because his client is meant to lose the room.
            c.RoomMoving += _ => events.Add($"{c.NickName} moving");
            c.RoomMoved += () => events.Add($"{c.NickName} moved");
            c.Disconnected += (_, _) => events.Add($"{c.NickName} disconnected");
            c.LeftRoom += () => events.Add($"{c.NickName} left");
            c.RoomMoveTimeoutSeconds = 6;
        }
        var leftForAnn = new List<int>();
        ann.PlayerLeft += p => leftForAnn.Add(p.Number);
        var dying = games.Single(g => g.Server.HostedRooms.Any(r => r.Name == "arena"));
        var living = games.Single(g => g != dying);
        // Cid's game goes with the node: he never comes back.
        cid.MoveRoomWhenServerLost = false;
        double died = Net.Now;
        Net.Kill(dying);
        Net.Until(() => events.Contains("Ann moving") && events.Contains("Bob moving"), "both see the room moving");
        // To the game the room never goes away: InRoom stays true while the client is between
        // nodes.
        Assert.True(ann.InRoom && ann.IsMovingRoom, "the room stays while it moves");
        Net.Until(() => events.Contains("Ann moved") && events.Contains("Bob moved"), "both back in the room", 30);

        var room = Assert.Single(living.Server.HostedRooms, r => r.Name == "arena");
        Assert.Equal([annNo, bobNo], room.Players.Select(p => p.Number).Order());
        Assert.False(room.IsOpen);
        // Three objects and not four: the new node has the characters of Ann and Bob and the
        // crate, but not Cid's character. Bob's score and hat may arrive after the players do,
        // hence the wait.
        Net.Until(() => room.Views.Count == 3 && room.Players.Single(p => p.Number == bobNo).Properties.GetInt("kills") == 3
            && room.Players.Single(p => p.Number == bobNo).Properties.GetInt("hat") == 2, "objects and scores on the new node");
        Assert.Equal(new[] { annChar.ViewId, bobChar.ViewId, crate.ViewId }.Order(), room.Views.Keys.Order());
        Assert.Equal(start, room.Properties["gameStartTime"]);
        Assert.Equal("Arena", room.Scene);
        Assert.Contains(room.MasterNumber, new[] { annNo, bobNo });
        // Compares both clients with the node at once: whichever of them leads, the three must
        // agree.
        Assert.Equal((room.MasterNumber, room.MasterNumber), (ann.CurrentRoom!.MasterClientNumber, bob.CurrentRoom!.MasterClientNumber));
        // The deployment's clock: the moved match's times still mean what they meant.
        Assert.InRange(bob.ServerTime - start, 0, Net.Now - died + 2);

        // The match goes on: calls reach the others on the new node, and nobody saw a disconnection.
        var heard = new List<string>();
        ann.RpcReceived += call => heard.Add($"{call.Method} from {call.SenderNumber}");
        Assert.True(bob.Rpc(bobChar, "Shoot", RpcTarget.Others, 1));
        Net.Until(() => heard.Contains($"Shoot from {bobNo}"), "Bob's call heard by Ann after the move");
        // Cid's character is still there for Ann: he counts as a member until his absence is taken
        // for a departure.
        Assert.Equal(4, ann.Objects.Count);

        // Cid does not come back: he leaves as after a departure, his object with him.
        Net.Until(() => leftForAnn.Contains(cidNo), "Cid gone for Ann", 15);
        // Removing Cid's character takes Ann from four objects to three.
        Assert.False(ann.Objects.ContainsKey(cidChar.ViewId));
        Assert.Equal(3, ann.Objects.Count);
        Assert.DoesNotContain(events, e => e.EndsWith("disconnected") || e.EndsWith("left"));
        Assert.Equal(3, ann.CurrentRoom!.GetPlayer(bobNo)!.Properties.GetInt("kills"));
    }

    [SkippableFact]
    public void The_match_of_a_frozen_game_node_moves_with_its_spectator_once_a_master_counts_the_node_silent_and_a_beating_node_is_never_left()
    {
        // The simulated network never times a connection out: only the clients' questions to a master can move
        // the room off a node that stops answering while its connections stay open.
        StartCluster();
        var ann = Net.Client("Ann", M1);
        var bob = Net.Client("Bob", M2);
        var wes = Net.Client("Wes", M2);
        Connect(ann, bob, wes);
        // Created closed and then opened by Ann, who waits until she sees the change; only then
        // can Bob ask to join.
        Assert.True(ann.CreateRoom("frost", new RoomOptions { MaxPlayers = 4, IsOpen = false }));
        Net.Until(() => ann.InRoom, "Ann in her room");
        Assert.True(ann.SetRoomOpen(true));
        Net.Until(() => ann.CurrentRoom!.IsOpen, "the room open");
        Assert.True(bob.JoinRoom("frost"));
        Net.Until(() => bob.InRoom && ann.CurrentRoom!.PlayerCount == 2, "Bob in the room");
        var annChar = ann.Instantiate("Character", System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity)!;
        var bobChar = bob.Instantiate("Character", System.Numerics.Vector3.One, System.Numerics.Quaternion.Identity)!;
        Net.Until(() => ann.Objects.Count == 2 && bob.Objects.Count == 2, "both characters everywhere");
        // Buffered, so Wes, who starts watching later, still gets it. It then serves as the marker
        // for a call that is run twice.
        Assert.True(ann.Rpc(annChar, "SetTeam", RpcTarget.AllBuffered, 1));
        var wesHeard = new List<string>();
        wes.RpcReceived += call => wesHeard.Add(call.Method);
        Assert.True(wes.WatchRoom("frost"));
        Net.Until(() => wes.InRoom && wes.Objects.Count == 2 && wesHeard.Count == 1, "Wes watching, the buffered call run");
        var hosting = games.Single(g => g.Server.HostedRooms.Any(r => r.Name == "frost"));
        var living = games.Single(g => g != hosting);

        // A client that takes every short gap for a loss asks often, and a master that hears the node says no each time.
        bob.GameServerSuspicionSeconds = 0.02;
        // In three seconds Bob's very short patience makes him ask repeatedly. As the node still
        // beats, no answer may confirm a loss, and the room must stay where it is.
        Net.Run(3);
        Assert.True(bob.LossChecks.Asked >= 2, $"Bob asked {bob.LossChecks.Asked} times");
        Assert.Equal(0, bob.LossChecks.Confirmed);
        Assert.False(bob.IsMovingRoom);
        Assert.Single(hosting.Server.HostedRooms, r => r.Name == "frost" && r.Players.Count == 2);
        // Doubting clients must not have caused a second copy of the room on the other node.
        Assert.Empty(living.Server.HostedRooms);
        // Back to a longer patience before the freeze, so what follows rests on a real silence and
        // not on short gaps.
        bob.GameServerSuspicionSeconds = 1.25;

        var moved = new List<string>();
        ann.RoomMoved += () => moved.Add("Ann");
        bob.RoomMoved += () => moved.Add("Bob");
        wes.RoomMoved += () => moved.Add("Wes");
        wes.Disconnected += (_, _) => moved.Add("Wes disconnected");
        wes.LeftRoom += () => moved.Add("Wes left");
        // The node sends no heartbeat and no answers, yet its connections stay open, so no client
        // is told of a disconnection.
        Net.Pause(hosting);
        try
        {
            Net.Until(() => moved.Contains("Ann") && moved.Contains("Bob"), "both back in the room on the live node", 20);
            var room = Assert.Single(living.Server.HostedRooms, r => r.Name == "frost");
            Assert.Equal(2, room.Players.Count);
            Net.Until(() => room.Views.Count == 2, "both characters on the live node");
            Assert.Equal(new[] { annChar.ViewId, bobChar.ViewId }.Order(), room.Views.Keys.Order());
            // Which of the two gets the confirmation first is open, so the counts are added and
            // one is enough.
            Assert.True(ann.LossChecks.Confirmed + bob.LossChecks.Confirmed >= 1, "a master confirmed the loss");
            var heard = new List<string>();
            ann.RpcReceived += call => heard.Add(call.Method);
            // The spectator follows the match: it watches the moved room, keeps what it saw and runs no call twice.
            Net.Until(() => moved.Contains("Wes"), "Wes watching the moved room", 20);
            Net.Until(() => living.Server.HostedRooms.Single().Spectators.Count == 1, "the live node counts its spectator");
            Assert.True(wes.IsSpectator && wes.InRoom);
            Assert.Equal(new[] { annChar.ViewId, bobChar.ViewId }.Order(), wes.Objects.Keys.Order());
            Assert.True(bob.Rpc(bobChar, "Shoot", RpcTarget.Others));
            Net.Until(() => heard.Contains("Shoot") && wesHeard.Contains("Shoot"), "the match goes on, for the spectator too");
            // A second run of the buffered call would show up in this time and break the exact
            // list below.
            Net.Run(0.5);
            Assert.Equal(["SetTeam", "Shoot"], wesHeard);
            Assert.DoesNotContain("Wes disconnected", moved);
            Assert.DoesNotContain("Wes left", moved);
        }
        finally
        {
            // Runs even when an assertion fails, because Dispose releases only nodes that are back
            // in the polled list.
            Net.Resume(hosting);
        }
    }

    /// <summary>
    /// Members hand the buffered calls back to the moved room. The test follows them through the
    /// hardest order, with a call arriving before the object it belongs to, and checks that a
    /// newcomer gets them while the members do not hear them again.
    /// </summary>
    [SkippableFact]
    public void A_moved_room_carries_its_buffered_calls_to_later_joiners_and_never_runs_them_again_for_its_members()
    {
        StartCluster();
        var ann = Net.Client("Ann", M1);
        var bob = Net.Client("Bob", M2);
        Connect(ann, bob);
        Assert.True(ann.CreateRoom("keep", new RoomOptions { MaxPlayers = 4 }));
        Net.Until(() => ann.InRoom, "Ann in her room");
        Assert.True(bob.JoinRoom("keep"));
        Net.Until(() => bob.InRoom && ann.CurrentRoom!.PlayerCount == 2, "Bob in the room");
        var at = System.Numerics.Vector3.Zero;
        var still = System.Numerics.Quaternion.Identity;
        var annChar = ann.Instantiate("Character", at, still)!;
        var crate = ann.InstantiateRoomObject("Crate", at, still)!;
        var bobChar = bob.Instantiate("Character", at, still)!;
        var grenade = bob.Instantiate("Grenade", at, still)!;
        Net.Until(() => ann.Objects.Count == 4 && bob.Objects.Count == 4, "the objects everywhere");

        var heard = new List<string>();
        foreach (var c in new[] { ann, bob })
        {
            c.RpcReceived += call => heard.Add($"{c.NickName}: {call.Method}");
        }
        // Calls on one's own objects, on the other's (which may not be back when the call is) and on a room object.
        Assert.True(ann.Rpc(annChar, "SetTeam", RpcTarget.AllBuffered, 1));
        Assert.True(ann.Rpc(bobChar, "Greet", RpcTarget.OthersBuffered, "hi"));
        Assert.True(ann.Rpc(crate, "Open", RpcTarget.AllBufferedViaServer));
        Assert.True(bob.Rpc(annChar, "Cheer", RpcTarget.OthersBuffered, 2));
        Assert.True(bob.Rpc(bobChar, "SetHat", RpcTarget.AllBufferedViaServer, 7));
        Assert.True(bob.Rpc(bobChar, "Shoot", RpcTarget.Others));
        Assert.True(bob.Rpc(grenade, "Arm", RpcTarget.AllBuffered));
        // Calls to all are heard by two clients and calls to others by one: SetTeam 2, Greet 1,
        // Open 2, Cheer 1, SetHat 2, Shoot 1 and Arm 2 make 11.
        Net.Until(() => heard.Count == 11, $"every call heard ({string.Join(", ", heard)})");
        // A destroyed object takes its buffered calls with it, before the move as after it.
        Assert.True(bob.Destroy(grenade));
        Net.Until(() => ann.Objects.Count == 3, "the grenade gone for Ann");
        // From here on, anything in the list is a call that ran again because of the move.
        heard.Clear();

        var dying = games.Single(g => g.Server.HostedRooms.Any(r => r.Name == "keep"));
        var living = games.Single(g => g != dying);
        var moved = new List<string>();
        ann.RoomMoved += () => moved.Add("Ann");
        bob.RoomMoved += () => moved.Add("Bob");
        // Bob's game stands still for a while: Ann makes the room anew and hands it her calls first, and Bob
        // comes back to a room that has them.
        Net.Clients.Remove(bob);
        // Bob is off the client list, so Step does not service him and he notices nothing of the
        // dead node until he is put back.
        Net.Kill(dying);
        Net.Until(() => moved.Contains("Ann"), "Ann back in the moved room", 20);
        var room = Assert.Single(living.Server.HostedRooms, r => r.Name == "keep");
        // Her call on Bob's object waits for it, and her call after it waits behind it.
        Net.Until(() => room.Cache.Count(e => e.Restored) == 1 && room.PendingRestored?.Count == 2, "Ann's calls handed to the room");
        // Of Ann's three calls SetTeam is in the cache, while Greet waits for Bob's character and
        // Open waits behind Greet. Bob's return brings the character, which releases both, and his
        // own Cheer and SetHat raise the count to 1 + 2 + 2 = 5.
        Net.Clients.Add(bob);
        Net.Until(() => moved.Contains("Bob"), "Bob back in the moved room", 20);
        Net.Until(() => room.Cache.Count(e => e.Restored) == 5, $"the five buffered calls carried over ({room.Cache.Count(e => e.Restored)} so far)");
        Net.Run(0.3);
        // Handing calls back to the room must only store them; neither member may have heard one.
        Assert.Empty(heard);

        var lea = Net.Client("Lea", M2);
        var leaHeard = new List<string>();
        lea.RpcReceived += call => leaHeard.Add($"{call.Method} on {call.ViewId} from {call.SenderNumber}");
        Connect(lea);
        Assert.True(lea.JoinRoom("keep"));
        Net.Until(() => lea.InRoom && leaHeard.Count >= 5, $"Lea in the moved room with its calls ({string.Join(", ", leaHeard)})");
        Net.Run(0.3);
        int a = ann.LocalPlayer!.Number, b = bob.LocalPlayer!.Number;
        Assert.Equal(new[] { annChar.ViewId, bobChar.ViewId, crate.ViewId }.Order(), lea.Objects.Keys.Order());
        // Each member's calls in the order it made them; the unbuffered call and the grenade's are not carried.
        Assert.Equal([$"SetTeam on {annChar.ViewId} from {a}", $"Greet on {bobChar.ViewId} from {a}", $"Open on {crate.ViewId} from {a}"],
            leaHeard.Where(h => h.EndsWith($"from {a}")));
        Assert.Equal([$"Cheer on {annChar.ViewId} from {b}", $"SetHat on {bobChar.ViewId} from {b}"], leaHeard.Where(h => h.EndsWith($"from {b}")));
        // The exact count rules out duplicates, and with them Shoot, which was not buffered, and
        // Arm, which went with the grenade.
        Assert.Equal(5, leaHeard.Count);
        // Lea's joining replays the calls to her alone.
        Assert.Empty(heard);
    }

    [SkippableFact]
    public void A_match_on_one_node_is_watched_through_the_other_master_within_the_nodes_cap_and_a_spectator_takes_a_free_place()
    {
        // The masters would let many watch; the game nodes take one spectator per room, and they decide.
        net = new ClusterHarness(redis.Require());
        masters = [Net.Start(NodeRoles.Master, M1), Net.Start(NodeRoles.Master, M2)];
        // StartCluster gives masters and game nodes the same options. This test needs them to
        // differ, so it builds the cluster by hand.
        var nodeOptions = ClusterHarness.Options with { MaxSpectatorsPerRoom = 1 };
        games = [Net.Start(NodeRoles.Game, G1, nodeOptions), Net.Start(NodeRoles.Game, G2, nodeOptions)];
        var ann = Net.Client("Ann", M1);
        var bob = Net.Client("Bob", M2);
        var wes = Net.Client("Wes", M2);
        var vic = Net.Client("Vic", M1);
        var lea = Net.Client("Lea", M1);
        Connect(ann, bob, wes, vic, lea);
        Assert.True(lea.JoinLobby());
        Assert.True(ann.CreateRoom("show", new RoomOptions { MaxPlayers = 3 }));
        Net.Until(() => ann.InRoom, "Ann in her room");
        Assert.True(bob.JoinRoom("show"));
        Net.Until(() => bob.InRoom && ann.CurrentRoom!.PlayerCount == 2, "Bob in the room");
        var annChar = ann.Instantiate("Character", System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity)!;
        Assert.True(ann.Rpc(annChar, "SetTeam", RpcTarget.AllBuffered, 1));
        // A match under way: closed to newcomers, open to spectators.
        Assert.True(ann.SetRoomOpen(false));
        Net.Until(() => bob.Objects.Count == 1 && !bob.CurrentRoom!.IsOpen, "the match under way");

        var wesHeard = new List<string>();
        wes.RpcReceived += call => wesHeard.Add(call.Method);
        Assert.True(wes.WatchRoom("show"));
        // The buffered call was made before Wes came, so hearing it shows that a spectator gets
        // the room's history as a joiner does.
        Net.Until(() => wes.InRoom && wesHeard.Count == 1, "Wes watching the match");
        Assert.True(wes.IsSpectator);
        Assert.Null(wes.LocalPlayer);
        Assert.Equal(["Ann", "Bob"], wes.CurrentRoom!.Players.Select(p => p.NickName).Order());
        Assert.Equal([annChar.ViewId], wes.Objects.Keys);
        Assert.Equal("SetTeam", wesHeard[0]);
        // Watching takes no place: with Wes in the room Ann still counts two players.
        Assert.Equal(2, ann.CurrentRoom!.PlayerCount);
        // Lea's master did not handle Wes's request, so the spectator count reaches her through
        // the shared directory.
        Net.Until(() => lea.RoomList.Any(r => r.Name == "show" && r.SpectatorCount == 1 && r.PlayerCount == 2), "the spectator counted apart in the other master's list");

        // The second spectator gets past its master but not past the node.
        var refused = new List<ErrorCode>();
        vic.JoinRoomFailed += (code, _) => refused.Add(code);
        Assert.True(vic.WatchRoom("show"));
        Net.Until(() => refused.Count == 1, "Vic refused");
        Assert.Equal(ErrorCode.SpectatorsFull, refused[0]);
        Assert.False(vic.InRoom);

        Assert.True(ann.Rpc(annChar, "Shoot", RpcTarget.Others));
        Net.Until(() => wesHeard.Contains("Shoot"), "the spectator hears the match go on");

        // Between matches the room opens: the spectator takes the free place, and the deployment counts it.
        Assert.True(ann.SetRoomOpen(true));
        Net.Until(() => wes.CurrentRoom!.IsOpen, "the room open for Wes");
        // Two of the three places are taken. Wes fills the last one without leaving the room,
        // turning from a spectator into a player with a number of his own.
        Assert.True(wes.TakePlace());
        Net.Until(() => !wes.IsSpectator && wes.LocalPlayer is not null && ann.CurrentRoom!.PlayerCount == 3, "Wes a player");
        Net.Until(() => lea.RoomList.Any(r => r.Name == "show" && r.PlayerCount == 3 && r.SpectatorCount == 0), "three players listed");
        var leaRefused = new List<ErrorCode>();
        lea.JoinRoomFailed += (code, _) => leaRefused.Add(code);
        // Lea asks only after her list shows three players, so the refusal rests on a count that
        // already includes Wes.
        Assert.True(lea.JoinRoom("show"));
        Net.Until(() => leaRefused.Count == 1, "Lea refused: the room is full");
        Assert.Equal(ErrorCode.RoomFull, leaRefused[0]);
    }

    /// <summary>
    /// The node is silent long enough for its heartbeat to lapse and its room to leave the list,
    /// but it keeps the room and Ann's connection in memory. Once polled again it has to enter the
    /// room in the directory anew.
    /// </summary>
    [SkippableFact]
    public void A_game_node_that_stalled_past_its_heartbeat_ttl_puts_its_rooms_back_when_it_wakes()
    {
        StartCluster();
        var a = Net.Client("Ann", M1);
        var watcher = Net.Client("Wes", M2);
        Connect(a, watcher);
        Assert.True(watcher.JoinLobby());
        Assert.True(a.CreateRoom("sleeper", QuickRoom));
        Net.Until(() => a.InRoom, "Ann in her room");
        Net.Until(() => watcher.RoomList.Any(r => r.Name == "sleeper"), "the room listed");
        var node = games.Single(g => g.Server.HostedRooms.Any(r => r.Name == "sleeper"));
        // Ann stays where she is (her room would move off the silent node otherwise): the node brings it back.
        a.MoveRoomWhenServerLost = false;

        Net.Pause(node);
        // This also holds for an empty list, which is what the watcher has once the only room is
        // gone.
        Net.Until(() => watcher.RoomList.All(r => r.Name != "sleeper"), "the stalled node's room unlisted", 30);
        Net.Resume(node);
        // One player in the entry shows that the room came back with Ann in it and not as an empty
        // one.
        Net.Until(() => watcher.RoomList.Any(r => r.Name == "sleeper" && r.PlayerCount == 1), "the room back in the list", 30);

        var b = Net.Client("Bob", M2);
        Connect(b);
        // The room must be open to matchmaking again, not only visible in the list.
        Assert.True(b.JoinRandomRoom(Matchmaking));
        Net.Until(() => b.InRoom, "Bob matched into the room that came back");
        Assert.Equal("sleeper", b.CurrentRoom!.Name);
        Net.Until(() => a.CurrentRoom!.PlayerCount == 2, "Ann sees Bob");
        // Exactly one such line in the shared log: one node put back one room, and did so once.
        Assert.Single(Net.Log.Lines, l => l.Contains("putting its rooms back in the directory (1)"));
    }
}
