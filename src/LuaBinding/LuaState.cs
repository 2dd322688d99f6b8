using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Text;
using LuaBinding.Binding;
using LuaBinding.EngineApi;
using LuaBinding.Handles;
using LuaBinding.Interop;
using LuaBinding.Loading;
using LuaBinding.Modules;

namespace LuaBinding;

/// <summary>
/// One LuaJIT state with the system's modules opened, host functions, handles and a replaceable file loader.
/// Used on one thread only, the one that created it or the one it was moved to (<see cref="MoveToThisThread"/>):
/// the main thread; handles dropped elsewhere are queued and released on the next call made from the main thread.
/// </summary>
public sealed unsafe class LuaState : IDisposable
{
    private int ownerThread = Environment.CurrentManagedThreadId;
    private readonly ConcurrentQueue<int> releaseQueue = new(); // filled by any thread, drained on the main thread
    private HostFunction[] functions = new HostFunction[64];
    private int functionCount;
    private readonly int slot;
    private int wrapRef, wrapMultiRef, tracebackRef, resolveRef;
    private Exception? lastHostFailure;

    public LuaState() : this(LuaLibrary.EnsureLoaded(), compiles: true) { }

    /// <summary>
    /// A state whose JIT stays off and takes no machine code, so it leaves the room near the library to the
    /// state that runs the game: for work that only exercises the binding, such as warming it up on another
    /// thread while the window opens.
    /// </summary>
    public static LuaState WithoutJit() => new(LuaLibrary.EnsureLoaded(), compiles: false);

    // Separate from the public constructor: the runtime binds the native calls of a method when it compiles it,
    // so none may be compiled before the library is loaded.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private LuaState(LuaLibrary.Loaded _, bool compiles)
    {
        Handle = LuaNative.luaL_newstate();
        if (Handle == 0) throw new OutOfMemoryException("LuaJIT could not allocate a new state");
        slot = HostFunctions.Attach(this);
        try
        {
            LuaNative.luaL_openlibs(Handle);
            SetUpJit(compiles);
            Objects = new ObjectRegistry(this);
            RunPrelude();
            ScriptFiles.Install(this);
            LuaModules.Open(this);
            FrameEvents = ScriptFrameEvents.Install(this);
        }
        catch
        {
            LuaNative.lua_close(Handle); // a state that cannot open its modules is of no use: free it now
            HostFunctions.Detach(slot);
            Handle = 0;
            throw;
        }
        LuaNative.lua_settop(Handle, 0);
    }

    /// <summary>The main <c>lua_State*</c>.</summary>
    public nint Handle { get; private set; }

    public bool IsDisposed => Handle == 0;

    /// <summary>Where <c>require</c>, <c>dofile</c>, <c>loadfile</c> and <see cref="DoFile"/> read scripts.</summary>
    public LuaFileUtils FileLoader { get; set; } = new();

    /// <summary>
    /// Receives the layer's log lines (Lua's <c>print</c> at <see cref="LuaLogLevel.Info"/>, failures of
    /// scripts run by the frame driver at <see cref="LuaLogLevel.Error"/>). The engine routes it to its log.
    /// </summary>
    public Action<LuaLogLevel, string> Logger { get; set; } = (_, text) => Console.WriteLine(text);

    internal ObjectRegistry Objects { get; }

    internal ClassRegistry Classes { get; } = new();

    internal ScriptFrameEvents FrameEvents { get; }

    /// <summary>Registry references of the math types' metatables, by <see cref="LuaValueTypes.Kind"/>.</summary>
    internal int[] ValueMetatables { get; } = new int[LuaValueTypes.KindCount];

    /// <summary>
    /// Runs the binding layer's own scripts through <see cref="FileLoader"/> (the math types Vector2, Vector3,
    /// Vector4, Quaternion and Color, each a global whose table is the metatable of its values).
    /// </summary>
    public void Start()
    {
        foreach (var kind in Enum.GetValues<LuaValueTypes.Kind>())
        {
            var name = kind.ToString();
            DoString($"return require '{name}'", "binding start");
            var L = Handle;
            LuaStack.PushString(L, name);
            LuaNative.lua_rawget(L, LuaNative.GlobalsIndex);
            if (LuaStack.TypeOf(L, -1) != LuaType.Table)
            {
                LuaNative.lua_settop(L, 0);
                throw new LuaException($"the binding script {name}.lua did not define the global table {name}");
            }
            Classes.PushMathMetatables(L);
            LuaStack.PushString(L, name);
            LuaNative.lua_pushvalue(L, -3);
            LuaNative.lua_rawset(L, -3);
            LuaNative.lua_settop(L, -2);
            ValueMetatables[(int)kind] = LuaNative.luaL_ref(L, LuaNative.RegistryIndex);
        }
        Classes.MathMetatablesChanged(Handle);
    }

    public void Log(LuaLogLevel level, string text) => Logger(level, text);

    // ----- running code -----

    /// <summary>Runs source text or LuaJIT bytecode under <paramref name="chunkName"/>; returns all results.</summary>
    public object?[] DoBytes(ReadOnlySpan<byte> chunk, string chunkName)
    {
        var L = EnterFromHost();
        var top = LuaNative.lua_gettop(L);
        PushTraceback(L);
        Load(L, chunk, chunkName, top);
        return CallAndCollect(L, 0, top);
    }

    public object?[] DoString(string source, string chunkName = "chunk") =>
        DoBytes(Encoding.UTF8.GetBytes(source), chunkName);

    /// <summary>Runs the script <paramref name="name"/> read through <see cref="FileLoader"/>.</summary>
    public object?[] DoFile(string name)
    {
        var bytes = FileLoader.ReadFile(name) ?? throw new LuaException(FileLoader.CannotOpen(name));
        return DoBytes(bytes, FileLoader.ChunkName(name));
    }

    /// <summary>Calls the global (or dotted: table.field) function <paramref name="name"/>; throws when absent.</summary>
    public object?[] Call(string name, params object?[] args)
    {
        using var function = GetFunction(name) ?? throw new LuaException($"attempt to call a nil value (global '{name}')");
        return function.Call(args);
    }

    /// <summary>A handle to the function at a global or dotted name, or null when there is none.</summary>
    public LuaFunction? GetFunction(string name) =>
        ReferenceAt(name, LuaType.Function) is { } reference ? new LuaFunction(this, reference, name) : null;

    /// <summary>A handle to the table at a global or dotted name, or null when there is none.</summary>
    public LuaTable? GetTable(string name) =>
        ReferenceAt(name, LuaType.Table) is { } reference ? new LuaTable(this, reference) : null;

    private int? ReferenceAt(string name, LuaType type)
    {
        var L = EnterFromHost();
        var top = LuaNative.lua_gettop(L);
        if (!Resolve(L, name, top) || LuaStack.TypeOf(L, -1) != type)
        {
            LuaNative.lua_settop(L, top);
            return null;
        }
        var reference = LuaNative.luaL_ref(L, LuaNative.RegistryIndex);
        LuaNative.lua_settop(L, top);
        return reference;
    }

    public LuaTable NewTable()
    {
        var L = EnterFromHost();
        LuaNative.lua_createtable(L, 0, 0);
        return new LuaTable(this, LuaNative.luaL_ref(L, LuaNative.RegistryIndex));
    }

    /// <summary>Reads or writes a global variable (raw access to the globals table).</summary>
    public object? this[string global]
    {
        get
        {
            var L = EnterFromHost();
            LuaStack.PushString(L, global);
            LuaNative.lua_rawget(L, LuaNative.GlobalsIndex);
            var value = LuaMarshal.ToObject(this, L, -1);
            LuaNative.lua_settop(L, -2);
            return value;
        }
        set
        {
            var L = EnterFromHost();
            LuaStack.PushString(L, global);
            LuaMarshal.PushObject(this, L, value);
            LuaNative.lua_rawset(L, LuaNative.GlobalsIndex);
        }
    }

    /// <summary>Sets a global function implemented by the host.</summary>
    public void RegisterFunction(string name, LuaHostCall call, bool multipleResults = false)
    {
        var L = EnterFromHost();
        LuaStack.PushString(L, name);
        PushHostFunction(L, name, call, multipleResults ? HostCallShape.Multiple : HostCallShape.Single);
        LuaNative.lua_rawset(L, LuaNative.GlobalsIndex);
    }

    /// <summary>Full garbage collection; also releases the handles queued by other threads.</summary>
    public void Collect()
    {
        var L = EnterFromHost();
        LuaNative.lua_gc(L, LuaNative.GcCollect, 0);
    }

    /// <summary>Values left on the main stack (0 between calls: every call cleans up after itself).</summary>
    internal int StackTop => LuaNative.lua_gettop(Handle);

    internal int QueuedReleases => releaseQueue.Count;

    public int MemoryKilobytes => LuaNative.lua_gc(EnterFromHost(), LuaNative.GcCount, 0);

    public void Dispose()
    {
        if (Handle == 0) return;
        if (Environment.CurrentManagedThreadId != ownerThread)
            throw new InvalidOperationException("a Lua state is closed on the thread that created it");
        var L = Handle;
        lock (CloseGate)
        {
            LuaNative.lua_close(L); // runs the __gc of every userdata while the slot still resolves
            HostFunctions.Detach(slot);
            Handle = 0;
        }
        Objects.Clear();
    }

    // ----- internals used by handles, the binder and the modules -----

    /// <summary>Held while the state closes, and by the one reader on another thread (<see cref="LuaMemoryGuard"/>),
    /// which so sees the state either open or with <see cref="Handle"/> 0.</summary>
    internal readonly Lock CloseGate = new();

    /// <summary>Checks the thread and the state, and releases queued handles; returns the main thread.</summary>
    internal nint EnterFromHost()
    {
        if (Handle == 0) throw new ObjectDisposedException(nameof(LuaState), "the Lua state has been closed");
        if (Environment.CurrentManagedThreadId != ownerThread)
            throw new InvalidOperationException(
                "the Lua state is used from the main thread only; queue the work for the main thread instead");
        if (!releaseQueue.IsEmpty) ReleaseQueued();
        lastHostFailure = null;
        return Handle;
    }

    internal bool IsOwnerThread => Environment.CurrentManagedThreadId == ownerThread;

    /// <summary>
    /// Makes the calling thread the state's one thread from now on. For a start that creates and first runs the
    /// state on a helper thread and goes on on the main thread (the window's first frame is updated on a helper
    /// while the main thread opens the graphics device): call it on the main thread once the helper is done
    /// with the state, which the waiting for the helper makes visible here.
    /// </summary>
    public void MoveToThisThread() => ownerThread = Environment.CurrentManagedThreadId;

    /// <summary>Drops a registry reference now on the main thread, or queues it from any other thread.</summary>
    internal void Release(int reference)
    {
        if (Handle == 0) return;
        if (IsOwnerThread) LuaNative.luaL_unref(Handle, LuaNative.RegistryIndex, reference);
        else releaseQueue.Enqueue(reference);
    }

    private void ReleaseQueued()
    {
        while (releaseQueue.TryDequeue(out var reference))
            LuaNative.luaL_unref(Handle, LuaNative.RegistryIndex, reference);
    }

    internal HostFunction HostFunctionAt(int index) => functions[index];

    /// <summary>This state's slot among the states, which leaf calls carry to find it.</summary>
    internal int Slot => slot;

    /// <summary>Pushes a silent host function that logs its text argument as an error (<paramref name="fallback"/>
    /// when it has none): the guards of script callbacks report their failures through it.</summary>
    internal void PushErrorLogger(nint L, string name, string fallback) => PushHostFunction(L, name, (state, l) =>
    {
        state.Log(LuaLogLevel.Error, LuaStack.ToString(l, 1) ?? fallback);
        return 0;
    }, HostCallShape.Silent);

    /// <summary>
    /// Pushes a host function in the given shape. <paramref name="arity"/> (for <see cref="HostCallShape.Single"/>)
    /// is the fixed argument count of the wrapper, or -1 for any count; a fixed one is a cheaper call.
    /// </summary>
    internal void PushHostFunction(nint L, string name, LuaHostCall call, HostCallShape shape = HostCallShape.Single, int arity = -1)
    {
        if (functionCount == functions.Length) Array.Resize(ref functions, functions.Length * 2);
        var index = functionCount++;
        functions[index] = new HostFunction(name, call, shape);
        var wrapped = shape is HostCallShape.Single or HostCallShape.Multiple;
        if (wrapped) LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, shape == HostCallShape.Multiple ? wrapMultiRef : wrapRef);
        LuaNative.lua_pushinteger(L, (nint)HostFunctions.Encode(slot, index));
        LuaNative.lua_pushcclosure(L, HostFunctions.Entry, 1);
        if (!wrapped) return;
        LuaNative.lua_pushinteger(L, arity);
        if (LuaNative.lua_pcall(L, 2, 1, 0) != LuaNative.Ok)
            throw new InvalidOperationException("wrapping a host function failed: " + LuaStack.ToString(L, -1));
    }

    /// <summary>Turns a host exception into the failure results that the function's wrapper raises.</summary>
    internal int ReportHostFailure(nint L, HostFunction function, Exception e)
    {
        var message = e switch
        {
            LuaArgumentException argument => argument.Describe(function.Name),
            LuaException script => script.ScriptMessage,
            _ => e.Message,
        };
        if (function.Shape == HostCallShape.Silent)
        {
            try
            {
                Log(LuaLogLevel.Error, $"{function.Name}: {message}");
            }
            catch (Exception)
            {
                // a failing logger must not take the process down from inside a script call
            }
            return 0;
        }
        lastHostFailure = e;
        LuaNative.lua_pushlightuserdata(L, HostFunctions.FailureMarker);
        LuaStack.PushString(L, message);
        return 2;
    }

    internal void PushTraceback(nint L) => LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, tracebackRef);

    /// <summary>Loads a chunk onto the stack above <paramref name="top"/>; a syntax error throws with the stack reset.</summary>
    internal void Load(nint L, ReadOnlySpan<byte> chunk, string chunkName, int top)
    {
        var name = Encoding.UTF8.GetBytes("@" + chunkName + "\0");
        int status;
        fixed (byte* code = chunk)
        fixed (byte* n = name)
            status = LuaNative.luaL_loadbuffer(L, code == null ? n : code, chunk.Length, n);
        if (status == LuaNative.Ok) return;
        var message = LuaStack.ToString(L, -1) ?? "cannot load " + chunkName;
        LuaNative.lua_settop(L, top);
        throw new LuaException(message);
    }

    /// <summary>
    /// Calls the function below <paramref name="argCount"/> arguments, with the traceback handler at
    /// <paramref name="top"/> + 1, and returns every result; the stack is back at <paramref name="top"/>.
    /// </summary>
    internal object?[] CallAndCollect(nint L, int argCount, int top)
    {
        if (LuaNative.lua_pcall(L, argCount, LuaNative.MultipleResults, top + 1) != LuaNative.Ok)
            throw ErrorAt(L, top);
        var count = LuaNative.lua_gettop(L) - top - 1;
        var results = count == 0 ? [] : new object?[count];
        for (var i = 0; i < count; i++) results[i] = LuaMarshal.ToObject(this, L, top + 2 + i);
        LuaNative.lua_settop(L, top);
        return results;
    }

    /// <summary>Builds the exception for the error value that the traceback handler left on top.</summary>
    internal LuaException ErrorAt(nint L, int top)
    {
        string message, traceback = "";
        if (LuaStack.TypeOf(L, -1) == LuaType.Table)
        {
            LuaNative.lua_rawgeti(L, -1, 1);
            message = LuaStack.ToString(L, -1) ?? "error";
            LuaNative.lua_rawgeti(L, -2, 2);
            traceback = LuaStack.ToString(L, -1) ?? "";
        }
        else
        {
            message = LuaStack.ToString(L, -1) ?? "error object is a " + LuaStack.TypeName(L, -1) + " value";
        }
        LuaNative.lua_settop(L, top);
        var inner = lastHostFailure;
        lastHostFailure = null;
        return new LuaException(message, traceback, inner);
    }

    /// <summary>Pushes the value at a dotted name (protected: __index metamethods may run); false on failure.</summary>
    private bool Resolve(nint L, string name, int top)
    {
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, resolveRef);
        LuaStack.PushString(L, name);
        if (LuaNative.lua_pcall(L, 1, 1, 0) == LuaNative.Ok) return true;
        LuaNative.lua_settop(L, top);
        return false;
    }

    /// <summary>The JIT's machine code area, in KiB: room for thousands of traces, taken once.</summary>
    internal const int MachineCodeKilobytes = 16 * 1024;

    /// <summary>Whether the JIT compiles in this state; false where it found no room for its machine code.</summary>
    public bool JitCompiles { get; private set; }

    /// <summary>How often a state tries to map the JIT's machine code before it runs without the JIT.</summary>
    private const int MachineCodeTries = 3;

    /// <summary>
    /// LuaJIT places its machine code within 1 GiB of the library, in the room held since the library was loaded
    /// (<see cref="MachineCodeRoom"/>). The JIT takes one area for the state's whole
    /// life now, by compiling a first trace, and the trace limit is raised with it, because a full trace table
    /// flushes everything and a new area might find no room later. Another thread's mapping can take the room in
    /// the moment between freeing it and the JIT's own mapping, so a failed try is repeated, aimed at the nearest
    /// free range. Where it finds no room at all, the JIT is switched off: otherwise every trace would fail, flush
    /// and retry, far slower than interpreting. A state made <see cref="WithoutJit"/> only switches it off.
    /// </summary>
    private void SetUpJit(bool compiles)
    {
        if (!compiles)
        {
            RunJitSetUp("jit.off() return false");
            return;
        }
        RunJitSetUp($"jit.opt.start('sizemcode={MachineCodeKilobytes}', 'maxmcode={MachineCodeKilobytes}', 'maxtrace=8000') return false");
        const string FirstTrace = "jit.on() local x = 0 for i = 1, 1000 do x = x + i end "
            + "local compiled = require('jit.util').traceinfo(1) ~= nil "
            + "if not compiled then jit.off() jit.flush() end "
            + "return compiled";
        for (int attempt = 1; attempt <= MachineCodeTries && !JitCompiles; attempt++)
        {
            using var room = attempt == 1 ? MachineCodeRoom.MakeWay() : MachineCodeRoom.MakeWayAgain();
            RunJitSetUp(FirstTrace);
        }
    }

    private void RunJitSetUp(string source)
    {
        Load(Handle, Encoding.UTF8.GetBytes(source), "machine code reservation", 0);
        if (LuaNative.lua_pcall(Handle, 0, 1, 0) != LuaNative.Ok)
            throw new InvalidOperationException("the JIT's machine code could not be set up: " + LuaStack.ToString(Handle, -1));
        JitCompiles = LuaNative.lua_toboolean(Handle, -1) != 0;
        LuaNative.lua_settop(Handle, 0);
    }

    private void RunPrelude()
    {
        var L = Handle;
        Load(L, LuaPrelude.Source, "binding prelude", 0);
        LuaNative.lua_pushlightuserdata(L, HostFunctions.FailureMarker);
        PushHostFunction(L, "print", (state, l) =>
        {
            state.Log(LuaLogLevel.Info, LuaStack.ToString(l, 1) ?? "");
            return 0;
        }, HostCallShape.Silent);
        PushErrorLogger(L, "finalizer", "a finalizer (__gc) failed");
        if (LuaNative.lua_pcall(L, 3, 4, 0) != LuaNative.Ok)
            throw new InvalidOperationException("the binding prelude failed: " + LuaStack.ToString(L, -1));
        resolveRef = LuaNative.luaL_ref(L, LuaNative.RegistryIndex);
        tracebackRef = LuaNative.luaL_ref(L, LuaNative.RegistryIndex);
        wrapMultiRef = LuaNative.luaL_ref(L, LuaNative.RegistryIndex);
        wrapRef = LuaNative.luaL_ref(L, LuaNative.RegistryIndex);
    }
}
