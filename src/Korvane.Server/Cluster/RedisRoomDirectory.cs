/*
 * Turns room requests into Redis script calls and keeps a cached copy of the visible room list. A
 * request gets a fresh token and packs its arguments in the order its script reads them; the reply
 * comes back through the server's queue, becomes a Placement and goes to the caller's callback.
 * The room list depends on Poll being called regularly: it starts the reads and the sweeps,
 * VisibleRooms serves the cache, and TakeChanged reports that it was replaced. The flags are plain
 * fields because replies and change signals are both posted to that one queue.
 */
using Korvane.Network.Protocol;
using StackExchange.Redis;

namespace Korvane.Server;

/// <summary>
/// A master's directory in the shared Redis: every reservation and creation is one atomic script, so any
/// number of masters can serve at once; the room list is cached here and read again when a node says it changed.
/// </summary>
internal sealed class RedisRoomDirectory : IRoomDirectory
{
    private readonly RedisDeployment redis;
    private readonly ServerOptions options;
    private IReadOnlyList<RoomListing> visible = [];
    /// <summary>
    /// Set when a read replaced the cache with a different list; TakeChanged clears it.
    /// </summary>
    private bool changed;
    /// <summary>
    /// True from the start, so the first Poll reads the list without waiting for a signal.
    /// </summary>
    private bool listStale = true;
    private bool listing;
    private bool sweeping;
    /// <summary>
    /// Negative infinity makes the elapsed time infinite, so the first Poll is due whatever now is.
    /// </summary>
    private double lastList = double.NegativeInfinity;
    private double lastSweep = double.NegativeInfinity;

    public RedisRoomDirectory(RedisDeployment redis, ServerOptions options)
    {
        this.redis = redis;
        this.options = options;
        // The handler only posts to the queue, so listStale is written on the server's thread and
        // not on the subscriber's.
        redis.Subscriber.Subscribe(redis.Channel("changed"), (_, _) => redis.Queue.Post(() => listStale = true));
    }

    /// <summary>
    /// How long a place is held, in the milliseconds the scripts expect: 7.5 seconds becomes 7500.
    /// </summary>
    private RedisValue Ttl => (long)(options.ReservationSeconds * 1000);

    /// <summary>
    /// Nobody waits for the answer: if the call fails, the place still lapses when its reservation
    /// expires.
    /// </summary>
    public void Release(ulong token) => redis.Run(RedisScripts.Release, [token.ToString()], _ => { });

    public void ReserveRandomOrCreate(PropertyTable expected, byte expectedCapacity, RoomSpec spec, double now, Action<Placement> done, string address = "")
    {
        if (Bucket(expected, expectedCapacity) is not var (bucket, checks))
        {
            // Nothing could match: the quick match makes its room.
            Create(spec, now, done, address);
            return;
        }
        var (buckets, match) = RedisDeployment.Index(spec.Capacity, spec.Properties, spec.LobbyKeys);
        ulong token = LocalRoomDirectory.NewToken();
        // The checks must come last and start at ARGV[14], the index the script hands to its
        // bucket walk; an argument added before them shifts that index.
        redis.Run(RedisScripts.ReserveRandomOrCreate,
            [bucket, token.ToString(), Ttl, options.MaxRooms, (int)spec.Capacity, spec.IsOpen ? 1 : 0, spec.IsVisible ? 1 : 0,
                RedisDeployment.WriteSpec(spec), RedisDeployment.Listing(spec.Properties, spec.LobbyKeys), match, buckets, spec.Name,
                ClientAddress.Normalize(address), .. checks],
            r =>
            {
                // JoinRandom is only the kind for failures. On success the script's own kind wins:
                // "r" for a place in an existing room, "c" for a new one, which the caller must
                // then create.
                var p = ToPlacement(r, OperationKind.JoinRandom, token);
                if (p.Kind == OperationKind.CreateRoom)
                {
                    listStale = true;
                }
                done(p);
            });
    }

    public void ReserveByName(string name, double now, Action<Placement> done, string address = "")
    {
        ulong token = LocalRoomDirectory.NewToken();
        // The "n" is stored with the token and comes back when a node claims it, where KindOf
        // reads it as JoinRoom.
        redis.Run(RedisScripts.ReserveByName, [name, token.ToString(), Ttl, "n", ClientAddress.Normalize(address)], r => done(ToPlacement(r, OperationKind.JoinRoom, token)));
    }

    public void ReserveWatch(string name, double now, Action<Placement> done, string address = "")
    {
        ulong token = LocalRoomDirectory.NewToken();
        // Spectator places are counted apart from player places, against MaxSpectatorsPerRoom, so
        // a full room can still be watched.
        redis.Run(RedisScripts.ReserveWatch, [name, token.ToString(), Ttl, ClientAddress.Normalize(address), options.MaxSpectatorsPerRoom],
            r => done(ToPlacement(r, OperationKind.WatchRoom, token)));
    }

    public void ReserveRandom(PropertyTable expected, byte expectedCapacity, double now, Action<Placement> done, string address = "")
    {
        if (Bucket(expected, expectedCapacity) is not var (bucket, checks))
        {
            // This answer is given before the method returns, while the other path answers later
            // from the queue; callers must cope with both.
            done(Placement.Failed(OperationKind.JoinRandom, ErrorCode.NoMatchFound));
            return;
        }
        ulong token = LocalRoomDirectory.NewToken();
        // Here the checks start at ARGV[6], right after the address.
        RedisValue[] all = [bucket, token.ToString(), Ttl, "r", ClientAddress.Normalize(address), .. checks];
        redis.Run(RedisScripts.ReserveRandom, all, r => done(ToPlacement(r, OperationKind.JoinRandom, token)));
    }

    /// <summary>
    /// The bucket a random join walks (that of its first expected key in ordinal order) and the checks every
    /// other expected value adds; null when a value cannot match any room (too long, or none at all).
    /// </summary>
    private static (string Bucket, List<RedisValue> Checks)? Bucket(PropertyTable expected, byte expectedCapacity)
    {
        // Zero means any capacity. For 4 the bucket is "*#4", one of the names Index gives a room
        // of capacity 4.
        string suffix = expectedCapacity == 0 ? "" : "#" + expectedCapacity;
        string bucket = "*" + suffix;
        var checks = new List<RedisValue>();
        bool first = true;
        foreach (var key in expected.Keys.Order(StringComparer.Ordinal))
        {
            if (RedisDeployment.MatchTerm(key, expected[key]) is not { } term)
            {
                return null;
            }
            if (first)
            {
                bucket = term + suffix;
                first = false;
            }
            else
            {
                // The newlines force whole-term matches in the script's plain substring search:
                // "6D=01" would otherwise be found inside "6D=0102".
                checks.Add("\n" + term + "\n");
            }
        }
        return (bucket, checks);
    }

    /// <summary>
    /// Brings a member back after its node was lost. The script compares lostHost and lostPort with
    /// the room's node to decide whether to join the room where it is or make it anew, and stores
    /// number with the token for the claiming node. Even a room made anew is reported as JoinRoom.
    /// While the lost node still beats, the "notyet" answer arrives as ReservationExpired.
    /// </summary>
    public void MoveRoom(RoomSpec spec, int number, string lostHost, int lostPort, double now, Action<Placement> done, string address = "")
    {
        var (buckets, match) = RedisDeployment.Index(spec.Capacity, spec.Properties, spec.LobbyKeys);
        ulong token = LocalRoomDirectory.NewToken();
        redis.Run(RedisScripts.MoveRoom,
            [spec.Name, token.ToString(), Ttl, ClientAddress.Normalize(address), number, options.MaxRooms, (int)spec.Capacity, spec.IsOpen ? 1 : 0, spec.IsVisible ? 1 : 0,
                RedisDeployment.WriteSpec(spec), RedisDeployment.Listing(spec.Properties, spec.LobbyKeys), match, buckets, lostHost, lostPort],
            r => done(ToPlacement(r, OperationKind.JoinRoom, token)));
    }

    public void Create(RoomSpec spec, double now, Action<Placement> done, string address = "")
    {
        var (buckets, match) = RedisDeployment.Index(spec.Capacity, spec.Properties, spec.LobbyKeys);
        ulong token = LocalRoomDirectory.NewToken();
        redis.Run(RedisScripts.Create,
            [spec.Name, token.ToString(), Ttl, options.MaxRooms, (int)spec.Capacity, spec.IsOpen ? 1 : 0, spec.IsVisible ? 1 : 0,
                RedisDeployment.WriteSpec(spec), RedisDeployment.Listing(spec.Properties, spec.LobbyKeys), match, buckets, ClientAddress.Normalize(address)],
            r =>
            {
                var p = ToPlacement(r, OperationKind.CreateRoom, token);
                if (p.Code == ErrorCode.Ok)
                {
                    // The room shows in the list once its creator has arrived; a node will say so.
                    listStale = true;
                }
                done(p);
            });
    }

    private static Placement ToPlacement(RedisResult? r, OperationKind kind, ulong token)
    {
        // A failed store call gives null, reported as ServerFull so the callback still gets an
        // answer.
        if (r is null || r.Resp2Type != ResultType.Array)
        {
            return Placement.Failed(kind, ErrorCode.ServerFull);
        }
        var a = (RedisResult[])r!;
        var code = RedisDeployment.CodeOf((string?)a[0]);
        if (code != ErrorCode.Ok)
        {
            return Placement.Failed(kind, code);
        }
        // Refusals hold only a code, so the later elements are read after the Ok check; the fifth
        // is the kind the script settled on.
        if (a.Length > 4)
        {
            kind = RedisDeployment.KindOf((string?)a[4]);
        }
        // The name comes from the reply because the script picks one when the spec's is empty. A
        // node without a stored address yields an empty host and port 0.
        return new Placement(ErrorCode.Ok, kind, (string)a[1]!, (string?)a[2] ?? "", int.TryParse((string?)a[3], out int port) ? port : 0, token);
    }

    /// <summary>
    /// The cached list is replaced whole and not edited here, so a caller may keep what it got
    /// across later reads.
    /// </summary>
    public IReadOnlyList<RoomListing> VisibleRooms(int max) => visible.Count <= max ? visible : visible.Take(max).ToList();

    /// <summary>
    /// Reading clears the flag, so one change is reported to one call only.
    /// </summary>
    public bool TakeChanged()
    {
        bool was = changed;
        changed = false;
        return was;
    }

    public void Poll(double now)
    {
        // Read the list when a node said it changed (at most once per push interval), and every few
        // seconds anyway, so a missed signal or a dead node's rooms cannot linger.
        if (!listing && ((listStale && now - lastList >= options.RoomListIntervalSeconds) || now - lastList >= 2))
        {
            listing = true;
            // Cleared before the call, not in its reply, so a signal that arrives during the read
            // causes another one. With an interval of 0.5 and a read at 10.0, a signal at 10.2 is
            // served from 10.5 on; without a signal the next read is due at 12.0.
            listStale = false;
            lastList = now;
            redis.Run(RedisScripts.List, [options.RoomListMax, options.MaxSpectatorsPerRoom], r =>
            {
                listing = false;
                // A failed read keeps the old list and is tried again by the two-second rule at
                // the latest.
                if (r is not null && ReadList(r) is { } list && !SameList(list, visible))
                {
                    visible = list;
                    changed = true;
                }
            });
        }
        if (!sweeping && now - lastSweep >= options.SweepSeconds)
        {
            sweeping = true;
            lastSweep = now;
            // At most 200 rooms with expired reservations are looked at per run; the rooms of dead
            // nodes are dropped without that limit. The counts are ignored because the script
            // publishes "changed" itself when it did something.
            redis.Run(RedisScripts.Sweep, [200], _ => sweeping = false);
        }
    }

    private static List<RoomListing>? ReadList(RedisResult r)
    {
        if (r.Resp2Type != ResultType.Array)
        {
            return null;
        }
        var a = (RedisResult[])r!;
        var list = new List<RoomListing>(a.Length / 7);
        // Seven values make one room, in the order the List script appends them: 21 values give
        // rooms at 0, 7 and 14. An incomplete group at the end is skipped.
        for (int i = 0; i + 6 < a.Length; i += 7)
        {
            list.Add(new RoomListing(
                (string)a[i]!,
                (int)a[i + 1],
                (byte)(int)a[i + 2],
                (string?)a[i + 3] == "1",
                RedisDeployment.ReadListing((byte[])a[i + 4]!))
            {
                Spectators = (int)a[i + 5],
                Watchable = (int)a[i + 6] == 1,
            });
        }
        return list;
    }

    /// <summary>
    /// Compares position by position, which works because the script lists rooms in creation order;
    /// a different order counts as a change.
    /// </summary>
    private static bool SameList(IReadOnlyList<RoomListing> a, IReadOnlyList<RoomListing> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }
        for (int i = 0; i < a.Count; i++)
        {
            var x = a[i];
            var y = b[i];
            if (x.Name != y.Name || x.Players != y.Players || x.Capacity != y.Capacity || x.IsOpen != y.IsOpen || x.Listed.Count != y.Listed.Count
                || x.Spectators != y.Spectators || x.Watchable != y.Watchable)
            {
                return false;
            }
            for (int k = 0; k < x.Listed.Count; k++)
            {
                if (x.Listed[k].Key != y.Listed[k].Key || !ValueCodec.ValuesEqual(x.Listed[k].Value, y.Listed[k].Value))
                {
                    return false;
                }
            }
        }
        return true;
    }
}
