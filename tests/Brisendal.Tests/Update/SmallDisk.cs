using System.Diagnostics;

namespace Brisendal.Tests.Update;

/// <summary>
/// A small tmpfs mounted over a test's folder, so that writes really end with "no space left on device". The
/// test cannot run where the machine does not let it mount one (no root): <see cref="Mount"/> answers null then.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private readonly string folder;

    private SmallDisk(string folder) => this.folder = folder;

    public static SmallDisk? Mount(string folder, string size, out string problem)
    {
        var (code, errors) = Run("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", folder);
        problem = errors.Trim();
        return code == 0 ? new SmallDisk(folder) : null;
    }

    /// <summary>Gives the disk more room, keeping what it holds.</summary>
    public void Grow(string size)
    {
        var (code, errors) = Run("mount", "-o", "remount,size=" + size, folder);
        Assert.True(code == 0, errors);
    }

    private static (int, string) Run(string program, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string arg in args) start.ArgumentList.Add(arg);
            using var process = Process.Start(start)!;
            string errors = process.StandardError.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, errors);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }

    public void Dispose() => Run("umount", "-l", folder);
}
