using Engine;
using LuaBinding;
using LuaBinding.Binding;
using LuaBinding.EngineApi;
using LuaBinding.Loading;

namespace Brisendal;

/// <summary>
/// Owns the one script state of the process. The state and the host API exist from the component's creation
/// step on; <see cref="InitStart"/> points the loader at the scripts and runs "Main.lua" and <c>Main</c>.
/// </summary>
public class LuaManager : Manager
{
    /// <summary>Development folder of the binding layer's own scripts, below the framework root.</summary>
    public const string BindingScriptsFolder = "LuaBinding/Lua";

    public LuaState? lua;
    private LuaLoader? loader;

    /// <summary>The exit code of a run ended by a script that passed <see cref="MemoryLimit"/>.</summary>
    public const int MemoryLimitExitCode = 4;

    /// <summary>The most memory the script state may hold (default 2 GiB, the setting "scriptMemoryLimit").</summary>
    public static long MemoryLimit { get; set; } = 2L << 30;

    /// <summary>What happens when a script passes <see cref="MemoryLimit"/>: by default the error goes to the log
    /// and the log file, and the process ends with <see cref="MemoryLimitExitCode"/>, since the script cannot be
    /// stopped any other way while it allocates.</summary>
    public static Action<string> MemoryLimitPassed { get; set; } = EndRun;

    private LuaMemoryGuard? memoryGuard;
    private JitWatch? jitWatch;

    // What the log says when the scripts run without the JIT, and what to do about it.
    private const string WithoutJit = "scripts run without the JIT, several times slower. Restart the game; if this comes back, "
        + "lift any address-space limit (ulimit -v) and start the app with its own Brisendal.App.runtimeconfig.json";

    /// <summary>The script frame driver, added to the host object once "Main" has run.</summary>
    private LuaFrameDriver? loop;
    private ScriptWaits? waits;
    private ScriptReloader? reloader;

    /// <summary>
    /// Creates the loader (it takes the bundle mode now) and the state, which opens the native modules
    /// ("pb", "lpeg", "bit", "socket.core", "cjson", "cjson.safe"); then binds the engine's classes and the
    /// host's (log lines of the scripts go to the engine log) and registers the wait functions, whose waiting
    /// scripts are resumed by routines on this component.
    /// </summary>
    protected override void Awake() => Open();

    /// <summary>The loader of the open state (null once closed).</summary>
    public LuaLoader? Loader => loader;

    /// <summary>Opens a new script state with the host API bound (at creation, and again after <see cref="Close"/>).</summary>
    public void Open()
    {
        loader = new LuaLoader();
        LuaState? prepared = PreparedScriptState.Take();
        lua = prepared ?? new LuaState();
        lua.FileLoader = loader;
        if (!lua.JitCompiles) Debug.LogWarning("LuaJIT found no room for its machine code near the library: " + WithoutJit);
        jitWatch = lua.JitCompiles
            ? new JitWatch(lua, () => Debug.LogWarning("LuaJIT found no room for new machine code after flushing its traces: " + WithoutJit))
            : null;
        if (prepared == null) PreparedScriptState.Bind(lua);
        waits = ScriptWaits.Register(lua, this);
        memoryGuard = new LuaMemoryGuard(lua, MemoryLimit, text => MemoryLimitPassed(text));
    }

    protected override void Update()
    {
        memoryGuard?.Check();
        jitWatch?.Frame();
    }

    protected override void OnDestroy() => memoryGuard?.Dispose();

    private static void EndRun(string text)
    {
        Debug.LogError(text);
        try
        {
            LogFileManager.WritePending(Util.DataPath + "/" + LogFileManager.FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the error is on standard error all the same
        }
        Console.Error.Flush();
        Environment.Exit(MemoryLimitExitCode);
    }

    /// <summary>Search paths, script bundle, the binding layer's own scripts, then "Main.lua" and <c>Main</c>.</summary>
    public void InitStart()
    {
        var state = Live();
        InitLuaPath();
        loader!.AddBundle(LuaLoader.ScriptBundle);
        state.Start();
        DoFile("Main.lua");
        using (var main = state.GetFunction("Main"))
        {
            if (main == null) Debug.LogWarning("Main.lua defines no global function Main; nothing was called");
            else main.Call();
        }
        // A second start (OnResourceInited) keeps the one driver.
        if (loop == null) loop = gameObject.AddComponent<LuaFrameDriver>();
        loop.State = state;
        // In the editor the game's own loose scripts are reloaded when they change.
        // It lives on an object of its own, kept across scene loads and hidden, so clearing the scene (which F5
        // does) keeps it and the host object keeps only its managers.
        if (Application.isEditor && !loader.beZip && reloader == null)
        {
            var holder = new GameObject(nameof(ScriptReloader)) { hideFlags = HideFlags.HideInHierarchy };
            DontDestroyOnLoad(holder);
            reloader = holder.AddComponent<ScriptReloader>();
            reloader.Watch(AppConst.FrameworkRoot + "/Lua");
        }
    }

    private void InitLuaPath()
    {
        loader!.AddSearchPath(AppConst.FrameworkRoot + "/Lua");
        loader.AddSearchPath(BindingScriptsPath());
        if (!Application.isEditor) loader.AddSearchPath(Util.DataPath + "lua");
    }

    /// <summary>
    /// The development folder of the binding layer's scripts below the framework root; a game folder without
    /// one (a data path given on the command line) uses the copy shipped beside the executable.
    /// </summary>
    private static string BindingScriptsPath()
    {
        string development = AppConst.FrameworkRoot + "/" + BindingScriptsFolder;
        return Directory.Exists(development) ? development : LuaFileUtils.BindingScriptsFolder;
    }

    /// <summary>Runs the script file through the loader; failures go to the caller.</summary>
    public object?[] DoFile(string filename) => Live().DoFile(filename);

    /// <summary>Calls a global or dotted ("Module.Function") script function; null when there is none.</summary>
    public object?[]? CallFunction(string funcName, params object?[] args)
    {
        using var func = Live().GetFunction(funcName);
        if (func == null)
        {
            Debug.LogWarning("CallFunction: no script function " + funcName);
            return null;
        }
        return func.Call(args);
    }

    public void LuaGC() => lua?.Collect();

    /// <summary>
    /// Switches the live loader between the script bundle and loose files: the loader copied the mode when it was
    /// created, before the boot read the startup file or the debug panel.
    /// </summary>
    public void SetBundleMode(bool bundle)
    {
        if (loader != null) loader.beZip = bundle;
    }

    /// <summary>Stops every waiting script; their wait functions run as routines on this component.</summary>
    public void StopAllCo()
    {
        if (waits != null) waits.StopAll();
        else StopAllCoroutines();
    }

    public void Close()
    {
        if (loop != null) Destroy(loop);
        loop = null;
        waits = null;
        memoryGuard?.Dispose();
        memoryGuard = null;
        jitWatch = null;
        lua?.Dispose();
        lua = null;
        loader = null;
    }

    private LuaState Live() => lua ?? throw new InvalidOperationException("the script state is closed");
}
