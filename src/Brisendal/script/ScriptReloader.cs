using Engine;
using LuaBinding;
using LuaBinding.Handles;

namespace Brisendal;

/// <summary>
/// The editor's quick loop, on the host object while the game runs from loose scripts under <c>--editor</c>:
/// a script of the game's script folder that changes on disk is run again in place, and F5 restarts the game
/// from "Main.lua" without restarting the process.
/// <para>
/// A reload keeps the game's state and its references: every global table the new code replaces (the module's
/// own table, such as <c>Game</c>) and the table <c>require</c> keeps for it are updated in place with the new
/// functions (and fields they did not have), so code holding the old table calls the new functions. A reload
/// that does not compile or fails while it runs changes nothing and logs the error, which the screen shows.
/// </para>
/// </summary>
public class ScriptReloader : Behaviour
{
    /// <summary>A file must be still this long after its last change before it is read (editors write in steps).</summary>
    public static readonly TimeSpan SettleTime = TimeSpan.FromMilliseconds(100);

    public const KeyCode RestartKey = KeyCode.F5;

    // Runs a new version of a script and merges what it made into what the old one made (see the class summary).
    private const string ReloadSource = """
        local loadstring, xpcall, traceback, next, rawget, rawset, type = loadstring, xpcall, debug.traceback, next, rawget, rawset, type
        local loaded = package.loaded
        local function merge(old, new)
          for k, v in next, new do
            if type(v) == "function" or rawget(old, k) == nil then rawset(old, k, v) end
          end
        end
        return function(name, source, chunkname)
          local chunk, err = loadstring(source, chunkname)
          if not chunk then return false, err end
          local before = {}
          for k, v in next, _G do before[k] = v end
          local ok, result = xpcall(function() return chunk(name) end, traceback)
          if not ok then
            local added = {}
            for k in next, _G do if before[k] == nil then added[#added + 1] = k end end
            for _, k in ipairs(added) do rawset(_G, k, nil) end
            for k, v in next, before do rawset(_G, k, v) end
            return false, result
          end
          local replaced = {}
          for k, v in next, _G do
            local old = before[k]
            if old ~= v and type(old) == "table" and type(v) == "table" then replaced[k] = old; merge(old, v) end
          end
          for k, old in next, replaced do rawset(_G, k, old) end
          local kept = loaded[name]
          if type(kept) == "table" and type(result) == "table" and kept ~= result then merge(kept, result)
          elseif result ~= nil and kept ~= nil then loaded[name] = result end
          return true
        end
        """;

    private FileSystemWatcher? watcher;
    // Changed files (full paths) with the time of their last change; filled by the watcher's thread.
    private readonly Dictionary<string, DateTime> changed = new();
    private LuaFunction? reload;
    private LuaState? reloadState;
    private bool restartPending;

    /// <summary>The folder whose scripts are reloaded: the game's own scripts.</summary>
    public string ScriptFolder { get; private set; } = "";

    /// <summary>Starts watching <paramref name="folder"/>; a missing folder is watched from the time it exists.</summary>
    public void Watch(string folder)
    {
        ScriptFolder = Path.GetFullPath(folder);
        watcher?.Dispose();
        if (!Directory.Exists(ScriptFolder))
        {
            Debug.LogWarning($"script reload: the script folder {ScriptFolder} does not exist; changed scripts are not reloaded");
            return;
        }
        watcher = new FileSystemWatcher(ScriptFolder, "*.lua")
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size | NotifyFilters.CreationTime,
        };
        watcher.Changed += (_, e) => Note(e.FullPath);
        watcher.Created += (_, e) => Note(e.FullPath);
        // Many editors save by writing a new file and renaming it over the old one.
        watcher.Renamed += (_, e) => Note(e.FullPath);
        watcher.EnableRaisingEvents = true;
    }

    private void Note(string path)
    {
        lock (changed) changed[Path.GetFullPath(path)] = DateTime.UtcNow;
    }

    protected override void Update()
    {
        if (restartPending)
        {
            restartPending = false;
            StartAgain();
            return;
        }
        if (Input.GetKeyDown(RestartKey))
        {
            Restart();
            return;
        }
        foreach (string path in SettledChanges()) Reload(path);
    }

    private static readonly List<string> NoChanges = [];

    // Checked every frame, and nearly always nothing changed: such a frame allocates nothing (a plain loop, as a
    // query's closure would be made on every call).
    private List<string> SettledChanges()
    {
        var now = DateTime.UtcNow;
        lock (changed)
        {
            if (changed.Count == 0) return NoChanges;
            var settled = new List<string>();
            foreach (var (path, at) in changed)
                if (now - at >= SettleTime) settled.Add(path);
            foreach (string path in settled) changed.Remove(path);
            return settled;
        }
    }

    /// <summary>Runs the new version of a script the game has loaded; other files are left to be loaded as usual.</summary>
    public void Reload(string path)
    {
        var manager = LuaHelper.GetLuaManager();
        if (manager?.lua is not { IsDisposed: false } state || manager.Loader is not { } loader) return;
        if (!loader.LooseFilesRead.TryGetValue(Path.GetFullPath(path), out string? name)) return;
        string source;
        try
        {
            source = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"script reload: {path} could not be read ({e.Message}); the old code of {name} stays");
            return;
        }
        var result = ReloadFunction(state).Call(name, source, "@" + state.FileLoader.ChunkName(name));
        if (result.Length > 0 && result[0] is true) Debug.LogFromGame($"script reload: {name} reloaded");
        else Debug.LogError($"script reload: {name} was not reloaded, the old code stays: {(result.Length > 1 ? result[1] : "")}");
    }

    private LuaFunction ReloadFunction(LuaState state)
    {
        if (reload is { IsAlive: true } && reloadState == state) return reload;
        reload?.Dispose();
        reloadState = state;
        reload = (LuaFunction)state.DoString(ReloadSource, "binding script reload")[0]!;
        return reload;
    }

    /// <summary>
    /// Ends the running game (its <c>Network.Unload</c>, its objects, its script state) and starts it again from
    /// "Main.lua" on the next frame, once the old objects are gone.
    /// </summary>
    public void Restart()
    {
        Debug.LogFromGame("script reload: the game restarts from Main.lua");
        var manager = LuaHelper.GetLuaManager();
        if (manager?.lua is { IsDisposed: false } state)
        {
            using var unload = state.GetFunction("Network.Unload");
            try
            {
                unload?.Call();
            }
            catch (LuaException e)
            {
                Debug.LogError("Network.Unload failed while the game restarts: " + e.Message);
            }
        }
        KorvaleBehaviour.RemoveAllGameObject();
        reload?.Dispose();
        reload = null;
        manager?.Close();
        restartPending = true;
    }

    private void StartAgain()
    {
        var manager = LuaHelper.GetLuaManager();
        var game = LuaHelper.GetGameManager();
        if (manager == null || game == null) return;
        manager.Open();
        try
        {
            game.OnResourceInited();
        }
        catch (Exception e)
        {
            // The start's error is on screen; F5 again after fixing the script.
            Debug.LogError("the game failed to start again: " + e.Message);
        }
    }

    protected override void OnDestroy()
    {
        watcher?.Dispose();
        reload?.Dispose();
    }
}
