/*
 * Picks the decoder for an asset's kind and wraps what it returns in a LoadedAsset. Decode is the
 * way in: it runs DecodeKind, turns value faults into InvalidDataException, then records the asset
 * path on the finished objects. Only images use the options; the source goes to the readers that
 * resolve references to other assets.
 */
using System.Text.Json;

namespace Engine;

/// <summary>Turns the bytes of one asset file into engine objects by its kind.</summary>
internal static class AssetDecoder
{
    /// <summary>Throws <see cref="InvalidDataException"/> when the file is damaged or does not fit its kind.</summary>
    public static LoadedAsset Decode(string assetPath, AssetKind kind, byte[] bytes, JsonElement options, IAssetSource source)
    {
        LoadedAsset loaded;
        try
        {
            loaded = DecodeKind(assetPath, kind, bytes, options, source);
        }
        catch (Exception e) when (JsonValues.IsValueFault(e))
        {
            // Resources catches InvalidDataException and logs it, so a value fault left in its own
            // type could escape that handler.
            throw new InvalidDataException(e.Message, e);
        }
        foreach (var asset in loaded.All) TemplateWriter.RecordAssetPath(asset, assetPath);
        return loaded;
    }

    private static LoadedAsset DecodeKind(string assetPath, AssetKind kind, byte[] bytes, JsonElement options, IAssetSource source)
    {
        string name = Path.GetFileNameWithoutExtension(assetPath);
        switch (kind)
        {
            case AssetKind.Texture2D:
            {
                var texture = Texture2D.Decode(bytes, name);
                var sprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height),
                    ReadVector2(options, "pivot") ?? new Vector2(0.5f, 0.5f),
                    ReadFloat(options, "pixelsPerUnit") ?? 100f,
                    border: ReadVector4(options, "border") ?? default);
                // The texture is the main object and LoadedAsset.Find tests that first: a request
                // for EngineObject gets the texture, one for Sprite gets the sub-asset.
                return new LoadedAsset(texture, sprite);
            }
            case AssetKind.AudioClip:
                return new LoadedAsset(AudioClip.Decode(bytes, name));
            case AssetKind.TextAsset:
                return new LoadedAsset(new TextAsset(bytes, name));
            case AssetKind.Material:
                return new LoadedAsset(MaterialFile.Read(Text(bytes), name, source));
            case AssetKind.GameObject:
                return new LoadedAsset(TemplateReader.Read(Text(bytes), source));
            case AssetKind.SkeletonDataAsset:
                return new LoadedAsset(Skeleton.SkeletonDataAsset.Read(Text(bytes), name, assetPath, source));
            case AssetKind.AssetBundleManifest:
                return new LoadedAsset(AssetBundleManifest.Parse(Text(bytes)));
            default:
                // Each named kind has a case above, but Enum.TryParse also accepts numbers, so a
                // kind written as "42" ends here.
                throw new InvalidDataException($"assets of kind {kind} cannot be loaded");
        }
    }

    private static string Text(byte[] bytes) => new TextAsset(bytes).text;

    /// <summary>
    /// Built-in resources pass default options, whose kind is Undefined; the Object test comes
    /// first because TryGetProperty throws on such an element.
    /// </summary>
    private static float? ReadFloat(JsonElement e, string property) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.Number ? JsonValues.Single(v, $"\"{property}\"") : null;

    /// <summary>
    /// A missing property, a non-array or a wrong count gives null, so the caller's default
    /// applies: a pivot of [0.5, 0] is used, [0.5] falls back to the centre.
    /// </summary>
    private static float[]? ReadNumbers(JsonElement e, string property, int count) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == count
            ? v.EnumerateArray().Select(x => JsonValues.Single(x, $"\"{property}\"")).ToArray()
            : null;

    private static Vector2? ReadVector2(JsonElement e, string property) => ReadNumbers(e, property, 2) is { } n ? new Vector2(n[0], n[1]) : null;
    private static Vector4? ReadVector4(JsonElement e, string property) => ReadNumbers(e, property, 4) is { } n ? new Vector4(n[0], n[1], n[2], n[3]) : null;
}
