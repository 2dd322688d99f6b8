/*
 * Swaps a class's bound accessors for LuaJIT FFI closures that call host function pointers
 * directly. The Lua chunk in Source takes the set of bound metatables and the maker of math
 * values, and returns one installer function with the parameters mt, slot and leaves. Install
 * fetches such a function from the state's class registry and calls it with the class metatable,
 * the state's slot and a list of shape, member and address triples. For each triple the chunk
 * captures the present accessor as its fallback and stores the new closure under the same key. The
 * accessors must therefore already be in the metatable, which is why LuaClass.Register calls
 * Install after its builder has succeeded.
 */
using LuaBinding.Interop;

namespace LuaBinding.Binding;

/// <summary>
/// Puts a class's leaf members in place of their C-API accessors, right after the class is built, so classes
/// built on it later inherit them. Each stand-in checks in Lua that it got what the leaf takes (one of our
/// objects, numbers, the right count) and otherwise, or when the leaf answers that it could not, calls the
/// accessor it replaced, which raises the usual error. Our objects are full userdata whose metatable is one of
/// the bound classes' (the set <c>ours</c>); their payload starts with the object id.
/// </summary>
internal static class LeafInstaller
{
    /// <summary>
    /// The keys of signatures, make and where are the names of LeafShape values, so a new or
    /// renamed shape needs the same change in all three tables. The pcall around ffi.cdef lets the
    /// chunk run again in a state that already has the struct, where a second definition would
    /// raise an error. SetParts fills absent components with 0: setting (3, 4) calls f(slot, id, 3,
    /// 4, 0, 0). StaticNumber tests v == v because NaN is the one number unequal to itself, so NaN
    /// leads to slow().
    /// </summary>
    public static ReadOnlySpan<byte> Source => """
        local ours, made = ...
        local ffi = require "ffi"
        local type, getmetatable, cast, select, error, rawget, rawset = type, getmetatable, ffi.cast, select, error, rawget, rawset
        pcall(ffi.cdef, "typedef struct { int32_t id; uint32_t tag; } brisendal_object_box;")
        local box = ffi.typeof("brisendal_object_box *")
        -- One buffer for every getter: a getter's caller reads it before anything else can run.
        local out = ffi.new("float[4]")

        local signatures = {
          GetParts = "int (*)(int, int, float *)", SetParts = "int (*)(int, int, float, float, float, float)",
          GetFlag = "int (*)(int, int, float *)", SetFlag = "int (*)(int, int, int)",
          Method3 = "int (*)(int, int, float, float, float)",
          PointMethod = "int (*)(int, int, float, float, float, float *)",
          StaticNumber = "double (*)(void)", StaticParts = "int (*)(float *)",
        }

        local function num(v) return type(v) == "number" end
        local function optional(v) return v == nil or type(v) == "number" end

        local make = {
          GetParts = function(f, slot, slow)
            return function(obj)
              if type(obj) == "userdata" and ours[getmetatable(obj)] and f(slot, cast(box, obj).id, out) == 0 then
                return out[0], out[1], out[2], out[3]
              end
              return slow(obj)
            end
          end,
          SetParts = function(f, slot, slow)
            return function(obj, a, b, c, d)
              if num(a) and num(b) and optional(c) and optional(d) and type(obj) == "userdata" and ours[getmetatable(obj)]
                and f(slot, cast(box, obj).id, a, b, c or 0, d or 0) == 0 then
                return
              end
              return slow(obj, a, b, c, d)
            end
          end,
          GetFlag = function(f, slot, slow)
            return function(obj)
              if type(obj) == "userdata" and ours[getmetatable(obj)] and f(slot, cast(box, obj).id, out) == 0 then
                return out[0] ~= 0
              end
              return slow(obj)
            end
          end,
          SetFlag = function(f, slot, slow)
            return function(obj, value)
              if type(value) == "boolean" and type(obj) == "userdata" and ours[getmetatable(obj)]
                and f(slot, cast(box, obj).id, value and 1 or 0) == 0 then
                return
              end
              return slow(obj, value)
            end
          end,
          -- A method keeps its other overloads: anything but three numbers goes to the C-API method.
          Method3 = function(f, slot, slow)
            return function(obj, ...)
              if select("#", ...) == 3 then
                local x, y, z = ...
                if num(x) and num(y) and num(z) and type(obj) == "userdata" and ours[getmetatable(obj)]
                  and f(slot, cast(box, obj).id, x, y, z) == 0 then
                  return
                end
              end
              return slow(obj, ...)
            end
          end,
          -- A Vector3 in, a Vector3 out; a table of another shape (or with text in it) goes to the C-API method.
          PointMethod = function(f, slot, slow)
            return function(obj, p, ...)
              if select("#", ...) == 0 and type(p) == "table" and type(obj) == "userdata" and ours[getmetatable(obj)] then
                local x, y, z = p.x, p.y, p.z
                if num(x) and num(y) and num(z) and f(slot, cast(box, obj).id, x, y, z, out) == 0 then
                  local v = made("Vector3", out[0], out[1], out[2])
                  return v
                end
              end
              return slow(obj, p, ...)
            end
          end,
          StaticNumber = function(f, slot, slow)
            return function()
              local v = f()
              if v == v then return v end
              return slow()
            end
          end,
          StaticParts = function(f, slot, slow)
            return function()
              if f(out) == 0 then return out[0], out[1], out[2], out[3] end
              return slow()
            end
          end,
        }

        local where = {
          GetParts = "getters", GetFlag = "getters", SetParts = "setters", SetFlag = "setters", Method3 = "methods", PointMethod = "methods",
          StaticNumber = "sgetters", StaticParts = "sgetters",
        }

        -- leaves: { { shape, member, function address }, ... }
        return function(mt, slot, leaves)
          for i = 1, #leaves do
            local shape, key, address = leaves[i][1], leaves[i][2], leaves[i][3]
            local members = mt[where[shape]]
            local slow = members[key]
            if slow == nil then
              error("the leaf " .. mt.name .. "." .. key .. " stands in for a member that is not bound; bind it first")
            end
            local fast = make[shape](cast(signatures[shape], address), slot, slow)
            members[key] = fast
            -- Methods are also in the class table, for Class.Method(obj, ...).
            if where[shape] == "methods" and rawget(mt.class, key) == slow then rawset(mt.class, key, fast) end
          end
        end
        """u8;

    /// <summary>Installs the leaves of the class whose metatable is on top of the stack.</summary>
    public static void Install(LuaState state, nint L, string className, IReadOnlyList<(string Member, LeafCall Call)> leaves)
    {
        // The caller has left the metatable on top, so this height is also its stack index. It
        // serves below both to copy the metatable and to restore the stack.
        var top = LuaNative.lua_gettop(L);
        // The function goes first, then its three arguments in the order mt, slot, leaves; the 3
        // given to lua_pcall counts them.
        state.Classes.PushLeafInstaller(state, L);
        // A copy is pushed because lua_pcall consumes its arguments, while the caller still needs
        // the metatable afterwards.
        LuaNative.lua_pushvalue(L, top);
        // The closures keep this slot and pass it to the host function, whose lookup through
        // LeafObjects.Get starts from it.
        LuaNative.lua_pushinteger(L, state.Slot);
        LuaNative.lua_createtable(L, leaves.Count, 0);
        // Builds one inner table per leaf. The first might be { "GetParts", "position", address },
        // stored at index 1 of the list. Each lua_rawseti pops the value it stores, so the table
        // being filled is at -2 every time.
        for (var i = 0; i < leaves.Count; i++)
        {
            LuaNative.lua_createtable(L, 3, 0);
            // The enum value crosses as its name, because the chunk looks up the signature, the
            // closure maker and the member table by that text.
            LuaStack.PushString(L, leaves[i].Call.Shape.ToString());
            LuaNative.lua_rawseti(L, -2, 1);
            LuaStack.PushString(L, leaves[i].Member);
            LuaNative.lua_rawseti(L, -2, 2);
            // Only the bare address crosses. The chunk casts it to the signature of the shape, and
            // nothing compares that with the function's real parameters, so the shape given in the
            // LeafCall must match them.
            unsafe { LuaNative.lua_pushlightuserdata(L, (void*)leaves[i].Call.Function); }
            LuaNative.lua_rawseti(L, -2, 3);
            // Lua lists start at 1 and the chunk loops from 1 to #leaves, hence i + 1.
            LuaNative.lua_rawseti(L, -2, i + 1);
        }
        // The protected call turns a Lua error, such as a leaf whose member is not bound, into a
        // status code that can become a host exception. Leaves earlier in the list have already
        // been swapped in by then.
        if (LuaNative.lua_pcall(L, 3, 0, 0) != LuaNative.Ok)
        {
            // The message has to be read before lua_settop, which drops it from the stack.
            var message = LuaStack.ToString(L, -1);
            LuaNative.lua_settop(L, top);
            throw new InvalidOperationException($"binding the leaf members of {className} failed: {message}");
        }
        // The metatable is on top again, where LuaClass.Register takes its reference with
        // luaL_ref.
        LuaNative.lua_settop(L, top);
    }
}
