/*
 * Finds which other assets one asset names, so that BundleSet.Build can turn them into bundle
 * dependencies or warn about paths that nothing holds. References picks the rule by asset kind: a
 * template is searched recursively through CollectTemplateAssets, while a material and a skeleton
 * data file are read at fixed top-level keys. Paths come back as written or joined to the asset's
 * folder, and whether they exist is left to the caller. Repeated paths stay in the list.
 */
using System.Text.Json;
using Engine;

namespace Brisendal.Pack;

/// <summary>
/// The asset paths an asset refers to, as the engine resolves them when it loads the asset: a template's
/// {"asset": path} values, a material's "textures", a skeleton data file's "skeleton" and "atlas" (relative to
/// the asset's folder unless they start with "Assets/"). Other kinds refer to nothing.
/// </summary>
internal static class AssetReferenceScanner
{
    public static IEnumerable<string> References(string assetPath, AssetKind kind, byte[] bytes)
    {
        // Returning before the parse keeps the bytes of images, text and other kinds away from the
        // JSON parser, which would reject them.
        if (kind is not (AssetKind.GameObject or AssetKind.Material or AssetKind.SkeletonDataAsset)) return [];
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new PackException($"The asset \"{assetPath}\" is not valid JSON ({e.Message}); the host could not load it. Fix the file.");
        }
        // The elements are only valid until the document is disposed, so the paths are gathered
        // into a list here instead of being yielded lazily.
        using (document)
        {
            var found = new List<string>();
            var root = document.RootElement;
            switch (kind)
            {
                case AssetKind.GameObject:
                    CollectTemplateAssets(root, found);
                    break;
                case AssetKind.Material:
                    if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("textures", out var textures) && textures.ValueKind == JsonValueKind.Object)
                        found.AddRange(textures.EnumerateObject().Where(t => t.Value.ValueKind == JsonValueKind.String).Select(t => t.Value.GetString()!));
                    break;
                default:
                    // The slash is kept: "Assets/Resources/ui/hero.json" gives
                    // "Assets/Resources/ui/", so an atlas "hero.atlas" becomes
                    // "Assets/Resources/ui/hero.atlas". Without a slash, LastIndexOf gives -1 and
                    // the folder is empty.
                    string folder = assetPath[..(assetPath.LastIndexOf('/') + 1)];
                    foreach (var key in new[] { "skeleton", "atlas" })
                        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty(key, out var p) && p.ValueKind == JsonValueKind.String)
                        {
                            string path = p.GetString()!;
                            found.Add(path.StartsWith("Assets/", StringComparison.Ordinal) ? path : folder + path);
                        }
                    break;
            }
            return found;
        }
    }

    private static void CollectTemplateAssets(JsonElement element, List<string> found)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                // An object with an "asset" string is still descended into, since its other
                // members can hold further references.
                if (element.TryGetProperty("asset", out var asset) && asset.ValueKind == JsonValueKind.String) found.Add(asset.GetString()!);
                foreach (var member in element.EnumerateObject()) CollectTemplateAssets(member.Value, found);
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray()) CollectTemplateAssets(item, found);
                break;
        }
    }
}
