/*
 * Holds the Lua source that a Redis function library starts with, as one string. Two local
 * registrars, reg and helper, wrap each body, so the bodies must follow in the same Lua chunk, and
 * V must be defined ahead of it. A reg call checks version and path, then builds a fresh context
 * table that carries the call's state. The body reads leaves through that context's cache, and its
 * writes change the cache and the sorted set together while noting changed groups and children.
 * Only then do reindex and publish run, because both work from the final cache; read-only bodies
 * return before these steps.
 */
namespace Hammerdown.Platform.Realtime;

/// <summary>
/// The Lua around the declared operations in the "hammerdown" function library: the context an
/// operation's body works through, and the registration of each body as function "hd_NAME".
/// KEYS of every call: the shard's tree and its change counter, then (when indexes are declared on
/// the called node's children) the shard's index registry and each index's sorted set and child map.
/// ARGV: the library version the caller expects, the full path the operation is called on, the
/// shard's notice channel, the number of those indexes and the path each orders by (below a child),
/// then the operation's own arguments. A child whose indexed value a body changed is moved in its
/// indexes before the notices. After the body, each part of the shard it changed (the first
/// two keys below the called path) is published as one notice with its own change number, in
/// the same form as a tree write, so watches need nothing new.
/// </summary>
internal static class RedisFunctions
{
    /// <summary>
    /// Tree members are path, zero byte, type letter, value. The range from f\0 up to f0 spans f
    /// and its descendants, since '/' sorts just before '0', but also siblings such as f-x, which
    /// the byte test drops. Writes call guard before altering the cache, so a parent index position
    /// is captured while still old; writing an equal value does nothing. Numbers become hex that
    /// sorts as text: -1 starts 2400, zero 2800, 1 starts 2bff. With one index and no parent index,
    /// args[4] is 1, args[5] its path, args[6] is 0, and the body's arguments start at args[7].
    /// </summary>
    internal const string Prelude = """
        local C = {}
        C.__index = C
        local function full(c, p)
          if p == '' then return c.base end
          return c.base .. '/' .. p
        end
        -- The leaves of the called node that a body touches, read once per child of the node (a
        -- board's entry, a room's part), never the whole node: a board of many entries costs a
        -- report only its own entry. Every read after that is a table lookup, and each write
        -- touches only its own member. The node's own value, or all of it, is read only for a
        -- path of '' (the node itself).
        local function fill(cache, ms, from)
          for _, m in ipairs(ms) do
            local ch = string.byte(m, from)
            if ch == 0 or ch == 47 then
              local z = string.find(m, '\0', from, true)
              if z and cache[string.sub(m, 1, z - 1)] == nil then cache[string.sub(m, 1, z - 1)] = string.sub(m, z + 1) end
            end
          end
        end
        local function load(c, p)
          local cache = c.cache
          if c.all then return cache end
          local b = c.base
          if p == '' then
            -- Children read before keep what this call wrote to them.
            local got = c.got
            for _, m in ipairs(redis.call('ZRANGEBYLEX', c.tree, '[' .. b .. '\0', '(' .. b .. '0')) do
              local ch = string.byte(m, #b + 1)
              local z = string.find(m, '\0', #b + 1, true)
              if z and (ch == 0 or ch == 47) then
                local k = string.sub(m, 1, z - 1)
                local s = string.match(k, '^[^/]+', #b + 2)
                if not (s and got[s]) and cache[k] == nil then cache[k] = string.sub(m, z + 1) end
              end
            end
            c.all = true
            return cache
          end
          local s = string.match(p, '^[^/]+')
          if not c.got[s] then
            local f = b .. '/' .. s
            fill(cache, redis.call('ZRANGEBYLEX', c.tree, '[' .. f .. '\0', '(' .. f .. '0'), #f + 1)
            c.got[s] = true
          end
          return cache
        end
        -- The leaves below f. A plain find makes no new string per leaf (a substring would: one
        -- allocation and one hash each, the most of a small call's time).
        local function below(cache, f)
          local pre, out = f .. '/', {}
          for k in pairs(cache) do
            if string.find(k, pre, 1, true) == 1 then out[#out + 1] = k end
          end
          return out
        end
        -- Whether anything is below f, stopping at the first leaf found.
        local function hasbelow(cache, f)
          local pre = f .. '/'
          for k in pairs(cache) do
            if string.find(k, pre, 1, true) == 1 then return true end
          end
          return false
        end
        function C:raw(p)
          local v = load(self, p)[full(self, p)]
          if v == nil then return nil end
          return string.sub(v, 1, 1), string.sub(v, 2)
        end
        function C:int(p)
          local t, v = self:raw(p)
          if t ~= 'i' then return nil end
          return tonumber(v)
        end
        function C:text(p)
          local t, v = self:raw(p)
          if t ~= 's' then return nil end
          return v
        end
        function C:bool(p)
          local t = self:raw(p)
          if t == 't' then return true elseif t == 'f' then return false end
          return nil
        end
        function C:exists(p)
          local cache, f = load(self, p), full(self, p)
          return cache[f] ~= nil or hasbelow(cache, f)
        end
        local function mark(c, p)
          local a, b = string.match(p, '^([^/]+)/([^/]+)')
          local g = p
          if a then g = a .. '/' .. b end
          if not c.seen[g] then
            c.seen[g] = true
            c.groups[#c.groups + 1] = g
          end
        end
        -- A child of the called node whose indexed value may have moved (see reindex).
        local function touch(c, p)
          if #c.ix == 0 or p == '' then return end
          c.kids[string.match(p, '^[^/]+')] = true
        end
        local function put(c, p, member)
          local cache, f = load(c, p), full(c, p)
          local old = cache[f]
          if old == member then return end
          if c.guard then c.guard(p, false) end
          if old ~= nil then redis.call('ZREM', c.tree, f .. '\0' .. old) end
          local kids = below(cache, f)
          for _, k in ipairs(kids) do
            redis.call('ZREM', c.tree, k .. '\0' .. cache[k])
            cache[k] = nil
          end
          redis.call('ZADD', c.tree, 0, f .. '\0' .. member)
          cache[f] = member
          mark(c, p)
          touch(c, p)
        end
        function C:seti(p, n)
          if type(n) == 'number' then
            -- An indexed value orders by its double: beyond 2^53 the order would no longer be exact.
            if #self.ix > 0 and math.abs(n) >= 9007199254740992 then error('an indexed number is at most 2^53') end
            n = string.format('%d', n)
          end
          put(self, p, 'i' .. n)
        end
        function C:sets(p, s) put(self, p, 's' .. s) end
        -- The index member of a value, in the byte form the tree's own writes keep (IndexKey):
        -- kind, value, then the child's key.
        -- An integer's part that its double rounds away (beyond 2^53), from its exact digits.
        local function rest(x)
          local neg = string.sub(x, 1, 1) == '-'
          local a = x
          if neg then a = string.sub(x, 2) end
          if #a <= 15 then return 0 end
          local r = tonumber(string.sub(a, -15)) - tonumber(string.sub(string.format('%.0f', tonumber(a)), -15))
          if r > 5e14 then r = r - 1e15 elseif r < -5e14 then r = r + 1e15 end
          if neg then r = -r end
          return r
        end
        local function number(d, r)
          r = string.format('%04x', (r or 0) + 32768)
          if d == 0 then return '28000000000000000' .. r end
          local m, e = math.frexp(math.abs(d))
          local exp = e - 1 + 1023
          local frac = (m * 2 - 1) * 4503599627370496
          local hi, lo
          if d > 0 then
            hi, lo = 2048 + exp, frac
          else
            hi, lo = 2047 - exp, 4503599627370495 - frac
          end
          return '2' .. string.format('%03x', hi) .. string.format('%013x', lo) .. r
        end
        local function textmember(v)
          if #v > 256 then
            local n = 256
            while n > 0 and string.byte(v, n + 1) >= 128 and string.byte(v, n + 1) < 192 do n = n - 1 end
            v = string.sub(v, 1, n)
          end
          return '3' .. string.gsub(v, '[%z\1]', function(ch) return '\1' .. string.char(string.byte(ch) + 1) end) .. '\0'
        end
        local function keypart(k)
          if #k <= 11 and (k == '0' or string.match(k, '^%-?[1-9]%d*$')) then
            local n = tonumber(k)
            if n >= -2147483648 and n <= 2147483647 then return '\1' .. string.format('%08x', n + 2147483648) end
          end
          return '\2' .. k
        end
        -- The member of the node at full path cf (key: its last key) in an index by "by".
        local function memberof(c, cf, key, by)
          local rel = ''
          if cf ~= c.base then rel = string.sub(cf, #c.base + 2) end
          local cache = load(c, rel)
          if cache[cf] == nil and not hasbelow(cache, cf) then return nil end
          local f = cf .. '/' .. by
          local v, kind = cache[f], '0'
          if v ~= nil then
            local t, x = string.sub(v, 1, 1), string.sub(v, 2)
            if t == 'i' then kind = number(tonumber(x), rest(x))
            elseif t == 'd' then kind = number(tonumber(x))
            elseif t == 's' then kind = textmember(x)
            elseif t == 't' then kind = '11'
            elseif t == 'f' then kind = '10' end
          elseif hasbelow(cache, f) then kind = '4' end
          return kind .. keypart(key)
        end
        local function member(c, child, by) return memberof(c, full(c, child), child, by) end
        -- An index's built mark, set without SET (the game's user may not send it).
        local function setbuilt(k)
          if redis.call('EXISTS', k) == 0 then redis.call('INCR', k) end
        end
        -- The called node's indexes (a board's), kept as the tree's own writes keep them.
        local function reindex(c)
          for child in pairs(c.kids) do
            for _, ix in ipairs(c.ix) do
              local m = member(c, child, ix.by)
              local old = redis.call('HGET', ix.h, child)
              if old ~= m then
                if old then redis.call('ZREM', ix.z, old) end
                if m == nil then redis.call('HDEL', ix.h, child)
                else
                  redis.call('ZADD', ix.z, 0, m)
                  redis.call('HSET', ix.h, child, m)
                  redis.call('SADD', c.reg, c.base .. '\0' .. ix.z .. '\0' .. ix.h)
                  -- The first entry of an empty shard: the index holds every child from here on.
                  if not c.before then setbuilt(string.sub(ix.z, 1, -2) .. 'b') end
                end
              end
            end
          end
        end
        function C:setb(p, b)
          if b then put(self, p, 't') else put(self, p, 'f') end
        end
        function C:del(p)
          local cache, f = load(self, p), full(self, p)
          local gone = below(cache, f)
          if cache[f] ~= nil then gone[#gone + 1] = f end
          if #gone > 0 and self.guard then self.guard(p, true) end
          for _, k in ipairs(gone) do
            redis.call('ZREM', self.tree, k .. '\0' .. cache[k])
            cache[k] = nil
          end
          if #gone > 0 then
            mark(self, p)
            if p ~= '' then touch(self, p) end
          end
        end
        -- The database's clock, moved by the shard's clock list when it has one (an administrator's
        -- key that no game user can write: tests move a board's day with it). Anything else there counts as 0.
        function C:now()
          local t = redis.call('TIME')
          local us = tonumber(t[1]) * 1000000 + tonumber(t[2])
          if self.shift == nil then
            local s = redis.pcall('LINDEX', self.tree .. ':clock', 0)
            self.shift = 0
            if type(s) == 'string' and string.match(s, '^%-?%d+$') and #s <= 16 then self.shift = tonumber(s) end
          end
          return us + self.shift
        end
        local function jsonleaf(v)
          local t, x = string.sub(v, 1, 1), string.sub(v, 2)
          if t == 's' then return cjson.encode(x)
          elseif t == 'i' then return x
          elseif t == 't' then return 'true'
          elseif t == 'f' then return 'false'
          elseif t == 'd' then
            if string.find(x, '[%.eE]') then return x end
            return x .. '.0'
          end
          return 'null'
        end
        local function ser(n)
          if type(n) == 'string' then return n end
          local out = {}
          for k, v in pairs(n) do out[#out + 1] = cjson.encode(k) .. ':' .. ser(v) end
          return '{' .. table.concat(out, ',') .. '}'
        end
        local function encode(c, g)
          local cache, f = load(c, g), full(c, g)
          local kids = below(cache, f)
          if #kids == 0 then
            if cache[f] == nil then return 'null' end
            return jsonleaf(cache[f])
          end
          local root, n = {}, #f + 2
          for _, k in ipairs(kids) do
            local parts = {}
            for s in string.gmatch(string.sub(k, n), '[^/]+') do parts[#parts + 1] = s end
            local node = root
            for i = 1, #parts - 1 do
              local x = node[parts[i]]
              if type(x) ~= 'table' then
                x = {}
                node[parts[i]] = x
              end
              node = x
            end
            local last = parts[#parts]
            if last and type(node[last]) ~= 'table' then node[last] = jsonleaf(cache[k]) end
          end
          return ser(root)
        end
        function C:publish()
          for _, g in ipairs(self.groups) do
            local ver = redis.call('INCR', self.ver)
            self.last = ver
            redis.call('SPUBLISH', self.ch, ver .. '\n{"p":' .. cjson.encode(full(self, g)) .. ',"v":' .. encode(self, g) .. '}')
          end
        end
        -- Answers the library's version without touching a key: the game asks it of every master at start.
        redis.register_function{function_name = 'hd_version', flags = {'no-writes'}, callback = function() return V end}
        -- A call's answer: whether the shard held anything before and after, its last change
        -- number, then for each index of the node above the called shard (a class's rooms) the
        -- shard's new member there ('' when it is gone, '-' when it did not move), then the
        -- body's own values. The caller keeps the directories and those indexes from it.
        local function reg(name, ro, at, body)
          local flags = {}
          if ro then flags = {'no-writes'} end
          redis.register_function{function_name = 'hd_' .. name, flags = flags, callback = function(keys, args)
            if args[1] ~= V then return redis.error_reply('HDVERSION ' .. V) end
            if at ~= '' and not string.match(args[2] or '', at) then return redis.error_reply('HDPATH ' .. name .. ' does not run here') end
            local c = setmetatable({tree = keys[1], ver = keys[2], base = args[2], ch = args[3], groups = {}, seen = {}, ix = {}, kids = {}, cache = {}, got = {}}, C)
            local ni = tonumber(args[4]) or 0
            if ni > 0 then
              c.reg = keys[3]
              for j = 1, ni do c.ix[j] = {by = args[4 + j], z = keys[2 + 2 * j], h = keys[3 + 2 * j]} end
            end
            local np = tonumber(args[5 + ni]) or 0
            local up = {}
            for j = 1, np do up[j] = args[5 + ni + j] end
            local a = {}
            for i = 6 + ni + np, #args do a[#a + 1] = args[i] end
            if ro then return body(c, a) end
            c.before = #redis.call('ZRANGE', c.tree, 0, 0) > 0
            local key = string.match(c.base, '[^/]+$') or ''
            -- The called node's place in its parent's indexes, taken before the first write that can
            -- move it (its indexed value, or whether it exists); a call that makes no such write (a
            -- bid) reads it neither before nor after.
            local was
            if np > 0 then
              c.guard = function(p, del)
                if was then return end
                local hit = del or p == '' or not c.before
                for j = 1, np do
                  local by = up[j]
                  if hit then break end
                  hit = p == by or string.find(p, by .. '/', 1, true) == 1 or string.find(by, p .. '/', 1, true) == 1
                end
                if not hit then return end
                was = {}
                for j = 1, np do was[j] = memberof(c, c.base, key, up[j]) or '' end
              end
            end
            local r = body(c, a)
            reindex(c)
            c:publish()
            local out = {c.before and 1 or 0, redis.call('EXISTS', c.tree), c.last or 0, np}
            for j = 1, np do
              local m = '-'
              if was then
                m = memberof(c, c.base, key, up[j]) or ''
                if m == was[j] then m = '-' end
              end
              out[#out + 1] = m
            end
            if type(r) == 'table' then
              for i = 1, #r do out[#out + 1] = r[i] end
            elseif r ~= nil then out[#out + 1] = r end
            return out
          end}
        end

        -- The steps the game's own reads and upkeep run (queries, index and directory upkeep), as
        -- functions, so that a user who may not run scripts can make them.
        local function helper(name, ro, body)
          local flags = {}
          if ro then flags = {'no-writes'} end
          redis.register_function{function_name = 'hd__' .. name, flags = flags, callback = function(keys, args)
            if args[1] ~= V then return redis.error_reply('HDVERSION ' .. V) end
            table.remove(args, 1)
            return body(keys, args)
          end}
        end

        """;

}
