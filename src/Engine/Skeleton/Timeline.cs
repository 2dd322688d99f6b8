namespace Engine.Skeleton;

/// <summary>Keys of one property over time.</summary>
public abstract class Timeline
{
    public abstract void Apply(Skeleton skeleton, float time, float alpha);

    /// <summary>Index of the last key at or before <paramref name="time"/>, or -1 before the first key.</summary>
    protected static int KeyAt(float[] times, float time)
    {
        int index = Array.BinarySearch(times, time);
        if (index >= 0)
        {
            while (index + 1 < times.Length && times[index + 1] == time) index++;
            return index;
        }
        return ~index - 1;
    }
}

/// <summary>How a key eases into the next one.</summary>
public enum CurveType { Linear, Stepped, Bezier }

/// <summary>
/// A timeline of numeric keys (one or more values per key) with a curve per key. Bezier curves are stored as
/// their control points normalised to the key span and sampled when applied.
/// </summary>
public abstract class CurveTimeline : Timeline
{
    private const int BezierSamples = 10;

    public float[] Times { get; }
    /// <summary>Values per key, <see cref="ValuesPerKey"/> in a row.</summary>
    public float[] Values { get; }
    public int ValuesPerKey { get; }
    private readonly CurveType[] _curves;
    private readonly float[][] _bezierSamples;

    protected CurveTimeline(int keyCount, int valuesPerKey)
    {
        Times = new float[keyCount];
        Values = new float[keyCount * valuesPerKey];
        ValuesPerKey = valuesPerKey;
        _curves = new CurveType[keyCount];
        _bezierSamples = new float[keyCount][];
    }

    public CurveType GetCurveType(int key) => _curves[key];

    public void SetKey(int key, float time, ReadOnlySpan<float> values)
    {
        Times[key] = time;
        values.CopyTo(Values.AsSpan(key * ValuesPerKey, ValuesPerKey));
    }

    public void SetLinear(int key) => _curves[key] = CurveType.Linear;
    public void SetStepped(int key) => _curves[key] = CurveType.Stepped;

    /// <summary>A cubic Bezier from (0, 0) to (1, 1) with control points (cx1, cy1) and (cx2, cy2).</summary>
    public void SetBezier(int key, float cx1, float cy1, float cx2, float cy2)
    {
        _curves[key] = CurveType.Bezier;
        var samples = new float[BezierSamples * 2];
        for (int i = 0; i < BezierSamples; i++)
        {
            float t = (i + 1f) / BezierSamples, u = 1 - t;
            samples[i * 2] = 3 * u * u * t * cx1 + 3 * u * t * t * cx2 + t * t * t;
            samples[i * 2 + 1] = 3 * u * u * t * cy1 + 3 * u * t * t * cy2 + t * t * t;
        }
        _bezierSamples[key] = samples;
    }

    /// <summary>The eased progress (0..1) of key <paramref name="key"/> toward the next key at <paramref name="percent"/>.</summary>
    private float Ease(int key, float percent)
    {
        switch (_curves[key])
        {
            case CurveType.Stepped: return 0;
            case CurveType.Linear: return percent;
        }
        var samples = _bezierSamples[key];
        float prevX = 0, prevY = 0;
        for (int i = 0; i < samples.Length; i += 2)
        {
            float x = samples[i], y = samples[i + 1];
            if (x >= percent)
                return x == prevX ? y : prevY + (y - prevY) * (percent - prevX) / (x - prevX);
            prevX = x;
            prevY = y;
        }
        return 1;
    }

    /// <summary>
    /// The keyed values at <paramref name="time"/>; false before the first key. Times past the last key hold it.
    /// </summary>
    protected bool Sample(float time, Span<float> result, bool shortestAngle = false)
    {
        int key = KeyAt(Times, time);
        if (key < 0) return false;
        var current = Values.AsSpan(key * ValuesPerKey, ValuesPerKey);
        if (key == Times.Length - 1)
        {
            current.CopyTo(result);
            return true;
        }
        float span = Times[key + 1] - Times[key];
        float percent = Ease(key, span <= 0 ? 1 : Math.Clamp((time - Times[key]) / span, 0, 1));
        var next = Values.AsSpan((key + 1) * ValuesPerKey, ValuesPerKey);
        for (int i = 0; i < ValuesPerKey; i++)
        {
            float delta = next[i] - current[i];
            if (shortestAngle) delta = WrapDegrees(delta);
            result[i] = current[i] + delta * percent;
        }
        return true;
    }

    /// <summary>An angle difference brought into [-180, 180).</summary>
    internal static float WrapDegrees(float degrees) => degrees - 360 * MathF.Floor((degrees + 180) / 360);
}

/// <summary>Keys a bone's rotation, in degrees added to its setup rotation.</summary>
public sealed class RotateTimeline(int keyCount, int boneIndex, bool shortestPath) : CurveTimeline(keyCount, 1)
{
    public int BoneIndex { get; } = boneIndex;

    /// <summary>Whether keys turn the shortest way (older exports) or by the keyed difference.</summary>
    public bool ShortestPath { get; } = shortestPath;

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        var bone = skeleton.Bones[BoneIndex];
        Span<float> angle = stackalloc float[1];
        float target = Sample(time, angle, ShortestPath) ? bone.Data.Rotation + angle[0] : bone.Data.Rotation;
        bone.Rotation += CurveTimeline.WrapDegrees(target - bone.Rotation) * alpha;
    }
}

/// <summary>Keys a bone's position, added to its setup position.</summary>
public sealed class TranslateTimeline(int keyCount, int boneIndex) : CurveTimeline(keyCount, 2)
{
    public int BoneIndex { get; } = boneIndex;

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        var bone = skeleton.Bones[BoneIndex];
        Span<float> v = stackalloc float[2];
        if (!Sample(time, v)) v.Clear();
        bone.X += (bone.Data.X + v[0] - bone.X) * alpha;
        bone.Y += (bone.Data.Y + v[1] - bone.Y) * alpha;
    }
}

/// <summary>Keys a bone's scale, multiplying its setup scale.</summary>
public sealed class ScaleTimeline(int keyCount, int boneIndex) : CurveTimeline(keyCount, 2)
{
    public int BoneIndex { get; } = boneIndex;

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        var bone = skeleton.Bones[BoneIndex];
        Span<float> v = stackalloc float[2];
        if (!Sample(time, v)) v.Fill(1);
        bone.ScaleX += (bone.Data.ScaleX * v[0] - bone.ScaleX) * alpha;
        bone.ScaleY += (bone.Data.ScaleY * v[1] - bone.ScaleY) * alpha;
    }
}

/// <summary>Keys a slot's colour (red, green, blue, alpha).</summary>
public sealed class ColorTimeline(int keyCount, int slotIndex) : CurveTimeline(keyCount, 4)
{
    public int SlotIndex { get; } = slotIndex;

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        var slot = skeleton.Slots[SlotIndex];
        Span<float> c = stackalloc float[4];
        if (!Sample(time, c))
        {
            c[0] = slot.Data.R; c[1] = slot.Data.G; c[2] = slot.Data.B; c[3] = slot.Data.A;
        }
        slot.R += (c[0] - slot.R) * alpha;
        slot.G += (c[1] - slot.G) * alpha;
        slot.B += (c[2] - slot.B) * alpha;
        slot.A += (c[3] - slot.A) * alpha;
    }
}

/// <summary>Keys which attachment a slot shows; a null name hides the slot. Not mixed: it switches at its keys.</summary>
public sealed class AttachmentTimeline(int slotIndex, float[] times, string?[] attachmentNames) : Timeline
{
    public int SlotIndex { get; } = slotIndex;
    public float[] Times { get; } = times;
    public string?[] AttachmentNames { get; } = attachmentNames;

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        var slot = skeleton.Slots[SlotIndex];
        int key = KeyAt(Times, time);
        string? name = key < 0 ? slot.Data.AttachmentName : AttachmentNames[key];
        slot.Attachment = name is null ? null : skeleton.GetAttachment(SlotIndex, name);
    }
}
