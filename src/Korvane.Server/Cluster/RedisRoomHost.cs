using Korvane.Network.Protocol;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace Korvane.Server;

/// <summary>
/// A game node in the shared Redis: it beats its heartbeat with its load, claims the places masters hold in
/// its rooms, and tells the directory how its rooms stand. A room created on a master comes into being here
/// when its creator claims the place.
/// </summary>
internal sealed class RedisRoomHost(RedisDeployment redis, ServerOptions options, NodeRooms rooms, string nodeId) : IRoomHost
{
    private double lastBeat = double.NegativeInfinity;
    private int port;
    private bool started;

    public string NodeId => nodeId;

    public void Start(int listenPort)
    {
        port = options.GameServerPort != 0 ? options.GameServerPort : listenPort;
        Beat();
        started = true;
        redis.Log.LogInformation("game node {Node} joined deployment {Deployment} as {Host}:{Port}", nodeId, redis.Deployment, options.GameServerHost, port);
    }

    public void Stop()
    {
        if (!started)
        {
            return;
        }
        started = false;
        // A clean stop leaves at once; a crash leaves when the heartbeat lapses.
        try
        {
            redis.Database.KeyDelete(redis.Prefix + "alive:" + nodeId);
        }
        catch (Exception e) when (e is RedisException or ObjectDisposedException)
        {
            redis.Log.LogWarning("game node {Node} could not say goodbye: {Error}; its heartbeat will lapse", nodeId, e.Message);
        }
    }

    private void Beat()
    {
        // Its players; the script adds the node's rooms as the directory counts them, those whose creator
        // is still on the way included, so that a burst of creations does not all go to the node that beat last.
        int load = 0;
        foreach (var room in rooms.Order)
        {
            load += room.Players.Count;
        }
        long ttl = (long)(options.HeartbeatSeconds * 3000);
        RedisValue[] args = [nodeId, options.GameServerHost, port, load, ttl];
        if (!started)
        {
            redis.RunNow(RedisScripts.Heartbeat, args);
        }
        else
        {
            redis.Run(RedisScripts.Heartbeat, args, r =>
            {
                if (r is not null && (int)r == 0 && started)
                {
                    Restore();
                }
            });
        }
    }

    /// <summary>
    /// The node was taken for dead (its heartbeat lapsed while it stalled or was cut off from Redis) and a
    /// master dropped its rooms, yet their players are still here: put them back in the directory.
    /// </summary>
    private void Restore()
    {
        redis.Log.LogWarning("game node {Node}: its heartbeat had lapsed; putting its rooms back in the directory ({Rooms})", nodeId, rooms.Order.Count);
        foreach (var room in rooms.Order)
        {
            var (buckets, match) = RedisDeployment.Index(room.Capacity, room.Properties, room.LobbyKeys);
            var spec = new RoomSpec(room.Name, room.Capacity, room.IsVisible, room.IsOpen, room.CleanupOnLeave, room.EmptyTtlMs, room.Properties, room.LobbyKeys,
                room.MasterOnlyRoomKeys, room.MasterOnlyPlayerKeys, room.InitialPlayerProperties);
            redis.Run(RedisScripts.Restore,
                [room.Name, nodeId, (int)room.Capacity, room.Players.Count, room.IsOpen ? 1 : 0, room.IsVisible ? 1 : 0,
                    RedisDeployment.WriteSpec(spec), RedisDeployment.Listing(room.Properties, room.LobbyKeys), match, buckets],
                r =>
                {
                    if (r is not null && (int)r == 0)
                    {
                        redis.Log.LogWarning("game node {Node}: room \"{Room}\" cannot come back, its name went to another room", nodeId, room.Name);
                    }
                });
        }
    }

    public void Claim(ulong token, double now, Action<RoomClaim> done, string address = "")
    {
        redis.Run(RedisScripts.Claim, [token.ToString(), nodeId, ClientAddress.Normalize(address)], r =>
        {
            if (r is null || r.Resp2Type != ResultType.Array)
            {
                done(new RoomClaim(ErrorCode.ReservationExpired, OperationKind.JoinRoom, null));
                return;
            }
            var a = (RedisResult[])r!;
            var code = RedisDeployment.CodeOf((string?)a[0]);
            var kind = RedisDeployment.KindOf((string?)a[1]);
            if (code != ErrorCode.Ok)
            {
                done(new RoomClaim(code, kind, null));
                return;
            }
            string name = (string)a[2]!;
            long creatorDue = a.Length > 4 ? (long)a[4] : -1;
            bool moved = a.Length > 5 && (string?)a[5] == "1";
            int number = a.Length > 6 && int.TryParse((string?)a[6], out int n) ? n : 0;
            if (!rooms.ByName.TryGetValue(name, out var room))
            {
                if (kind == OperationKind.WatchRoom)
                {
                    // Nothing to watch here (the room went); a spectator was never counted among the players.
                    done(new RoomClaim(ErrorCode.RoomNotFound, kind, null));
                    return;
                }
                if (kind != OperationKind.CreateRoom && creatorDue < 0 && !moved)
                {
                    Send(name, -1, null);
                    done(new RoomClaim(ErrorCode.RoomNotFound, kind, null));
                    return;
                }
                room = NodeRooms.FromSpec(RedisDeployment.ReadSpec((byte[])a[3]!, name), now);
                if (moved)
                {
                    // Made anew for the members of a room whose node was lost: they come back in any order.
                    room.AwaitingCreator = false;
                }
                else if (kind != OperationKind.CreateRoom)
                {
                    // A quick match's joiner came before the room's creator: it waits as long as the creator's place is held.
                    room.MadeByQuickMatch = true;
                    room.CreatorDueBy = now + creatorDue / 1000.0;
                }
                rooms.Add(room);
            }
            done(new RoomClaim(ErrorCode.Ok, kind, room, number));
        });
    }

    public void ClaimFailed(Room room) => Send(room.Name, -1, room);

    public void TakePlace(Room room, double now, Action<bool> done) =>
        redis.Run(RedisScripts.TakePlace, [room.Name, nodeId], r => done(r is not null && (int)r == 1));

    public void Publish(Room room) => Send(room.Name, 0, room);

    public void PlayerLeft(Room room) => Send(room.Name, -1, room);

    private void Send(string name, int delta, Room? room)
    {
        RedisValue[] args;
        if (room is null)
        {
            args = [name, nodeId, delta, 0, 0, RedisValue.EmptyString, "\n", "", 0, 0];
        }
        else
        {
            var (buckets, match) = RedisDeployment.Index(room.Capacity, room.Properties, room.LobbyKeys);
            args = [name, nodeId, delta, room.IsOpen ? 1 : 0, room.IsVisible ? 1 : 0, RedisDeployment.Listing(room.Properties, room.LobbyKeys), match, buckets,
                room.AwaitingCreator ? 0 : 1, room.Spectators.Count];
        }
        redis.Run(RedisScripts.Publish, args, _ => { });
    }

    public void Remove(Room room, double now, Action<bool> done) =>
        redis.Run(RedisScripts.Remove, [room.Name, nodeId], r => done(r is not null && (int)r == 1));

    public void Poll(double now)
    {
        if (started && now - lastBeat >= options.HeartbeatSeconds)
        {
            lastBeat = now;
            Beat();
        }
    }
}
