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
        local failed, mathmeta = ...
        local rawget, rawset, error, pairs, tostring, type, setmetatable, gmatch = rawget, rawset, error, pairs, tostring, type, setmetatable, string.gmatch

        -- Variables of the math types cross as plain numbers; the table is made here, where the JIT compiles it.
        local makers = {
          Vector2 = function(a, b) return setmetatable({ x = a, y = b }, mathmeta.Vector2) end,
          Vector3 = function(a, b, c) return setmetatable({ x = a, y = b, z = c }, mathmeta.Vector3) end,
          Vector4 = function(a, b, c, d) return setmetatable({ x = a, y = b, z = c, w = d }, mathmeta.Vector4) end,
          Quaternion = function(a, b, c, d) return setmetatable({ x = a, y = b, z = c, w = d }, mathmeta.Quaternion) end,
          Color = function(a, b, c, d) return setmetatable({ r = a, g = b, b = c, a = d }, mathmeta.Color) end,
        }
        local function splitGetter(f, kind)
          local make = makers[kind]
          return function(...)
            local a, b, c, d = f(...)
            if a == failed then error(b, 3) end
            return make(a, b, c, d)
          end
        end
        local function parts(v, kind, where, position)
          if type(v) ~= "table" then error("bad argument #" .. position .. " to '" .. where .. "' (" .. kind .. " expected, got " .. type(v) .. ")", 4) end
          if kind == "Color" then return v.r or 0, v.g or 0, v.b or 0, v.a or 1 end
          return v.x or 0, v.y or 0, v.z or 0, v.w or (kind == "Quaternion" and 1 or 0)
        end
        local function splitSetter(f, kind, where, static)
          if static then
            return function(v)
              local r, m = f(parts(v, kind, where, 1))
              if r == failed then error(m, 3) end
            end
          end
          return function(obj, v)
            local a, b, c, d = parts(v, kind, where, 2)
            local r, m = f(obj, a, b, c, d)
            if r == failed then error(m, 3) end
          end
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

        return function(name, base, mt, methods, getters, setters, statics, sgetters, ssetters, splits)
          for _, v in ipairs(splits) do
            local key, kind, get, set, static = v[1], v[2], v[3], v[4], v[5]
            local into, intoSet = getters, setters
            if static then into, intoSet = sgetters, ssetters end
            into[key] = splitGetter(get, kind)
            if set then intoSet[key] = splitSetter(set, kind, name .. "." .. key, static) end
          end
          if base then
            inherit(methods, base.methods)
            inherit(getters, base.getters)
            inherit(setters, base.setters)
            for k, v in pairs(base.class) do
              if statics[k] == nil and k ~= "New" and base.methods[k] == nil then statics[k] = v end
            end
            inherit(sgetters, base.sgetters)
            inherit(ssetters, base.ssetters)
          end
          mt.methods, mt.getters, mt.setters, mt.sgetters, mt.ssetters, mt.name = methods, getters, setters, sgetters, ssetters, name

          mt.__index = function(obj, key)
            local m = methods[key]
            if m ~= nil then return m end
            local get = getters[key]
            if get ~= nil then
              local value, message = get(obj)
              if value == failed then error(message, 2) end
              return value
            end
            return nil
          end
          mt.__newindex = function(obj, key, value)
            local set = setters[key]
            if set ~= nil then
              local r, message = set(obj, value)
              if r == failed then error(message, 2) end
              return
            end
            if getters[key] ~= nil then error("'" .. tostring(key) .. "' of " .. name .. " is read-only", 2) end
            error("cannot set '" .. tostring(key) .. "': " .. name .. " has no variable of that name", 2)
          end

          local class = statics
          for k, v in pairs(methods) do if class[k] == nil then class[k] = v end end
          mt.class = class
          setmetatable(class, {
            __index = function(_, key)
              local get = sgetters[key]
              if get ~= nil then
                local value, message = get()
                if value == failed then error(message, 2) end
                return value
              end
              return nil
            end,
            __newindex = function(t, key, value)
              local set = ssetters[key]
              if set ~= nil then
                local r, message = set(value)
                if r == failed then error(message, 2) end
                return
              end
              if sgetters[key] ~= nil then error("'" .. tostring(key) .. "' of " .. name .. " is read-only", 2) end
              rawset(t, key, value) -- scripts may extend a class table with their own fields
            end,
            __tostring = function() return name end,
          })
          place(name, class)
          return mt
        end
        """u8;
}
