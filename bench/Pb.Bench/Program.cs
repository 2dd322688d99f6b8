using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using LuaBinding;
using LuaBinding.Handles;

namespace Pb.Bench;

/// <summary>
/// <c>dotnet run -c Release --project bench/Pb.Bench</c>: a script encodes and decodes one game message (a
/// nested message, lists, a map and a oneof) with "pb", against the same table through "cjson" (the C JSON
/// module the state also opens) as the baseline, in one run; the Ratio column is pb's time over cjson's.
/// </summary>
[MemoryDiagnoser]
public class PbBenchmarks
{
    private const int Calls = 1000;
    private LuaState lua = null!;
    private LuaFunction pbEncode = null!, pbDecode = null!, jsonEncode = null!, jsonDecode = null!;

    [GlobalSetup]
    public void Setup()
    {
        lua = new LuaState();
        lua["SchemaPath"] = Path.Combine(AppContext.BaseDirectory, "ref.pb");
        lua.DoString($$"""
            local pb, cjson = require "pb", require "cjson"
            assert(pb.loadfile(SchemaPath))
            local shape = { name = "player-42", at = { x = 10.5, y = -3 }, path = { { x = 1, y = 2 }, { x = 3, y = 4 } },
                            packed = { 1, 2, 3, 4, 5, 6, 7, 8 }, counts = { gold = 120, gems = 3 }, solid = "BLUE",
                            child = { name = "pet", at = { x = 1, y = 1 } } }
            local bytes, json = pb.encode("ref.Shape", shape), cjson.encode(shape)
            function PbEncode() for i = 1, {{Calls}} do pb.encode("ref.Shape", shape) end end
            function PbDecode() for i = 1, {{Calls}} do pb.decode("ref.Shape", bytes) end end
            function JsonEncode() for i = 1, {{Calls}} do cjson.encode(shape) end end
            function JsonDecode() for i = 1, {{Calls}} do cjson.decode(json) end end
            """, "bench");
        pbEncode = lua.GetFunction("PbEncode")!;
        pbDecode = lua.GetFunction("PbDecode")!;
        jsonEncode = lua.GetFunction("JsonEncode")!;
        jsonDecode = lua.GetFunction("JsonDecode")!;
    }

    [GlobalCleanup]
    public void Cleanup() => lua.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    [BenchmarkCategory("encode")]
    public void CjsonEncode() => jsonEncode.Call();

    [Benchmark(OperationsPerInvoke = Calls)]
    [BenchmarkCategory("encode")]
    public void PbEncode() => pbEncode.Call();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    [BenchmarkCategory("decode")]
    public void CjsonDecode() => jsonDecode.Call();

    [Benchmark(OperationsPerInvoke = Calls)]
    [BenchmarkCategory("decode")]
    public void PbDecode() => pbDecode.Call();
}

public static class Program
{
    public static void Main(string[] args) => BenchmarkRunner.Run<PbBenchmarks>(
        DefaultConfig.Instance
            .AddJob(Job.Default.WithLaunchCount(1).WithWarmupCount(3).WithIterationCount(10))
            .WithOptions(ConfigOptions.JoinSummary)
            .AddLogicalGroupRules(BenchmarkLogicalGroupRule.ByCategory), args);
}
