/*
 * Sets up a temporary engine runtime and Lua state, runs a Lua snippet there that lists the
 * string-named globals, and turns the listing into ApiGlobal records. Discover does the set-up and
 * the filtering; Read runs the snippet and parses its text, so both sides must agree on one line
 * format: name, tab, type, tab, space-separated field:type pairs. The runtime is made current
 * before the holder object is created, and the bindings are registered before the state starts.
 */
using Engine;
using LuaBinding;
using LuaBinding.Binding;
using LuaBinding.EngineApi;

namespace Brisendal.ApiDocs;

/// <summary>
/// The globals a game's script state has beyond LuaJIT's own and the bound classes, found by setting a state up
/// as the script manager does (engine and host tables, wait functions, the binding layer's scripts).
/// </summary>
public static class ScriptGlobals
{
    /// <summary>
    /// Empty on purpose: ScriptWaits.Register is handed a component, and AddComponent needs a
    /// concrete type to create one.
    /// </summary>
    private sealed class Holder : Behaviour;

    /// <summary>LuaJIT's own globals (its standard libraries opened), which need no description here.</summary>
    public static readonly string[] LuaJitGlobals =
    [
        "_G", "_VERSION", "assert", "collectgarbage", "dofile", "error", "gcinfo", "getfenv", "getmetatable", "ipairs",
        "load", "loadfile", "loadstring", "module", "newproxy", "next", "pairs", "pcall", "print", "rawequal", "rawget",
        "rawset", "require", "select", "setfenv", "setmetatable", "tonumber", "tostring", "type", "unpack", "xpcall",
        "coroutine", "debug", "io", "math", "os", "package", "string", "table", "bit", "jit",
    ];

    /// <summary>
    /// Own fields are added before those behind __index, and "seen" keeps the first of two equal
    /// names. A table with nothing but an Add function behind its metatable gives "name, tab,
    /// table, tab, Add:function". Both sorts are needed because next has no fixed order and the
    /// generated files are compared with those on disk.
    /// </summary>
    private const string ListGlobals = """
        local names = {}
        for name, value in next, _G do
          if type(name) == "string" then
            local fields = {}
            if type(value) == "table" then
              local seen = {}
              local function add(t)
                for k in next, t do
                  if type(k) == "string" and not k:find("^__") and not seen[k] then seen[k] = true; fields[#fields + 1] = k .. ":" .. type(t[k]) end
                end
              end
              add(value)
              -- methods reached through the metatable (UpdateBeat:Add)
              local mt = getmetatable(value)
              if type(mt) == "table" and type(rawget(mt, "__index")) == "table" then add(mt.__index) end
            end
            table.sort(fields)
            names[#names + 1] = name .. "\t" .. type(value) .. "\t" .. table.concat(fields, " ")
          end
        end
        table.sort(names)
        return table.concat(names, "\n")
        """;

    public static List<ApiGlobal> Discover(IReadOnlyList<LuaClassBinding> tables)
    {
        // Data, persistent data and preferences all point into this folder, which keeps the run
        // off the user's own settings.
        string folder = Directory.CreateTempSubdirectory("brisendal-api-").FullName;
        try
        {
            using var runtime = new EngineRuntime(new EngineOptions
            {
                DataPath = folder, PersistentDataPath = folder, PlayerPrefsPath = Path.Combine(folder, "prefs.json"),
            });
            runtime.MakeCurrent();
            var holder = new GameObject("script globals").AddComponent<Holder>();
            var standard = LuaJitGlobals.ToHashSet();
            using var state = new LuaState();
            EngineBindings.Register(state);
            LuaBinder.Register(state, HostBindings.Table());
            ScriptWaits.Register(state, holder);
            state.Start();
            // Only the first name part is a global: "Brisendal.KorvaleBehaviour" gives
            // "Brisendal", so the module table is dropped along with the classes.
            var classRoots = tables.Select(t => t.FullScriptName.Split('.')[0]).ToHashSet();
            return [.. Read(state).Where(g => !standard.Contains(g.Name) && !classRoots.Contains(g.Name))];
        }
        finally
        {
            // The using variables belong to the try block, so the state and then the runtime are
            // disposed before their folder goes.
            Directory.Delete(folder, recursive: true);
        }
    }

    private static IEnumerable<ApiGlobal> Read(LuaState state) =>
        ((string)state.DoString(ListGlobals, "api globals")[0]!).Split('\n').Select(line =>
        {
            string[] parts = line.Split('\t');
            // Splitting an empty text still gives one empty entry, which would have no f[1]; a
            // global without fields is therefore caught first.
            var fields = parts[2].Length == 0 ? [] : parts[2].Split(' ').Select(f => f.Split(':')).Select(f => new ApiField(f[0], f[1])).ToList();
            return new ApiGlobal(parts[0], parts[1], fields);
        });
}
