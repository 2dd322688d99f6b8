/*
 * Turns the command line into one object that outside code can read but not change, as its setters
 * are private. Parse walks the arguments once from left to right, converts frame counts, sizes and
 * paths as it meets them, and rejects contradictory switches at the end. GameHost then reads the
 * result to set up the runtime and the configuration, filling in defaults for the values left null
 * here.
 */
using System.Globalization;
using Engine;

namespace Brisendal.App;

/// <summary>The command line of the game host.</summary>
public sealed class AppOptions
{
    /// <summary>
    /// Written by hand, so a new option in Parse or a changed default, such as the window size
    /// below, has to be repeated here.
    /// </summary>
    public const string Usage = """
        Usage: brisendal [options]

          --editor                run as inside the engine's editor: loose scripts from
                                  <data path>/Zelvaroth2/Lua, no extraction, no update
          --no-update             skip the update screen, extraction and update check
          --headless              no window; every log line also goes to standard output
          --verbose               the console shows every log line, on-screen errors show the host's
                                  own frames, and the sound device's own diagnostics are shown; the
                                  window logs where the start-up's time went once its first frame is shown
          --quiet                 the console shows errors only (the default in the window: the
                                  game's own lines, warnings and errors)
          --frames N              run N frames of the game (counted once the scripts started, after
                                  the boot and its update screen), then exit; frames are 1/60 s each,
                                  paced at the target frame rate
          --boot-frames N         run N frames counted from the very first (the boot included), then exit
          --data-path DIR         the application data folder (default: Data/ beside the executable)
          --persistent-path DIR   the writable data folder, also holding the settings store prefs.json
                                  (default: the user's data folder, settings in ~/.config/Brisendal)
          --platform NAME         simulate a platform (LinuxPlayer, Android, IPhonePlayer, ...)
          --window WxH            window size in pixels (default 1280x720)
          --screenshot FILE       save the last frame as a PNG file before exiting
          --help                  show this text

        Exit code: the code a script gives to Application.Quit, otherwise 0; 1 when a script fails
        while the game starts under --frames or --boot-frames, or the boot has not started the game
        after 3600 frames under --frames; 2 for a bad command line.
        """;

    public bool Editor { get; private set; }
    public bool NoUpdate { get; private set; }
    public bool Headless { get; private set; }
    public bool Verbose { get; private set; }
    public bool Quiet { get; private set; }
    /// <summary>
    /// Null means the option was not given; a given count is at least 1. Parse lets at most one of
    /// Frames and BootFrames be set.
    /// </summary>
    public int? Frames { get; private set; }
    public int? BootFrames { get; private set; }
    /// <summary>
    /// Null makes GameHost use the data folder beside the executable.
    /// </summary>
    public string? DataPath { get; private set; }
    /// <summary>
    /// Also decides where the settings live: when set, GameHost puts the store below this folder
    /// and copies the default settings there if it has none yet.
    /// </summary>
    public string? PersistentPath { get; private set; }
    /// <summary>
    /// Kept as typed and not checked by Parse. GameHost matches it case-sensitively against the
    /// platform names and throws ArgumentException for an unknown one; null gives LinuxEditor with
    /// --editor, otherwise LinuxPlayer.
    /// </summary>
    public string? Platform { get; private set; }
    public int WindowWidth { get; private set; } = 1280;
    public int WindowHeight { get; private set; } = 720;
    public string? Screenshot { get; private set; }
    /// <summary>
    /// Only recorded: Parse carries on after it, so "--help --bogus" still throws.
    /// </summary>
    public bool Help { get; private set; }

    /// <summary>Reads the arguments; a bad one throws <see cref="ArgumentException"/> saying which and why.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var options = new AppOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Takes the argument after the option and moves the loop's own index past it. For
            // "--frames 10 --quiet", i goes from 0 to 1 here and the loop goes on at 2. A
            // following "--" word counts as a missing value, so "--screenshot --quiet" throws
            // instead of naming a file "--quiet"; "-5" does pass and is left to the option's own
            // check.
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{arg} needs a value");
                return args[++i];
            }
            // An option given twice keeps its last value: "--frames 5 --frames 9" runs 9.
            switch (arg)
            {
                case "--editor": options.Editor = true; break;
                case "--no-update": options.NoUpdate = true; break;
                case "--headless": options.Headless = true; break;
                case "--verbose": options.Verbose = true; break;
                case "--quiet": options.Quiet = true; break;
                case "--frames": options.Frames = ParseFrames(arg, Value()); break;
                case "--boot-frames": options.BootFrames = ParseFrames(arg, Value()); break;
                // Made absolute at once, so a relative path is resolved against the folder the
                // program was started in.
                case "--data-path": options.DataPath = Path.GetFullPath(Value()); break;
                case "--persistent-path": options.PersistentPath = Path.GetFullPath(Value()); break;
                case "--platform": options.Platform = Value(); break;
                case "--window": (options.WindowWidth, options.WindowHeight) = ParseSize(arg, Value()); break;
                case "--screenshot": options.Screenshot = Path.GetFullPath(Value()); break;
                case "--help" or "-h": options.Help = true; break;
                default: throw new ArgumentException($"unknown option {arg}");
            }
        }
        // Checked after the loop so that the order of the two options does not matter.
        if (options.Frames != null && options.BootFrames != null)
            throw new ArgumentException("--frames and --boot-frames cannot both be given: one counts the game's frames, the other every frame from the start");
        if (options.Verbose && options.Quiet) throw new ArgumentException("--verbose and --quiet cannot both be given");
        return options;
    }

    /// <summary>
    /// What the console shows: standard output of a run without a window keeps every line (scripts and CI read
    /// it); in the window the host's own information lines are left out.
    /// </summary>
    public ConsoleVerbosity ConsoleVerbosity =>
        Quiet ? ConsoleVerbosity.ErrorsOnly
        : Verbose || Headless ? ConsoleVerbosity.Everything
        : ConsoleVerbosity.GameAndProblems;

    /// <summary>
    /// NumberStyles.None accepts digits only, so "+5", " 5" and "1,000" fail. "0" parses but is
    /// stopped by n &gt; 0, and 2147483648 does not fit an int, which makes TryParse answer false
    /// rather than wrap round.
    /// </summary>
    private static int ParseFrames(string option, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0
            ? n
            : throw new ArgumentException($"{option} takes a positive whole number of frames, not \"{text}\"");

    private static (int, int) ParseSize(string option, string text)
    {
        // "800x600" gives two parts and the result (800, 600). "800X600" stays one part because
        // the split is case-sensitive, "800x600x2" gives three, and "800x" leaves an empty height
        // that does not parse; each of these ends in the exception below.
        string[] parts = text.Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) && w > 0
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) && h > 0)
            return (w, h);
        throw new ArgumentException($"{option} takes a size like 1280x720, not \"{text}\"");
    }
}
