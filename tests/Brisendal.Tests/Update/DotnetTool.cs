using System.Diagnostics;

namespace Brisendal.Tests.Update;

/// <summary>One of this repository's programs, run as its own process as a game team or a player runs it.</summary>
public sealed record DotnetTool(string Dll)
{
    public static readonly DotnetTool App = new(typeof(Brisendal.App.Program).Assembly.Location);
    public static readonly DotnetTool Packer = Built("Brisendal.Pack");
    public static readonly DotnetTool UpdateServer = Built("Brisendal.UpdateServer");

    /// <summary>A program built beside this test assembly's own build, in the same configuration.</summary>
    private static DotnetTool Built(string project)
    {
        string tests = AppContext.BaseDirectory.TrimEnd('/');
        string framework = Path.GetFileName(tests), configuration = Path.GetFileName(Path.GetDirectoryName(tests)!);
        return new DotnetTool(Path.Combine(Fixtures.RepositoryFolder.Root, "src", project, "bin", configuration, framework, project + ".dll"));
    }

    public ProcessStartInfo StartInfo(string workingDirectory, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingDirectory,
        };
        start.ArgumentList.Add(Dll);
        foreach (string arg in args) start.ArgumentList.Add(arg);
        return start;
    }

    /// <summary>Runs to its end (60 s at most); answers the exit code and everything it wrote.</summary>
    public (int Code, string Output, string Errors) Run(string workingDirectory, params string[] args)
    {
        using var process = Process.Start(StartInfo(workingDirectory, args))!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(true);
            Assert.Fail($"{Path.GetFileName(Dll)} did not end; its output:\n{output.Result}{errors.Result}");
        }
        return (process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>Runs and fails the test unless it exits 0.</summary>
    public string RunOk(string workingDirectory, params string[] args)
    {
        var (code, output, errors) = Run(workingDirectory, args);
        Assert.True(code == 0, $"{Path.GetFileName(Dll)} {string.Join(' ', args)} exited {code}:\n{errors}\n{output}");
        return output + errors;
    }
}
