using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brisendal.Pack;

/// <summary>
/// Packs a game project (<see cref="GameProject"/>) into the install's data folder, the update server's folder
/// and the static layout (<see cref="OutputLayout"/>). Each of the three replaces its previous version only
/// once it is complete.
/// </summary>
public static class Packer
{
    public sealed record Result(int Scripts, int Bundles, IReadOnlyList<UpdateFile> Files, string DataFolder, string ServerGameFolder,
        string StaticFolder, string? PublicKey, IReadOnlyList<string> Warnings);

    public static Result Run(PackOptions options, ProgressBar progress)
    {
        options.Validate();
        var warnings = new List<string>();
        var project = GameProject.Load(options.Project, LuaBinding.Loading.LuaFileUtils.BindingScriptsFolder);
        if (project.StaleStreamingAssets is { } stale)
            warnings.Add($"\"{stale}\" is left out: the packer writes the packaged folder itself. Put assets in {GameProject.BundlesFolder}/<bundle>/ instead.");
        var hostJson = ReadHostJson(project);
        string salt = options.Salt ?? (hostJson?["scriptSalt"] is JsonValue v && v.TryGetValue(out string? s) ? s : null) ?? HostSettings.Defaults.ScriptSalt;
        using var signer = SigningKey(options);
        if (signer == null && hostJson?["updatePublicKey"] != null)
            throw new PackException($"\"{project.HostSettingsFile}\" names an \"updatePublicKey\", so the installation refuses unsigned file lists, but no signing key was given. Give --key FILE or set {ListSigner.KeyVariable}.");

        var packaged = new List<(string Name, byte[] Bytes)>();
        var bundles = BundleSet.Build(project, warnings.Add, progress);
        packaged.AddRange(bundles.Select(b => (b.FileName, b.Bytes)));
        packaged.Add((BundleSet.ManifestBundle, BundleSet.Manifest(bundles)));
        packaged.Add((LuaLoader.ScriptBundle, ScriptBundle.Build(project.Scripts, salt, progress)));

        string dataFolder = Path.Combine(options.Output, OutputLayout.DataFolder);
        IReadOnlyList<UpdateFile> files = [];
        // The project's "host.json" is not copied as it stands: the install's own is written below.
        var installEntries = project.InstallEntries.Where(e => e != HostSettings.FileName).ToList();
        progress.Stage("Install", installEntries.Count + packaged.Count);
        FolderTree.Replace(dataFolder, staging =>
        {
            foreach (var entry in installEntries)
            {
                string source = Path.Combine(project.Root, entry);
                if (Directory.Exists(source)) FolderTree.Copy(source, Path.Combine(staging, entry));
                else File.Copy(source, Path.Combine(staging, entry));
                progress.Advance(entry);
            }
            AddHostResources(Path.Combine(staging, GameProject.ResourcesFolder));
            WriteHostJson(staging, hostJson, options.Salt, signer?.PublicKeyBase64);
            string streaming = OutputLayout.PackagedFolder(staging);
            Directory.CreateDirectory(streaming);
            foreach (var (name, bytes) in packaged)
            {
                File.WriteAllBytes(Path.Combine(streaming, name), bytes);
                progress.Advance(name);
            }
            files = UpdateList.Scan(streaming);
            File.WriteAllText(Path.Combine(streaming, UpdateList.FilesTxt), string.Concat(files.Select(f => f.FilesTxtLine + "\n")));
            File.WriteAllText(Path.Combine(streaming, StartupFile.FileName),
                StartupFile.Format(options.IniHost, options.GameId, options.MustBundle, options.ShowFps, options.ByteMode, options.BundleMode));
        });

        byte[] list = UpdateList.ToJson(files);
        string? signature = signer?.Sign(list);
        string packagedFolder = OutputLayout.PackagedFolder(dataFolder);
        string gameFolder = Path.Combine(options.ServerRoot, options.GameId);
        progress.Stage("Server", files.Count);
        FolderTree.Replace(gameFolder, staging =>
        {
            foreach (var file in files)
            {
                CopyFile(packagedFolder, file.Path, Path.Combine(staging, OutputLayout.ServerFiles, file.Path));
                progress.Advance(file.Path);
            }
            WriteList(staging, list, signature);
        });
        string staticFolder = Path.Combine(options.Output, OutputLayout.StaticFolder);
        progress.Stage("Static", files.Count);
        FolderTree.Replace(staticFolder, staging =>
        {
            foreach (var file in files)
            {
                CopyFile(packagedFolder, file.Path, Path.Combine(staging, file.DownloadPath(options.GameId)));
                progress.Advance(file.Path);
            }
            WriteList(OutputLayout.StaticListFolder(staging), list, signature);
        });
        progress.Finish();
        return new Result(project.Scripts.Count, bundles.Count, files, Path.GetFullPath(dataFolder), Path.GetFullPath(gameFolder),
            Path.GetFullPath(staticFolder), signer?.PublicKeyBase64, warnings);
    }

    /// <summary>The host's own built-in resources (the update screen, its materials), shipped beside this tool.</summary>
    public static string HostResources => Path.Combine(AppContext.BaseDirectory, OutputLayout.DataFolder, GameProject.ResourcesFolder);

    /// <summary>
    /// The host reads built-in resources from its data folder only, so an install without the host's own (the
    /// update screen above all) would skip the whole update. A game's file of the same path stays in place.
    /// </summary>
    private static void AddHostResources(string resources)
    {
        if (!Directory.Exists(HostResources)) return;
        foreach (var file in Directory.EnumerateFiles(HostResources, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(resources, Path.GetRelativePath(HostResources, file));
            if (File.Exists(to)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    private static ListSigner? SigningKey(PackOptions options)
    {
        string? file = options.KeyFile ?? Environment.GetEnvironmentVariable(ListSigner.KeyVariable);
        return string.IsNullOrEmpty(file) ? null : ListSigner.Load(file);
    }

    private static void CopyFile(string fromFolder, string relative, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(Path.Combine(fromFolder, relative), to);
    }

    private static void WriteList(string folder, byte[] list, string? signature)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(OutputLayout.ListFile(folder), list);
        if (signature != null) File.WriteAllText(OutputLayout.SignatureFile(folder), signature, Encoding.ASCII);
    }

    private static JsonObject? ReadHostJson(GameProject project)
    {
        string path = project.HostSettingsFile;
        if (!File.Exists(path)) return null;
        try
        {
            return JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                ?? throw new PackException($"\"{path}\" is not a JSON object. Fix or delete it.");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new PackException($"\"{path}\" is not valid ({e.Message}). Fix or delete it.");
        }
    }

    /// <summary>
    /// The install's "host.json": the project's own settings, with the salt the scripts were scrambled with when
    /// one was given and the public key of the list signature when the list is signed.
    /// </summary>
    private static void WriteHostJson(string dataFolder, JsonObject? project, string? salt, string? publicKey)
    {
        if (project == null && salt == null && publicKey == null) return;
        var settings = project?.DeepClone().AsObject() ?? new JsonObject();
        if (salt != null) settings["scriptSalt"] = salt;
        if (publicKey != null) settings["updatePublicKey"] = publicKey;
        File.WriteAllText(Path.Combine(dataFolder, HostSettings.FileName), settings.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }
}
