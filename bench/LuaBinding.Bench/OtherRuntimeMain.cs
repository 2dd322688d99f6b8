#if !LUABINDING_MAIN_BENCH
using BenchmarkDotNet.Running;

namespace LuaBinding.Bench;

/// <summary>Entry of the NLua and MoonSharp benchmark processes: runs their benchmarks, writes the result lines.</summary>
public static class OtherRuntimeMain
{
    public static int Main(string[] args)
    {
        var at = Array.IndexOf(args, "--results");
        var summary = BenchmarkRunner.Run(typeof(OtherRuntimeMain).Assembly, BenchShared.Config, args.Where((_, i) => i != at && i != at + 1).ToArray());
        if (at >= 0) BenchShared.WriteResults(summary.Single(), args[at + 1]);
        return 0;
    }
}
#endif
