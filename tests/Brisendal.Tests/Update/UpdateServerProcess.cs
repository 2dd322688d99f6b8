using System.Diagnostics;

namespace Brisendal.Tests.Update;

/// <summary>The update server over a folder as the packer writes it, on a free loopback port, until disposed.</summary>
public sealed class UpdateServerProcess : IDisposable
{
    private readonly Process process;

    public UpdateServerProcess(string root)
    {
        process = Process.Start(DotnetTool.UpdateServer.StartInfo(root, ["--root", root, "--port", "0"]))!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var first = process.StandardOutput.ReadLineAsync();
        if (!first.Wait(TimeSpan.FromSeconds(30)) || first.Result is not { } url || !url.StartsWith("http://"))
        {
            Dispose();
            throw new InvalidOperationException("the update server did not name its address");
        }
        Url = url.Trim();
    }

    /// <summary>"http://127.0.0.1:port", as the server printed it.</summary>
    public string Url { get; }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(true);
        process.WaitForExit();
        process.Dispose();
    }
}
