using Engine;
using Engine.Skeleton;

namespace Fixtures.Skeleton;

/// <summary>
/// A skeleton combining the runtime's features, laid out in skeleton units that are window pixels when drawn at
/// the asset scale of 0.01 by a camera showing 100 pixels per world unit (origin at the window's centre):
/// red "a" (40 square at x −80) under green "b" (40 square at x −60), overlapping over x −80..−60;
/// a blue weighted mesh from x 20 to 120 (height 20) on the bones "upper" (x 20) and "lower" (50 along it);
/// a green 40 square round (0, −70) clipped to its lower-left triangle.
/// Animations: "swap" draws b behind a; "bend" turns "lower" up 90°; "wave" swings "lower" ±45° and fades
/// "a" in a loop of one second, firing "beat" half way.
/// </summary>
public static class ShowcaseSkeleton
{
    public const string Atlas = """
        showcase.png
        size: 48, 16
        format: RGBA8888
        filter: Nearest, Nearest
        repeat: none
        red
          bounds: 0, 0, 16, 16
        green
          bounds: 16, 0, 16, 16
        blue
          bounds: 32, 0, 16, 16
        """;

    public static readonly string Json = Template
        .Replace("__MASK_SLOT__", """{ "name": "mask", "bone": "frame", "attachment": "mask" },""")
        .Replace("__MASK_SKIN__", MaskSkin)
        .Replace("__LIMB_SLOT__", "\"limb\"")
        .Replace("__LIMB__", MeshLimb);

    private const string MaskSkin = """
        "mask": { "mask": { "type": "clipping", "end": "framed", "vertexCount": 3, "vertices": [ -20, -20, 20, -20, -20, 20 ] } },
        """;

    private const string MeshLimb = """
        { "limb": {
          "type": "mesh", "path": "blue", "hull": 6, "width": 100, "height": 20,
          "uvs": [ 0, 1, 0.5, 1, 1, 1, 1, 0, 0.5, 0, 0, 0 ],
          "triangles": [ 0, 1, 4, 0, 4, 5, 1, 2, 3, 1, 3, 4 ],
          "vertices": [
            1, 3, 0, -10, 1,
            2, 3, 50, -10, 0.5, 4, 0, -10, 0.5,
            1, 4, 50, -10, 1,
            1, 4, 50, 10, 1,
            2, 3, 50, 10, 0.5, 4, 0, 10, 0.5,
            1, 3, 0, 10, 1
          ]
        } }
        """;

    private const string Template = """
        {
          "skeleton": { "spine": "4.2.0", "width": 320, "height": 240 },
          "bones": [
            { "name": "root" },
            { "name": "left", "parent": "root", "x": -80 },
            { "name": "right", "parent": "root", "x": -60 },
            { "name": "upper", "parent": "root", "x": 20, "length": 50 },
            { "name": "lower", "parent": "upper", "x": 50, "length": 50 },
            { "name": "frame", "parent": "root", "y": -70 }
          ],
          "slots": [
            { "name": "a", "bone": "left", "attachment": "red" },
            { "name": "b", "bone": "right", "attachment": "green" },
            { "name": "limb", "bone": "upper", "attachment": __LIMB_SLOT__ },
            __MASK_SLOT__
            { "name": "framed", "bone": "frame", "attachment": "green" }
          ],
          "skins": [ { "name": "default", "attachments": {
            "a": { "red": { "width": 40, "height": 40 } },
            "b": { "green": { "width": 40, "height": 40 } },
            "framed": { "green": { "width": 40, "height": 40 } },
            __MASK_SKIN__
            "limb": __LIMB__
          } } ],
          "events": { "beat": {} },
          "animations": {
            "swap": { "drawOrder": [ { "offsets": [ { "slot": "b", "offset": -1 } ] } ] },
            "bend": { "bones": { "lower": { "rotate": [ { "value": 90 } ] } } },
            "wave": {
              "bones": { "lower": { "rotate": [
                { "value": -45, "curve": [ 0.25, -45, 0.25, 45 ] }, { "time": 0.5, "value": 45, "curve": [ 0.75, 45, 0.75, -45 ] }, { "time": 1, "value": -45 }
              ] } },
              "slots": { "a": { "alpha": [ { "value": 1 }, { "time": 0.5, "value": 0.5 }, { "time": 1, "value": 1 } ] } },
              "events": [ { "time": 0.5, "name": "beat" } ]
            }
          }
        }
        """;

    /// <summary>
    /// The same bones and animations with region attachments only (the limb a plain 100 x 20 quad on "upper", no
    /// clipping), for comparing against the mesh path.
    /// </summary>
    public static readonly string RegionsOnlyJson = Template
        .Replace("__MASK_SLOT__", "")
        .Replace("__MASK_SKIN__", "")
        .Replace("__LIMB_SLOT__", "\"blue\"")
        .Replace("__LIMB__", """{ "blue": { "x": 50, "width": 100, "height": 20 } }""");

    /// <summary>The page image: red, green and blue squares of 16 pixels side by side.</summary>
    public static Texture2D Page()
    {
        var texture = new Texture2D(48, 16) { name = "showcase.png" };
        var colors = new Color[48 * 16];
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 48; x++)
                colors[y * 48 + x] = x < 16 ? Color.red : x < 32 ? Color.green : Color.blue;
        texture.SetPixels(colors);
        texture.Apply();
        return texture;
    }

    public static SkeletonDataAsset Asset(string? json = null, float scale = 0.01f)
    {
        var asset = new SkeletonDataAsset
        {
            name = "showcase",
            skeletonJSON = new TextAsset(json ?? Json),
            atlasText = new TextAsset(Atlas),
            scale = scale,
        };
        asset.pageTextures["showcase.png"] = Page();
        return asset;
    }
}
