/*
 * Turns the JSON object of one animation into an Animation. Read goes through the groups of the
 * map in a fixed order, builds a timeline for each set of keys it supports and gives it to Add,
 * which collects it and stretches the duration. Entries and Named flatten the nested maps into key
 * arrays, and ReadCurves fills the curve-based timelines. Names are resolved against the
 * SkeletonData, so its bones, slots, constraints, skins and events must be loaded first. An
 * unknown name throws, while an unsupported timeline kind is only reported through Skip and left
 * out.
 */
using System.Text.Json;
using static Engine.Skeleton.SkeletonJson;

namespace Engine.Skeleton;

/// <summary>
/// Reads one animation of the JSON skeleton format. Curves of the 4.x format give their control points in key
/// time and value, four numbers per channel; those values are scaled like the channel's keys. Older exports give
/// one curve per key in the unit square.
/// </summary>
internal sealed class AnimationReader(SkeletonJson reader, SkeletonData data, string animationName, bool newerFormat)
{
    /// <summary>
    /// The order of the properties here is the order of the channels: the function that reads a
    /// key's values must return as many numbers, in the same order.
    /// </summary>
    private static readonly BoneProperty[] Translate = [BoneProperty.X, BoneProperty.Y];
    private static readonly BoneProperty[] ScaleBoth = [BoneProperty.ScaleX, BoneProperty.ScaleY];
    private static readonly BoneProperty[] Shear = [BoneProperty.ShearX, BoneProperty.ShearY];
    private static readonly ColorChannel[] Rgba = [ColorChannel.R, ColorChannel.G, ColorChannel.B, ColorChannel.A];
    private static readonly ColorChannel[] Rgb = [ColorChannel.R, ColorChannel.G, ColorChannel.B];
    private static readonly ColorChannel[] Alpha = [ColorChannel.A];
    /// <summary>
    /// Seven channels, because the dark colour has no alpha; the "rgba2" reader returns 4 + 3
    /// numbers to match.
    /// </summary>
    private static readonly ColorChannel[] Rgba2 = [.. Rgba, ColorChannel.DarkR, ColorChannel.DarkG, ColorChannel.DarkB];
    private static readonly ColorChannel[] Rgb2 = [.. Rgb, ColorChannel.DarkR, ColorChannel.DarkG, ColorChannel.DarkB];

    /// <summary>
    /// Read hands this very list to the Animation and nothing clears it, so an instance serves for
    /// a single Read.
    /// </summary>
    private readonly List<Timeline> _timelines = [];
    /// <summary>
    /// The latest last-key time among the timelines added so far.
    /// </summary>
    private float _duration;
    /// <summary>
    /// Applies to lengths only (positions, softness, deform offsets); angles, scale factors, mixes
    /// and colours are read as they stand.
    /// </summary>
    private float Scale => reader.Scale;

    /// <summary>
    /// The order of the groups below becomes the order of the timeline list, which is the order
    /// Animation.Apply runs them in.
    /// </summary>
    public Animation Read(JsonElement map)
    {
        foreach (var (boneName, kind, keys) in Entries(map, "bones"))
        {
            // Resolved before the kind is looked at, so an unknown bone throws even where the kind
            // itself would only be skipped.
            var bone = data.FindBone(boneName) ?? throw Fault(data.Name, $"animation \"{animationName}\" keys the unknown bone \"{boneName}\"");
            // Each arm gives the channels, a reader returning one value per channel, and the
            // factor for the curves' control values. That factor must equal the one the reader
            // applies to the keys, or the curve would bend towards values in another unit: at a
            // Scale of 0.01 a key of 50 becomes 0.5, and a control value of 60 must become 0.6. A
            // missing scale reads as 1, other missing numbers as 0; a rotation falls back from
            // "value" to "angle".
            var timeline = kind switch
            {
                "rotate" => Bone(keys, bone, [BoneProperty.Rotation], k => [Number(k, "value", Number(k, "angle", 0))], 1),
                "translate" => Bone(keys, bone, Translate, k => [Number(k, "x", 0) * Scale, Number(k, "y", 0) * Scale], Scale),
                "translatex" => Bone(keys, bone, [BoneProperty.X], k => [Number(k, "value", 0) * Scale], Scale),
                "translatey" => Bone(keys, bone, [BoneProperty.Y], k => [Number(k, "value", 0) * Scale], Scale),
                "scale" => Bone(keys, bone, ScaleBoth, k => [Number(k, "x", 1), Number(k, "y", 1)], 1),
                "scalex" => Bone(keys, bone, [BoneProperty.ScaleX], k => [Number(k, "value", 1)], 1),
                "scaley" => Bone(keys, bone, [BoneProperty.ScaleY], k => [Number(k, "value", 1)], 1),
                "shear" => Bone(keys, bone, Shear, k => [Number(k, "x", 0), Number(k, "y", 0)], 1),
                "shearx" => Bone(keys, bone, [BoneProperty.ShearX], k => [Number(k, "value", 0)], 1),
                "sheary" => Bone(keys, bone, [BoneProperty.ShearY], k => [Number(k, "value", 0)], 1),
                "inherit" => new InheritTimeline(bone.Index, Times(keys), keys.Select(k => InheritMode(Text(k, "inherit"))).ToArray()),
                _ => (Timeline?)null,
            };
            Add(timeline, $"bone \"{kind}\" timelines");
        }

        foreach (var (slotName, kind, keys) in Entries(map, "slots"))
        {
            var slot = data.FindSlot(slotName) ?? throw Fault(data.Name, $"animation \"{animationName}\" keys the unknown slot \"{slotName}\"");
            // Alpha is cut off with [..3] wherever the channel list has none, so the values stay
            // in step with the channels: "rgb" gives 3 numbers and "rgb2" 3 + 3.
            Timeline? timeline = kind switch
            {
                "attachment" => new AttachmentTimeline(slot.Index, Times(keys), keys.Select(k => Text(k, "name")).ToArray()),
                "color" or "rgba" => Color(keys, slot, Rgba, k => Light(k, "color")),
                "rgb" => Color(keys, slot, Rgb, k => Light(k, "color")[..3]),
                "alpha" => Color(keys, slot, Alpha, k => [Number(k, "value", 1)]),
                "twoColor" or "rgba2" => Color(keys, slot, Rgba2, k => [.. Light(k, "light"), .. Light(k, "dark")[..3]]),
                "rgb2" => Color(keys, slot, Rgb2, k => [.. Light(k, "light")[..3], .. Light(k, "dark")[..3]]),
                _ => null,
            };
            Add(timeline, $"slot \"{kind}\" timelines");
        }

        foreach (var (constraintName, keys) in Named(map, "ik"))
        {
            var c = data.FindIkConstraint(constraintName) ?? throw Fault(data.Name, $"animation \"{animationName}\" keys the unknown IK constraint \"{constraintName}\"");
            // Constraint timelines refer to their constraint by its place in the data's list, so
            // that list must not be reordered afterwards.
            var timeline = new IkConstraintTimeline(keys.Length, data.IkConstraints.IndexOf(c));
            // Softness is a length and the mix is a ratio, hence a factor of Scale for the second
            // channel only, in the keys and in the curves alike.
            ReadCurves(timeline, keys, k => [Number(k, "mix", 1), Number(k, "softness", 0) * Scale], [1, Scale]);
            for (int i = 0; i < keys.Length; i++)
            {
                // These three are set per key beside the curve channels, so no curve is read for
                // them. A key that says nothing bends in the positive direction (1).
                timeline.BendDirections[i] = Bool(keys[i], "bendPositive", true) ? 1 : -1;
                timeline.Compress[i] = Bool(keys[i], "compress", false);
                timeline.Stretch[i] = Bool(keys[i], "stretch", false);
            }
            // The label is empty because the timeline is never null here, so Add has nothing to
            // report.
            Add(timeline, "");
        }

        foreach (var (constraintName, keys) in Named(map, "transform"))
        {
            var c = data.FindTransformConstraint(constraintName) ?? throw Fault(data.Name, $"animation \"{animationName}\" keys the unknown transform constraint \"{constraintName}\"");
            var timeline = new TransformConstraintTimeline(keys.Length, data.TransformConstraints.IndexOf(c));
            ReadCurves(timeline, keys, k =>
            {
                // The separate mixes are tried first, then the single older one, then 1; Y falls
                // back to whatever X came to. A key with only "translateMix" 0.5 gives 0.5 for
                // both x and y, and one with only "mixX" 0.3 gives 0.3 for both.
                float x = Number(k, "mixX", Number(k, "translateMix", 1)), sx = Number(k, "mixScaleX", Number(k, "scaleMix", 1));
                return [Number(k, "mixRotate", Number(k, "rotateMix", 1)), x, Number(k, "mixY", x), sx, Number(k, "mixScaleY", sx), Number(k, "mixShearY", Number(k, "shearMix", 1))];
            }, [1, 1, 1, 1, 1, 1]);
            Add(timeline, "");
        }

        foreach (var (constraintName, kind, keys) in Entries(map, "path"))
        {
            var c = data.FindPathConstraint(constraintName) ?? throw Fault(data.Name, $"animation \"{animationName}\" keys the unknown path constraint \"{constraintName}\"");
            int constraintIndex = data.PathConstraints.IndexOf(c);
            // Stays null for any other kind, which makes Add report it as skipped.
            CurveTimeline? timeline = null;
            if (kind == "position")
            {
                // A position is a length only in the Fixed mode; in any other mode scaling it
                // would change its meaning.
                float scale = c.PositionMode == PositionMode.Fixed ? Scale : 1;
                timeline = ReadCurves(new PathConstraintTimeline(keys.Length, constraintIndex, PathProperty.Position), keys,
                    k => [Number(k, "value", Number(k, "position", 0)) * scale], [scale]);
            }
            else if (kind == "spacing")
            {
                // Spacing is a length in two modes, Length and Fixed, and is left unscaled in the
                // others.
                float scale = c.SpacingMode is SpacingMode.Length or SpacingMode.Fixed ? Scale : 1;
                timeline = ReadCurves(new PathConstraintTimeline(keys.Length, constraintIndex, PathProperty.Spacing), keys,
                    k => [Number(k, "value", Number(k, "spacing", 0)) * scale], [scale]);
            }
            else if (kind == "mix")
            {
                timeline = ReadCurves(new PathConstraintTimeline(keys.Length, constraintIndex, PathProperty.Mix), keys, k =>
                {
                    // The same fallbacks as for transform constraints: older name, then 1, with Y
                    // following X.
                    float x = Number(k, "mixX", Number(k, "translateMix", 1));
                    return [Number(k, "mixRotate", Number(k, "rotateMix", 1)), x, Number(k, "mixY", x)];
                }, [1, 1, 1]);
            }
            Add(timeline, $"path \"{kind}\" timelines");
        }

        // Only the presence of the group is noted; its keys are not read.
        if (map.TryGetProperty("physics", out _)) SkeletonJson.Skip(data, "physics timelines");

        // 3.8 and 4.0 key deforms under "deform"; 4.1 and later under "attachments", beside sequence keys.
        foreach (var group in new[] { "deform", "attachments" })
        {
            // Both groups nest skin, slot and attachment. Under "deform" the attachment holds the
            // key array itself, while under "attachments" it holds one more map, from timeline
            // kind to keys. A map with both groups has both read.
            if (!map.TryGetProperty(group, out var skins) || skins.ValueKind != JsonValueKind.Object) continue;
            foreach (var skinEntry in skins.EnumerateObject())
            {
                var skin = data.FindSkin(skinEntry.Name) ?? throw Fault(data.Name, $"animation \"{animationName}\" deforms in the unknown skin \"{skinEntry.Name}\"");
                foreach (var slotEntry in skinEntry.Value.EnumerateObject())
                {
                    var slot = data.FindSlot(slotEntry.Name) ?? throw Fault(data.Name, $"animation \"{animationName}\" deforms the unknown slot \"{slotEntry.Name}\"");
                    foreach (var attachmentEntry in slotEntry.Value.EnumerateObject())
                    {
                        // The cast gives null for a missing attachment as well as for one without
                        // vertices; Deform throws for either.
                        var attachment = skin.GetAttachment(slot.Index, attachmentEntry.Name) as VertexAttachment;
                        if (group == "deform") Deform(attachment, slot, attachmentEntry.Name, attachmentEntry.Value);
                        else
                            foreach (var kind in attachmentEntry.Value.EnumerateObject())
                            {
                                // The sequence branch looks the attachment up again without the
                                // cast, since its keys are not limited to attachments with
                                // vertices.
                                if (kind.Name == "deform") Deform(attachment, slot, attachmentEntry.Name, kind.Value);
                                else if (kind.Name == "sequence") SequenceKeys(skin.GetAttachment(slot.Index, attachmentEntry.Name), slot, attachmentEntry.Name, kind.Value);
                                else SkeletonJson.Skip(data, $"attachment \"{kind.Name}\" timelines");
                            }
                    }
                }
            }
        }

        // The second spelling is tried only when the first is absent.
        if ((map.TryGetProperty("drawOrder", out var order) || map.TryGetProperty("draworder", out order)) && order.ValueKind == JsonValueKind.Array)
        {
            var keys = order.EnumerateArray().ToArray();
            if (keys.Length > 0) Add(new DrawOrderTimeline(Times(keys), keys.Select(DrawOrder).ToArray()), "");
        }

        if (map.TryGetProperty("events", out var events) && events.ValueKind == JsonValueKind.Array)
        {
            var keys = events.EnumerateArray().ToArray();
            if (keys.Length > 0) Add(new EventTimeline(Times(keys), keys.Select(ReadEvent).ToArray()), "");
        }
        return new Animation(animationName, _timelines, _duration);
    }

    /// <summary>
    /// Takes the end of a timeline from its last key rather than searching for the highest time, so
    /// it relies on keys being listed in ascending time; nothing here sorts them. Timelines ending
    /// at 0.5 and 1.2 give a duration of 1.2. A null timeline leaves the duration alone.
    /// </summary>
    private void Add(Timeline? timeline, string skipped)
    {
        if (timeline is null)
        {
            SkeletonJson.Skip(data, skipped);
            return;
        }
        _timelines.Add(timeline);
        if (timeline.Times.Length > 0) _duration = Math.Max(_duration, timeline.Times[^1]);
    }

    /// <summary>
    /// Repeats one curve factor for all the properties, which works because the properties of one
    /// bone timeline share a unit. The shortest-path flag is set for the older format only.
    /// </summary>
    private BoneTimeline Bone(JsonElement[] keys, BoneData bone, BoneProperty[] properties, Func<JsonElement, float[]> values, float curveScale) =>
        ReadCurves(new BoneTimeline(keys.Length, bone.Index, properties, shortestPath: !newerFormat), keys, values,
            Enumerable.Repeat(curveScale, properties.Length).ToArray());

    private ColorTimeline Color(JsonElement[] keys, SlotData slot, ColorChannel[] channels, Func<JsonElement, float[]> values) =>
        ReadCurves(new ColorTimeline(keys.Length, slot.Index, channels), keys, values, Enumerable.Repeat(1f, channels.Length).ToArray());

    /// <summary>
    /// Reads light and dark colours alike, as r, g, b, a; a key without the property counts as
    /// "ffffffff".
    /// </summary>
    private static float[] Light(JsonElement key, string property)
    {
        var (r, g, b, a) = SkeletonJson.Color(Text(key, property) ?? "ffffffff");
        return [r, g, b, a];
    }

    private void Deform(VertexAttachment? attachment, SlotData slot, string attachmentName, JsonElement keysElement)
    {
        // Checked before the empty-keys test, so a wrong attachment throws even when it has no
        // keys.
        if (attachment is null)
            throw Fault(data.Name, $"animation \"{animationName}\" deforms \"{attachmentName}\" of slot \"{slot.Name}\", which is not a mesh, path, bounding box or clipping attachment of that skin");
        var keys = keysElement.EnumerateArray().ToArray();
        if (keys.Length == 0) return;
        int length = attachment.DeformLength;
        var offsets = new float[keys.Length][];
        for (int i = 0; i < keys.Length; i++)
        {
            // Starts as zeros, so numbers the key does not list mean no offset. With a length of
            // 8, an "offset" of 2 and four numbers, places 2 to 5 are filled and the rest stay 0.
            var offset = new float[length];
            var vertices = Floats(keys[i], "vertices");
            int start = (int)Number(keys[i], "offset", 0);
            // Guards the copy below, which would otherwise run outside the array.
            if (start < 0 || start + vertices.Length > length)
                throw Fault(data.Name, $"animation \"{animationName}\" deforms \"{attachmentName}\" with {vertices.Length} numbers from {start}, beyond its {length}");
            for (int v = 0; v < vertices.Length; v++) offset[start + v] = vertices[v] * Scale;
            offsets[i] = offset;
        }
        var timeline = new DeformTimeline(slot.Index, attachment, Times(keys), offsets);
        // The one channel counts keys (0, 1, 2…), so a curve's values lie between the key's index and the next.
        ReadCurves(timeline, keys, null, [1], keyIndexOffset: true);
        Add(timeline, "");
    }

    private void SequenceKeys(Attachment? attachment, SlotData slot, string attachmentName, JsonElement keysElement)
    {
        if (attachment is null)
            throw Fault(data.Name, $"animation \"{animationName}\" keys the sequence of \"{attachmentName}\" of slot \"{slot.Name}\", which that skin does not have");
        var keys = keysElement.EnumerateArray().ToArray();
        if (keys.Length == 0) return;
        // A missing or unknown mode counts as Hold instead of throwing.
        var modes = keys.Select(k => Text(k, "mode") switch
        {
            "once" => SequenceMode.Once,
            "loop" => SequenceMode.Loop,
            "pingpong" => SequenceMode.Pingpong,
            "onceReverse" => SequenceMode.OnceReverse,
            "loopReverse" => SequenceMode.LoopReverse,
            "pingpongReverse" => SequenceMode.PingpongReverse,
            _ => SequenceMode.Hold,
        }).ToArray();
        // An index or delay left out reads as 0; it is not carried over from the previous key.
        Add(new SequenceTimeline(slot.Index, attachment, Times(keys), modes,
            keys.Select(k => (int)Number(k, "index", 0)).ToArray(), keys.Select(k => Number(k, "delay", 0)).ToArray()), "");
    }

    /// <summary>Slot indices back to front from the changed slots' offsets; unlisted slots keep their relative order.</summary>
    private int[]? DrawOrder(JsonElement key)
    {
        // A key without offsets gives null instead of an order, and the timeline receives that
        // null for the key.
        if (!key.TryGetProperty("offsets", out var offsets) || offsets.ValueKind != JsonValueKind.Array) return null;
        int count = data.Slots.Count;
        // Indexed by draw place and holding slot indices; -1 marks a place still free.
        var order = Enumerable.Repeat(-1, count).ToArray();
        var unchanged = new List<int>();
        // The lowest slot index not yet dealt with. Each slot passes it once, going either to a
        // fixed place or to the unchanged list.
        int next = 0;
        foreach (var change in offsets.EnumerateArray())
        {
            string slotName = Text(change, "slot") ?? "";
            var slot = data.FindSlot(slotName) ?? throw Fault(data.Name, $"animation \"{animationName}\" reorders the unknown slot \"{slotName}\"");
            // Changes must come in ascending slot index, because the slots before next have
            // already been given out.
            if (slot.Index < next)
                throw Fault(data.Name, $"animation \"{animationName}\" reorders slot \"{slotName}\" out of slot order or twice in one key");
            while (next < slot.Index) unchanged.Add(next++);
            // By now next equals the slot's index, so the offset counts from there. Of four slots,
            // moving slot 0 by 2 sets order[2] = 0; slots 1, 2 and 3 then fill the free places in
            // turn, giving 1, 2, 0, 3.
            int place = next + (int)Number(change, "offset", 0);
            if (place < 0 || place >= count || order[place] != -1)
                throw Fault(data.Name, $"animation \"{animationName}\" moves slot \"{slotName}\" to draw place {place}, which is outside 0..{count - 1} or taken");
            order[place] = next++;
        }
        while (next < count) unchanged.Add(next++);
        // There are as many free places as unchanged slots, since each moved slot took exactly one
        // place, so u cannot run past the list.
        int u = 0;
        for (int i = 0; i < count; i++)
            if (order[i] == -1) order[i] = unchanged[u++];
        return order;
    }

    private Event ReadEvent(JsonElement key)
    {
        string eventName = Text(key, "name") ?? "";
        var eventData = data.FindEvent(eventName) ?? throw Fault(data.Name, $"animation \"{animationName}\" fires the unknown event \"{eventName}\"");
        // Whatever the key leaves out comes from the event's own data, except the time, which
        // defaults to 0.
        return new Event(Number(key, "time", 0), eventData)
        {
            Int = (int)Number(key, "int", eventData.Int),
            Float = Number(key, "float", eventData.Float),
            String = Text(key, "string") ?? eventData.String,
            Volume = Number(key, "volume", eventData.Volume),
            Balance = Number(key, "balance", eventData.Balance),
        };
    }

    /// <summary>Sets the keys (unless <paramref name="values"/> is null: already set) and their curves.</summary>
    private T ReadCurves<T>(T timeline, JsonElement[] keys, Func<JsonElement, float[]>? values, float[] channelScales, bool keyIndexOffset = false) where T : CurveTimeline
    {
        // Runs before the curves are read, as each curve belongs to the stretch between two keys.
        if (values is not null)
            for (int i = 0; i < keys.Length; i++) timeline.SetKey(i, Number(keys[i], "time", 0), values(keys[i]));
        // Stops one short of the end: the last key has no next key to curve towards, so a curve on
        // it is ignored.
        for (int i = 0; i + 1 < keys.Length; i++)
        {
            var key = keys[i];
            // Without a curve the stretch keeps whatever interpolation the timeline already has.
            if (!key.TryGetProperty("curve", out var curve)) continue;
            if (curve.ValueKind == JsonValueKind.String && curve.GetString() == "stepped")
            {
                timeline.SetStepped(i);
            }
            else if (curve.ValueKind == JsonValueKind.Array && newerFormat)
            {
                var c = curve.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                // Four numbers per channel: time and value of the first control point, then of the
                // second. An array too short for all channels sets only the complete ones: four
                // numbers for two channels set the first and leave the second as it was.
                for (int channel = 0; channel < timeline.Channels && channel * 4 + 3 < c.Length; channel++)
                {
                    // For deform keys the values run from 0 to 1 within each stretch and are moved
                    // up by the key's index, so 0.25 after key 2 becomes 2.25. Times are neither
                    // scaled nor shifted.
                    float scale = channelScales[channel], shift = keyIndexOffset ? i : 0;
                    timeline.SetBezier(i, channel, c[channel * 4], c[channel * 4 + 1] * scale + shift, c[channel * 4 + 2], c[channel * 4 + 3] * scale + shift);
                }
            }
            else if (curve.ValueKind == JsonValueKind.Array && curve.GetArrayLength() >= 4)
            {
                // Reached by older exports only, as an array in the newer format is taken by the
                // branch above. No channel is passed: one curve serves the whole key.
                var c = curve.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                timeline.SetNormalizedBezier(i, c[0], c[1], c[2], c[3]);
            }
            else if (curve.ValueKind == JsonValueKind.Number)
            {
                // Here "curve" is just the first of four numbers and the others sit beside it in
                // the key. A curve of 0.25 with only "c3" 0.75 given becomes (0.25, 0, 0.75, 1).
                timeline.SetNormalizedBezier(i, curve.GetSingle(), Number(key, "c2", 0), Number(key, "c3", 1), Number(key, "c4", 1));
            }
        }
        return timeline;
    }

    /// <summary>
    /// Keeps the keys' order; a key without a time counts as 0.
    /// </summary>
    private float[] Times(JsonElement[] keys) => keys.Select(k => Number(k, "time", 0)).ToArray();

    /// <summary>(owner name, timeline kind, keys) for a map of owners to maps of timelines.</summary>
    private static IEnumerable<(string, string, JsonElement[])> Entries(JsonElement map, string property)
    {
        // An absent group yields nothing, so Read needs no check of its own.
        if (!map.TryGetProperty(property, out var owners) || owners.ValueKind != JsonValueKind.Object) yield break;
        foreach (var owner in owners.EnumerateObject())
            foreach (var timeline in owner.Value.EnumerateObject())
            {
                if (timeline.Value.ValueKind != JsonValueKind.Array) continue;
                var keys = timeline.Value.EnumerateArray().ToArray();
                // Empty key arrays are dropped here, so callers can count on at least one key.
                if (keys.Length > 0) yield return (owner.Name, timeline.Name, keys);
            }
    }

    /// <summary>(constraint name, keys) for a map of constraints to key arrays.</summary>
    private static IEnumerable<(string, JsonElement[])> Named(JsonElement map, string property)
    {
        if (!map.TryGetProperty(property, out var owners) || owners.ValueKind != JsonValueKind.Object) yield break;
        foreach (var owner in owners.EnumerateObject())
        {
            // Anything but an array is passed over silently, as in Entries; here the keys lie
            // directly under the owner, with no timeline kind between.
            if (owner.Value.ValueKind != JsonValueKind.Array) continue;
            var keys = owner.Value.EnumerateArray().ToArray();
            if (keys.Length > 0) yield return (owner.Name, keys);
        }
    }
}
