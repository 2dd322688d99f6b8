/*
 * Runs the packer's entry point inside the test process and checks the exit code and the text it
 * prints. Each test hands Program.Main its arguments through ConsoleCapture.Run, which swaps the
 * console writers, runs the command and returns both results. The game project and the output
 * folders come from one GameProjectFolder per test, since xunit creates a new instance of the
 * class for each test. The console is state of the whole process, so the class belongs to a
 * collection that does not run in parallel with others.
 */
using Brisendal.Pack;
using Fixtures;

namespace Brisendal.Pack.Tests;

/// <summary>The packer as the command a game team runs: exit codes and the messages they read.</summary>
[Collection(nameof(ConsoleCapture))]
public sealed class CommandLineTests : IDisposable
{
    private readonly GameProjectFolder _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Exit code 2 stands for a command line that cannot be understood, 1 for a well-formed command
    /// that fails while running. The missing game folder therefore gives 1: its arguments parse,
    /// and only the folder is absent.
    /// </summary>
    public static TheoryData<string[], int, string> Commands => new()
    {
        { ["--help"], 0, "Usage:" },
        { [], 2, "no command given" },
        { ["publish"], 2, "unknown command \"publish\"" },
        { ["pack", "somewhere"], 2, "pack needs --out DIR" },
        { ["pack", "somewhere", "--out", "x", "--fast"], 2, "unknown option --fast" },
        { ["pack", "--out", "x"], 2, "pack needs the game project folder" },
        { ["pack", "/nonexistent/game", "--out", "/tmp/x"], 1, "does not exist" },
        { ["keygen"], 2, "keygen needs --out KEYFILE" },
    };

    [Theory, MemberData(nameof(Commands))]
    public void ACommandEndsWithItsExitCodeAndSaysWhy(string[] args, int code, string expected)
    {
        var (exit, output) = ConsoleCapture.Run(() => Program.Main(args));
        Assert.Equal(code, exit);
        Assert.Contains(expected, output);
    }

    [Fact]
    public void PackPrintsWhereEverythingWentAndIniRepointsThePackagedFolder()
    {
        var (exit, output) = ConsoleCapture.Run(() => Program.Main(["pack", _game.Project, "--out", _game.Output, "--game-id", "21", "--show-fps"]));
        Assert.Equal(0, exit);
        Assert.Contains("Packed game 21: 8 scripts, 2 bundles, 4 files", output);
        Assert.Contains("file list not signed", output);
        // The fourth of the six fields separated by "-" is true because of --show-fps.
        Assert.Equal("127.0.0.1:8080-21-false-true-false-true", File.ReadAllText(Path.Combine(_game.Packaged, "ini")));

        (exit, _) = ConsoleCapture.Run(() => Program.Main(["ini", _game.Packaged, "--server", "http://127.0.0.1:5123", "--game-id", "21"]));
        Assert.Equal(0, exit);
        // The ini command writes the line afresh: --show-fps was not repeated, so the fourth field
        // is false again.
        Assert.Equal("http://127.0.0.1:5123-21-false-false-false-true", File.ReadAllText(Path.Combine(_game.Packaged, "ini")));
        (exit, output) = ConsoleCapture.Run(() => Program.Main(["ini", _game.Project, "--server", "10.0.0.1"]));
        // The source project is not a packaged folder, so the command fails with 1, not with the
        // usage code 2.
        Assert.Equal(1, exit);
        Assert.Contains("no packaged folder", output);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void KeygenWritesAnOwnerOnlyKeyOnceAndPrintsItsPublicKey()
    {
        string key = Path.Combine(_game.Root, "keys", "k.pem");
        var (exit, output) = ConsoleCapture.Run(() => Program.Main(["keygen", "--out", key]));
        Assert.Equal(0, exit);
        // Equality, not a flag test: a single extra permission bit for group or others fails here.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        // The public key is derived from the file just written, which proves that the printed key
        // and the stored key belong together.
        using (var signer = ListSigner.Load(key)) Assert.Contains(signer.PublicKeyBase64, output);
        string before = File.ReadAllText(key);

        (exit, output) = ConsoleCapture.Run(() => Program.Main(["keygen", "--out", key]));
        Assert.Equal(1, exit);
        Assert.Contains("already exists", output);
        // A second run must leave the file alone, because a replaced key would no longer match the
        // public key printed before.
        Assert.Equal(before, File.ReadAllText(key));
    }
}

/// <summary>Runs code with standard output and error captured; tests that use it run one at a time.</summary>
[CollectionDefinition(nameof(ConsoleCapture), DisableParallelization = true)]
public sealed class ConsoleCapture
{
    public static (int Exit, string Output) Run(Func<int> main)
    {
        // The previous writers are kept so that the finally block can put them back even when the
        // command throws.
        var (stdout, stderr) = (Console.Out, Console.Error);
        var capture = new StringWriter();
        Console.SetOut(capture);
        Console.SetError(capture);
        try
        {
            // Tuple elements are evaluated from left to right, so the command has finished before
            // the captured text is read.
            return (main(), capture.ToString());
        }
        finally
        {
            Console.SetOut(stdout);
            Console.SetError(stderr);
        }
    }
}
