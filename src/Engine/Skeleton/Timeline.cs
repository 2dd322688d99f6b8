namespace Engine.Skeleton;

/// <summary>
/// How a timeline's value meets the pose already there: <see cref="Setup"/> mixes from the setup pose (and puts
/// the setup value back before the first key), <see cref="First"/> mixes from the current pose but puts the setup
/// value back before the first key, <see cref="Replace"/> mixes from the current pose and leaves it before the first
/// key, <see cref="Add"/> adds the keyed change from setup to the current pose.
/// </summary>
public enum MixBlend { Setup, First, Replace, Add }

/// <summary>Keys of one or more properties over time.</summary>
public abstract class Timeline(float[] times, string[] propertyIds)
{
    public float[] Times { get; } = times;
    /// <summary>Names of what this timeline keys ("rotate:3", "rgb:2"…): two timelines with a shared id key the same property.</summary>
    public string[] PropertyIds { get; } = propertyIds;

    /// <summary>
    /// Poses the skeleton at <paramref name="time"/>; <paramref name="lastTime"/> is the time applied before (for
    /// timelines that fire, like events), <paramref name="events"/> collects fired events when not null.
    /// </summary>
    public abstract void Apply(Skeleton skeleton, float lastTime, float time, List<Event>? events, float alpha, MixBlend blend);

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

    /// <summary>A keyed value met with the current one as <paramref name="blend"/> says.</summary>
    protected static float Mix(MixBlend blend, float alpha, float current, float setup, float keyed) => blend switch
    {
        MixBlend.Setup => setup + (keyed - setup) * alpha,
        MixBlend.Add => current + (keyed - setup) * alpha,
        _ => current + (keyed - current) * alpha,
    };

    /// <summary><see cref="Mix"/> when the timeline has a key at or before now, else <see cref="BeforeFirstKey"/>.</summary>
    protected static float MixOrSetup(bool keyed, MixBlend blend, float alpha, float current, float setup, float value) =>
        keyed ? Mix(blend, alpha, current, setup, value) : BeforeFirstKey(blend, alpha, current, setup);

    /// <summary>What the value becomes before a timeline's first key.</summary>
    protected static float BeforeFirstKey(MixBlend blend, float alpha, float current, float setup) => blend switch
    {
        MixBlend.Setup => setup,
        MixBlend.First => current + (setup - current) * alpha,
        _ => current,
    };
}

/// <summary>How a key eases into the next one.</summary>
public enum CurveType { Linear, Stepped, Bezier }

/// <summary>
/// A timeline of numeric keys, <see cref="Channels"/> values per key, with a curve per key; a Bezier curve has its
/// own control points for every channel. Bezier curves are kept as sampled (time, value) points.
/// </summary>
public abstract class CurveTimeline : Timeline
{
    private const int BezierSamples = 10;

    /// <summary>Values per key, <see cref="Channels"/> in a row.</summary>
    public float[] Values { get; }
    public int Channels { get; }
    public int ValuesPerKey => Channels;
    private readonly CurveType[] _curves;
    // Per key and channel: BezierSamples (time, value) points after the key's own.
    private readonly float[]?[] _bezier;

    protected CurveTimeline(int keyCount, int channels, string[] propertyIds) : base(new float[keyCount], propertyIds)
    {
        Values = new float[keyCount * channels];
        Channels = channels;
        _curves = new CurveType[keyCount];
        _bezier = new float[keyCount * channels][];
    }

    public CurveType GetCurveType(int key) => _curves[key];

    public void SetKey(int key, float time, ReadOnlySpan<float> values)
    {
        Times[key] = time;
        values.CopyTo(Values.AsSpan(key * Channels, Channels));
    }

    public void SetLinear(int key) => _curves[key] = CurveType.Linear;
    public void SetStepped(int key) => _curves[key] = CurveType.Stepped;

    /// <summary>
    /// A cubic Bezier for one channel from this key to the next, its control points in key time and value:
    /// (key time, key value), (cx1, cy1), (cx2, cy2), (next time, next value). Set both keys first.
    /// </summary>
    public void SetBezier(int key, int channel, float cx1, float cy1, float cx2, float cy2)
    {
        _curves[key] = CurveType.Bezier;
        float t0 = Times[key], t1 = Times[key + 1];
        float v0 = Values[key * Channels + channel], v1 = Values[(key + 1) * Channels + channel];
        var samples = new float[BezierSamples * 2];
        for (int i = 0; i < BezierSamples; i++)
        {
            float t = (i + 1f) / BezierSamples, u = 1 - t;
            float w0 = u * u * u, w1 = 3 * u * u * t, w2 = 3 * u * t * t, w3 = t * t * t;
            samples[i * 2] = t0 * w0 + cx1 * w1 + cx2 * w2 + t1 * w3;
            samples[i * 2 + 1] = v0 * w0 + cy1 * w1 + cy2 * w2 + v1 * w3;
        }
        _bezier[key * Channels + channel] = samples;
    }

    /// <summary>A Bezier given in the unit square of the key span (older exports), the same for every channel.</summary>
    public void SetNormalizedBezier(int key, float cx1, float cy1, float cx2, float cy2)
    {
        float t0 = Times[key], dt = Times[key + 1] - t0;
        for (int c = 0; c < Channels; c++)
        {
            float v0 = Values[key * Channels + c], dv = Values[(key + 1) * Channels + c] - v0;
            SetBezier(key, c, t0 + cx1 * dt, v0 + cy1 * dv, t0 + cx2 * dt, v0 + cy2 * dv);
        }
    }

    /// <summary>
    /// The keyed values at <paramref name="time"/>; false before the first key. Times past the last key hold it.
    /// </summary>
    protected bool Sample(float time, Span<float> result, bool shortestAngle = false)
    {
        int key = KeyAt(Times, time);
        if (key < 0) return false;
        var current = Values.AsSpan(key * Channels, Channels);
        if (key == Times.Length - 1 || _curves[key] == CurveType.Stepped)
        {
            current.CopyTo(result);
            return true;
        }
        var next = Values.AsSpan((key + 1) * Channels, Channels);
        float t0 = Times[key], span = Times[key + 1] - t0;
        float percent = span <= 0 ? 1 : Math.Clamp((time - t0) / span, 0, 1);
        for (int c = 0; c < Channels; c++)
        {
            float delta = next[c] - current[c];
            if (shortestAngle) delta = WrapDegrees(delta);
            result[c] = _curves[key] == CurveType.Bezier && _bezier[key * Channels + c] is { } samples
                ? BezierValue(samples, t0, current[c], time)
                : current[c] + delta * percent;
        }
        return true;
    }

    /// <summary>The eased percent (0..1) between this key and the next, for timelines whose curve has one channel.</summary>
    protected float Percent(int key, float time)
    {
        if (_curves[key] == CurveType.Stepped || key == Times.Length - 1) return 0;
        float t0 = Times[key], span = Times[key + 1] - t0;
        float linear = span <= 0 ? 1 : Math.Clamp((time - t0) / span, 0, 1);
        if (_curves[key] != CurveType.Bezier || _bezier[key * Channels] is not { } samples) return linear;
        float v0 = Values[key * Channels], dv = Values[(key + 1) * Channels] - v0;
        return dv == 0 ? linear : (BezierValue(samples, t0, v0, time) - v0) / dv;
    }

    private static float BezierValue(float[] samples, float t0, float v0, float time)
    {
        float prevT = t0, prevV = v0;
        for (int i = 0; i < samples.Length; i += 2)
        {
            float t = samples[i], v = samples[i + 1];
            if (t >= time) return t == prevT ? v : prevV + (v - prevV) * (time - prevT) / (t - prevT);
            prevT = t;
            prevV = v;
        }
        return prevV;
    }

    /// <summary>An angle difference brought into [-180, 180).</summary>
    internal static float WrapDegrees(float degrees) => degrees - 360 * MathF.Floor((degrees + 180) / 360);
}
