using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using StackExchange.Redis;

namespace Hammerdown.Platform.Realtime;

/// <summary>The atomic steps run inside Redis, each on the keys of one shard, directory or index (one slot).</summary>
internal static class RedisScripts
{
    private static readonly ConcurrentDictionary<string, byte[]> Hashes = new(StringComparer.Ordinal);

    /// <summary>
    /// Runs a script by its hash, sending the body only when the server does not know it yet.
    /// The game's user may not run SCRIPT LOAD, so the client's own script cache would send the
    /// whole body with every call (after a refused load); a first EVAL caches it on the server.
    /// </summary>
    internal static async Task<RedisResult> Evaluate(IDatabase db, string script, RedisKey[] keys, RedisValue[] args)
    {
        var hash = Hashes.GetOrAdd(script, s => SHA1.HashData(Encoding.UTF8.GetBytes(s)));
        try { return await db.ScriptEvaluateAsync(hash, keys, args).ConfigureAwait(false); }
        catch (RedisServerException e) when (e.Message.StartsWith("NOSCRIPT", StringComparison.Ordinal))
        {
            return await db.ScriptEvaluateAsync(script, keys, args, CommandFlags.NoScriptCache).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// A step the game's own calls make (a query, index or directory upkeep): registered in the
    /// function library as "hd__" + name, so a user who may not run scripts can make it.
    /// </summary>
    internal sealed record Helper(string Name, string Script, bool ReadOnly)
    {
        internal string FunctionName => "hd__" + Name;
    }

    internal static readonly Helper QueryStep = new("lquery", LocalQuery, true);
    internal static readonly Helper BuildStep = new("lbuild", LocalIndexBuild, false);
    internal static readonly Helper IndexStep = new("ixupdate", IndexUpdate, false);
    internal static readonly Helper DropStep = new("ixdrop", IndexDropStale, false);
    internal static readonly Helper DirectoryStep = new("dir", Directory, false);
    internal static readonly Helper MarkStep = new("mark", Mark, false);
    internal static readonly Helper ScanStep = new("lscan", LocalIndexScan, true);
    internal static readonly Helper AddStep = new("ladd", LocalIndexAdd, false);
    internal static readonly Helper CursorStep = new("cursor", IndexCursor, false);

    internal static readonly Helper[] Helpers = { QueryStep, BuildStep, IndexStep, DropStep, DirectoryStep, MarkStep, ScanStep, AddStep, CursorStep };

    /// <summary>Sets an index's built mark (KEYS[1]) when it has none.</summary>
    internal const string Mark = """
        if redis.call('EXISTS', KEYS[1]) == 0 then redis.call('INCR', KEYS[1]) end
        return 1
        """;

    /// <summary>
    /// A write inside one shard, with its indexes. KEYS: tree, version, index registry, then
    /// the sorted set and child map of each local index named below.
    /// ARGV: path, channel, payload, ancestor count, expected count (-1 for none), new member
    /// count, index entry count, bulk count, clear prefix (for a write at or above indexed
    /// nodes, "" for none); then the ancestors, the expected members, the new members; each
    /// index entry as 8 fields (child path, child path/by, member if the write set it, member
    /// when absent, member when a map, how the write stands to the indexed value: "c" at or
    /// above it, "b" below it, "u" beside it; KEYS position of a local index or 0 for one kept
    /// elsewhere; the tree member of the indexed value when the write sets it to a plain value,
    /// else ""); each bulk as (KEYS position, registry entry, count, then count pairs of child
    /// key and member).
    /// Returns {status, existed before, exists after, one outcome per index entry kept elsewhere}:
    /// status -1 when the node is not as expected, 0 when nothing changed, else the new version;
    /// an outcome is the child's member, "" when the child is gone, or "-" when it did not move.
    /// The common writes (a value beside the indexed one, or the indexed value itself) decide
    /// their outcome from what the write already knows, without reading the tree again.
    /// </summary>
    internal const string Write = """
        local tree, verkey, reg = KEYS[1], KEYS[2], KEYS[3]
        local p, ch, payload = ARGV[1], ARGV[2], ARGV[3]
        local na, ne, nn = tonumber(ARGV[4]), tonumber(ARGV[5]), tonumber(ARGV[6])
        local ns, nb, clear = tonumber(ARGV[7]), tonumber(ARGV[8]), ARGV[9]
        local firstAnc = 10
        local firstExpected = firstAnc + na
        local firstNew = firstExpected + math.max(ne, 0)
        local firstEntry = firstNew + nn
        local firstBulk = firstEntry + 8 * ns
        -- The leaf at p and everything below it: one range, less the siblings whose key
        -- extends p with a character that sorts before '/'.
        local existing, lp = {}, #p
        for _, m in ipairs(redis.call('ZRANGEBYLEX', tree, '[' .. p .. '\0', '(' .. p .. '0')) do
          local b = string.byte(m, lp + 1)
          if b == 0 or b == 47 then existing[#existing + 1] = m end
        end
        local have = {}
        for i = 1, #existing do have[existing[i]] = true end
        local function matches(from, to)
          if to - from + 1 ~= #existing then return false end
          for i = from, to do
            if not have[ARGV[i]] then return false end
          end
          return true
        end
        if ne >= 0 and not matches(firstExpected, firstNew - 1) then return {-1, 0, 0} end
        if matches(firstNew, firstEntry - 1) then return {0, 0, 0} end
        -- Whether the shard holds anything, asked only when what the write touches cannot tell.
        local before = #existing > 0 or redis.call('EXISTS', tree) == 1
        for i = 1, #existing, 2000 do
          redis.call('ZREM', tree, unpack(existing, i, math.min(i + 1999, #existing)))
        end
        if nn > 0 then
          -- A node that had a value or children here had no plain value above it.
          if #existing == 0 then
            for i = firstAnc, firstExpected - 1 do
              redis.call('ZREMRANGEBYLEX', tree, '[' .. ARGV[i] .. '\0', '(' .. ARGV[i] .. '\1')
            end
          end
          local batch = {}
          for i = firstNew, firstEntry - 1 do
            batch[#batch + 1] = 0
            batch[#batch + 1] = ARGV[i]
            if #batch >= 2000 then
              redis.call('ZADD', tree, unpack(batch))
              batch = {}
            end
          end
          if #batch > 0 then redis.call('ZADD', tree, unpack(batch)) end
        end
        local after = nn > 0 or redis.call('EXISTS', tree) == 1
        local function any(from, to)
          return #redis.call('ZRANGEBYLEX', tree, from, to, 'LIMIT', 0, 1) > 0
        end
        local function exists(c)
          return any('[' .. c .. '\0', '(' .. c .. '\1') or any('[' .. c .. '/', '(' .. c .. '0')
        end
        -- The child's member now, worked out from what is stored.
        local function stored(c, f, a, x)
          if not exists(c) then return '' end
          if any('[' .. f .. '/', '(' .. f .. '0') then return x end
          if any('[' .. f .. '\0', '(' .. f .. '\1') then return '-' end
          return a
        end
        local function outcome(c, f, m, a, x, rel, remote, bl)
          if rel == 'c' then
            -- The same plain value as before: the child did not move.
            if bl ~= '' and have[bl] then return '-' end
            if nn > 0 then return m end
            local alive
            if remote then alive = after else alive = exists(c) end
            if alive then return m end
            return ''
          end
          if rel == 'u' and remote then
            -- A write beside the indexed value moves the child only when the shard appears or goes.
            if before == after then return '-' end
            if after then return a end
            return ''
          end
          return stored(c, f, a, x)
        end
        -- Indexes of nodes inside the shard: dropped under a write at or above them, then filled again.
        if clear ~= '' then
          for _, entry in ipairs(redis.call('SMEMBERS', reg)) do
            local parent, z, h = string.match(entry, '^(.-)%z(.-)%z(.*)$')
            if parent and (parent == clear or string.sub(parent, 1, #clear + 1) == clear .. '/') then
              redis.call('DEL', z, h, string.sub(z, 1, -2) .. 'b')
              redis.call('SREM', reg, entry)
            end
          end
        end
        local i = firstBulk
        for _ = 1, nb do
          local k, entry, n = tonumber(ARGV[i]), ARGV[i + 1], tonumber(ARGV[i + 2])
          local z, h = KEYS[k], KEYS[k + 1]
          redis.call('SADD', reg, entry)
          redis.call('SET', string.sub(z, 1, -2) .. 'b', '1')
          i = i + 3
          for _ = 1, n do
            redis.call('ZADD', z, 0, ARGV[i + 1])
            redis.call('HSET', h, ARGV[i], ARGV[i + 1])
            i = i + 2
          end
        end
        local out = {}
        for s = 0, ns - 1 do
          local b = firstEntry + 8 * s
          local c = ARGV[b]
          local k = tonumber(ARGV[b + 6])
          local m = outcome(c, ARGV[b + 1], ARGV[b + 2], ARGV[b + 3], ARGV[b + 4], ARGV[b + 5], k == 0, ARGV[b + 7])
          if k == 0 then
            out[#out + 1] = m
          elseif m ~= '-' then
            local z, h = KEYS[k], KEYS[k + 1]
            local child = string.match(c, '[^/]+$')
            local old = redis.call('HGET', h, child)
            if old ~= m then
              if old then redis.call('ZREM', z, old) end
              if m == '' then redis.call('HDEL', h, child)
              else
                redis.call('ZADD', z, 0, m)
                redis.call('HSET', h, child, m)
                redis.call('SADD', reg, string.match(c, '^(.*)/[^/]+$') .. '\0' .. z .. '\0' .. h)
                -- The first entry of an empty shard: the index holds every child from here on.
                if not before then redis.call('SET', string.sub(z, 1, -2) .. 'b', '1') end
              end
            end
          end
        end
        local ver = redis.call('INCR', verkey)
        redis.call('SPUBLISH', ch, ver .. '\n' .. payload)
        local r = {ver, before and 1 or 0, after and 1 or 0}
        for j = 1, #out do r[#r + 1] = out[j] end
        return r
        """;

    /// <summary>
    /// KEYS: tree, version. ARGV: path, channel, path as JSON text, amount, ancestor count, ancestor paths.
    /// Returns {"ok", old, existed before}, {"notint", what}, or {"big", old} when the numbers are too
    /// large for Lua's doubles to add exactly (the caller then adds with compare-and-set).
    /// </summary>
    internal const string Increment = """
        local tree, verkey = KEYS[1], KEYS[2]
        local p, ch, pjson, by = ARGV[1], ARGV[2], ARGV[3], ARGV[4]
        local na = tonumber(ARGV[5])
        local below = redis.call('ZRANGEBYLEX', tree, '[' .. p .. '/', '(' .. p .. '0', 'LIMIT', 0, 1)
        if #below > 0 then return {'notint', 'a map'} end
        local leaf = redis.call('ZRANGEBYLEX', tree, '[' .. p .. '\0', '(' .. p .. '\1')
        local old = '0'
        if #leaf > 0 then
          local v = string.sub(leaf[1], #p + 2)
          local tag = string.sub(v, 1, 1)
          if tag ~= 'i' then return {'notint', tag} end
          old = string.sub(v, 2)
        end
        if #old > 15 or #by > 15 then return {'big', old} end
        local before = #redis.call('ZRANGE', tree, 0, 0) > 0
        local sum = string.format('%d', tonumber(old) + tonumber(by))
        redis.call('ZREMRANGEBYLEX', tree, '[' .. p .. '\0', '(' .. p .. '\1')
        for i = 6, 5 + na do
          redis.call('ZREMRANGEBYLEX', tree, '[' .. ARGV[i] .. '\0', '(' .. ARGV[i] .. '\1')
        end
        redis.call('ZADD', tree, 0, p .. '\0i' .. sum)
        local ver = redis.call('INCR', verkey)
        redis.call('SPUBLISH', ch, ver .. '\n{"p":' .. pjson .. ',"v":' .. sum .. '}')
        return {'ok', old, before and 1 or 0}
        """;

    /// <summary>
    /// Moves children within an index kept apart from them, newer shard versions only.
    /// KEYS: sorted set, child map, built mark. ARGV: 1 to set the built mark, then triples of
    /// child key, its shard's version, its member ("" when it is gone).
    /// </summary>
    internal const string IndexUpdate = """
        local z, h = KEYS[1], KEYS[2]
        for i = 2, #ARGV, 3 do
          local child, ver, m = ARGV[i], tonumber(ARGV[i + 1]), ARGV[i + 2]
          -- An entry not in this form (damaged, or not ours) counts as absent.
          local cur = redis.call('HGET', h, child)
          local skip = false
          local sp = cur and string.find(cur, ' ', 1, true)
          if sp then
            if (tonumber(string.sub(cur, 1, sp - 1)) or -1) >= ver then
              skip = true
              -- A newer write is in already: this one's entry, added ahead of its write, goes.
              if m ~= '' and string.sub(cur, sp + 1) ~= m then redis.call('ZREM', z, m) end
            else redis.call('ZREM', z, string.sub(cur, sp + 1)) end
          end
          if not skip then
            if m == '' then redis.call('HDEL', h, child)
            else
              redis.call('ZADD', z, 0, m)
              redis.call('HSET', h, child, ver .. ' ' .. m)
            end
          end
        end
        if ARGV[1] == '1' and redis.call('EXISTS', KEYS[3]) == 0 then redis.call('INCR', KEYS[3]) end
        return 1
        """;

    /// <summary>
    /// Removes members that a query found out of place, unless the child map names them as the
    /// child's current member. KEYS: sorted set, child map. ARGV: pairs of child key and member.
    /// </summary>
    internal const string IndexDropStale = """
        for i = 1, #ARGV, 2 do
          local cur = redis.call('HGET', KEYS[2], ARGV[i])
          local sp = cur and string.find(cur, ' ', 1, true)
          if not sp or string.sub(cur, sp + 1) ~= ARGV[i + 1] then redis.call('ZREM', KEYS[1], ARGV[i + 1]) end
        end
        return 1
        """;

    /// <summary>
    /// Fills an index of nodes inside one shard from a read at a known version; nothing when the
    /// shard changed since. KEYS: version, registry, sorted set, child map, built mark.
    /// ARGV: version read, registry entry, then pairs of child key and member. Returns 1 when done.
    /// </summary>
    internal const string LocalIndexBuild = """
        local cur = tonumber(redis.call('GET', KEYS[1]) or '0')
        if cur ~= tonumber(ARGV[1]) then return 0 end
        -- Emptied without DEL, which the game's user may not send.
        local was = redis.call('ZRANGE', KEYS[3], 0, -1)
        for i = 1, #was, 2000 do redis.call('ZREM', KEYS[3], unpack(was, i, math.min(i + 1999, #was))) end
        local old = redis.call('HKEYS', KEYS[4])
        for i = 1, #old, 2000 do redis.call('HDEL', KEYS[4], unpack(old, i, math.min(i + 1999, #old))) end
        for i = 3, #ARGV, 2 do
          redis.call('ZADD', KEYS[3], 0, ARGV[i + 1])
          redis.call('HSET', KEYS[4], ARGV[i], ARGV[i + 1])
        end
        redis.call('SADD', KEYS[2], ARGV[2])
        if redis.call('EXISTS', KEYS[5]) == 0 then redis.call('INCR', KEYS[5]) end
        return 1
        """;

    /// <summary>
    /// Adds (ARGV[1] = "+") or removes ("-") the child key ARGV[2] of a node above the shards, and
    /// tells the node's watchers when that changed anything. KEYS: the directory. ARGV[3]: channel.
    /// Returns {keys added or removed, keys in the directory after, counted up to 2}.
    /// </summary>
    internal const string Directory = """
        local n
        if ARGV[1] == '+' then n = redis.call('ZADD', KEYS[1], 0, ARGV[2])
        else n = redis.call('ZREM', KEYS[1], ARGV[2]) end
        if n > 0 then redis.call('SPUBLISH', ARGV[3], ARGV[1] .. ARGV[2]) end
        return {n, #redis.call('ZRANGE', KEYS[1], 0, 1)}
        """;

    /// <summary>
    /// A query on an index of nodes inside one shard, with the nodes it returns, in one step.
    /// KEYS: tree, version, sorted set, built mark, child map. ARGV: low bound, high bound (Redis
    /// lex range syntax), limit (0: none), 1 for the last ones, the path of the indexed node, the
    /// key of a child to return whole with its place in the range ("" for none), then the names
    /// of the children's own children to return (none: all; a child that has none of them comes
    /// whole).
    /// Returns {built, version, n, n members, then for each: count, that many of its leaves; then,
    /// with a child's key: its 1-based place in the range (0: not there), count, its leaves}; an
    /// index without its built mark answers as it stands (built 0), while it is rebuilt.
    /// </summary>
    internal const string LocalQuery = """
        local tree = KEYS[1]
        local built = redis.call('EXISTS', KEYS[4])
        local ver = redis.call('GET', KEYS[2]) or '0'
        local lim, rev, parent = tonumber(ARGV[3]), ARGV[4] == '1', ARGV[5]
        local members
        if rev then
          if lim > 0 then members = redis.call('ZREVRANGEBYLEX', KEYS[3], ARGV[2], ARGV[1], 'LIMIT', 0, lim)
          else members = redis.call('ZREVRANGEBYLEX', KEYS[3], ARGV[2], ARGV[1]) end
        else
          if lim > 0 then members = redis.call('ZRANGEBYLEX', KEYS[3], ARGV[1], ARGV[2], 'LIMIT', 0, lim)
          else members = redis.call('ZRANGEBYLEX', KEYS[3], ARGV[1], ARGV[2]) end
        end
        local function keyOf(m)
          local t, i = string.sub(m, 1, 1), 2
          if t == '1' then i = 3 elseif t == '2' then i = 22
          elseif t == '3' then
            -- A text's end: its first zero byte (an escaped byte inside it is 1 then 1 or 2, never 0).
            i = (string.find(m, '\0', 2, true) or #m) + 1
          end
          if string.byte(m, i) == 1 then
            local n = tonumber(string.sub(m, i + 1, i + 8), 16)
            return n and tostring(n - 2147483648) or ''
          end
          return string.sub(m, i + 1)
        end
        local only, first, last = nil, nil, nil
        if #ARGV > 6 then
          only = {}
          for i = 7, #ARGV do
            local x = ARGV[i]
            only[x] = true
            if not first or x < first then first = x end
            if not last or x > last then last = x end
          end
        end
        local r, n = {built, ver, #members}, 3
        for i = 1, #members do r[n + i] = members[i] end
        n = n + #members
        for i = 1, #members do
          local c = parent .. '/' .. keyOf(members[i])
          local whole = true
          if only then
            -- Only the part of the child from the first name asked for to the last: a row reads
            -- fewer leaves, and one range read still finds them (a read costs its search most).
            local under, kept, from = redis.call('ZRANGEBYLEX', tree, '[' .. c .. '/' .. first, '(' .. c .. '/' .. last .. '0'), 0, #c + 2
            for j = 1, #under do
              if only[string.match(under[j], '^[^/%z]*', from)] then
                kept = kept + 1
                r[n + 1 + kept] = under[j]
              end
            end
            if kept > 0 then
              r[n + 1] = kept
              n = n + 1 + kept
              whole = false
            end
          end
          if whole then
            -- A node with children holds no plain value of its own: one range read suffices.
            local under = redis.call('ZRANGEBYLEX', tree, '[' .. c .. '/', '(' .. c .. '0')
            if #under == 0 then under = redis.call('ZRANGEBYLEX', tree, '[' .. c .. '\0', '(' .. c .. '\1') end
            r[n + 1] = #under
            for j = 1, #under do r[n + 1 + j] = under[j] end
            n = n + 1 + #under
          end
        end
        local mine = ARGV[6]
        if mine ~= '' then
          -- The child's place: its member counted from the range's start, when the range holds it.
          local place, m = 0, redis.call('HGET', KEYS[5], mine)
          if m then
            local upto = redis.call('ZLEXCOUNT', KEYS[3], ARGV[1], '[' .. m)
            if upto > 0 and redis.call('ZLEXCOUNT', KEYS[3], '[' .. m, ARGV[2]) > 0 then place = upto end
          end
          local c = parent .. '/' .. mine
          local under = redis.call('ZRANGEBYLEX', tree, '[' .. c .. '/', '(' .. c .. '0')
          if #under == 0 then under = redis.call('ZRANGEBYLEX', tree, '[' .. c .. '\0', '(' .. c .. '\1') end
          r[#r + 1] = place
          r[#r + 1] = #under
          for j = 1, #under do r[#r + 1] = under[j] end
        end
        return r
        """;

    /// <summary>
    /// One step of rebuilding an index of nodes inside one shard: the next <c>n</c> leaves of the
    /// indexed node after a cursor (a leaf member; "" from the start), and for each child they
    /// name, its indexed value's leaf. KEYS: tree. ARGV: the indexed node's path, the indexed
    /// child path, the cursor, n. Returns {next cursor ("" when the node ends here), then triples of
    /// child key, the leaf member of its indexed value ("" when it has none), 1 when a map is there}.
    /// </summary>
    internal const string LocalIndexScan = """
        local tree, p, by, from, n = KEYS[1], ARGV[1], ARGV[2], ARGV[3], tonumber(ARGV[4])
        local low = '[' .. p .. '/'
        if from ~= '' then low = '(' .. from end
        local ms = redis.call('ZRANGEBYLEX', tree, low, '(' .. p .. '0', 'LIMIT', 0, n)
        local r = {''}
        if #ms >= n then r[1] = ms[#ms] end
        local seen, lp = {}, #p + 2
        for _, m in ipairs(ms) do
          local e = string.find(m, '[%z/]', lp)
          if e and e > lp then
            local k = string.sub(m, lp, e - 1)
            if not seen[k] then
              seen[k] = true
              local f = p .. '/' .. k .. '/' .. by
              local leaf = redis.call('ZRANGEBYLEX', tree, '[' .. f .. '\0', '(' .. f .. '\1', 'LIMIT', 0, 1)
              local map = 0
              if #leaf == 0 and #redis.call('ZRANGEBYLEX', tree, '[' .. f .. '/', '(' .. f .. '0', 'LIMIT', 0, 1) > 0 then map = 1 end
              r[#r + 1] = k
              r[#r + 1] = leaf[1] or ''
              r[#r + 1] = map
            end
          end
        end
        return r
        """;

    /// <summary>
    /// Adds what a rebuild step found to an index of nodes inside one shard: each child still in
    /// the tree and not yet in the child map (a writer's own entry is newer), then the cursor (a
    /// hash, field "at"), or the built mark when the node has been read to its end. KEYS: tree,
    /// registry, sorted set, child map, built mark, cursor. ARGV: the indexed node's path, the registry entry, the next
    /// cursor ("" when done), then pairs of child key and member.
    /// </summary>
    internal const string LocalIndexAdd = """
        if redis.call('EXISTS', KEYS[5]) == 1 then
          redis.call('HDEL', KEYS[6], 'at')
          return 1
        end
        local tree = KEYS[1]
        local function any(from, to) return #redis.call('ZRANGEBYLEX', tree, from, to, 'LIMIT', 0, 1) > 0 end
        for i = 4, #ARGV, 2 do
          local k, m = ARGV[i], ARGV[i + 1]
          if not redis.call('HGET', KEYS[4], k) then
            local c = ARGV[1] .. '/' .. k
            if any('[' .. c .. '\0', '(' .. c .. '\1') or any('[' .. c .. '/', '(' .. c .. '0') then
              redis.call('ZADD', KEYS[3], 0, m)
              redis.call('HSET', KEYS[4], k, m)
            end
          end
        end
        redis.call('SADD', KEYS[2], ARGV[2])
        if ARGV[3] == '' then
          if redis.call('EXISTS', KEYS[5]) == 0 then redis.call('INCR', KEYS[5]) end
          redis.call('HDEL', KEYS[6], 'at')
        else redis.call('HSET', KEYS[6], 'at', ARGV[3]) end
        return 1
        """;

    /// <summary>Moves a rebuild's cursor (field "at" of the hash KEYS[1]) to ARGV[1]; "" removes it.</summary>
    internal const string IndexCursor = """
        if ARGV[1] == '' then redis.call('HDEL', KEYS[1], 'at') else redis.call('HSET', KEYS[1], 'at', ARGV[1]) end
        return 1
        """;
}
