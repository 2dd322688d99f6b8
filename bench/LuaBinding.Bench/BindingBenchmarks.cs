using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using LuaBinding.Binding;
using LuaBinding.Handles;
using LuaBinding.Interop;

namespace LuaBinding.Bench;

/// <summary>Our binder against a raw C function registered in the same LuaJIT state (the limit).</summary>
public unsafe class BindingBenchmarks
{
    private LuaState lua = null!;
    private LuaFunction callStatic = null!, callRaw = null!, moveBody = null!, add = null!;
    private Body body = null!;

    [GlobalSetup]
    public void Setup()
    {
        lua = new LuaState();
        lua.Start();
        LuaBinder.Register(lua,
        [
            LuaClass<LuaStatic>.Static(typeof(Statics), "Bench").Function("Add", (double a, double b) => Statics.Add(a, b)),
            new LuaClass<Body>("Body").Property("position", (Body b) => b.position, (b, v) => b.position = v).WithLeaves(),
        ]);
        var L = lua.Handle;
        LuaNative.lua_pushcclosure(L, &RawAdd, 0);
        fixed (byte* name = "RawAdd\0"u8) SetGlobal(L, name);
        lua.DoString(BenchShared.Scripts
            + "\nfunction CallRaw(n) local add = RawAdd local s = 0 for i = 1, n do s = add(s, 1) end return s end");
        callStatic = lua.GetFunction("CallStatic")!;
        callRaw = lua.GetFunction("CallRaw")!;
        moveBody = lua.GetFunction("MoveBody")!;
        add = lua.GetFunction("Add")!;
        body = new Body();
    }

    private static void SetGlobal(nint L, byte* name)
    {
        LuaNative.lua_pushlstring(L, name, 6);
        LuaNative.lua_insert(L, -2);
        LuaNative.lua_rawset(L, LuaNative.GlobalsIndex);
    }

    /// <summary>The least a host function can do: two reads and a push, no checks, no error path.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawAdd(nint L)
    {
        LuaNative.lua_pushnumber(L, LuaNative.lua_tonumber(L, 1) + LuaNative.lua_tonumber(L, 2));
        return 1;
    }

    [GlobalCleanup]
    public void Cleanup() => lua.Dispose();

    [Benchmark(OperationsPerInvoke = BenchShared.Calls)]
    public double StaticCall_Binder() => callStatic.Invoke<int, double>(BenchShared.Calls);

    [Benchmark(OperationsPerInvoke = BenchShared.Calls)]
    public double StaticCall_RawCFunction() => callRaw.Invoke<int, double>(BenchShared.Calls);

    /// <summary>
    /// The read and the write go through the position's leaf members (LuaJIT's FFI, numbers across), so the loop
    /// compiles as one trace; what remains is the fresh table each read makes.
    /// </summary>
    [Benchmark(OperationsPerInvoke = BenchShared.Calls)]
    public double Vector3Property_Binder() => moveBody.Invoke<Body, int, double>(body, BenchShared.Calls);

    [Benchmark]
    public double HostCallsHandle_Binder() => add.Invoke<double, double, double>(1, 2);
}
