using System.Text.Json;

namespace Engine.Skeleton;

/// <summary>
/// Skeleton data as an asset (<c>.asset</c>): JSON naming the skeleton file and its text atlas, with a scale from
/// skeleton units to world units (0.01 puts 100 skeleton units in one world unit, as sprites do):
/// <code>{ "skeleton": "hero.json", "atlas": "hero.atlas.txt", "scale": 0.01 }</code>
/// Paths not starting with "Assets/" are relative to the asset's folder; atlas page images are looked up next to
/// the atlas. The skeleton is read on first use and kept until <see cref="Clear"/>.
/// </summary>
public sealed class SkeletonDataAsset : EngineObject
{
    private SkeletonData? _data;
    private Atlas? _atlas;
    private readonly Dictionary<(AtlasPage?, BlendMode, bool), Material> _pageMaterials = [];

    public TextAsset? skeletonJSON { get; set; }
    public TextAsset? atlasText { get; set; }
    /// <summary>Atlas page images by page name; pages without one draw untextured.</summary>
    public Dictionary<string, Texture2D> pageTextures { get; } = new(StringComparer.OrdinalIgnoreCase);
    public float scale { get; set; } = 0.01f;
    public float defaultMix { get; set; }

    /// <summary>The skeleton data, read on first use; null (and an error logged unless <paramref name="quiet"/>) when it cannot be read.</summary>
    public SkeletonData? GetSkeletonData(bool quiet)
    {
        if (_data is not null) return _data;
        if (skeletonJSON is null)
        {
            if (!quiet) Debug.LogError($"Skeleton data asset \"{name}\" has no skeleton file; set skeletonJSON.");
            return null;
        }
        try
        {
            _atlas = atlasText is null ? null : Atlas.Parse(atlasText.text);
            if (_atlas is not null)
                foreach (var page in _atlas.Pages) page.UseTexture(pageTextures.GetValueOrDefault(page.Name));
            _data = new SkeletonJson(_atlas) { Scale = scale }.ReadSkeletonData(skeletonJSON.text, name);
            if (_data.Skipped.Count > 0)
                Debug.LogWarning($"Skeleton \"{name}\" uses what this runtime cannot show: {string.Join(", ", _data.Skipped)}; those parts are skipped, so the skeleton may draw or move incompletely.");
        }
        catch (InvalidDataException e)
        {
            if (!quiet) Debug.LogError($"Skeleton data asset \"{name}\" cannot be read: {e.Message}");
            _atlas = null;
        }
        return _data;
    }

    public Atlas? GetAtlas() => _data is null ? null : _atlas;

    /// <summary>Forgets the read skeleton, so the next use reads the files again (after they changed).</summary>
    public void Clear()
    {
        _data = null;
        _atlas = null;
        _pageMaterials.Clear();
    }

    /// <summary>
    /// The material a page is drawn with in a blend mode (one per pair, made on first use); its shader's name
    /// ends in the blend mode for the modes other than normal, which is what the window blends by.
    /// </summary>
    /// <remarks>A dark pass draws from the page's inverted copy (see <see cref="AtlasPage.InvertedTexture"/>).</remarks>
    internal Material? PageMaterial(AtlasPage? page, BlendMode blend = BlendMode.Normal, bool darkPass = false)
    {
        if (page is null && blend == BlendMode.Normal) return null;
        if (!_pageMaterials.TryGetValue((page, blend, darkPass), out var material))
        {
            string shader = blend == BlendMode.Normal ? "Skeleton/Default" : "Skeleton/" + blend;
            var texture = darkPass ? page?.InvertedTexture() : page?.Texture;
            material = new Material(Shader.Find(shader)!) { name = page?.Name ?? blend.ToString(), mainTexture = texture };
            _pageMaterials[(page, blend, darkPass)] = material;
        }
        return material;
    }

    /// <summary>Reads the asset file; throws <see cref="InvalidDataException"/> naming the fault.</summary>
    internal static SkeletonDataAsset Read(string json, string name, string assetPath, IAssetSource source)
    {
        JsonElement root;
        try
        {
            using var document = JsonDocument.Parse(json);
            root = document.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"the skeleton data asset is not valid JSON ({e.Message})", e);
        }
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the skeleton data asset must be a JSON object");
        string folder = Folder(assetPath);
        var asset = new SkeletonDataAsset { name = name };
        if (root.TryGetProperty("scale", out var s) && s.ValueKind == JsonValueKind.Number) asset.scale = s.GetSingle();
        if (root.TryGetProperty("defaultMix", out var m) && m.ValueKind == JsonValueKind.Number) asset.defaultMix = m.GetSingle();

        string skeletonPath = Combine(folder, Text(root, "skeleton") ?? throw new InvalidDataException("the skeleton data asset names no \"skeleton\" file"));
        asset.skeletonJSON = AssetReferences.Resolve(skeletonPath, typeof(TextAsset), source) as TextAsset
            ?? throw new InvalidDataException($"the skeleton file \"{skeletonPath}\" was not found");
        if (Text(root, "atlas") is { } atlasName)
        {
            string atlasPath = Combine(folder, atlasName);
            asset.atlasText = AssetReferences.Resolve(atlasPath, typeof(TextAsset), source) as TextAsset
                ?? throw new InvalidDataException($"the atlas \"{atlasPath}\" was not found");
            Atlas atlas;
            try { atlas = Atlas.Parse(asset.atlasText.text); }
            catch (InvalidDataException e) { throw new InvalidDataException($"the atlas \"{atlasPath}\" is damaged: {e.Message}", e); }
            foreach (var page in atlas.Pages)
            {
                string pagePath = Combine(Folder(atlasPath), page.Name);
                if (AssetReferences.Resolve(pagePath, typeof(Texture2D), source) is Texture2D texture) asset.pageTextures[page.Name] = texture;
            }
        }
        return asset;
    }

    private static string? Text(JsonElement e, string property) =>
        e.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static string Folder(string path) => path.LastIndexOf('/') is var i and >= 0 ? path[..i] : "";

    private static string Combine(string folder, string path) =>
        path.StartsWith("Assets/", StringComparison.OrdinalIgnoreCase) || folder.Length == 0 ? path : folder + "/" + path;
}
