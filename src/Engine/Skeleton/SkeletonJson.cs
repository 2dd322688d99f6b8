using System.Globalization;
using System.Text.Json;

namespace Engine.Skeleton;

/// <summary>
/// Reads skeleton data from the public JSON skeleton format: "skeleton", "bones", "slots", "skins" (the array
/// form and the older object form), region attachments and "animations" with bone rotate / translate / scale and
/// slot attachment / colour timelines with linear, stepped and Bezier curves. Other attachment and timeline kinds
/// are skipped. Positions and lengths are multiplied by <see cref="Scale"/>.
/// </summary>
public sealed class SkeletonJson(Atlas? atlas)
{
    public float Scale { get; set; } = 1;

    /// <summary>Throws <see cref="InvalidDataException"/> naming what is wrong and where.</summary>
    public SkeletonData ReadSkeletonData(string json, string name = "")
    {
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true });
            return Read(document.RootElement, name);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"skeleton \"{name}\": not valid JSON ({e.Message})", e);
        }
        catch (Exception e) when (JsonValues.IsValueFault(e))
        {
            throw new InvalidDataException($"skeleton \"{name}\": {e.Message}", e);
        }
    }

    private SkeletonData Read(JsonElement root, string name)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"skeleton \"{name}\": the root must be a JSON object");
        var data = new SkeletonData { Name = name };
        if (root.TryGetProperty("skeleton", out var header))
        {
            data.Version = Text(header, "spine") ?? "";
            data.Hash = Text(header, "hash") ?? "";
            data.Width = Number(header, "width", 0);
            data.Height = Number(header, "height", 0);
        }
        bool newerFormat = data.Version.Length > 0 && data.Version[0] >= '4';

        foreach (var b in Items(root, "bones"))
        {
            string boneName = Text(b, "name") ?? throw Fault(name, "a bone has no name");
            BoneData? parent = null;
            if (Text(b, "parent") is { } parentName)
                parent = data.FindBone(parentName) ?? throw Fault(name, $"bone \"{boneName}\" names the parent \"{parentName}\", which is not defined before it");
            data.Bones.Add(new BoneData(data.Bones.Count, boneName, parent)
            {
                Length = Number(b, "length", 0) * Scale,
                X = Number(b, "x", 0) * Scale,
                Y = Number(b, "y", 0) * Scale,
                Rotation = Number(b, "rotation", 0),
                ScaleX = Number(b, "scaleX", 1),
                ScaleY = Number(b, "scaleY", 1),
                ShearX = Number(b, "shearX", 0),
                ShearY = Number(b, "shearY", 0),
            });
        }

        foreach (var s in Items(root, "slots"))
        {
            string slotName = Text(s, "name") ?? throw Fault(name, "a slot has no name");
            string boneName = Text(s, "bone") ?? throw Fault(name, $"slot \"{slotName}\" names no bone");
            var bone = data.FindBone(boneName) ?? throw Fault(name, $"slot \"{slotName}\" names the unknown bone \"{boneName}\"");
            var slot = new SlotData(data.Slots.Count, slotName, bone)
            {
                AttachmentName = Text(s, "attachment"),
                BlendMode = Text(s, "blend") ?? "normal",
            };
            if (Text(s, "color") is { } color) (slot.R, slot.G, slot.B, slot.A) = Color(color);
            data.Slots.Add(slot);
        }

        if (root.TryGetProperty("skins", out var skins))
        {
            if (skins.ValueKind == JsonValueKind.Array)
                foreach (var skin in skins.EnumerateArray())
                    data.Skins.Add(ReadSkin(data, Text(skin, "name") ?? "default", skin.TryGetProperty("attachments", out var a) ? a : default));
            else if (skins.ValueKind == JsonValueKind.Object)
                foreach (var skin in skins.EnumerateObject())
                    data.Skins.Add(ReadSkin(data, skin.Name, skin.Value));
        }
        data.DefaultSkin = data.FindSkin("default");

        if (root.TryGetProperty("animations", out var animations) && animations.ValueKind == JsonValueKind.Object)
            foreach (var animation in animations.EnumerateObject())
                data.Animations.Add(ReadAnimation(data, animation.Name, animation.Value, newerFormat));
        return data;
    }

    private Skin ReadSkin(SkeletonData data, string skinName, JsonElement slots)
    {
        var skin = new Skin(skinName);
        if (slots.ValueKind != JsonValueKind.Object) return skin;
        foreach (var slotEntry in slots.EnumerateObject())
        {
            var slot = data.FindSlot(slotEntry.Name) ?? throw Fault(data.Name, $"skin \"{skinName}\" names the unknown slot \"{slotEntry.Name}\"");
            foreach (var attachmentEntry in slotEntry.Value.EnumerateObject())
            {
                var a = attachmentEntry.Value;
                if ((Text(a, "type") ?? "region") != "region") continue;
                string attachmentName = Text(a, "name") ?? attachmentEntry.Name;
                var region = new RegionAttachment(attachmentName)
                {
                    Path = Text(a, "path") ?? attachmentName,
                    X = Number(a, "x", 0) * Scale,
                    Y = Number(a, "y", 0) * Scale,
                    Rotation = Number(a, "rotation", 0),
                    ScaleX = Number(a, "scaleX", 1),
                    ScaleY = Number(a, "scaleY", 1),
                    Width = Number(a, "width", 32) * Scale,
                    Height = Number(a, "height", 32) * Scale,
                };
                if (Text(a, "color") is { } color) (region.R, region.G, region.B, region.A) = Color(color);
                if (atlas is not null)
                    region.Region = atlas.FindRegion(region.Path)
                        ?? throw Fault(data.Name, $"region \"{region.Path}\" (attachment \"{attachmentName}\" of skin \"{skinName}\") is not in the atlas");
                region.UpdateOffset();
                skin.SetAttachment(slot.Index, attachmentEntry.Name, region);
            }
        }
        return skin;
    }

    private Animation ReadAnimation(SkeletonData data, string animationName, JsonElement map, bool newerFormat)
    {
        var timelines = new List<Timeline>();
        float duration = 0;

        if (map.TryGetProperty("bones", out var bones))
            foreach (var boneEntry in bones.EnumerateObject())
            {
                var bone = data.FindBone(boneEntry.Name) ?? throw Fault(data.Name, $"animation \"{animationName}\" keys the unknown bone \"{boneEntry.Name}\"");
                foreach (var timelineEntry in boneEntry.Value.EnumerateObject())
                {
                    var keys = timelineEntry.Value.EnumerateArray().ToArray();
                    if (keys.Length == 0) continue;
                    CurveTimeline? timeline = timelineEntry.Name switch
                    {
                        "rotate" => ReadKeys(new RotateTimeline(keys.Length, bone.Index, !newerFormat), keys, k => [Number(k, "value", Number(k, "angle", 0))], newerFormat),
                        "translate" => ReadKeys(new TranslateTimeline(keys.Length, bone.Index), keys, k => [Number(k, "x", 0) * Scale, Number(k, "y", 0) * Scale], newerFormat),
                        "scale" => ReadKeys(new ScaleTimeline(keys.Length, bone.Index), keys, k => [Number(k, "x", 1), Number(k, "y", 1)], newerFormat),
                        _ => null,
                    };
                    if (timeline is null) continue;
                    timelines.Add(timeline);
                    duration = Math.Max(duration, timeline.Times[^1]);
                }
            }

        if (map.TryGetProperty("slots", out var slots))
            foreach (var slotEntry in slots.EnumerateObject())
            {
                var slot = data.FindSlot(slotEntry.Name) ?? throw Fault(data.Name, $"animation \"{animationName}\" keys the unknown slot \"{slotEntry.Name}\"");
                foreach (var timelineEntry in slotEntry.Value.EnumerateObject())
                {
                    var keys = timelineEntry.Value.EnumerateArray().ToArray();
                    if (keys.Length == 0) continue;
                    Timeline? timeline = null;
                    float last = 0;
                    if (timelineEntry.Name == "attachment")
                    {
                        var times = keys.Select(k => Number(k, "time", 0)).ToArray();
                        timeline = new AttachmentTimeline(slot.Index, times, keys.Select(k => Text(k, "name")).ToArray());
                        last = times[^1];
                    }
                    else if (timelineEntry.Name is "color" or "rgba")
                    {
                        var colors = ReadKeys(new ColorTimeline(keys.Length, slot.Index), keys, k =>
                        {
                            var (r, g, b, a) = Color(Text(k, "color") ?? Text(k, "rgba") ?? "ffffffff");
                            return [r, g, b, a];
                        }, newerFormat);
                        timeline = colors;
                        last = colors.Times[^1];
                    }
                    if (timeline is null) continue;
                    timelines.Add(timeline);
                    duration = Math.Max(duration, last);
                }
            }
        return new Animation(animationName, timelines, duration);
    }

    private static T ReadKeys<T>(T timeline, JsonElement[] keys, Func<JsonElement, float[]> values, bool newerFormat) where T : CurveTimeline
    {
        for (int i = 0; i < keys.Length; i++)
        {
            var key = keys[i];
            timeline.SetKey(i, Number(key, "time", 0), values(key));
            if (!key.TryGetProperty("curve", out var curve)) continue;
            if (curve.ValueKind == JsonValueKind.String && curve.GetString() == "stepped")
            {
                timeline.SetStepped(i);
            }
            else if (curve.ValueKind == JsonValueKind.Array && curve.GetArrayLength() >= 4 && i + 1 < keys.Length)
            {
                var c = curve.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                if (newerFormat)
                {
                    // Newer exports give the control points in key time and value; bring them to the unit square
                    // of this key span (by the first value where a key holds several).
                    float t0 = timeline.Times[i], t1 = Number(keys[i + 1], "time", 0);
                    float v0 = timeline.Values[i * timeline.ValuesPerKey], v1 = values(keys[i + 1])[0];
                    float dt = t1 - t0, dv = v1 - v0;
                    timeline.SetBezier(i, dt == 0 ? 0 : (c[0] - t0) / dt, dv == 0 ? 0 : (c[1] - v0) / dv,
                        dt == 0 ? 1 : (c[2] - t0) / dt, dv == 0 ? 1 : (c[3] - v0) / dv);
                }
                else
                {
                    timeline.SetBezier(i, c[0], c[1], c[2], c[3]);
                }
            }
            else if (curve.ValueKind == JsonValueKind.Number)
            {
                timeline.SetBezier(i, curve.GetSingle(), Number(key, "c2", 0), Number(key, "c3", 1), Number(key, "c4", 1));
            }
        }
        return timeline;
    }

    private static IEnumerable<JsonElement> Items(JsonElement root, string property) =>
        root.TryGetProperty(property, out var items) && items.ValueKind == JsonValueKind.Array ? items.EnumerateArray() : [];

    private static string? Text(JsonElement e, string property) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static float Number(JsonElement e, string property, float fallback) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    /// <summary>"rrggbbaa" (or "rrggbb") hex text to four channels in [0, 1].</summary>
    private static (float, float, float, float) Color(string hex)
    {
        float Channel(int i) => i + 2 <= hex.Length ? int.Parse(hex.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f : 1f;
        return (Channel(0), Channel(2), Channel(4), Channel(6));
    }

    private static InvalidDataException Fault(string skeleton, string what) => new($"skeleton \"{skeleton}\": {what}");
}
