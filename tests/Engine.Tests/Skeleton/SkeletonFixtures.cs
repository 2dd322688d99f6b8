namespace Engine.Tests.Skeleton;

using Engine.Skeleton;

/// <summary>Small skeletons written inline in the JSON skeleton format.</summary>
internal static class SkeletonFixtures
{
    /// <summary>
    /// A root bone and an arm 10 units out along it. "swing" turns the root 0 → 90° and the arm 0 → -45° over one
    /// second; "hold" keys the root with a stepped curve; "wave" lasts half a second and keys the arm only; "tint" scales the arm and fades the hand from red to clear blue.
    /// </summary>
    public const string TwoBones = """
        {
          "skeleton": { "spine": "3.8.99", "width": 20, "height": 20 },
          "bones": [
            { "name": "root" },
            { "name": "arm", "parent": "root", "length": 10, "x": 10 }
          ],
          "slots": [
            { "name": "hand", "bone": "arm", "attachment": "fist", "color": "ff000080" }
          ],
          "skins": [
            { "name": "default", "attachments": { "hand": { "fist": { "width": 4, "height": 2 }, "open": { "width": 6, "height": 6 } } } },
            { "name": "gloves", "attachments": { "hand": { "fist": { "width": 8, "height": 4 } } } }
          ],
          "animations": {
            "swing": {
              "bones": {
                "root": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] },
                "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": -45 } ] }
              }
            },
            "hold": {
              "bones": { "root": { "rotate": [ { "time": 0, "angle": 0, "curve": "stepped" }, { "time": 1, "angle": 90 } ] } },
              "slots": { "hand": { "attachment": [ { "time": 0, "name": "open" } ] } }
            },
            "wave": {
              "bones": { "arm": { "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 0.5, "x": 2, "y": 4 } ] } }
            },
            "tint": {
              "bones": { "arm": { "scale": [ { "time": 0, "x": 1, "y": 1 }, { "time": 1, "x": 3, "y": 0.5 } ] } },
              "slots": { "hand": { "color": [ { "time": 0, "color": "ff0000ff" }, { "time": 1, "color": "0000ff00" } ] } }
            }
          }
        }
        """;

    public static SkeletonData Read(string json = TwoBones, Atlas? atlas = null) => new SkeletonJson(atlas).ReadSkeletonData(json, "test");
}
