namespace Hammerdown.Platform.Realtime;

/// <summary>
/// The Lua around the declared operations in the "hammerdown" function library: the context an
/// operation's body works through, and the registration of each body as function "hd_NAME".
/// KEYS of every call: the shard's tree and its change counter. ARGV: the library version the
/// caller expects, the full path the operation is called on, the shard's notice channel, then
/// the operation's own arguments. After the body, each part of the shard it changed (the first
/// two keys below the called path) is published as one notice with its own change number, in
/// the same form as a tree write, so watches need nothing new.
/// </summary>
internal static class RedisFunctions
{
    internal const string Prelude = """
        local C = {}
        C.__index = C
        local function full(c, p)
          if p == '' then return c.base end
          return c.base .. '/' .. p
        end
        -- The called node's leaves, read once: every read after that is a table lookup, and each
        -- write touches only its own member.
        local function load(c)
          if c.cache then return c.cache end
          local cache, b = {}, c.base
          local lb = #b
          for _, m in ipairs(redis.call('ZRANGEBYLEX', c.tree, '[' .. b .. '\0', '(' .. b .. '0')) do
            local ch = string.byte(m, lb + 1)
            if ch == 0 or ch == 47 then
              local z = string.find(m, '\0', lb + 1, true)
              if z then cache[string.sub(m, 1, z - 1)] = string.sub(m, z + 1) end
            end
          end
          c.cache = cache
          return cache
        end
        local function below(cache, f)
          local pre, n, out = f .. '/', #f + 1, {}
          for k in pairs(cache) do
            if string.sub(k, 1, n) == pre then out[#out + 1] = k end
          end
          return out
        end
        function C:raw(p)
          local v = load(self)[full(self, p)]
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
          local cache, f = load(self), full(self, p)
          return cache[f] ~= nil or #below(cache, f) > 0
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
        local function put(c, p, member)
          local cache, f = load(c), full(c, p)
          local old = cache[f]
          if old == member then return end
          if old ~= nil then redis.call('ZREM', c.tree, f .. '\0' .. old) end
          local kids = below(cache, f)
          for _, k in ipairs(kids) do
            redis.call('ZREM', c.tree, k .. '\0' .. cache[k])
            cache[k] = nil
          end
          redis.call('ZADD', c.tree, 0, f .. '\0' .. member)
          cache[f] = member
          mark(c, p)
        end
        function C:seti(p, n)
          if type(n) == 'number' then n = string.format('%d', n) end
          put(self, p, 'i' .. n)
        end
        function C:sets(p, s) put(self, p, 's' .. s) end
        function C:setb(p, b)
          if b then put(self, p, 't') else put(self, p, 'f') end
        end
        function C:del(p)
          local cache, f = load(self), full(self, p)
          local gone = below(cache, f)
          if cache[f] ~= nil then gone[#gone + 1] = f end
          for _, k in ipairs(gone) do
            redis.call('ZREM', self.tree, k .. '\0' .. cache[k])
            cache[k] = nil
          end
          if #gone > 0 then mark(self, p) end
        end
        function C:now()
          local t = redis.call('TIME')
          return tonumber(t[1]) * 1000000 + tonumber(t[2])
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
          local cache, f = load(c), full(c, g)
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
            redis.call('SPUBLISH', self.ch, ver .. '\n{"p":' .. cjson.encode(full(self, g)) .. ',"v":' .. encode(self, g) .. '}')
          end
        end
        local function reg(name, ro, body)
          local flags = {}
          if ro then flags = {'no-writes'} end
          redis.register_function{function_name = 'hd_' .. name, flags = flags, callback = function(keys, args)
            if args[1] ~= V then return redis.error_reply('HDVERSION ' .. V) end
            local c = setmetatable({tree = keys[1], ver = keys[2], base = args[2], ch = args[3], groups = {}, seen = {}}, C)
            local a = {}
            for i = 4, #args do a[#a + 1] = args[i] end
            local r = body(c, a)
            if not ro then c:publish() end
            return r
          end}
        end

        """;

}
