/*
 * Setup loads the shared scripts into one Lua state and keeps function handles, which the
 * benchmarks call until Cleanup disposes the state. Call returns an array of results, so each
 * benchmark takes its first element.
 */
using BenchmarkDotNet.Attributes;

namespace LuaBinding.Bench;

/// <summary>The same three cases on NLua (KeraLua, Lua 5.4), in a process without LuaJIT.</summary>
public class NLuaBenchmarks
{
    private NLua.Lua lua = null!;
    private NLua.LuaFunction callStatic = null!, moveBody = null!, add = null!;
    private Body body = null!;

    [GlobalSetup]
    public void Setup()
    {
        lua = new NLua.Lua();
        lua.RegisterFunction("BenchAdd", typeof(Statics).GetMethod(nameof(Statics.Add)));
        // RegisterFunction created a plain global; this line puts it into the table Bench, because
        // the shared script looks up Bench.Add.
        lua.DoString("Bench = { Add = BenchAdd }\n" + BenchShared.Scripts);
        callStatic = lua.GetFunction("CallStatic");
        moveBody = lua.GetFunction("MoveBody");
        add = lua.GetFunction("Add");
        body = new Body();
    }

    [GlobalCleanup]
    public void Cleanup() => lua.Dispose();

    [Benchmark(OperationsPerInvoke = BenchShared.Calls)]
    public object StaticCall_NLua() => callStatic.Call(BenchShared.Calls)[0];

    [Benchmark(OperationsPerInvoke = BenchShared.Calls)]
    public object Vector3Property_NLua() => moveBody.Call(body, BenchShared.Calls)[0];

    [Benchmark]
    public object HostCallsHandle_NLua() => add.Call(1.0, 2.0)[0];
}
