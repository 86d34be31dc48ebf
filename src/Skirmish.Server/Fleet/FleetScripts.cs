namespace Skirmish.Server.Fleet;

/// <summary>
/// The directory's Lua scripts. Each runs inside Redis as one step, so a check and the change it allows
/// (a free place and its reservation, a free name and its claim) cannot be split by another node.
/// Every script gets the key prefix as its first argument and builds its keys with <see cref="FleetKeys"/>'s layout:
/// PREFIX node:ID, PREFIX nodes, PREFIX rooms:VERSION, PREFIX room:VERSION\nNAME, PREFIX resv:VERSION\nNAME, PREFIX ticket:HASH.
/// A room's places taken are its players plus its reservations that have not expired.
/// </summary>
internal static class FleetScripts
{
    private const string Common = """
        local p = ARGV[1]
        local function roomkey(v, name) return p .. 'room:' .. v .. '\n' .. name end
        local function resvkey(v, name) return p .. 'resv:' .. v .. '\n' .. name end
        local function nodekey(id) return p .. 'node:' .. id end
        local function now()
          local t = redis.call('TIME')
          return tonumber(t[1]) * 1000 + math.floor(tonumber(t[2]) / 1000)
        end
        -- A node counts as gone once its last heartbeat (stamped with Redis's clock) is older than the
        -- age it set with it, which leaves the readers time to tell their lobbies before the entry lapses.
        local function fresh(beat, live, at)
          if not beat or not live then return true end
          return at - tonumber(beat) < tonumber(live)
        end
        local function alive(id)
          local h = redis.call('HMGET', nodekey(id), 'addr', 'beat', 'live')
          return h[1] ~= false and fresh(h[2], h[3], now())
        end
        local function reserved(zk, at)
          redis.call('ZREMRANGEBYSCORE', zk, '-inf', at)
          return redis.call('ZCARD', zk)
        end
        local function hold(zk, join, untilms, ttl)
          redis.call('ZADD', zk, untilms, join)
          if redis.call('PTTL', zk) < ttl then redis.call('PEXPIRE', zk, ttl) end
        end

        """;

    /// <summary>
    /// ARGV: prefix, node, address, players, rooms, expiry ms, live ms (how old the heartbeat may grow
    /// before the node counts as gone). Returns 1 when the entry was there before, 0 when it was written afresh.
    /// </summary>
    public const string Heartbeat = Common + """
        local k = nodekey(ARGV[2])
        local existed = redis.call('EXISTS', k)
        redis.call('HSET', k, 'addr', ARGV[3], 'players', ARGV[4], 'rooms', ARGV[5], 'beat', now(), 'live', ARGV[7])
        redis.call('PEXPIRE', k, ARGV[6])
        redis.call('SADD', p .. 'nodes', ARGV[2])
        return existed
        """;

    /// <summary>
    /// Writes one room's listing. ARGV: prefix, version, name, node, instance, open, visible, players,
    /// max, info, expiry ms, settled join id (or empty). A live other node's room under the name is
    /// left alone (0); reservations of an older room under the name go.
    /// </summary>
    public const string Publish = Common + """
        local v, name, node, inst = ARGV[2], ARGV[3], ARGV[4], ARGV[5]
        local rk, zk = roomkey(v, name), resvkey(v, name)
        local owner = redis.call('HMGET', rk, 'node', 'inst')
        if owner[1] and owner[1] ~= node and alive(owner[1]) then return 0 end
        if owner[2] ~= inst then redis.call('DEL', zk) end
        redis.call('HSET', rk, 'node', node, 'inst', inst, 'open', ARGV[6], 'vis', ARGV[7], 'players', ARGV[8], 'max', ARGV[9], 'info', ARGV[10], 'pending', '0')
        redis.call('PEXPIRE', rk, ARGV[11])
        if ARGV[12] ~= '' then redis.call('ZREM', zk, ARGV[12]) end
        if redis.call('PTTL', zk) > 0 and redis.call('PTTL', zk) < tonumber(ARGV[11]) then redis.call('PEXPIRE', zk, ARGV[11]) end
        redis.call('SADD', p .. 'rooms:' .. v, name)
        return 1
        """;

    /// <summary>ARGV: prefix, version, name, node, instance. Removes the room's listing when it is still this node's room.</summary>
    public const string Unlist = Common + """
        local v, name = ARGV[2], ARGV[3]
        local rk = roomkey(v, name)
        local owner = redis.call('HMGET', rk, 'node', 'inst')
        if owner[1] == ARGV[4] and owner[2] == ARGV[5] then
          redis.call('DEL', rk, resvkey(v, name))
          redis.call('SREM', p .. 'rooms:' .. v, name)
        end
        return 1
        """;

    /// <summary>
    /// ARGV: prefix, then the versions to list. Returns { nodes, rooms }: nodes as id, address, players,
    /// rooms; rooms as version, name, node, instance, open, visible, players, max, reserved, info. Only
    /// live nodes (heartbeat young enough) and their rooms that are not still being made; what has lapsed is tidied away.
    /// </summary>
    public const string List = Common + """
        local nodes, live, at = {}, {}, now()
        for _, id in ipairs(redis.call('SMEMBERS', p .. 'nodes')) do
          local h = redis.call('HMGET', nodekey(id), 'addr', 'players', 'rooms', 'beat', 'live')
          if not h[1] then
            redis.call('SREM', p .. 'nodes', id)
          elseif fresh(h[4], h[5], at) then
            live[id] = true
            table.insert(nodes, id); table.insert(nodes, h[1]); table.insert(nodes, h[2] or '0'); table.insert(nodes, h[3] or '0')
          end
        end
        local rooms = {}
        for i = 2, #ARGV do
          local v = ARGV[i]
          for _, name in ipairs(redis.call('SMEMBERS', p .. 'rooms:' .. v)) do
            local h = redis.call('HMGET', roomkey(v, name), 'node', 'inst', 'open', 'vis', 'players', 'max', 'info', 'pending')
            if not h[1] then
              redis.call('SREM', p .. 'rooms:' .. v, name)
            elseif live[h[1]] and h[8] ~= '1' then
              local r = reserved(resvkey(v, name), at)
              for _, x in ipairs({ v, name, h[1], h[2], h[3], h[4], h[5], h[6], r, h[7] }) do table.insert(rooms, x) end
            end
          end
        end
        return { nodes, rooms }
        """;

    /// <summary>
    /// Takes a place in the first of the candidates that has one. ARGV: prefix, node (the asker),
    /// version, join id, hold ms, whether the room must be visible (1/0), ticket key, ticket op,
    /// ticket message, then the candidates as name, instance (empty: any). Returns { name, node,
    /// address, instance } or { '', why } with why 'missing', 'closed' or 'full' for the last candidate.
    /// A place in another node's room comes with the ticket that the client shows there.
    /// </summary>
    public const string Reserve = Common + """
        local self, v, join, holdms, visible = ARGV[2], ARGV[3], ARGV[4], tonumber(ARGV[5]), ARGV[6] == '1'
        local at, why = now(), 'missing'
        for i = 10, #ARGV, 2 do
          local name, inst = ARGV[i], ARGV[i + 1]
          local h = redis.call('HMGET', roomkey(v, name), 'node', 'inst', 'open', 'vis', 'players', 'max', 'pending')
          if not h[1] or h[7] == '1' or (inst ~= '' and h[2] ~= inst) or not alive(h[1]) then
            why = 'missing'
          elseif h[3] ~= '1' or (visible and h[4] ~= '1') then
            why = 'closed'
          else
            local zk = resvkey(v, name)
            if tonumber(h[5]) + reserved(zk, at) >= tonumber(h[6]) then
              why = 'full'
            else
              hold(zk, join, at + holdms, holdms)
              local addr = redis.call('HGET', nodekey(h[1]), 'addr')
              if h[1] ~= self then
                redis.call('HSET', ARGV[7], 'node', h[1], 'version', v, 'room', name, 'inst', h[2], 'join', join, 'op', ARGV[8], 'msg', ARGV[9])
                redis.call('PEXPIRE', ARGV[7], holdms)
              end
              return { name, h[1], addr, h[2] }
            end
          end
        end
        return { '', why }
        """;

    /// <summary>
    /// Claims a room name for a new room on the target node. ARGV: prefix, node (the asker), version,
    /// name, target node, instance, max players, join id, hold ms, ticket key, ticket op, ticket message.
    /// Returns { 0 } when a live node has a room of that name, else { 1, target, address }: the target
    /// is the asker when the one asked for is gone. The claim lapses with the hold unless its node lists the room.
    /// </summary>
    public const string Claim = Common + """
        local self, v, name, target, inst, join, holdms = ARGV[2], ARGV[3], ARGV[4], ARGV[5], ARGV[6], ARGV[8], tonumber(ARGV[9])
        local rk, zk = roomkey(v, name), resvkey(v, name)
        local owner = redis.call('HGET', rk, 'node')
        if owner and alive(owner) then return { 0 } end
        if not alive(target) then target = self end
        redis.call('DEL', rk, zk)
        redis.call('HSET', rk, 'node', target, 'inst', inst, 'open', '0', 'vis', '0', 'players', '0', 'max', ARGV[7], 'info', '', 'pending', '1')
        redis.call('PEXPIRE', rk, holdms)
        redis.call('SADD', p .. 'rooms:' .. v, name)
        local at = now()
        hold(zk, join, at + holdms, holdms)
        if target ~= self then
          redis.call('HSET', ARGV[10], 'node', target, 'version', v, 'room', name, 'inst', inst, 'join', join, 'op', ARGV[11], 'msg', ARGV[12])
          redis.call('PEXPIRE', ARGV[10], holdms)
          redis.call('HINCRBY', nodekey(target), 'players', 1)
        end
        return { 1, target, redis.call('HGET', nodekey(target), 'addr') or '' }
        """;

    /// <summary>
    /// Uses a ticket once. ARGV: prefix, ticket key, node (the one shown it), hold ms. Returns nil for
    /// an unknown or lapsed ticket, { 'elsewhere' } for one of another node (left for that node), else
    /// { 'ok', version, room, instance, join id, op, message }, the room's place held a while longer for the entry.
    /// </summary>
    public const string Redeem = Common + """
        local h = redis.call('HMGET', ARGV[2], 'node', 'version', 'room', 'inst', 'join', 'op', 'msg')
        if not h[1] then return nil end
        if h[1] ~= ARGV[3] then return { 'elsewhere' } end
        redis.call('DEL', ARGV[2])
        local zk = resvkey(h[2], h[3])
        if redis.call('ZSCORE', zk, h[5]) then redis.call('ZADD', zk, 'XX', now() + tonumber(ARGV[4]), h[5]) end
        return { 'ok', h[2], h[3], h[4], h[5], h[6], h[7] }
        """;

    /// <summary>ARGV: prefix, version, name, join id. Gives back a place that was held for a join that did not happen.</summary>
    public const string Release = Common + """
        redis.call('ZREM', resvkey(ARGV[2], ARGV[3]), ARGV[4])
        return 1
        """;

    /// <summary>ARGV: prefix, node. The node's goodbye: its entry goes at once instead of lapsing.</summary>
    public const string Goodbye = Common + """
        redis.call('DEL', nodekey(ARGV[2]))
        redis.call('SREM', p .. 'nodes', ARGV[2])
        return 1
        """;
}
