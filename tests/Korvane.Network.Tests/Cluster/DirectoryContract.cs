/*
 * Runs one table of cases against two room directories, one in memory and one in Redis.
 * DirectoryContract holds the cases and hands each a DirectoryRig, which its two sealed subclasses
 * choose. A case asks the directory for a place, gets a token, claims it at the host, then changes
 * the Room object and publishes it so that the directory learns of the change. The rig turns the
 * callback style into blocking calls, and a Settle after a publish or a release makes sure the
 * next ask sees its effect.
 */
using System.Diagnostics;
using Korvane.Network.Protocol;
using Korvane.Server;

namespace Korvane.Network.Tests.Cluster;

/// <summary>
/// A directory and one game node's host, driven as the server drives them, with every answer waited for.
/// The same cases run on the in-memory directory and on the one in Redis.
/// </summary>
public abstract class DirectoryRig : IDisposable
{
    /// <summary>
    /// RedisRig really sleeps this time out, so it is short. It must still outlast the run of asks
    /// a case makes while it counts on a held place, such as the quick match that fills a room with
    /// three of them.
    /// </summary>
    public const double ReservationSeconds = 0.6;

    /// <summary>
    /// The cases rely on two of these values: the host is the one they expect in a placement, and
    /// two spectators is the cap they fill before they expect SpectatorsFull.
    /// </summary>
    public static ServerOptions Options => NetHarness.TestOptions with
    {
        ReservationSeconds = ReservationSeconds,
        RoomListIntervalSeconds = 0,
        SweepSeconds = 0,
        GameServerHost = "127.0.0.1",
        MaxSpectatorsPerRoom = 2,
    };

    /// <summary>
    /// The rooms of the one game node, shared with the host that the derived rig builds. A case
    /// that removes a room takes it out of here itself once the host has agreed.
    /// </summary>
    internal NodeRooms Rooms { get; } = new();

    internal abstract IRoomDirectory Directory { get; }

    internal abstract IRoomHost Host { get; }

    /// <summary>
    /// Handed to the directory and the host as the current time. Only Wait and List move it, so
    /// between them the in-memory directory sees time stand still, however slow the machine is.
    /// </summary>
    internal double Now { get; set; } = 1;

    /// <summary>Lets time pass: simulated for the in-memory directory, real for Redis (whose clock rules expiry).</summary>
    public abstract void Wait(double seconds);

    /// <summary>Runs the answers that came back from other threads.</summary>
    protected virtual void Drain()
    {
    }

    /// <summary>
    /// The in-memory directory may answer inside start, and then the loop is skipped. An answer
    /// from Redis waits in a queue until Drain runs it on this thread, so the loop has to keep
    /// draining or it would never end but by the timeout.
    /// </summary>
    private T Call<T>(Action<Action<T>> start) where T : struct
    {
        // The struct constraint makes this a Nullable, so null means only that no answer has come.
        // A false from TakePlace or Remove still ends the wait.
        T? answer = null;
        start(a => answer = a);
        var watch = Stopwatch.StartNew();
        while (answer is null)
        {
            if (watch.Elapsed.TotalSeconds > 10)
            {
                throw new TimeoutException("the directory did not answer");
            }
            Thread.Sleep(1);
            Drain();
        }
        return answer.Value;
    }

    /// <summary>
    /// The placement only holds the creator's place; the room cannot be joined by name until Arrive
    /// has claimed that place and published the room. An empty name asks the directory to make one
    /// up.
    /// </summary>
    internal Placement Create(string name, byte capacity, PropertyTable? props = null, bool open = true, bool visible = true, params string[] lobbyKeys) =>
        Call<Placement>(done => Directory.Create(new RoomSpec(name, capacity, visible, open, true, 0, props ?? new PropertyTable(), lobbyKeys), Now, done));

    /// <summary>
    /// The address is the one the place is held for. Left empty, it goes with the empty default of
    /// Claim, so cases that are not about addresses can ignore it.
    /// </summary>
    internal Placement ByName(string name, string address = "") => Call<Placement>(done => Directory.ReserveByName(name, Now, done, address));

    /// <summary>
    /// No expected values match any visible, open room with space, and capacity 0 asks for no
    /// particular size. With capacity 3, a room for four is passed over even if it is older.
    /// </summary>
    internal Placement Random(PropertyTable? expected = null, byte capacity = 0) =>
        Call<Placement>(done => Directory.ReserveRandom(expected ?? new PropertyTable(), capacity, Now, done));

    /// <summary>
    /// The expected values serve twice, as the filter and as the properties of a room made when
    /// nothing matches, so the next call with the same values can find that room. The 0 leaves the
    /// size of an existing room open; capacity shapes only a new one.
    /// </summary>
    internal Placement Quick(PropertyTable expected, byte capacity, params string[] lobbyKeys) =>
        Call<Placement>(done => Directory.ReserveRandomOrCreate(expected, 0, new RoomSpec("", capacity, true, true, true, 0, expected, lobbyKeys), Now, done));

    internal Placement Watch(string name) => Call<Placement>(done => Directory.ReserveWatch(name, Now, done));

    /// <summary>Claims a spectator's place and watches the room as the game server does.</summary>
    internal void Spectate(Placement p)
    {
        Assert.Equal((ErrorCode.Ok, OperationKind.WatchRoom), (p.Code, p.Kind));
        var claim = Claim(p.Token);
        Assert.Equal((ErrorCode.Ok, OperationKind.WatchRoom), (claim.Code, claim.Kind));
        // The host does not add the spectator on a claim. The caller does, and the Publish that
        // follows carries the new count to the directory.
        claim.Room!.Spectators.Add(new RoomSpectator("s", new ClientConnection(0, 0, new TokenBucket(1, 1, 0))));
        Host.Publish(claim.Room);
        Settle();
    }

    /// <summary>A spectator asks the host for a place among the players, as the game server does.</summary>
    internal bool TakePlace(Room room) => Call<bool>(done => Host.TakePlace(room, Now, done));

    /// <summary>
    /// A token works once. A claim refused with NotAllowed for its address does not use it up, so
    /// the right client can still come.
    /// </summary>
    internal RoomClaim Claim(ulong token, string address = "") => Call<RoomClaim>(done => Host.Claim(token, Now, done, address));

    /// <summary>Claims the place and enters the room as the game server does; returns the room.</summary>
    internal Room Arrive(Placement p)
    {
        Assert.Equal(ErrorCode.Ok, p.Code);
        var claim = Claim(p.Token);
        Assert.Equal(ErrorCode.Ok, claim.Code);
        var room = claim.Room!;
        // The flag is cleared and the player added before Publish, so the directory hears of a
        // room that has its creator and one member at the same moment.
        room.AwaitingCreator = false;
        room.Players.Add(new RoomPlayer(room.NextNumber++, "p", new ClientConnection(0, 0, new TokenBucket(1, 1, 0))));
        Host.Publish(room);
        Settle();
        return room;
    }

    /// <summary>A room whose creator has arrived, with the given members in all.</summary>
    internal Room Open(string name, byte capacity, PropertyTable? props = null, int members = 1, params string[] lobbyKeys)
    {
        var room = Arrive(Create(name, capacity, props, lobbyKeys: lobbyKeys));
        // The creator is the first member, so the loop starts at 1: members 2 makes one join by
        // name. The joins need the creator to have arrived, which Arrive has just settled.
        for (int i = 1; i < members; i++)
        {
            Arrive(ByName(name));
        }
        return room;
    }

    /// <summary>
    /// Takes out the player who came last and needs at least one in the room. The room stays in the
    /// directory even when this empties it, until Remove is asked for.
    /// </summary>
    internal void Leave(Room room)
    {
        room.Players.RemoveAt(room.Players.Count - 1);
        Host.PlayerLeft(room);
        Settle();
    }

    /// <summary>
    /// Changes the node's own room first, since Publish sends what the room holds at that moment.
    /// </summary>
    internal void SetFlags(Room room, bool open, bool visible)
    {
        room.IsOpen = open;
        room.IsVisible = visible;
        Host.Publish(room);
        Settle();
    }

    /// <summary>
    /// Answers false while a place is still held in the room. On true the directory has let it go,
    /// but the caller must still take it out of Rooms.
    /// </summary>
    internal bool Remove(Room room) => Call<bool>(done => Host.Remove(room, Now, done));

    /// <summary>Lets what was sent be done (the store answers in order).</summary>
    internal void Settle() => Call<Placement>(done => Directory.ReserveByName("\u0001none", Now, done));

    /// <summary>The room list as the lobby would get it after the directory has caught up.</summary>
    internal IReadOnlyList<RoomListing> List()
    {
        for (int i = 0; i < 3; i++)
        {
            // Three rounds move the clock on by 9 seconds, far past a reservation's 0.6. In memory
            // that outlives any place held before the call, while in Redis hardly any real time
            // passes, so no case should count on such a place afterwards.
            Now += 3;
            Directory.Poll(Now);
            Settle();
        }
        return Directory.VisibleRooms(100);
    }

    public virtual void Dispose() => GC.SuppressFinalize(this);
}

/// <summary>
/// One LocalRoomDirectory plays both the directory and the host, so no message passes between them
/// and Drain has nothing to do.
/// </summary>
internal sealed class LocalRig : DirectoryRig
{
    private readonly LocalRoomDirectory local;

    public LocalRig() => local = new LocalRoomDirectory(Options, Rooms);

    internal override IRoomDirectory Directory => local;

    internal override IRoomHost Host => local;

    /// <summary>
    /// Moves the clock first and polls with the new time, so whatever ran out in between is dealt
    /// with before the next ask, without any real sleep.
    /// </summary>
    public override void Wait(double seconds)
    {
        Now += seconds;
        local.Poll(Now);
    }
}

/// <summary>
/// Directory and host are separate objects that meet only through Redis. Both get their answers
/// through one queue, which this rig drains on the test's thread.
/// </summary>
internal sealed class RedisRig : DirectoryRig
{
    private readonly RedisDeployment redis;
    private readonly ServerQueue queue = new();
    private readonly RedisRoomDirectory directory;
    private readonly RedisRoomHost host;

    public RedisRig(string endpoint)
    {
        // Cases reuse names such as "a", so each rig connects under a deployment of its own; rooms
        // left by an earlier case would otherwise answer NameTaken.
        redis = RedisDeployment.Connect(endpoint, RedisServer.NewDeployment(), queue, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        directory = new RedisRoomDirectory(redis, Options);
        host = new RedisRoomHost(redis, Options, Rooms, "g1");
        // The host must be started before a case creates a room, since new rooms are placed on
        // live game nodes.
        host.Start(7001);
    }

    internal override IRoomDirectory Directory => directory;

    internal override IRoomHost Host => host;

    protected override void Drain() => queue.Drain();

    /// <summary>
    /// Redis goes by its own clock, so the sleep has to be real. Now moves by the same amount to
    /// keep the polls in step, and Settle waits until what they sent has been served.
    /// </summary>
    public override void Wait(double seconds)
    {
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        Now += seconds;
        host.Poll(Now);
        directory.Poll(Now);
        Settle();
    }

    public override void Dispose()
    {
        // The host stops while the connection it uses is still open.
        host.Stop();
        redis.Dispose();
        base.Dispose();
    }
}

/// <summary>What every room directory promises the masters, as a table of cases.</summary>
public abstract class DirectoryContract : IDisposable
{
    /// <summary>
    /// Stays null if NewRig throws, and then Dispose has nothing to release.
    /// </summary>
    private DirectoryRig? rig;

    private protected abstract DirectoryRig NewRig();

    /// <summary>
    /// Built on first use, which is inside the test method. xUnit makes a new instance of the class
    /// for each case, so no case sees the rooms of another.
    /// </summary>
    private DirectoryRig Rig => rig ??= NewRig();

    public void Dispose()
    {
        rig?.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Values keep their type in the table, which matters to matching: true and "true" are
    /// different values.
    /// </summary>
    private static PropertyTable P(params (string Key, object Value)[] items) => new(items.Select(i => new KeyValuePair<string, object?>(i.Key, i.Value)));

    /// <summary>
    /// The cases are static and keep nothing between runs; all state is in the rig passed in. Both
    /// subclasses run the same entries, so a new case must hold for both directories.
    /// </summary>
    private static readonly Dictionary<string, Action<DirectoryRig>> Cases = new()
    {
        ["create, then the creator's place, then a joiner's"] = d =>
        {
            var p = d.Create("a", 2);
            Assert.Equal((ErrorCode.Ok, OperationKind.CreateRoom, "a", "127.0.0.1"), (p.Code, p.Kind, p.Room, p.Host));
            // Until the creator arrives the room is hidden from joins by name and at random,
            // though its name is already taken.
            Assert.Equal(ErrorCode.RoomNotFound, d.ByName("a").Code);
            Assert.Equal(ErrorCode.NoMatchFound, d.Random().Code);
            var claim = d.Claim(p.Token);
            Assert.Equal((ErrorCode.Ok, OperationKind.CreateRoom, "a"), (claim.Code, claim.Kind, claim.Room?.Name));
            d.Arrive(d.Create("b", 2));
            var join = d.ByName("b");
            Assert.Equal((ErrorCode.Ok, OperationKind.JoinRoom, "b"), (join.Code, join.Kind, join.Room));
            Assert.Equal(OperationKind.JoinRoom, d.Claim(join.Token).Kind);
        },
        ["names are unique; an empty name gets a fresh one"] = d =>
        {
            Assert.Equal(ErrorCode.Ok, d.Create("a", 4).Code);
            Assert.Equal(ErrorCode.NameTaken, d.Create("a", 4).Code);
            var x = d.Create("", 4);
            var y = d.Create("", 4);
            Assert.Equal((ErrorCode.Ok, ErrorCode.Ok), (x.Code, y.Code));
            Assert.NotEqual(x.Room, y.Room);
            Assert.NotEqual("a", x.Room);
        },
        ["a place is claimed once; unknown tokens are refused"] = d =>
        {
            var p = d.Create("a", 4);
            Assert.Equal(ErrorCode.Ok, d.Claim(p.Token).Code);
            Assert.Equal(ErrorCode.ReservationExpired, d.Claim(p.Token).Code);
            Assert.Equal(ErrorCode.ReservationExpired, d.Claim(p.Token ^ 0x5555).Code);
        },
        ["a place is claimed only from the address it was held for, and a claim from elsewhere leaves it to its client"] = d =>
        {
            d.Open("a", 4);
            var p = d.ByName("a", "203.0.113.7");
            // Two claims from a wrong address are both refused, and the right one still succeeds
            // below: a refusal leaves the reservation untouched.
            Assert.Equal((ErrorCode.NotAllowed, OperationKind.JoinRoom), (d.Claim(p.Token, "198.51.100.9").Code, d.Claim(p.Token, "198.51.100.9").Kind));
            Assert.Equal(ErrorCode.NotAllowed, d.Claim(p.Token, "").Code);
            // The same IPv4 address in its IPv6-mapped form counts as equal, as do the two
            // loopback forms at the end of the case.
            Assert.Equal(ErrorCode.Ok, d.Claim(p.Token, "::ffff:203.0.113.7").Code);
            Assert.Equal(ErrorCode.ReservationExpired, d.Claim(p.Token, "203.0.113.7").Code);
            var local = d.ByName("a", "127.0.0.1");
            Assert.Equal(ErrorCode.Ok, d.Claim(local.Token, "::1").Code);
        },
        ["random join takes the oldest room holding every expected value"] = d =>
        {
            d.Open("r1", 4, P(("mm", true), ("map", 1)), 1, "mm", "map");
            d.Open("r2", 4, P(("mm", false), ("map", 1)), 1, "mm", "map");
            d.Open("r3", 3, P(("mm", true), ("map", 2)), 1, "mm", "map");
            Assert.Equal("r1", d.Random(P(("mm", true))).Room);
            Assert.Equal("r2", d.Random(P(("mm", false))).Room);
            Assert.Equal("r3", d.Random(P(("mm", true), ("map", 2))).Room);
            // The older r1 also has mm true but holds four, so asking for three gives r3. That
            // fills r3: one member and two held places.
            Assert.Equal("r3", d.Random(P(("mm", true)), 3).Room);
            Assert.Equal("r1", d.Random().Room);
            Assert.Equal(ErrorCode.NoMatchFound, d.Random(P(("mm", true), ("map", 9))).Code);
            Assert.Equal(ErrorCode.NoMatchFound, d.Random(P(("mm", "true"))).Code);
            Assert.Equal(ErrorCode.NoMatchFound, d.Random(P(("mm", true)), 5).Code);
            Assert.Equal(OperationKind.JoinRandom, d.Random().Kind);
        },
        ["full rooms are refused, counting held places; a leaver frees one"] = d =>
        {
            var room = d.Open("a", 3, P(("mm", true)), 2, "mm");
            // Two members and this held place make three of three. After the leaver it is one
            // member and one held, so the random join gets the last place and the final ask is
            // refused again.
            Assert.Equal(ErrorCode.Ok, d.ByName("a").Code);
            Assert.Equal(ErrorCode.RoomFull, d.ByName("a").Code);
            Assert.Equal(ErrorCode.NoMatchFound, d.Random(P(("mm", true))).Code);
            d.Leave(room);
            Assert.Equal("a", d.Random(P(("mm", true))).Room);
            Assert.Equal(ErrorCode.RoomFull, d.ByName("a").Code);
        },
        ["a released place is free again at once and its token is refused"] = d =>
        {
            d.Open("a", 2, P(("mm", true)), 1, "mm");
            var held = d.ByName("a");
            Assert.Equal(ErrorCode.RoomFull, d.ByName("a").Code);
            d.Directory.Release(held.Token);
            // Releasing an unknown token must do no harm: the next random join still finds exactly
            // the place that the first release freed.
            d.Directory.Release(held.Token ^ 0x77);
            d.Settle();
            Assert.Equal("a", d.Random(P(("mm", true))).Room);
            Assert.Equal(ErrorCode.ReservationExpired, d.Claim(held.Token).Code);
        },
        ["an expired place is free again and its token is refused"] = d =>
        {
            d.Open("a", 2, P(("mm", true)), 1, "mm");
            var held = d.ByName("a");
            Assert.Equal(ErrorCode.RoomFull, d.ByName("a").Code);
            // Waits 1.0 second against a reservation of 0.6, a margin for the real clock of Redis.
            d.Wait(DirectoryRig.ReservationSeconds + 0.4);
            Assert.Equal("a", d.Random(P(("mm", true))).Room);
            Assert.Equal(ErrorCode.ReservationExpired, d.Claim(held.Token).Code);
        },
        ["closed rooms are listed but refuse joins; hidden rooms are neither listed nor matched"] = d =>
        {
            var closed = d.Open("c", 4);
            var hidden = d.Open("h", 4);
            d.Open("o", 4);
            d.SetFlags(closed, open: false, visible: true);
            d.SetFlags(hidden, open: true, visible: false);
            Assert.Equal(ErrorCode.RoomClosed, d.ByName("c").Code);
            // Hiding a room keeps it from the list and from random joins, but whoever knows its
            // name can still enter.
            Assert.Equal(ErrorCode.Ok, d.ByName("h").Code);
            Assert.Equal("o", d.Random().Room);
            var list = d.List();
            Assert.Equal(["c", "o"], list.Select(r => r.Name));
            Assert.False(list[0].IsOpen);
            d.SetFlags(closed, open: true, visible: true);
            Assert.Equal("c", d.Random().Room);
        },
        ["the list shows arrived rooms oldest first with their players and listed properties only"] = d =>
        {
            // Only "map" is named as a lobby key, so "secret" must not appear in the listing.
            d.Open("a", 4, P(("map", 3), ("secret", "x")), 2, "map");
            d.Create("waiting", 4);
            d.Open("b", 0);
            var list = d.List();
            Assert.Equal(["a", "b"], list.Select(r => r.Name));
            Assert.Equal((2, (byte)4, true), (list[0].Players, list[0].Capacity, list[0].IsOpen));
            Assert.Equal([new KeyValuePair<string, object>("map", 3)], list[0].Listed);
            Assert.Empty(list[1].Listed);
        },
        ["a quick match joins the oldest match or makes a room, which other quick matches find before its creator comes"] = d =>
        {
            d.Open("old", 2, P(("mm", true)), 1, "mm");
            // Asks for three places yet joins a room of two, because the size counts only for a
            // new room. This fills "old", so the next quick match has to make one.
            var joined = d.Quick(P(("mm", true)), 3, "mm");
            Assert.Equal((ErrorCode.Ok, OperationKind.JoinRandom, "old"), (joined.Code, joined.Kind, joined.Room));

            var made = d.Quick(P(("mm", true)), 3, "mm");
            Assert.Equal((ErrorCode.Ok, OperationKind.CreateRoom), (made.Code, made.Kind));
            Assert.NotEqual("old", made.Room);
            // A plain random join and a join by name wait for the creator; a quick match does not.
            Assert.Equal(ErrorCode.NoMatchFound, d.Random(P(("mm", true))).Code);
            Assert.Equal(ErrorCode.RoomNotFound, d.ByName(made.Room).Code);
            var second = d.Quick(P(("mm", true)), 3, "mm");
            var third = d.Quick(P(("mm", true)), 3, "mm");
            Assert.Equal((OperationKind.JoinRandom, made.Room, OperationKind.JoinRandom, made.Room), (second.Kind, second.Room, third.Kind, third.Room));
            // Full with three held places: the next one makes another room.
            var fourth = d.Quick(P(("mm", true)), 3, "mm");
            Assert.Equal(OperationKind.CreateRoom, fourth.Kind);
            Assert.NotEqual(made.Room, fourth.Room);
            Assert.Equal(OperationKind.CreateRoom, d.Quick(P(("mm", false)), 3, "mm").Kind);
        },
        ["spectators watch full and closed rooms apart from the places, up to the cap; empty, waiting and missing rooms cannot be watched"] = d =>
        {
            var room = d.Open("show", 2, members: 2);
            d.SetFlags(room, open: false, visible: true);
            var first = d.Watch("show");
            Assert.Equal((ErrorCode.Ok, OperationKind.WatchRoom, "show", "127.0.0.1"), (first.Code, first.Kind, first.Room, first.Host));
            // Opened again so that the refusal below can only come from the two members filling
            // both places, not from the closed flag.
            d.SetFlags(room, open: true, visible: true);
            Assert.Equal(ErrorCode.RoomFull, d.ByName("show").Code);
            d.Spectate(first);
            Assert.Equal(ErrorCode.ReservationExpired, d.Claim(first.Token).Code);
            var listed = Assert.Single(d.List());
            Assert.Equal((2, 1, true), (listed.Players, listed.Spectators, listed.Watchable));

            d.Spectate(d.Watch("show"));
            Assert.Equal(ErrorCode.SpectatorsFull, d.Watch("show").Code);
            listed = Assert.Single(d.List());
            Assert.Equal((2, 2, false), (listed.Players, listed.Spectators, listed.Watchable));

            // One watching and one on the way fill the two spectators' places; giving one up, or its expiry, frees it.
            room.Spectators.RemoveAt(1);
            d.Host.Publish(room);
            d.Settle();
            var held = d.Watch("show");
            Assert.Equal(ErrorCode.Ok, held.Code);
            Assert.Equal(ErrorCode.SpectatorsFull, d.Watch("show").Code);
            d.Directory.Release(held.Token);
            d.Settle();
            // This place is never claimed. With the one spectator left it reaches the cap of two,
            // and only its expiry lets the last Watch through.
            Assert.Equal(ErrorCode.Ok, d.Watch("show").Code);
            Assert.Equal(ErrorCode.SpectatorsFull, d.Watch("show").Code);
            d.Wait(DirectoryRig.ReservationSeconds + 0.4);
            Assert.Equal(ErrorCode.Ok, d.Watch("show").Code);

            Assert.Equal(ErrorCode.RoomNotFound, d.Watch("nowhere").Code);
            d.Create("waiting", 4);
            Assert.Equal(ErrorCode.RoomNotFound, d.Watch("waiting").Code);
            var empty = d.Open("empty", 4);
            d.Leave(empty);
            Assert.Equal(ErrorCode.RoomNotFound, d.Watch("empty").Code);
        },
        ["a spectator takes a place only when one is free, counting places held for others"] = d =>
        {
            var room = d.Open("duo", 3, P(("mm", true)), 1, "mm");
            var held = d.ByName("duo");
            // A true answer grants the place but adds nobody; the case adds the player and
            // publishes, as a caller of TakePlace must. One member, one held and this one make
            // three of three.
            Assert.True(d.TakePlace(room));
            room.Players.Add(new RoomPlayer(room.NextNumber++, "s", new ClientConnection(0, 0, new TokenBucket(1, 1, 0))));
            d.Host.Publish(room);
            d.Settle();
            // One member, one who took a place and one held place: the room is full for everybody.
            Assert.False(d.TakePlace(room));
            Assert.Equal(ErrorCode.RoomFull, d.ByName("duo").Code);
            Assert.Equal(ErrorCode.NoMatchFound, d.Random(P(("mm", true))).Code);
            d.Directory.Release(held.Token);
            d.Settle();
            Assert.Equal(ErrorCode.Ok, d.ByName("duo").Code);
        },
        ["an empty room goes only once no place is held in it"] = d =>
        {
            var room = d.Open("a", 4);
            // This reservation is what keeps the emptied room alive: its client may still arrive,
            // so Remove is refused until it has run out.
            var held = d.ByName("a");
            d.Leave(room);
            Assert.False(d.Remove(room));
            d.Wait(DirectoryRig.ReservationSeconds + 0.4);
            Assert.True(d.Remove(room));
            d.Rooms.Remove(room);
            Assert.Equal(ErrorCode.RoomNotFound, d.ByName("a").Code);
            Assert.Equal(ErrorCode.ReservationExpired, d.Claim(held.Token).Code);
            // With the room gone from both the directory and the node, its name can be used again.
            Assert.Equal(ErrorCode.Ok, d.Create("a", 4).Code);
        },
    };

    /// <summary>
    /// Only the names go to xUnit, and the test looks the case up by name, so each shows up as a
    /// test of its own.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [SkippableTheory]
    [MemberData(nameof(CaseNames))]
    public void Directory_keeps_its_promise(string name) => Cases[name](Rig);
}

public sealed class LocalDirectoryContract : DirectoryContract
{
    private protected override DirectoryRig NewRig() => new LocalRig();
}

[Collection(RedisCollection.Name)]
public sealed class RedisDirectoryContract(RedisServer redis) : DirectoryContract
{
    /// <summary>
    /// Require runs when the rig is first needed, within a skippable test, not when the class is
    /// constructed.
    /// </summary>
    private protected override DirectoryRig NewRig() => new RedisRig(redis.Require());
}
