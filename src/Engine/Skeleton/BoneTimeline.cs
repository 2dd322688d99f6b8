namespace Engine.Skeleton;

/// <summary>A property of a bone's local pose that animations key.</summary>
public enum BoneProperty { Rotation, X, Y, ScaleX, ScaleY, ShearX, ShearY }

/// <summary>A local pose: a bone's current one or its setup.</summary>
public interface IBonePose
{
    float X { get; }
    float Y { get; }
    float Rotation { get; }
    float ScaleX { get; }
    float ScaleY { get; }
    float ShearX { get; }
    float ShearY { get; }
}

/// <summary>
/// Keys one or more properties of a bone (rotate, translate, scale, shear, or one axis of them). Rotation,
/// translation and shear keys add to the setup pose; scale keys multiply it.
/// </summary>
public sealed class BoneTimeline : CurveTimeline
{
    public int BoneIndex { get; }
    public BoneProperty[] Properties { get; }
    /// <summary>Whether rotation keys turn the shortest way (older exports) rather than by the keyed difference.</summary>
    public bool ShortestPath { get; }

    public BoneTimeline(int keyCount, int boneIndex, BoneProperty[] properties, bool shortestPath = false)
        : base(keyCount, properties.Length, properties.Select(p => $"{p}:{boneIndex}").ToArray())
    {
        BoneIndex = boneIndex;
        Properties = properties;
        ShortestPath = shortestPath;
    }

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<Event>? events, float alpha, MixBlend blend)
    {
        var bone = skeleton.Bones[BoneIndex];
        Span<float> v = stackalloc float[Channels];
        bool keyed = Sample(time, v, ShortestPath);
        for (int c = 0; c < Channels; c++)
        {
            var property = Properties[c];
            float current = Get(bone, property), setup = Get(bone.Data, property);
            float value;
            if (!keyed) value = BeforeFirstKey(blend, alpha, current, setup);
            else if (property == BoneProperty.Rotation && blend is MixBlend.First or MixBlend.Replace)
                value = current + WrapDegrees(setup + v[c] - current) * alpha;
            else value = Mix(blend, alpha, current, setup, property is BoneProperty.ScaleX or BoneProperty.ScaleY ? setup * v[c] : setup + v[c]);
            Set(bone, property, value);
        }
    }

    private static float Get(IBonePose b, BoneProperty p) => p switch
    {
        BoneProperty.Rotation => b.Rotation,
        BoneProperty.X => b.X,
        BoneProperty.Y => b.Y,
        BoneProperty.ScaleX => b.ScaleX,
        BoneProperty.ScaleY => b.ScaleY,
        BoneProperty.ShearX => b.ShearX,
        _ => b.ShearY,
    };

    private static void Set(Bone b, BoneProperty p, float value)
    {
        switch (p)
        {
            case BoneProperty.Rotation: b.Rotation = value; break;
            case BoneProperty.X: b.X = value; break;
            case BoneProperty.Y: b.Y = value; break;
            case BoneProperty.ScaleX: b.ScaleX = value; break;
            case BoneProperty.ScaleY: b.ScaleY = value; break;
            case BoneProperty.ShearX: b.ShearX = value; break;
            default: b.ShearY = value; break;
        }
    }
}

/// <summary>Keys how much of its parent's transform a bone takes on; it switches at the keys.</summary>
public sealed class InheritTimeline(int boneIndex, float[] times, Inherit[] modes) : Timeline(times, [$"inherit:{boneIndex}"])
{
    public int BoneIndex { get; } = boneIndex;
    public Inherit[] Modes { get; } = modes;

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<Event>? events, float alpha, MixBlend blend)
    {
        var bone = skeleton.Bones[BoneIndex];
        int key = KeyAt(Times, time);
        if (key >= 0) bone.Inherit = Modes[key];
        else if (blend is MixBlend.Setup or MixBlend.First) bone.Inherit = bone.Data.Inherit;
    }
}
