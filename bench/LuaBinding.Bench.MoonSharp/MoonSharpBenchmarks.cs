/*
 * Setup registers the CLR types, loads the shared scripts and keeps their functions as values, so
 * the benchmarks time calls without a global lookup. The two loop cases make BenchShared.Calls
 * iterations per invocation and are divided by that count; the handle case is a single call.
 */
using BenchmarkDotNet.Attributes;
using MoonSharp.Interpreter;

namespace LuaBinding.Bench;

/// <summary>The same three cases on MoonSharp (a Lua interpreter in C#), with its standard type binding.</summary>
public class MoonSharpBenchmarks
{
    private Script script = null!;
    private DynValue callStatic = null!, moveBody = null!, add = null!, body = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Types are registered before any userdata is made from them. Vector3 is needed too,
        // because reading body.position hands one to the script.
        UserData.RegisterType(typeof(Statics));
        UserData.RegisterType<Body>();
        UserData.RegisterType<Engine.Vector3>();
        script = new Script();
        script.Globals["Bench"] = UserData.CreateStatic(typeof(Statics));
        script.DoString(BenchShared.Scripts);
        callStatic = script.Globals.Get("CallStatic");
        moveBody = script.Globals.Get("MoveBody");
        add = script.Globals.Get("Add");
        body = UserData.Create(new Body());
    }

    [Benchmark(OperationsPerInvoke = BenchShared.Calls)]
    public double StaticCall_MoonSharp() => script.Call(callStatic, BenchShared.Calls).Number;

    [Benchmark(OperationsPerInvoke = BenchShared.Calls)]
    public double Vector3Property_MoonSharp() => script.Call(moveBody, body, BenchShared.Calls).Number;

    [Benchmark]
    public double HostCallsHandle_MoonSharp() => script.Call(add, 1.0, 2.0).Number;
}
