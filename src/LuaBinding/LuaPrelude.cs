namespace LuaBinding;

/// <summary>
/// The Lua half of the host-function calling convention, run first in every state. Host functions cannot raise
/// Lua errors themselves (see <see cref="Interop.LuaNative"/>), so each one is wrapped: a failed call returns the
/// failure marker and a message, and the wrapper raises it at the script's call site.
/// </summary>
/// <remarks>
/// LuaJIT raises a finalizer's error again at the allocation that ran the finalizer, which may be one made by
/// host code inside a host call: an error cannot pass the host's frames, and the process would end there. So
/// the finalizers that scripts set through <c>newproxy</c>, <c>ffi.gc</c> and <c>ffi.metatype</c> are guarded: a
/// failing one is logged at error level with its traceback and the program goes on.
/// </remarks>
internal static class LuaPrelude
{
    public static ReadOnlySpan<byte> Source => """
        local failed, hostprint, hosterror = ...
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

        -- A finalizer's error is logged, never raised at the allocation that ran it (see the remarks above).
        local setmetatable, rawset, xpcall = setmetatable, rawset, xpcall
        local function finalizerfailed(m)
          return "a finalizer (__gc) failed: " .. traceback(tostring(m), 2)
        end
        -- One guard per finalizer, so code that sets the same finalizer often makes no new function each time.
        local guards = setmetatable({}, { __mode = "k" })
        local function guard(f)
          if type(f) ~= "function" then return f end
          local g = guards[f]
          if g then return g end
          g = function(o)
            local ok, m = xpcall(f, finalizerfailed, o)
            if not ok then hosterror(m) end
          end
          guards[f] = g
          guards[g] = g
          return g
        end
        local guardgc = { __newindex = function(mt, k, v)
          if k == "__gc" then v = guard(v) end
          rawset(mt, k, v)
        end }
        local rawnewproxy = newproxy
        newproxy = function(base)
          local p = rawnewproxy(base)
          if base == true then setmetatable(getmetatable(p), guardgc) end
          return p
        end
        local ffi = require "ffi"
        local rawgc, rawmetatype = ffi.gc, ffi.metatype
        ffi.gc = function(cdata, finalizer) return rawgc(cdata, guard(finalizer)) end
        ffi.metatype = function(ct, mt)
          if type(mt) == "table" and rawget(mt, "__gc") ~= nil then rawset(mt, "__gc", guard(rawget(mt, "__gc"))) end
          return rawmetatype(ct, mt)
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
