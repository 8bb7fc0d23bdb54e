namespace Korvane.Server;

/// <summary>
/// The directory's operations, each one Lua script so that it is atomic across every master and game node.
/// KEYS[1] is the deployment's key prefix ("{name}:"): every key starts with it, so one hash tag keeps
/// them in one slot of a Redis Cluster. Times are the store's own clock (TIME), in milliseconds, so the
/// nodes' clocks never have to agree.
///
/// Keys under the prefix:
///   room:N     hash: node, cap, players, open, vis, await, seq, spec, listing, match, buckets,
///              qm (made by a quick match), ctok (its creator's token), moved (made anew for its members),
///              specs (its spectators, as its node counts them)
///   name:N     the room's name, taken with SET NX
///   res:N      sorted set: reservation token → expiry
///   wres:N     sorted set: spectator's reservation token → expiry (spectators take no place among the players)
///   tok:T      hash: room, kind, addr (the only address that may claim it), num (a moving member's
///              player number) (expires with the reservation)
///   rooms      sorted set of every room by creation order (its size caps the deployment's rooms)
///   list       sorted set of the visible rooms whose creator has arrived, by creation order
///   b:BUCKET   sorted set of the open, visible, not full rooms of a matchmaking bucket, by creation order
///   resexp     sorted set: room → earliest expiry among its reservations (the sweep's work list)
///   nodes      sorted set: game node → load;  node:ID hash: host, port, beat (its last heartbeat), ttl;
///              alive:ID heartbeat key with a TTL
///   noderooms:ID  set of a node's rooms
///   epoch      when the deployment first started (its server time counts from there)
///   changed    channel: something the room list shows has changed
///   chat:C     channel of chat channel C;  chist:C its capped history;  cseq:C its message numbering
///              (both forgotten a day after the channel's last message)
/// </summary>
internal static class RedisScripts
{
    private const string Prelude = """
        local K = KEYS[1]
        local t = redis.call('TIME')
        local now = tonumber(t[1]) * 1000 + math.floor(tonumber(t[2]) / 1000)

        local function alive(node)
          return node and redis.call('EXISTS', K .. 'alive:' .. node) == 1
        end

        -- Drops expired reservations; returns how many places are still held.
        local function held(name)
          local rk = K .. 'res:' .. name
          redis.call('ZREMRANGEBYSCORE', rk, '-inf', now)
          local n = redis.call('ZCARD', rk)
          if n == 0 then
            redis.call('ZREM', K .. 'resexp', name)
          else
            local first = redis.call('ZRANGE', rk, 0, 0, 'WITHSCORES')
            redis.call('ZADD', K .. 'resexp', first[2], name)
          end
          return n
        end

        -- Drops expired spectators' reservations; returns how many are still held.
        local function watchers(name)
          local wk = K .. 'wres:' .. name
          redis.call('ZREMRANGEBYSCORE', wk, '-inf', now)
          return redis.call('ZCARD', wk)
        end

        local function split(s)
          local out = {}
          if s then
            for w in string.gmatch(s, '%S+') do out[#out + 1] = w end
          end
          return out
        end

        -- Puts the room in, or takes it out of, the room list and its matchmaking buckets.
        local function index(name)
          local rk = K .. 'room:' .. name
          local f = redis.call('HMGET', rk, 'cap', 'players', 'open', 'vis', 'await', 'seq', 'buckets', 'qm')
          if not f[6] then return end
          local listed = f[4] == '1' and f[5] == '0'
          if listed then
            redis.call('ZADD', K .. 'list', f[6], name)
          else
            redis.call('ZREM', K .. 'list', name)
          end
          local cap = tonumber(f[1])
          -- A room made by a quick match is found by other quick matches before its creator arrives.
          local eligible = f[4] == '1' and (f[5] == '0' or f[8] == '1') and f[3] == '1'
          if eligible and cap > 0 then
            eligible = tonumber(f[2]) + held(name) < cap
          end
          for _, b in ipairs(split(f[7])) do
            if eligible then
              redis.call('ZADD', K .. 'b:' .. b, f[6], name)
            else
              redis.call('ZREM', K .. 'b:' .. b, name)
            end
          end
        end

        -- Forgets a room entirely.
        local function drop(name)
          local rk = K .. 'room:' .. name
          local f = redis.call('HMGET', rk, 'node', 'buckets')
          for _, b in ipairs(split(f[2])) do
            redis.call('ZREM', K .. 'b:' .. b, name)
          end
          redis.call('ZREM', K .. 'list', name)
          redis.call('ZREM', K .. 'rooms', name)
          redis.call('ZREM', K .. 'resexp', name)
          if f[1] then redis.call('SREM', K .. 'noderooms:' .. f[1], name) end
          redis.call('DEL', rk, K .. 'res:' .. name, K .. 'wres:' .. name, K .. 'name:' .. name)
        end

        -- Holds a place: the token names the room for as long as the place is held, and only a client from
        -- addr ('' = any) may claim it.
        local function hold(name, node, token, ttl, kind, addr)
          local expiry = now + ttl
          redis.call('ZADD', K .. 'res:' .. name, expiry, token)
          redis.call('ZADD', K .. 'resexp', 'LT', expiry, name)
          redis.call('HSET', K .. 'tok:' .. token, 'room', name, 'kind', kind, 'addr', addr)
          redis.call('PEXPIRE', K .. 'tok:' .. token, ttl + 1000)
          index(name)
          local a = redis.call('HMGET', K .. 'node:' .. node, 'host', 'port')
          return {'ok', name, a[1] or '', a[2] or '0', kind}
        end

        -- The oldest room of a bucket that holds every check (ARGV from index first on) and has a free place;
        -- rooms of dead nodes and full rooms leave the bucket on the way. Only a quick match takes a room
        -- whose creator has not arrived (and only one a quick match made). → a held place, or nil
        local function random(bucket, token, ttl, kind, addr, quick, first)
          local offset = 0
          while true do
            local names = redis.call('ZRANGE', bucket, offset, offset + 31)
            if #names == 0 then return nil end
            local gone = 0
            for _, name in ipairs(names) do
              local f = redis.call('HMGET', K .. 'room:' .. name, 'node', 'cap', 'players', 'match', 'await')
              if not f[1] or not alive(f[1]) then
                redis.call('ZREM', bucket, name)
                gone = gone + 1
              elseif quick or f[5] == '0' then
                local match = true
                for i = first, #ARGV do
                  if not string.find(f[4] or '', ARGV[i], 1, true) then match = false break end
                end
                if match then
                  local cap = tonumber(f[2])
                  if cap == 0 or tonumber(f[3]) + held(name) < cap then
                    return hold(name, f[1], token, ttl, kind, addr)
                  end
                  index(name)
                  gone = gone + 1
                end
              end
            end
            offset = offset + #names - gone
          end
        end

        -- A node a new room must not go to (a moved room's lost node, which may not have expired yet), and the
        -- address of the node a moving member lost (the room may have been made anew elsewhere meanwhile).
        local avoid = nil
        local avoidHost, avoidPort = nil, nil

        -- A new room on the least loaded live game node, with its creator's place. → a held place, or {code}
        local function create(name, token, ttl, addr, maxRooms, cap, open, vis, spec, listing, match, buckets, qm)
          if redis.call('ZCARD', K .. 'rooms') >= maxRooms then return {'serverfull'} end
          local node = nil
          for _, n in ipairs(redis.call('ZRANGE', K .. 'nodes', 0, -1)) do
            if n ~= avoid and alive(n) then
              local a = avoidHost and redis.call('HMGET', K .. 'node:' .. n, 'host', 'port')
              if not a or a[1] ~= avoidHost or a[2] ~= avoidPort then node = n break end
            end
          end
          if not node then return {'nonode'} end
          if name == '' then
            repeat
              name = 'room-' .. redis.call('INCR', K .. 'roomno')
            until redis.call('SET', K .. 'name:' .. name, node, 'NX')
          elseif not redis.call('SET', K .. 'name:' .. name, node, 'NX') then
            return {'taken'}
          end
          local seq = redis.call('INCR', K .. 'seq')
          redis.call('HSET', K .. 'room:' .. name, 'node', node, 'cap', cap, 'players', 0, 'open', open, 'vis', vis,
            'await', 1, 'seq', seq, 'spec', spec, 'listing', listing, 'match', match, 'buckets', buckets, 'qm', qm, 'ctok', token)
          redis.call('ZADD', K .. 'rooms', seq, name)
          redis.call('SADD', K .. 'noderooms:' .. node, name)
          redis.call('ZINCRBY', K .. 'nodes', 1, node)
          return hold(name, node, token, ttl, 'c', addr)
        end

        """;

    /// <summary>ARGV: name, token, ttl ms, kind, address. → {code, room, host, port, kind}</summary>
    public const string ReserveByName = Prelude + """
        local name, token, ttl, kind, addr = ARGV[1], ARGV[2], tonumber(ARGV[3]), ARGV[4], ARGV[5]
        local f = redis.call('HMGET', K .. 'room:' .. name, 'node', 'cap', 'players', 'open', 'await')
        if not f[1] or f[5] ~= '0' or not alive(f[1]) then return {'notfound'} end
        if f[4] ~= '1' then return {'closed'} end
        local cap = tonumber(f[2])
        if cap > 0 and tonumber(f[3]) + held(name) >= cap then return {'full'} end
        return hold(name, f[1], token, ttl, kind, addr)
        """;

    /// <summary>
    /// ARGV: name, token, ttl ms, address, most spectators per room. A spectator's place: the room must have
    /// players on a live node; full and closed rooms can be watched. → {code, room, host, port, kind}
    /// </summary>
    public const string ReserveWatch = Prelude + """
        local name, token, ttl, addr = ARGV[1], ARGV[2], tonumber(ARGV[3]), ARGV[4]
        local f = redis.call('HMGET', K .. 'room:' .. name, 'node', 'players', 'await', 'specs')
        if not f[1] or f[3] ~= '0' or not alive(f[1]) or tonumber(f[2]) == 0 then return {'notfound'} end
        if tonumber(f[4] or '0') + watchers(name) >= tonumber(ARGV[5]) then return {'spectatorsfull'} end
        redis.call('ZADD', K .. 'wres:' .. name, now + ttl, token)
        redis.call('HSET', K .. 'tok:' .. token, 'room', name, 'kind', 'w', 'addr', addr)
        redis.call('PEXPIRE', K .. 'tok:' .. token, ttl + 1000)
        local a = redis.call('HMGET', K .. 'node:' .. f[1], 'host', 'port')
        return {'ok', name, a[1] or '', a[2] or '0', 'w'}
        """;

    /// <summary>
    /// ARGV: bucket, token, ttl ms, kind, address, then "\nkey=value\n" checks the room's match field must hold.
    /// Walks the bucket oldest first; rooms of dead nodes and full rooms leave it on the way.
    /// </summary>
    public const string ReserveRandom = Prelude + """
        local token, ttl, kind = ARGV[2], tonumber(ARGV[3]), ARGV[4]
        return random(K .. 'b:' .. ARGV[1], token, ttl, kind, ARGV[5], false, 6) or {'nomatch'}
        """;

    /// <summary>
    /// ARGV: name ("" = give one), token, ttl ms, max rooms, cap, open, vis, spec, listing, match, buckets, address.
    /// Places the room on the least loaded live game node.
    /// </summary>
    public const string Create = Prelude + """
        return create(ARGV[1], ARGV[2], tonumber(ARGV[3]), ARGV[12], tonumber(ARGV[4]), ARGV[5], ARGV[6], ARGV[7], ARGV[8], ARGV[9], ARGV[10], ARGV[11], 0)
        """;

    /// <summary>
    /// Quick matchmaking in one atomic step, so that players asking at once on any masters meet: a place in the
    /// oldest matching room (as <see cref="ReserveRandom"/>, rooms other quick matches made included), else a
    /// new room. ARGV: bucket, token, ttl ms, max rooms, cap, open, vis, spec, listing, match, buckets, name
    /// ("" = give one), address, then the "\nkey=value\n" checks. → {code, room, host, port, kind}
    /// </summary>
    public const string ReserveRandomOrCreate = Prelude + """
        local token, ttl = ARGV[2], tonumber(ARGV[3])
        return random(K .. 'b:' .. ARGV[1], token, ttl, 'r', ARGV[13], true, 14)
          or create(ARGV[12], token, ttl, ARGV[13], tonumber(ARGV[4]), ARGV[5], ARGV[6], ARGV[7], ARGV[8], ARGV[9], ARGV[10], ARGV[11], 1)
        """;

    /// <summary>
    /// ARGV: name, token, ttl ms, address, player number, max rooms, cap, open, vis, spec, listing, match, buckets,
    /// lost host, lost port. A member
    /// of a room whose node it lost: a place in the room when another live node has it already (a member was
    /// first), else the room made anew, open to its members in any order. The room of the node the member lost
    /// is forgotten first, but only once that node has missed a heartbeat (half its TTL, one and a half of its
    /// intervals, without one; its key need not have expired yet: its members have lost it too); a member
    /// cannot take a room from a node that beats ('notyet': ask again). The room made anew goes neither to the
    /// room's dead node nor to the node the member lost ('nonode' when no other node lives: ask again later).
    /// → {code, room, host, port, kind}
    /// </summary>
    public const string MoveRoom = Prelude + """
        local name, token, ttl, addr, number = ARGV[1], ARGV[2], tonumber(ARGV[3]), ARGV[4], ARGV[5]
        avoidHost, avoidPort = ARGV[14], ARGV[15]
        local rk = K .. 'room:' .. name
        local f = redis.call('HMGET', rk, 'node', 'cap', 'players')
        local r
        local lost = false
        local silent = false
        if f[1] then
          local a = redis.call('HMGET', K .. 'node:' .. f[1], 'host', 'port', 'beat', 'ttl')
          lost = a[1] == ARGV[14] and a[2] == ARGV[15]
          silent = a[3] ~= false and a[4] ~= false and now - tonumber(a[3]) > tonumber(a[4]) / 2
        end
        if f[1] and lost and alive(f[1]) and not silent then return {'notyet'} end
        if f[1] and not (lost and silent) and alive(f[1]) then
          local cap = tonumber(f[2])
          if cap > 0 and tonumber(f[3]) + held(name) >= cap then return {'full'} end
          r = hold(name, f[1], token, ttl, 'n', addr)
        else
          if f[1] then
            avoid = f[1]
            drop(name)
          end
          r = create(name, token, ttl, addr, tonumber(ARGV[6]), ARGV[7], ARGV[8], ARGV[9], ARGV[10], ARGV[11], ARGV[12], ARGV[13], 0)
          if r[1] ~= 'ok' then return r end
          -- Unlisted until a member is back (and forgotten by the sweep if none comes), as a new room is.
          redis.call('HSET', rk, 'moved', 1)
          redis.call('HSET', K .. 'tok:' .. token, 'kind', 'n')
          r[5] = 'n'
        end
        redis.call('HSET', K .. 'tok:' .. token, 'num', number)
        return r
        """;

    /// <summary>ARGV: token. Gives up a place its client will not take; a room whose creator gave up goes. → 1 released</summary>
    public const string Release = Prelude + """
        local tk = K .. 'tok:' .. ARGV[1]
        local name = redis.call('HGET', tk, 'room')
        if not name then return 0 end
        local kind = redis.call('HGET', tk, 'kind')
        redis.call('DEL', tk)
        if kind == 'w' then
          redis.call('ZREM', K .. 'wres:' .. name, ARGV[1])
          return 1
        end
        redis.call('ZREM', K .. 'res:' .. name, ARGV[1])
        local left = held(name)
        local f = redis.call('HMGET', K .. 'room:' .. name, 'await', 'players')
        if left == 0 and f[1] == '1' and f[2] == '0' then
          drop(name)
        else
          index(name)
        end
        return 1
        """;

    /// <summary>
    /// ARGV: token, node, the claiming client's address. Takes the place once; a claim from another address
    /// than the place was held for is refused and leaves the place to its client. → {code, kind, room, spec, ms the creator's place is still
    /// held (−1: the creator has arrived)}; a quick match's room whose creator has not arrived comes with its
    /// spec too, so the node can hold the joiner until the creator comes.
    /// </summary>
    public const string Claim = Prelude + """
        local token, node = ARGV[1], ARGV[2]
        local tk = K .. 'tok:' .. token
        local f = redis.call('HMGET', tk, 'room', 'kind', 'addr', 'num')
        if not f[1] then return {'expired', 'j'} end
        if f[3] and f[3] ~= '' and f[3] ~= ARGV[3] then return {'notallowed', f[2]} end
        redis.call('DEL', tk)
        local name = f[1]
        if f[2] == 'w' then
          -- A spectator takes no place among the players: its node counts it, and says so when it publishes.
          if redis.call('ZREM', K .. 'wres:' .. name, token) == 0 then return {'expired', 'w'} end
          if redis.call('HGET', K .. 'room:' .. name, 'node') ~= node then return {'notfound', 'w'} end
          return {'ok', 'w', name, '', -1, '0', '0'}
        end
        held(name)
        if redis.call('ZREM', K .. 'res:' .. name, token) == 0 then return {'expired', f[2]} end
        local rk = K .. 'room:' .. name
        local r = redis.call('HMGET', rk, 'node', 'spec', 'await', 'ctok', 'moved')
        if r[1] ~= node then return {'notfound', f[2]} end
        redis.call('HINCRBY', rk, 'players', 1)
        local wait = -1
        if f[2] == 'c' then
          redis.call('HSET', rk, 'await', 0)
        elseif r[3] == '1' then
          local due = r[4] and redis.call('ZSCORE', K .. 'res:' .. name, r[4])
          wait = due and math.max(0, tonumber(due) - now) or 0
        end
        held(name)
        index(name)
        redis.call('PUBLISH', K .. 'changed', name)
        return {'ok', f[2], name, r[2], wait, r[5] or '0', f[4] or '0'}
        """;

    /// <summary>
    /// ARGV: name, node, players delta, open, vis, listing, match, buckets, arrived (1: someone is in), spectators. The node's
    /// own view of its room; its player count moves by deltas (claims count a joiner before the node has seen it).
    /// → places still held, or −1 when the room is no longer this node's.
    /// </summary>
    public const string Publish = Prelude + """
        local name, node = ARGV[1], ARGV[2]
        local rk = K .. 'room:' .. name
        local f = redis.call('HMGET', rk, 'node', 'buckets')
        if f[1] ~= node then return -1 end
        local keep = {}
        for _, b in ipairs(split(ARGV[8])) do keep[b] = true end
        for _, b in ipairs(split(f[2])) do
          if not keep[b] then redis.call('ZREM', K .. 'b:' .. b, name) end
        end
        local players = redis.call('HINCRBY', rk, 'players', tonumber(ARGV[3]))
        if players < 0 then redis.call('HSET', rk, 'players', 0) end
        redis.call('HSET', rk, 'open', ARGV[4], 'vis', ARGV[5], 'listing', ARGV[6], 'match', ARGV[7], 'buckets', ARGV[8], 'specs', ARGV[10] or 0)
        if ARGV[9] == '1' then redis.call('HSET', rk, 'await', 0) end
        index(name)
        redis.call('PUBLISH', K .. 'changed', name)
        return held(name)
        """;

    /// <summary>
    /// ARGV: name, node. A spectator of the room takes a place among its players, if one is free counting the
    /// places held for others. → 1 taken, 0 none free (or the room is not this node's)
    /// </summary>
    public const string TakePlace = Prelude + """
        local name, node = ARGV[1], ARGV[2]
        local rk = K .. 'room:' .. name
        local f = redis.call('HMGET', rk, 'node', 'cap', 'players')
        if f[1] ~= node then return 0 end
        local cap = tonumber(f[2])
        if cap > 0 and tonumber(f[3]) + held(name) >= cap then return 0 end
        redis.call('HINCRBY', rk, 'players', 1)
        index(name)
        redis.call('PUBLISH', K .. 'changed', name)
        return 1
        """;

    /// <summary>ARGV: name, node. Forgets an empty room unless a place is still held in it. → 1 gone, 0 kept</summary>
    public const string Remove = Prelude + """
        local name, node = ARGV[1], ARGV[2]
        local f = redis.call('HMGET', K .. 'room:' .. name, 'node', 'players')
        if f[1] ~= node then return 1 end
        if held(name) > 0 or tonumber(f[2]) > 0 then return 0 end
        drop(name)
        redis.call('PUBLISH', K .. 'changed', name)
        return 1
        """;

    /// <summary>
    /// ARGV: node, host, port, players, ttl ms. The node's load is its players plus its rooms in the directory
    /// (rooms made for it whose creator has not arrived count too). → 1, or 0 when the node had been taken for
    /// dead (its rooms are gone).
    /// </summary>
    public const string Heartbeat = Prelude + """
        local node = ARGV[1]
        local was = redis.call('EXISTS', K .. 'alive:' .. node)
        redis.call('SET', K .. 'alive:' .. node, '1', 'PX', ARGV[5])
        redis.call('HSET', K .. 'node:' .. node, 'host', ARGV[2], 'port', ARGV[3], 'beat', now, 'ttl', ARGV[5])
        redis.call('ZADD', K .. 'nodes', tonumber(ARGV[4]) + redis.call('SCARD', K .. 'noderooms:' .. node), node)
        return was
        """;

    /// <summary>
    /// ARGV: name, node, cap, players, open, vis, spec, listing, match, buckets. A node whose heartbeat lapsed
    /// (stalled, cut off) but which still hosts the room puts it back, unless the name went to another room.
    /// → 1 restored, 0 name taken
    /// </summary>
    public const string Restore = Prelude + """
        local name, node = ARGV[1], ARGV[2]
        local rk = K .. 'room:' .. name
        local owner = redis.call('HGET', rk, 'node')
        if owner and owner ~= node then return 0 end
        if not owner then
          if not redis.call('SET', K .. 'name:' .. name, node, 'NX') then return 0 end
          local seq = redis.call('INCR', K .. 'seq')
          redis.call('HSET', rk, 'seq', seq, 'await', 0)
          redis.call('ZADD', K .. 'rooms', seq, name)
          redis.call('SADD', K .. 'noderooms:' .. node, name)
        end
        redis.call('HSET', rk, 'node', node, 'cap', ARGV[3], 'players', ARGV[4], 'open', ARGV[5], 'vis', ARGV[6],
          'spec', ARGV[7], 'listing', ARGV[8], 'match', ARGV[9], 'buckets', ARGV[10])
        index(name)
        redis.call('PUBLISH', K .. 'changed', name)
        return 1
        """;

    /// <summary>
    /// ARGV: most rooms to look at. Frees the places whose reservation expired (a room whose creator never
    /// came goes), and forgets the rooms of game nodes whose heartbeat lapsed. → {rooms freed, rooms dropped}
    /// </summary>
    public const string Sweep = Prelude + """
        local limit = tonumber(ARGV[1])
        local freed, dropped = 0, 0
        for _, name in ipairs(redis.call('ZRANGEBYSCORE', K .. 'resexp', '-inf', now, 'LIMIT', 0, limit)) do
          local f = redis.call('HMGET', K .. 'room:' .. name, 'await', 'seq', 'players')
          if not f[2] then
            redis.call('ZREM', K .. 'resexp', name)
          elseif held(name) == 0 and f[1] == '1' and f[3] == '0' then
            drop(name)
            dropped = dropped + 1
          else
            index(name)
            freed = freed + 1
          end
        end
        for _, node in ipairs(redis.call('ZRANGE', K .. 'nodes', 0, -1)) do
          if not alive(node) then
            for _, name in ipairs(redis.call('SMEMBERS', K .. 'noderooms:' .. node)) do
              drop(name)
              dropped = dropped + 1
            end
            redis.call('DEL', K .. 'noderooms:' .. node, K .. 'node:' .. node)
            redis.call('ZREM', K .. 'nodes', node)
          end
        end
        if freed + dropped > 0 then redis.call('PUBLISH', K .. 'changed', '') end
        return {freed, dropped}
        """;

    /// <summary>
    /// ARGV: most rooms, most spectators per room. → flat list of name, players, cap, open, listing, spectators,
    /// watchable (1: a spectator may join now) for the listed rooms of live nodes.
    /// </summary>
    public const string List = Prelude + """
        local out = {}
        local most = tonumber(ARGV[2])
        for _, name in ipairs(redis.call('ZRANGE', K .. 'list', 0, tonumber(ARGV[1]) - 1)) do
          local f = redis.call('HMGET', K .. 'room:' .. name, 'node', 'players', 'cap', 'open', 'listing', 'specs')
          if f[1] and alive(f[1]) then
            local specs = tonumber(f[6] or '0')
            out[#out + 1] = name
            out[#out + 1] = f[2]
            out[#out + 1] = f[3]
            out[#out + 1] = f[4]
            out[#out + 1] = f[5]
            out[#out + 1] = specs
            out[#out + 1] = (tonumber(f[2]) > 0 and specs + watchers(name) < most) and 1 or 0
          end
        end
        return out
        """;

    /// <summary>→ milliseconds since the deployment's first node asked (its epoch, kept for good).</summary>
    public const string DeploymentTime = Prelude + """
        redis.call('SET', K .. 'epoch', now, 'NX')
        return now - tonumber(redis.call('GET', K .. 'epoch'))
        """;

    /// <summary>ARGV: sender, message, history length. KEYS[2] history list, KEYS[3] sequence, KEYS[4] channel.</summary>
    public const string ChatPublish = """
        local seq = redis.call('INCR', KEYS[3])
        local entry = seq .. ':' .. string.len(ARGV[1]) .. ':' .. ARGV[1] .. ARGV[2]
        redis.call('RPUSH', KEYS[2], entry)
        redis.call('LTRIM', KEYS[2], -tonumber(ARGV[3]), -1)
        -- A channel nobody speaks in for a day is forgotten, history and numbering alike.
        redis.call('EXPIRE', KEYS[2], 86400)
        redis.call('EXPIRE', KEYS[3], 86400)
        redis.call('PUBLISH', KEYS[4], entry)
        return seq
        """;
}
