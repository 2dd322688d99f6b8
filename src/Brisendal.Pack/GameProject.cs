namespace Brisendal.Pack;

/// <summary>
/// A game project folder, laid out as the host's data folder in development:
/// <code>
/// Zelvaroth2/Lua/**.lua            the game scripts ("Main.lua", "Logic/Game.lua", ...)
/// Zelvaroth2/LuaBinding/Lua/*.lua  optional: the binding layer's own scripts (else the copy shipped with the tool)
/// Bundles/&lt;bundle&gt;/**             one asset bundle per folder; "ui/icons/a.png" becomes the asset
///                                  "Assets/Resources/ui/icons/a.png" of "ui.unity3d"; a folder "ui_res" holds
///                                  the second-chance bundle, its assets below "Assets/Resources1/ui/"
/// Resources/**                     built-in resources, shipped in the install, never updated
/// host.json                        optional installation settings (the script salt is read from it)
/// anything else                    copied into the install's data folder unchanged (for example WebImages/)
/// </code>
/// Files ending in ".meta" are ignored everywhere, and so are hidden top-level entries (".git").
/// </summary>
public sealed class GameProject
{
    public const string ScriptsFolder = "Zelvaroth2/Lua";
    public const string BindingScriptsFolder = "Zelvaroth2/LuaBinding/Lua";
    public const string BundlesFolder = "Bundles";
    public const string ResourcesFolder = "Resources";
    /// <summary>The second-chance bundle of "ui" is "ui_res", whose assets sit below this root.</summary>
    public const string SecondChanceSuffix = "_res";

    public sealed record Script(string Name, string File);
    public sealed record BundleAsset(string AssetPath, string File);
    public sealed record Bundle(string Name, IReadOnlyList<BundleAsset> Assets);

    public required string Root { get; init; }
    /// <summary>Game scripts, then the binding layer's scripts that no game script of the same name replaces.</summary>
    public required IReadOnlyList<Script> Scripts { get; init; }
    public required IReadOnlyList<Bundle> Bundles { get; init; }
    /// <summary>Top-level files and folders copied into the data folder as they are (Resources and host.json included).</summary>
    public required IReadOnlyList<string> InstallEntries { get; init; }

    public string HostSettingsFile => Path.Combine(Root, Brisendal.HostSettings.FileName);

    /// <summary>A "StreamingAssets" folder of the project, which the packer writes itself and never copies; null when there is none.</summary>
    public string? StaleStreamingAssets => Directory.Exists(Path.Combine(Root, AppConst.AssetDir)) ? Path.Combine(Root, AppConst.AssetDir) : null;

    public static GameProject Load(string folder, string bindingScriptsFallback)
    {
        string root = Path.GetFullPath(folder);
        if (!Directory.Exists(root))
            throw new PackException($"The game project folder \"{folder}\" does not exist. Give the folder that holds {ScriptsFolder}/Main.lua.");
        string scripts = Path.Combine(root, ScriptsFolder);
        if (!File.Exists(Path.Combine(scripts, "Main.lua")))
            throw new PackException($"The game project \"{root}\" has no {ScriptsFolder}/Main.lua, the script the host runs first. Put the game's scripts there.");
        string binding = Path.Combine(root, BindingScriptsFolder);
        var list = LuaFiles(scripts);
        var gameNames = list.Select(s => s.Name).ToHashSet(StringComparer.Ordinal);
        list.AddRange(LuaFiles(Directory.Exists(binding) ? binding : bindingScriptsFallback).Where(s => !gameNames.Contains(s.Name)));
        return new GameProject
        {
            Root = root,
            Scripts = list,
            Bundles = ReadBundles(Path.Combine(root, BundlesFolder)),
            InstallEntries = Directory.EnumerateFileSystemEntries(root)
                .Select(Path.GetFileName).OfType<string>()
                .Where(n => n is not ("Zelvaroth2" or BundlesFolder or AppConst.AssetDir) && !n.StartsWith('.') && !n.EndsWith(".meta", StringComparison.Ordinal))
                .Order(StringComparer.Ordinal).ToList(),
        };
    }

    private static List<Script> LuaFiles(string folder)
    {
        if (!Directory.Exists(folder)) return [];
        return Directory.EnumerateFiles(folder, "*.lua", SearchOption.AllDirectories)
            .Select(f => new Script(Relative(folder, f)[..^4], f))
            .OrderBy(s => s.Name, StringComparer.Ordinal).ToList();
    }

    private static List<Bundle> ReadBundles(string folder)
    {
        if (!Directory.Exists(folder)) return [];
        var bundles = new List<Bundle>();
        foreach (var directory in Directory.EnumerateDirectories(folder).Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileName(directory);
            if (name != name.ToLowerInvariant())
                throw new PackException($"The bundle folder \"{directory}\" has upper-case letters. The host looks bundles up by their lower-cased name, so rename the folder to \"{name.ToLowerInvariant()}\".");
            string? problem = name.Contains('.') ? "it contains \".\""
                : name == LuaLoader.ScriptBundleKey ? "the script bundle has that name"
                : UpdateList.ProblemWith(name + ".unity3d");
            if (problem != null) throw new PackException($"The bundle folder name \"{name}\" cannot be used ({problem}). Rename the folder.");
            bool secondChance = name.EndsWith(SecondChanceSuffix, StringComparison.Ordinal) && name.Length > SecondChanceSuffix.Length;
            string assetRoot = secondChance ? "Assets/Resources1/" + name[..^SecondChanceSuffix.Length] + "/" : "Assets/Resources/" + name + "/";
            var assets = Directory.EnumerateFiles(directory, "*", SearchOption.AllDirectories)
                .Select(f => (File: f, Relative: Relative(directory, f)))
                .Where(x => !x.Relative.EndsWith(".meta", StringComparison.Ordinal))
                .OrderBy(x => x.Relative, StringComparer.Ordinal)
                .Select(x => new BundleAsset(assetRoot + x.Relative, x.File)).ToList();
            if (assets.Count > 0) bundles.Add(new Bundle(name, assets));
        }
        return bundles;
    }

    private static string Relative(string folder, string file) => Path.GetRelativePath(folder, file).Replace(Path.DirectorySeparatorChar, '/');
}
