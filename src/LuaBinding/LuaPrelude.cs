namespace LuaBinding;

/// <summary>
/// The Lua half of the host-function calling convention, run first in every state. Host functions cannot raise
/// Lua errors themselves (see <see cref="Interop.LuaNative"/>), so each one is wrapped: a failed call returns the
/// failure marker and a message, and the wrapper raises it at the script's call site.
/// </summary>
internal static class LuaPrelude
{
    public static ReadOnlySpan<byte> Source => """
        local failed, hostprint = ...
        local error, select, tostring, type, concat = error, select, tostring, type, table.concat
        local traceback, gmatch = debug.traceback, string.gmatch

        -- Level 2 blames the caller's line. A fixed arity saves the vararg handling on every call.
        local function wrap(f, arity)
          if arity == 0 then
            return function() local r, m = f() if r == failed then error(m, 2) end return r end
          elseif arity == 1 then
            return function(a) local r, m = f(a) if r == failed then error(m, 2) end return r end
          elseif arity == 2 then
            return function(a, b) local r, m = f(a, b) if r == failed then error(m, 2) end return r end
          elseif arity == 3 then
            return function(a, b, c) local r, m = f(a, b, c) if r == failed then error(m, 2) end return r end
          end
          return function(...) local r, m = f(...) if r == failed then error(m, 2) end return r end
        end

        local function check(r, ...)
          if r == failed then error((...), 2) end
          return r, ...
        end

        local function wrapMulti(f)
          return function(...) return check(f(...)) end
        end

        local function handler(m)
          if type(m) ~= "string" then m = tostring(m) end
          return { m, (traceback("", 2):gsub("^\n", "")) }
        end

        local function resolve(name)
          local v = _G
          for part in gmatch(name, "[^%.]+") do
            if v == nil then return nil end
            v = v[part]
          end
          return v
        end

        -- Host collections are userdata; pairs walks them through their __pairs, as later Lua versions do.
        local rawpairs, getmetatable, rawget = pairs, getmetatable, rawget
        pairs = function(t)
          local mt = getmetatable(t)
          local p = type(mt) == "table" and rawget(mt, "__pairs")
          if p then return p(t) end
          return rawpairs(t)
        end

        print = function(...)
          local n = select("#", ...)
          local parts = {}
          for i = 1, n do parts[i] = tostring((select(i, ...))) end
          hostprint(concat(parts, "\t"))
        end

        return wrap, wrapMulti, handler, resolve
        """u8;
}
