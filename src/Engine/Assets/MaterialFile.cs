/*
 * Builds a Material from JSON text. The shader is looked up first because the material is
 * constructed from it; the optional sections are then applied on top, and an absent one leaves the
 * material as constructed. Textures are resolved through AssetReferences, starting with the source
 * the material came from. Parse errors and value faults leave Read as InvalidDataException.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// The material file (<c>.mat</c>): JSON naming the shader and the property values; textures by asset path.
/// <code>
/// { "shader": "Sprites/Default", "color": [1, 1, 1, 1], "renderQueue": 3000,
///   "textures": { "_MainTex": "Assets/Resources/ui/line.png" }, "floats": { "_Cutoff": 0.5 },
///   "colors": { "_TintColor": [1, 0, 0, 1] }, "vectors": { "_Offset": [0, 0, 0, 0] }, "keywords": ["GLOW"] }
/// </code>
/// </summary>
internal static class MaterialFile
{
    public static Material Read(string json, string name, IAssetSource source)
    {
        try
        {
            // The elements below read from this document, so everything must be taken out of them
            // before it is disposed on return.
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a material file must be a JSON object");
            string shaderName = root.TryGetProperty("shader", out var s) ? s.GetString() ?? "" : "";
            var shader = Shader.Find(shaderName) ?? throw new InvalidDataException("the material names no \"shader\"");
            var material = new Material(shader) { name = name };
            if (root.TryGetProperty("color", out var color)) material.color = ReadColor(color);
            if (root.TryGetProperty("renderQueue", out var queue)) material.renderQueue = queue.GetInt32();
            // A path that cannot be resolved only logs a warning and sets a null texture, so the
            // material still loads; a value that is not a string also sets null.
            foreach (var p in Members(root, "textures"))
                material.SetTexture(p.Name, p.Value.ValueKind == JsonValueKind.String ? AssetReferences.Resolve(p.Value.GetString()!, typeof(Texture), source) as Texture : null);
            foreach (var p in Members(root, "floats")) material.SetFloat(p.Name, p.Value.GetSingle());
            foreach (var p in Members(root, "colors")) material.SetColor(p.Name, ReadColor(p.Value));
            foreach (var p in Members(root, "vectors"))
            {
                var n = Numbers(p.Value, 4);
                material.SetVector(p.Name, new Vector4(n[0], n[1], n[2], n[3]));
            }
            // Must be an array when present, since EnumerateArray throws on any other kind.
            if (root.TryGetProperty("keywords", out var keywords))
                foreach (var k in keywords.EnumerateArray()) material.EnableKeyword(k.GetString() ?? "");
            return material;
        }
        catch (Exception e) when (e is JsonException || JsonValues.IsValueFault(e))
        {
            throw new InvalidDataException($"the material file is damaged ({e.Message})", e);
        }
    }

    /// <summary>
    /// A section that is missing or not an object counts as empty, so "floats": null sets nothing.
    /// </summary>
    private static IEnumerable<JsonProperty> Members(JsonElement root, string name) =>
        root.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Object ? e.EnumerateObject() : [];

    private static Color ReadColor(JsonElement e)
    {
        var n = Numbers(e, 4);
        return new Color(n[0], n[1], n[2], n[3]);
    }

    /// <summary>
    /// The count must match exactly and nothing is filled in: a colour of [1, 0, 0] throws instead
    /// of getting an alpha of 1.
    /// </summary>
    private static float[] Numbers(JsonElement e, int count) =>
        e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == count ? e.EnumerateArray().Select(x => x.GetSingle()).ToArray()
            : throw new InvalidDataException($"expected {count} numbers, found {e.GetRawText()}");
}
