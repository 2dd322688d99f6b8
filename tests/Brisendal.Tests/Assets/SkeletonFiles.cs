namespace Brisendal.Tests.Assets;

/// <summary>
/// A small skeleton as game files: skins "default" and "gloves", animations "swing" (1 s) and "wave" (0.5 s).
/// </summary>
public static class SkeletonFiles
{
    public const string Skeleton = """
        {
          "skeleton": { "spine": "3.8.99", "width": 20, "height": 20 },
          "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "length": 10, "x": 10 } ],
          "slots": [ { "name": "hand", "bone": "arm", "attachment": "fist" } ],
          "skins": [
            { "name": "default", "attachments": { "hand": { "fist": { "width": 4, "height": 2 } } } },
            { "name": "gloves", "attachments": { "hand": { "fist": { "width": 8, "height": 4 } } } }
          ],
          "animations": {
            "swing": { "bones": { "root": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] } } },
            "wave": { "bones": { "arm": { "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 0.5, "x": 2, "y": 4 } ] } } }
          }
        }
        """;

    /// <summary>Writes <paramref name="path"/> + ".asset" and its skeleton file to the built-in resources.</summary>
    public static void WriteBuiltIn(AssetFiles files, string path)
    {
        string name = Path.GetFileName(path);
        files.BuiltIn(path + ".asset", $$"""{ "skeleton": "{{name}}-skeleton.json" }""");
        files.BuiltIn(path + "-skeleton.json", Skeleton);
    }

    /// <summary>Writes the bundle holding <paramref name="fileName"/> (".asset") and its skeleton file.</summary>
    public static void WriteBundle(AssetFiles files, string bundle, string fileName)
    {
        string skeleton = Path.GetFileNameWithoutExtension(fileName) + "-skeleton.json";
        string folder = Path.GetDirectoryName(fileName)!.Replace('\\', '/');
        files.Bundle(bundle,
            (fileName, "SkeletonDataAsset", System.Text.Encoding.UTF8.GetBytes($$"""{ "skeleton": "{{skeleton}}" }""")),
            (folder + "/" + skeleton, "TextAsset", System.Text.Encoding.UTF8.GetBytes(Skeleton)));
    }
}
