namespace Hammerdown.Platform.Realtime;

/// <summary>
/// The atomic steps run inside Redis. The tree is one sorted set whose members,
/// all with score 0, are "path NUL tag value" for each leaf, so a node and
/// everything below it are two lexical ranges: [p NUL, (p \1 for the leaf at p
/// and [p/, (p0 for the nodes under it ('0' follows '/').
/// Every change raises the version counter and publishes "version\n{"p":path,"v":json}".
/// </summary>
internal static class RedisScripts
{
    /// <summary>
    /// KEYS: tree, version. ARGV: path, channel, payload, ancestor count, expected count
    /// (-1 for none), the ancestor paths, the expected members, the new members.
    /// Returns -1 when the node is not as expected, 0 when nothing changed, else the new version.
    /// </summary>
    internal const string Write = """
        local tree, verkey = KEYS[1], KEYS[2]
        local p, ch, payload = ARGV[1], ARGV[2], ARGV[3]
        local na, ne = tonumber(ARGV[4]), tonumber(ARGV[5])
        local firstExpected = 6 + na
        local firstNew = firstExpected + math.max(ne, 0)
        local existing
        if p == '' then
          existing = redis.call('ZRANGE', tree, 0, -1)
        else
          existing = redis.call('ZRANGEBYLEX', tree, '[' .. p .. '\0', '(' .. p .. '\1')
          local below = redis.call('ZRANGEBYLEX', tree, '[' .. p .. '/', '(' .. p .. '0')
          for i = 1, #below do existing[#existing + 1] = below[i] end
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
        if ne >= 0 and not matches(firstExpected, firstNew - 1) then return -1 end
        if matches(firstNew, #ARGV) then return 0 end
        if p == '' then
          redis.call('DEL', tree)
        else
          redis.call('ZREMRANGEBYLEX', tree, '[' .. p .. '\0', '(' .. p .. '\1')
          redis.call('ZREMRANGEBYLEX', tree, '[' .. p .. '/', '(' .. p .. '0')
        end
        if firstNew <= #ARGV then
          for i = 6, 5 + na do
            redis.call('ZREMRANGEBYLEX', tree, '[' .. ARGV[i] .. '\0', '(' .. ARGV[i] .. '\1')
          end
          local batch = {}
          for i = firstNew, #ARGV do
            batch[#batch + 1] = 0
            batch[#batch + 1] = ARGV[i]
            if #batch >= 2000 then
              redis.call('ZADD', tree, unpack(batch))
              batch = {}
            end
          end
          if #batch > 0 then redis.call('ZADD', tree, unpack(batch)) end
        end
        local ver = redis.call('INCR', verkey)
        redis.call('PUBLISH', ch, ver .. '\n' .. payload)
        return ver
        """;

    /// <summary>
    /// KEYS: tree, version. ARGV: path, channel, path as JSON text, amount, ancestor count, ancestor paths.
    /// Returns {"ok", old}, {"notint", what}, or {"big", old} when the numbers are too large for
    /// Lua's doubles to add exactly (the caller then adds with compare-and-set).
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
        local sum = string.format('%d', tonumber(old) + tonumber(by))
        redis.call('ZREMRANGEBYLEX', tree, '[' .. p .. '\0', '(' .. p .. '\1')
        for i = 6, 5 + na do
          redis.call('ZREMRANGEBYLEX', tree, '[' .. ARGV[i] .. '\0', '(' .. ARGV[i] .. '\1')
        end
        redis.call('ZADD', tree, 0, p .. '\0i' .. sum)
        local ver = redis.call('INCR', verkey)
        redis.call('PUBLISH', ch, ver .. '\n{"p":' .. pjson .. ',"v":' .. sum .. '}')
        return {'ok', old}
        """;
}
