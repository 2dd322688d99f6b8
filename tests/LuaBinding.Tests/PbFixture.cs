namespace LuaBinding.Tests;

/// <summary>
/// A script state as the host opens it, with the reference schema (tests/Fixtures/Pb: ref3.proto, ref2.proto
/// and descriptor.proto, compiled by "protoc -o") loaded through <c>pb.loadfile</c>, and a Lua <c>same(a, b)</c>
/// that compares decoded values deeply ("same", or the path of the first difference; NaN equals NaN), and
/// <c>show(...)</c> that joins its arguments' tostring with commas.
/// </summary>
public sealed class PbFixture : IDisposable
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Pb");

    public static string File(string name) => Path.Combine(Folder, name);

    public LuaState Lua { get; } = new();

    public PbFixture()
    {
        Lua["SchemaPath"] = File("ref.pb");
        Lua.DoString("""
            pb = require "pb"
            assert(pb.loadfile(SchemaPath))
            function same(a, b, path)
              path = path or "value"
              if type(a) == "number" and type(b) == "number" and a ~= a and b ~= b then return "same" end
              if type(a) ~= "table" or type(b) ~= "table" then
                if a == b then return "same" end
                return path .. ": " .. tostring(a) .. " ~= " .. tostring(b)
              end
              for k, v in pairs(a) do
                local r = same(v, b[k], path .. "." .. tostring(k))
                if r ~= "same" then return r end
              end
              for k, v in pairs(b) do
                if a[k] == nil then return path .. "." .. tostring(k) .. ": nil ~= " .. tostring(v) end
              end
              return "same"
            end
            function show(...)
              local parts = {}
              for i = 1, select("#", ...) do parts[i] = tostring((select(i, ...))) end
              return table.concat(parts, ",")
            end
            """, "fixture");
    }

    public void Dispose() => Lua.Dispose();
}
