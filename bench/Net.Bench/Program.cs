using BenchmarkDotNet.Running;

namespace Net.Bench;

/// <summary>
/// Network benchmarks: <c>dotnet run -c Release --project bench/Net.Bench -- --filter '*'</c>.
/// <see cref="FrameCutterBenchmarks"/> compares the frame cutter with a plain copy of the same bytes;
/// <see cref="LatencyBenchmarks"/> compares KCP and TCP round trips on loopback with 10% loss, which needs root and
/// Debian's nftables (it adds a drop rule for its own ports while it runs and removes it after).
/// </summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
