using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;

namespace Net.Bench;

/// <summary>
/// What a web image of 2048x2048 pixels costs the main thread once its bytes have arrived: the decode it used to
/// pay inside <c>downloadHandler.texture</c> (the baseline, <see cref="Texture2D.Decode"/> of the same bytes), against
/// the hand-over now, where the transfer's thread decoded the pixels and the main thread only wraps them in a
/// texture. Goal: the hand-over under 5% of the decode.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, iterationCount: 15, invocationCount: 1)]
[MemoryDiagnoser]
public class WebImageBenchmarks
{
    const int Side = 2048;
    string folder = "";
    string file = "";
    byte[] png = [];
    EngineRuntime runtime = null!;
    WebRequest? request;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("web-image-bench-").FullName;
        runtime = new EngineRuntime(new EngineOptions { DataPath = folder, PlayerPrefsPath = Path.Combine(folder, "prefs.json") });
        var pixels = new Color32[Side * Side];
        var random = new Random(1);
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32((byte)random.Next(256), (byte)(i >> 8), (byte)i, 255);
        var texture = new Texture2D(Side, Side);
        texture.SetPixels32(pixels);
        png = texture.EncodeToPNG();
        file = Path.Combine(folder, "big.png");
        File.WriteAllBytes(file, png);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        runtime.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "decode on the main thread")]
    public int Decode() => Texture2D.Decode(png).width;

    [IterationSetup(Target = nameof(HandOver))]
    public void Arrive()
    {
        request = WebRequest.Get("file://" + file);
        var operation = request.SendWebRequest();
        while (!operation.isDone)
        {
            Thread.Sleep(5);
            runtime.Step(1f / 60);
        }
    }

    [Benchmark(Description = "hand-over of a decoded body")]
    public int HandOver()
    {
        int width = request!.downloadHandler.texture!.width;
        request.Dispose();
        return width;
    }
}
