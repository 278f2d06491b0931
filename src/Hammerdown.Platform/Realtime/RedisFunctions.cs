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
        function C:raw(p)
          local f = full(self, p)
          local m = redis.call('ZRANGEBYLEX', self.tree, '[' .. f .. '\0', '(' .. f .. '\1', 'LIMIT', 0, 1)
          if #m == 0 then return nil end
          local v = string.sub(m[1], #f + 2)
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
          local f = full(self, p)
          return #redis.call('ZRANGEBYLEX', self.tree, '[' .. f .. '\0', '(' .. f .. '\1', 'LIMIT', 0, 1) > 0
            or #redis.call('ZRANGEBYLEX', self.tree, '[' .. f .. '/', '(' .. f .. '0', 'LIMIT', 0, 1) > 0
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
          local f = full(c, p)
          local m = f .. '\0' .. member
          local old = redis.call('ZRANGEBYLEX', c.tree, '[' .. f .. '\0', '(' .. f .. '\1')
          if #old == 1 and old[1] == m then return end
          if #old > 0 then redis.call('ZREMRANGEBYLEX', c.tree, '[' .. f .. '\0', '(' .. f .. '\1') end
          redis.call('ZREMRANGEBYLEX', c.tree, '[' .. f .. '/', '(' .. f .. '0')
          redis.call('ZADD', c.tree, 0, m)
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
          local f = full(self, p)
          local n = redis.call('ZREMRANGEBYLEX', self.tree, '[' .. f .. '\0', '(' .. f .. '\1')
            + redis.call('ZREMRANGEBYLEX', self.tree, '[' .. f .. '/', '(' .. f .. '0')
          if n > 0 then mark(self, p) end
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
          local f = full(c, g)
          local below = redis.call('ZRANGEBYLEX', c.tree, '[' .. f .. '/', '(' .. f .. '0')
          if #below == 0 then
            local leaf = redis.call('ZRANGEBYLEX', c.tree, '[' .. f .. '\0', '(' .. f .. '\1', 'LIMIT', 0, 1)
            if #leaf == 0 then return 'null' end
            return jsonleaf(string.sub(leaf[1], #f + 2))
          end
          local root = {}
          for _, m in ipairs(below) do
            local z = string.find(m, '\0', #f + 2, true)
            if z then
              local parts = {}
              for s in string.gmatch(string.sub(m, #f + 2, z - 1), '[^/]+') do parts[#parts + 1] = s end
              local node = root
              for i = 1, #parts - 1 do
                local n = node[parts[i]]
                if type(n) ~= 'table' then
                  n = {}
                  node[parts[i]] = n
                end
                node = n
              end
              local last = parts[#parts]
              if last and type(node[last]) ~= 'table' then node[last] = jsonleaf(string.sub(m, z + 1)) end
            end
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
