/*
 * Cuts the README section into steps, replays them in a temporary work folder and checks the
 * outcome in two ways. Steps parses the code blocks; DoSteps runs the ordinary commands, writes
 * the scripts and hands back the "./run" commands without running them. The theory then runs that
 * command in a child process, while the fact copies the finished "mygame" folder into a
 * HostFixture and steps it inside the test process. The test framework makes a new instance for
 * each case, so each one starts with its own folders and replays from step 1.
 */
using Fixtures;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;

namespace Brisendal.Tests.App;

/// <summary>
/// README's "Your first game", step by step as written: its shell commands run in a folder of their own (with
/// the repository's sample beside them and a <c>./run</c> that starts the built app without a window), its
/// scripts written where their first line says; then each step's game is started through the host and looked at.
/// </summary>
public partial class FirstGameTests : IDisposable
{
    private readonly TempFolders _folders = new();

    public void Dispose() => _folders.Dispose();

    /// <summary>
    /// Commands holds single shell lines; each file's Path is relative to the work folder and its
    /// Text keeps the first line that names the path.
    /// </summary>
    private sealed record Step(List<string> Commands, List<(string Path, string Text)> Files);


    private static List<Step> Steps()
    {
        string readme = File.ReadAllText(Path.Combine(RepositoryFolder.Root, "README.md"));
        int start = readme.IndexOf("\n## Your first game\n", StringComparison.Ordinal);
        Assert.True(start >= 0, "README has no section \"Your first game\"");
        // Searching from start + 1 skips the newline that begins the found heading, which would
        // otherwise match itself. A later second-level heading has to follow, because -1 is no
        // valid end for the range.
        int end = readme.IndexOf("\n## ", start + 1, StringComparison.Ordinal);
        string section = readme[start..end];
        // Skip(1) drops the introduction before the first step heading.
        return [.. section.Split("\n### Step ").Skip(1).Select(text =>
        {
            var step = new Step([], []);
            foreach (Match block in CodeBlock().Matches(text))
            {
                string body = block.Groups["body"].Value;
                // Each non-empty line becomes a command with a shell of its own, so a "cd" or a
                // variable does not carry over to the next line.
                if (block.Groups["lang"].Value == "sh") step.Commands.AddRange(body.Split('\n', StringSplitOptions.RemoveEmptyEntries));
                else
                {
                    string first = body.Split('\n')[0];
                    Assert.StartsWith("-- mygame/", first);
                    // Cutting three characters removes the Lua comment mark: "-- mygame/a.lua"
                    // gives "mygame/a.lua".
                    step.Files.Add((first[3..].Trim(), body));
                }
            }
            return step;
        })];
    }

    /// <summary>Does steps 1 to <paramref name="last"/> in the work folder; answers the run commands they gave.</summary>
    private List<string> DoSteps(int last)
    {
        string work = _folders.Root + "/work";
        Directory.CreateDirectory(work);
        if (!Directory.Exists(work + "/sample")) Directory.CreateSymbolicLink(work + "/sample", Path.Combine(RepositoryFolder.Root, "sample"));
        File.WriteAllText(work + "/run",
            $"#!/bin/sh\nexec dotnet '{typeof(Brisendal.App.Program).Assembly.Location}' \"$@\" --headless --frames 60 --persistent-path '{_folders.Persistent}'\n");
        // WriteAllText gives the script no execute permission, and "./run" fails without it.
        Assert.Equal(0, Shell(work, "chmod +x run").Code);
        var runs = new List<string>();
        foreach (Step step in Steps().Take(last))
        {
            // A step's commands run before its files are written, so they can make folders but
            // cannot use that step's scripts. A later step overwrites a file of the same path.
            foreach (string command in step.Commands)
            {
                if (command.StartsWith("./run", StringComparison.Ordinal)) runs.Add(command);
                else Assert.Equal(0, Shell(work, command).Code);
            }
            foreach (var (path, text) in step.Files)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(work, path))!);
                File.WriteAllText(Path.Combine(work, path), text);
            }
        }
        return runs;
    }

    private static (int Code, string Output) Shell(string folder, string command)
    {
        var start = new ProcessStartInfo("bash", ["-c", command])
        {
            WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        // Both streams are read while the process runs; if one pipe filled up unread, the process
        // would block and the wait below would time out.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), $"{command} did not end");
        return (process.ExitCode, output.Result + errors.Result);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Each_step_runs_with_the_readmes_command_without_errors(int step)
    {
        var runs = DoSteps(step);
        // The case for step 1 needs one run command and the case for step 4 allows no second, so
        // the README must give it in step 1 alone.
        string command = Assert.Single(runs);

        var (code, output) = Shell(_folders.Root + "/work", command);

        Assert.True(code == 0, output);
        Assert.Contains("my game starts", output);
        Assert.DoesNotContain("Error", output);
    }

    [Fact]
    public void The_finished_game_shows_the_label_counts_clicks_on_the_button_and_turns_the_sprite()
    {
        DoSteps(4);
        using var host = new HostFixture();
        CopyGame(_folders.Root + "/work/mygame", host.Folders.Data);
        host.Start();
        Assert.Null(GameManager.StartError);
        host.Step(2);

        var text = GameObject.Find("Label")!.GetComponent<Text>()!;
        Assert.Equal("Hello from Lua", text.text);
        Assert.IsType<RectTransform>(text.transform);

        // A quick click, pressed and released between two frames.
        Rect button = ((RectTransform)GameObject.Find("Button")!.transform).GetScreenRect();
        var input = (InputEventQueue)host.Runtime.InputBackend;
        // The move comes first so that the press lands on the button.
        input.MouseMove(button.center);
        input.MouseDown();
        input.MouseUp();
        host.Step(3);
        Assert.Equal("Clicked 1 times", text.text);
        Assert.Contains("clicked 1", host.Lines);

        // Single also demands that just one object in the scene shows a sprite through a
        // SpriteRenderer.
        var hero = EngineRuntime.Current.Scene.EnumerateObjects().Single(o => o.GetComponent<SpriteRenderer>()?.sprite != null);
        float angle = hero.transform.eulerAngles.z;
        host.Step(10);
        Assert.NotEqual(angle, hero.transform.eulerAngles.z);
        Assert.DoesNotContain(host.Logs, l => l.Type is LogType.Error or LogType.Exception);
    }

    private static void CopyGame(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>
    /// Singleline lets the dot cross line ends, and the lazy body stops at the first closing fence
    /// instead of swallowing later blocks. Fences of other languages are passed over.
    /// </summary>
    [GeneratedRegex("```(?<lang>sh|lua)\\n(?<body>.*?)```", RegexOptions.Singleline)]
    private static partial Regex CodeBlock();
}
