namespace Brisendal.Pack;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] is "--help" or "-h" or "help")
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        CommandLine.Parsed parsed;
        try
        {
            parsed = CommandLine.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 2;
        }
        try
        {
            switch (parsed.Command)
            {
                case "pack": Pack(CommandLine.PackOptionsOf(parsed)); break;
                case "ini": Ini(parsed); break;
                default: Keygen(parsed.Values["--out"]); break;
            }
            return 0;
        }
        catch (Exception e) when (e is PackException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine();
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    private static void Pack(PackOptions options)
    {
        var result = Packer.Run(options, ProgressBar.ForConsole());
        foreach (var warning in result.Warnings) Console.Error.WriteLine("warning: " + warning);
        long bytes = result.Files.Sum(f => f.Size);
        Console.WriteLine($"Packed game {options.GameId}: {result.Scripts} scripts, {result.Bundles} bundles, {result.Files.Count} files ({bytes / 1048576.0:0.00} MB).");
        Console.WriteLine($"  install data folder   {result.DataFolder}");
        Console.WriteLine($"  update-server folder  {result.ServerGameFolder}");
        Console.WriteLine($"  static layout         {result.StaticFolder}");
        Console.WriteLine(result.PublicKey == null
            ? $"  file list not signed (give --key KEYFILE or set {ListSigner.KeyVariable} to sign it)"
            : $"  file list signed; host.json \"updatePublicKey\": {result.PublicKey}");
    }

    /// <summary>Rewrites only the startup file of a packaged folder, for pointing a packed install at another server.</summary>
    private static void Ini(CommandLine.Parsed parsed)
    {
        var options = CommandLine.PackOptionsOf(parsed with { Values = new(parsed.Values) { ["--out"] = "" } });
        options.ValidateStartupFields();
        string folder = parsed.Target!;
        if (!File.Exists(Path.Combine(folder, UpdateList.FilesTxt)))
            throw new PackException($"\"{folder}\" holds no \"{UpdateList.FilesTxt}\", so it is no packaged folder. Give the Data/StreamingAssets folder that pack wrote.");
        string path = Path.Combine(folder, StartupFile.FileName);
        string text = StartupFile.Format(options.IniHost, options.GameId, options.MustBundle, options.ShowFps, options.ByteMode, options.BundleMode);
        File.WriteAllText(path + ".tmp", text);
        File.Move(path + ".tmp", path, overwrite: true);
        Console.WriteLine($"Wrote {Path.GetFullPath(path)}: {text}");
    }

    private static void Keygen(string keyFile)
    {
        using var signer = ListSigner.Generate(keyFile);
        Console.WriteLine($"Wrote the signing key {Path.GetFullPath(keyFile)} (keep it out of the repository).");
        Console.WriteLine("Public key for host.json \"updatePublicKey\":");
        Console.WriteLine(signer.PublicKeyBase64);
    }
}
