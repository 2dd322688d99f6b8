using System.Security.Cryptography;
using Engine;

namespace Brisendal.Pack;

/// <summary>
/// The project's asset bundles in the engine's bundle format and the manifest bundle "StreamingAssets" naming
/// each bundle's direct dependencies: the other bundles that hold assets its assets refer to.
/// </summary>
internal static class BundleSet
{
    public const string ManifestBundle = "StreamingAssets";

    public sealed record Built(string FileName, byte[] Bytes, IReadOnlyList<string> Dependencies);

    /// <summary>
    /// Builds every bundle. A reference that no bundle and no built-in resource holds is reported to
    /// <paramref name="warn"/>: at run time it would stay empty.
    /// </summary>
    public static List<Built> Build(GameProject project, Action<string> warn, ProgressBar progress)
    {
        var owner = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var bundle in project.Bundles)
            foreach (var asset in bundle.Assets) owner.TryAdd(asset.AssetPath, bundle.Name);

        var built = new List<Built>();
        progress.Stage("Bundles", project.Bundles.Sum(b => b.Assets.Count));
        foreach (var bundle in project.Bundles)
        {
            var assets = new List<AssetBundleWriter.Asset>();
            var dependencies = new List<string>();
            foreach (var asset in bundle.Assets)
            {
                var kind = AssetBundleWriter.KindOf(asset.AssetPath) ?? throw new PackException(
                    $"The file \"{asset.File}\" has an extension the engine cannot load from a bundle. Rename it to .bytes to ship it as a text asset, or move it out of {GameProject.BundlesFolder}/.");
                byte[] bytes = File.ReadAllBytes(asset.File);
                foreach (var reference in AssetReferenceScanner.References(asset.AssetPath, kind, bytes))
                {
                    if (owner.TryGetValue(reference, out var other))
                    {
                        string file = other + AppConst.ExtName;
                        if (other != bundle.Name && !dependencies.Contains(file)) dependencies.Add(file);
                    }
                    else if (!IsBuiltInResource(project, reference))
                    {
                        warn($"\"{asset.AssetPath}\" refers to \"{reference}\", which no bundle and no built-in resource holds; the reference will stay empty.");
                    }
                }
                assets.Add(new AssetBundleWriter.Asset(asset.AssetPath, kind, bytes));
                progress.Advance(asset.AssetPath);
            }
            built.Add(new Built(bundle.Name + AppConst.ExtName, AssetBundleWriter.Write(bundle.Name, assets), dependencies));
        }
        return built;
    }

    /// <summary>The manifest bundle over the given bundles, in their order.</summary>
    public static byte[] Manifest(IEnumerable<Built> bundles)
    {
        string json = AssetBundleManifest.Format(bundles.Select(b =>
            new AssetBundleManifest.Entry(b.FileName, b.Dependencies, Convert.ToHexStringLower(MD5.HashData(b.Bytes)))));
        return AssetBundleWriter.Write(ManifestBundle,
            [new AssetBundleWriter.Asset(AssetBundleManifest.AssetName, AssetKind.AssetBundleManifest, System.Text.Encoding.UTF8.GetBytes(json))]);
    }

    private static bool IsBuiltInResource(GameProject project, string assetPath)
    {
        const string prefix = "Assets/Resources/";
        if (!assetPath.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return false;
        string file = Path.Combine(project.Root, GameProject.ResourcesFolder, assetPath[prefix.Length..]);
        return File.Exists(file);
    }
}
