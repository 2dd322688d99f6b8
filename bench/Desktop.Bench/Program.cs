using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;

namespace Desktop.Bench;

/// <summary>
/// Window benchmarks. They open real windows, so they need a display: under a virtual one run
/// <c>xvfb-run -a -s "-screen 0 1280x800x24" dotnet run -c Release --project bench/Desktop.Bench</c>.
/// Each operation is one frame; the "fps" column is the frames per second that the mean time allows.
/// </summary>
public static class Program
{
    public static void Main(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("desktop benchmarks need a display; run them under xvfb-run (see bench/Desktop.Bench/Program.cs)");
            Environment.Exit(2);
        }
        var config = DefaultConfig.Instance.AddColumn(new FramesPerSecondColumn());
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, config);
    }
}
