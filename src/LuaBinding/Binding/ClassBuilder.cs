namespace LuaBinding.Binding;

/// <summary>
/// The Lua side of a bound class. The metatable of its objects dispatches through flat tables (inherited members
/// copied in at build time), so a member lookup is one table read; variables are one more call. The class table
/// holds static functions, <c>New</c>, constants, callback types and the instance methods (for
/// <c>Class.Method(obj, ...)</c>); its own metatable serves static variables.
/// </summary>
internal static class ClassBuilder
{
    public static ReadOnlySpan<byte> Source => """
        local rawget, rawset, error, pairs, tostring, setmetatable, gmatch = rawget, rawset, error, pairs, tostring, setmetatable, string.gmatch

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

        return function(name, base, mt, methods, getters, setters, statics, sgetters, ssetters)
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
              local value = get(obj)
              return value
            end
            return nil
          end
          mt.__newindex = function(obj, key, value)
            local set = setters[key]
            if set ~= nil then set(obj, value) return end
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
                local value = get()
                return value
              end
              return nil
            end,
            __newindex = function(t, key, value)
              local set = ssetters[key]
              if set ~= nil then set(value) return end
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
