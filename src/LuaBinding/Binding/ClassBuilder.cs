/*
 * Holds the Lua chunk that turns the member tables of one bound class into a working metatable and
 * a global class table. ClassRegistry.PushBuilder runs it once per state with the failure marker,
 * the math metatables and the set of bound metatables, then keeps the three functions it returns.
 * Each builder call merges the base's tables, compiles the four accessors around the result and
 * places the class table under its dotted name. The base argument is the metatable an earlier call
 * returned, so a base class must be built before its subclasses, and entries added to its tables
 * afterwards do not reach them.
 */
namespace LuaBinding.Binding;

/// <summary>
/// The Lua side of a bound class. The metatable of its objects dispatches through flat tables (inherited members
/// copied in at build time), so a member lookup is one table read; variables are one more call. The class table
/// holds static functions, <c>New</c>, constants, callback types and the instance methods (for
/// <c>Class.Method(obj, ...)</c>); its own metatable serves static variables. Accessors are bare host functions
/// whose failure this code raises; math-type variables cross as numbers and get their table here.
/// </summary>
internal static class ClassBuilder
{
    public static ReadOnlySpan<byte> Source => """
        local failed, mathmeta, ours = ...
        local rawget, rawset, error, pairs, tostring, type, setmetatable, gmatch, load, assert = rawget, rawset, error, pairs, tostring, type, setmetatable, string.gmatch, load, assert

        -- Variables of the math types cross as plain numbers; the table is made here, where the JIT compiles it.
        -- Never `return setmetatable(...)`: a tail call of a built-in with side effects, returning from a
        -- frame below the one its trace started in, makes the JIT give up, and every variable read runs
        -- interpreted.
        -- Upvalues, not a lookup in `mathmeta` per value: the JIT keeps the fast shape. The host binds its classes
        -- before the state's start runs the value-type scripts that fill `mathmeta`, so the start calls `refresh`.
        local mv2, mv3, mv4, mq, mc
        local function refresh()
          mv2, mv3, mv4, mq, mc = mathmeta.Vector2, mathmeta.Vector3, mathmeta.Vector4, mathmeta.Quaternion, mathmeta.Color
        end
        refresh()
        local function made(kind, a, b, c, d)
          local v
          if kind == "Vector3" then v = setmetatable({ x = a, y = b, z = c }, mv3)
          elseif kind == "Vector2" then v = setmetatable({ x = a, y = b }, mv2)
          elseif kind == "Quaternion" then v = setmetatable({ x = a, y = b, z = c, w = d }, mq)
          elseif kind == "Vector4" then v = setmetatable({ x = a, y = b, z = c, w = d }, mv4)
          else v = setmetatable({ r = a, g = b, b = c, a = d }, mc) end
          return v
        end
        local function parts(v, kind, class, key, position)
          if type(v) ~= "table" then
            error("bad argument #" .. position .. " to '" .. class .. "." .. key .. "' (" .. kind .. " expected, got " .. type(v) .. ")", 3)
          end
          -- Only the components the type has: reading a missing one would run the value's __index each time.
          if kind == "Vector3" then return v.x or 0, v.y or 0, v.z or 0 end
          if kind == "Vector2" then return v.x or 0, v.y or 0 end
          if kind == "Color" then return v.r or 0, v.g or 0, v.b or 0, v.a or 1 end
          return v.x or 0, v.y or 0, v.z or 0, v.w or (kind == "Quaternion" and 1 or 0)
        end

        local function place(path, value)
          local parts = {}
          for part in gmatch(path, "[^%.]+") do parts[#parts + 1] = part end
          local t = _G
          for i = 1, #parts - 1 do
            local inner = rawget(t, parts[i])
            if inner == nil then inner = {} rawset(t, parts[i], inner) end
            t = inner
          end
          local existing = rawget(t, parts[#parts])
          if existing ~= nil then -- classes nested in this one were placed first: keep them
            for k, v in pairs(existing) do if value[k] == nil then value[k] = v end end
          end
          rawset(t, parts[#parts], value)
        end

        local function inherit(into, from)
          for k, v in pairs(from) do if into[k] == nil then into[k] = v end end
        end

        -- The accessors of one class, compiled once per class: each class has prototypes of its own, so a
        -- member that is hot in one class (a C accessor, which ends a trace) never shapes the compiled code of
        -- another class's members, and loops over leaf members compile as one trace.
        local members = [==[
          local failed, made, parts, error, tostring, rawset, name, methods, getters, setters, kinds, sgetters, ssetters, skinds, constants = ...
          local index = function(obj, key)
            local m = methods[key]
            if m ~= nil then return m end
            local get = getters[key]
            if get ~= nil then
              local a, b, c, d = get(obj)
              if a == failed then error(b, 2) end
              local kind = kinds[key]
              if kind == nil then return a end
              local v = made(kind, a, b, c, d)
              return v
            end
            return nil
          end
          local newindex = function(obj, key, value)
            local set = setters[key]
            if set ~= nil then
              local kind, r, message = kinds[key]
              if kind == nil then r, message = set(obj, value)
              else
                local a, b, c, d = parts(value, kind, name, key, 2)
                r, message = set(obj, a, b, c, d)
              end
              if r == failed then error(message, 2) end
              return
            end
            if getters[key] ~= nil then error("'" .. tostring(key) .. "' of " .. name .. " is read-only", 2) end
            error("cannot set '" .. tostring(key) .. "': " .. name .. " has no variable of that name", 2)
          end
          local sindex = function(_, key)
            local c = constants[key]
            if c ~= nil then return c end
            local get = sgetters[key]
            if get ~= nil then
              local a, b, c, d = get()
              if a == failed then error(b, 2) end
              local kind = skinds[key]
              if kind == nil then return a end
              local v = made(kind, a, b, c, d)
              return v
            end
            return nil
          end
          local snewindex = function(t, key, value)
            local set = ssetters[key]
            if set ~= nil then
              local kind, r, message = skinds[key]
              if kind == nil then r, message = set(value)
              else r, message = set(parts(value, kind, name, key, 1)) end
              if r == failed then error(message, 2) end
              return
            end
            if sgetters[key] ~= nil then error("'" .. tostring(key) .. "' of " .. name .. " is read-only", 2) end
            if constants[key] ~= nil then error("'" .. tostring(key) .. "' of " .. name .. " is a constant and cannot be assigned", 2) end
            rawset(t, key, value) -- scripts may extend a class table with their own fields
          end
          return index, newindex, sindex, snewindex
        ]==]

        return function(name, base, mt, methods, getters, setters, statics, sgetters, ssetters, splits, constants)
          -- The math type of each such variable. __index and __newindex call its accessor themselves and make
          -- or split the table around the call: a wrapper function between them would be one more frame for
          -- the JIT to return through after the host call.
          local kinds, skinds = {}, {}
          for _, v in ipairs(splits) do
            local key, kind, get, set, static = v[1], v[2], v[3], v[4], v[5]
            local into, intoSet, intoKind = getters, setters, kinds
            if static then into, intoSet, intoKind = sgetters, ssetters, skinds end
            into[key], intoSet[key], intoKind[key] = get, set, kind
          end
          if base then
            inherit(methods, base.methods)
            inherit(getters, base.getters)
            inherit(kinds, base.kinds)
            inherit(setters, base.setters)
            for k, v in pairs(base.class) do
              if statics[k] == nil and k ~= "New" and base.methods[k] == nil then statics[k] = v end
            end
            inherit(sgetters, base.sgetters)
            inherit(skinds, base.skinds)
            inherit(ssetters, base.ssetters)
            inherit(constants, base.constants)
          end
          mt.methods, mt.getters, mt.setters, mt.sgetters, mt.ssetters, mt.name = methods, getters, setters, sgetters, ssetters, name
          mt.kinds, mt.skinds, mt.constants = kinds, skinds, constants
          ours[mt] = true -- the leaf members' stand-ins know our objects by their metatable

          local index, newindex, sindex, snewindex = assert(load(members, "=" .. name))(
            failed, made, parts, error, tostring, rawset, name, methods, getters, setters, kinds, sgetters, ssetters, skinds, constants)
          mt.__index, mt.__newindex = index, newindex

          local class = statics
          for k, v in pairs(methods) do if class[k] == nil then class[k] = v end end
          mt.class = class
          -- Constants are not stored in the class table: an assignment would land there unseen by the host.
          setmetatable(class, {
            __index = sindex,
            __newindex = snewindex,
            __tostring = function() return name end,
          })
          place(name, class)
          return mt
        end, refresh, made
        """u8;
}
