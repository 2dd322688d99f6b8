/*
 * Runs a Lua chunk once in a state to create the three global event objects, and keeps a
 * registry-backed handle to the function that fires each one. The listener lists live wholly in
 * Lua tables, so the host only ever calls a handle with the delta time, and the Lua side walks the
 * list under xpcall. Install is the only way to get an instance, because the constructor is
 * private.
 */
using LuaBinding.Handles;
using LuaBinding.Interop;

namespace LuaBinding.EngineApi;

/// <summary>
/// The scripts' per-frame events, as globals of every state: <c>UpdateBeat</c>, <c>LateUpdateBeat</c> and
/// <c>FixedUpdateBeat</c>. Scripts subscribe with <c>UpdateBeat:Add(fn [, self])</c> and unsubscribe with
/// <c>UpdateBeat:Remove(fn [, self])</c>; each listener gets (self,) delta time. A failing listener is logged as an
/// error and the others still run. <see cref="LuaFrameDriver"/> fires them from the engine's frame.
/// </summary>
internal sealed class ScriptFrameEvents
{
    /// <summary>
    /// Removing a listener during a fire writes false into its slot instead of shifting the list,
    /// so the running loop's indexes stay valid; compact closes the gaps once the loop ends. With
    /// a, b, c subscribed and b removing itself, slot 2 becomes false, c still runs from slot 3,
    /// and n then drops from 3 to 2. A missing self is stored as false, so Remove(fn) matches only
    /// an Add without self. A pair added twice runs twice, and each Remove takes off the earliest
    /// one left.
    /// </summary>
    private static ReadOnlySpan<byte> Source => """
        local logerror = ...
        local setmetatable, type, error, xpcall, traceback = setmetatable, type, error, xpcall, debug.traceback

        local Event = {}
        Event.__index = Event

        local function new(name) return setmetatable({ name = name, fns = {}, selves = {}, n = 0 }, Event) end

        local function compact(event)
          local fns, selves, n = {}, {}, 0
          for i = 1, event.n do
            if event.fns[i] then
              n = n + 1
              fns[n], selves[n] = event.fns[i], event.selves[i]
            end
          end
          event.fns, event.selves, event.n, event.dirty = fns, selves, n, false
        end

        function Event:Add(fn, obj)
          if type(fn) ~= "function" then error(self.name .. ":Add expects a function, got " .. type(fn), 2) end
          local n = self.n + 1
          self.fns[n], self.selves[n], self.n = fn, obj or false, n
        end

        function Event:Remove(fn, obj)
          obj = obj or false
          for i = 1, self.n do
            if self.fns[i] == fn and self.selves[i] == obj then
              self.fns[i] = false
              if self.firing then self.dirty = true else compact(self) end
              return true
            end
          end
          return false
        end

        function Event:Count()
          local count = 0
          for i = 1, self.n do if self.fns[i] then count = count + 1 end end
          return count
        end

        local function handler(m) return traceback(m, 2) end

        -- Listeners added while firing run from the next frame on; removed ones stop at once.
        function Event:Fire(dt)
          self.firing = true
          local n = self.n
          for i = 1, n do
            local fn = self.fns[i]
            if fn then
              local obj = self.selves[i]
              local ok, message
              if obj then ok, message = xpcall(fn, handler, obj, dt) else ok, message = xpcall(fn, handler, dt) end
              if not ok then logerror(self.name .. " listener failed: " .. message) end
            end
          end
          self.firing = false
          if self.dirty then compact(self) end
        end

        UpdateBeat, LateUpdateBeat, FixedUpdateBeat = new("UpdateBeat"), new("LateUpdateBeat"), new("FixedUpdateBeat")
        return function(dt) UpdateBeat:Fire(dt) end,
               function(dt) LateUpdateBeat:Fire(dt) end,
               function(dt) FixedUpdateBeat:Fire(dt) end
        """u8;

    private ScriptFrameEvents(LuaFunction update, LuaFunction lateUpdate, LuaFunction fixedUpdate)
    {
        Update = update;
        LateUpdate = lateUpdate;
        FixedUpdate = fixedUpdate;
    }

    public LuaFunction Update { get; }
    public LuaFunction LateUpdate { get; }
    public LuaFunction FixedUpdate { get; }

    public static ScriptFrameEvents Install(LuaState state)
    {
        var L = state.Handle;
        state.Load(L, Source, "binding frame events", 0);
        // Pushed above the loaded chunk because lua_pcall expects the function below its
        // arguments; the chunk receives it as logerror.
        state.PushErrorLogger(L, "frame event", "a frame event listener failed");
        // One argument in, three fire functions out; on failure a single error value is on top
        // instead, which the exception text reads.
        if (LuaNative.lua_pcall(L, 1, 3, 0) != LuaNative.Ok)
            throw new InvalidOperationException("installing the frame events failed: " + LuaStack.ToString(L, -1));
        // luaL_ref pops the top value, so the handles are taken in reverse of the chunk's return
        // order: FixedUpdate, LateUpdate, Update. Reordering these lines would bind handles to the
        // wrong events.
        var fixedUpdate = new LuaFunction(state, LuaNative.luaL_ref(L, LuaNative.RegistryIndex), "FixedUpdateBeat");
        var lateUpdate = new LuaFunction(state, LuaNative.luaL_ref(L, LuaNative.RegistryIndex), "LateUpdateBeat");
        var update = new LuaFunction(state, LuaNative.luaL_ref(L, LuaNative.RegistryIndex), "UpdateBeat");
        return new ScriptFrameEvents(update, lateUpdate, fixedUpdate);
    }
}
