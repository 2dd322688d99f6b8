/*
 * Turns the packer's arguments into a checked command with its options, and a pack command further
 * into PackOptions. Parse takes the first argument as the command, looks up in the Commands table
 * which options it accepts, sorts the remaining arguments into target, values and flags, and then
 * checks that what the command requires is there. Each mistake is thrown as an ArgumentException
 * whose text is meant for the user. PackOptionsOf relies on those checks, so it must be given the
 * result of parsing "pack".
 */
namespace Brisendal.Pack;

/// <summary>The packer's command line: a command and its options, with the help text.</summary>
public static class CommandLine
{
    /// <summary>
    /// The defaults quoted here, such as game id 14, are plain text and do not follow the code;
    /// change them together with PackOptionsOf and PackOptions.DefaultHost.
    /// </summary>
    public const string Usage = """
        Brisendal.Pack: packs a game project for shipping and for updates.

        Usage:
          Brisendal.Pack pack PROJECT --out DIR [options]
          Brisendal.Pack ini STREAMING_ASSETS_DIR [--server HOST] [--game-id ID] [flags]
          Brisendal.Pack keygen --out KEYFILE
          Brisendal.Pack --help

        pack writes, below DIR:
          Data/                the install's data folder (Data/StreamingAssets holds the packaged resources,
                               "files.txt" and the startup file "ini")
          server/<game id>/    the update server's folder (serve it with Brisendal.UpdateServer --root DIR/server)
          static/              the same update as plain files under their URL paths, for any static web server
        The project holds Zelvaroth2/Lua/ (scripts, Main.lua first), Bundles/<name>/ (one asset bundle per folder),
        Resources/ (built-in resources) and optionally host.json; anything else is copied into Data/ unchanged.

        Options of pack and ini:
          --server HOST        update server named in the startup file (default 127.0.0.1:8080; no "-" allowed)
          --game-id ID         game id sent to the update server (default 14)
          --must-bundle        named assets from bundles only (startup-file field 3)
          --show-fps           show the frame-rate counter (field 4)
          --byte-mode          byte mode (field 5)
          --loose-scripts      scripts from loose files instead of the script bundle (field 6 "false")
        Options of pack only:
          --server-folder DIR  write the update server's folder there instead of DIR/server
                               (several games can share one server folder)
          --salt WORD          script salt (default: "scriptSalt" of the project's host.json, else the host's)
          --key KEYFILE        sign the file list with this key (default: the file named by $BRISENDAL_UPDATE_KEY;
                               without either the list is not signed). The public key goes into
                               Data/host.json as "updatePublicKey".

        keygen writes a new P-256 signing key to KEYFILE (readable by you only) and prints its public key.
        Keep KEYFILE out of the repository.

        Exit codes: 0 done, 1 the work failed (the message says why), 2 bad command line.
        """;

    /// <summary>
    /// Values and Flags are keyed by the full option name with its dashes, as in "--out". Target is
    /// null for keygen and set for the other commands once Parse has returned.
    /// </summary>
    public sealed record Parsed(string Command, string? Target, Dictionary<string, string> Values, HashSet<string> Flags);

    /// <summary>
    /// Decides which options Parse accepts for each command: Values take the argument after them,
    /// Flags stand alone. A new pack option also has to be read in PackOptionsOf, or it is accepted
    /// without effect, and it needs a line in Usage.
    /// </summary>
    private static readonly Dictionary<string, (string[] Values, string[] Flags)> Commands = new()
    {
        ["pack"] = (["--out", "--server", "--game-id", "--server-folder", "--salt", "--key"],
                    ["--must-bundle", "--show-fps", "--byte-mode", "--loose-scripts"]),
        ["ini"] = (["--server", "--game-id"], ["--must-bundle", "--show-fps", "--byte-mode", "--loose-scripts"]),
        ["keygen"] = (["--out"], []),
    };

    /// <summary>The parsed command line; <see cref="ArgumentException"/> with a message for the user when it is wrong.</summary>
    public static Parsed Parse(string[] args)
    {
        if (args.Length == 0) throw new ArgumentException("no command given; use pack, ini or keygen (see --help)");
        string command = args[0];
        // The lookup is case-sensitive, and "--help" is not a key, so a caller that offers help
        // has to handle it before calling Parse.
        if (!Commands.TryGetValue(command, out var known))
            throw new ArgumentException($"unknown command \"{command}\"; use pack, ini or keygen (see --help)");
        string? target = null;
        var values = new Dictionary<string, string>();
        var flags = new HashSet<string>();
        // Options and the target may come in any order after the command. A second bare argument
        // is refused, as is any bare argument to keygen.
        for (int i = 1; i < args.Length; i++)
        {
            string a = args[i];
            if (known.Values.Contains(a))
            {
                if (i + 1 >= args.Length) throw new ArgumentException($"{a} needs a value");
                // Moving i on keeps the value from being read as an argument of its own: in "pack
                // game --out dist", i goes from 2 to 3 to take "dist", and the loop then ends at
                // 4. An option given twice keeps its last value.
                values[a] = args[++i];
            }
            else if (known.Flags.Contains(a)) flags.Add(a);
            else if (a.StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"unknown option {a} for {command}");
            else if (target == null && command != "keygen") target = a;
            else throw new ArgumentException($"unexpected argument \"{a}\"");
        }
        // Required parts can only be checked after the loop, because the target may follow the
        // options.
        if (command != "keygen" && target == null)
            throw new ArgumentException(command == "pack" ? "pack needs the game project folder" : "ini needs the packaged folder (Data/StreamingAssets)");
        // The "or" belongs to the pattern, so the missing "--out" is tested for both pack and
        // keygen; ini does not accept that option at all.
        if (command is "pack" or "keygen" && !values.ContainsKey("--out"))
            throw new ArgumentException(command == "pack" ? "pack needs --out DIR, the output folder" : "keygen needs --out KEYFILE");
        return new Parsed(command, target, values, flags);
    }

    /// <summary>
    /// Target and "--out" are read without a check because Parse guarantees both for pack; the
    /// result of "ini" has no "--out" and would throw here. Server folder, salt and key file stay
    /// null when not given, leaving the fallback to the code that uses them. BundleMode is the
    /// reverse of its flag: it is true unless "--loose-scripts" was given.
    /// </summary>
    public static PackOptions PackOptionsOf(Parsed p) => new()
    {
        Project = p.Target!,
        Output = p.Values["--out"],
        ServerFolder = p.Values.GetValueOrDefault("--server-folder"),
        GameId = p.Values.GetValueOrDefault("--game-id") ?? "14",
        Host = p.Values.GetValueOrDefault("--server") ?? PackOptions.DefaultHost,
        MustBundle = p.Flags.Contains("--must-bundle"),
        ShowFps = p.Flags.Contains("--show-fps"),
        ByteMode = p.Flags.Contains("--byte-mode"),
        BundleMode = !p.Flags.Contains("--loose-scripts"),
        Salt = p.Values.GetValueOrDefault("--salt"),
        KeyFile = p.Values.GetValueOrDefault("--key"),
    };
}
