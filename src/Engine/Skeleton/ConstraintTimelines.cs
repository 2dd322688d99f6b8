/*
 * Writes keyed settings onto a skeleton's IK, transform and path constraints while an animation
 * plays. Each Apply finds its constraint by index, samples the curve channels at the given time
 * into a stack buffer, and blends the results with the constraint's current and setup values. No
 * bone moves here: the constraints read these settings in their own Apply, so the timelines have
 * to be applied first for a pose to show them. Keyed values replace rather than accumulate, even
 * when the blend mode is Add.
 */
namespace Engine.Skeleton;

/// <summary>Keys an IK constraint's mix and softness; bend direction, compress and stretch switch at the keys.</summary>
public sealed class IkConstraintTimeline : CurveTimeline
{
    public int ConstraintIndex { get; }
    public int[] BendDirections { get; }
    public bool[] Compress { get; }
    public bool[] Stretch { get; }

    public IkConstraintTimeline(int keyCount, int constraintIndex)
        : base(keyCount, 2, [$"ik:{constraintIndex}"])
    {
        ConstraintIndex = constraintIndex;
        // One entry per key, filled by the caller under the same index as the key's time. An entry
        // left at 0 would multiply a two-bone chain's joint angle to 0, so the chain would stay
        // straight.
        BendDirections = new int[keyCount];
        Compress = new bool[keyCount];
        Stretch = new bool[keyCount];
    }

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<Event>? events, float alpha, MixBlend blend)
    {
        var ik = skeleton.IkConstraints[ConstraintIndex];
        var setup = (IkConstraintData)ik.Data;
        Span<float> v = stackalloc float[2];
        if (!Sample(time, v))
        {
            ik.Mix = BeforeFirstKey(blend, alpha, ik.Mix, setup.Mix);
            ik.Softness = BeforeFirstKey(blend, alpha, ik.Softness, setup.Softness);
            // Switches have no in-between values, so they return to setup in these two modes and
            // otherwise keep what they have.
            if (blend is MixBlend.Setup or MixBlend.First)
                (ik.BendDirection, ik.Compress, ik.Stretch) = (setup.BendDirection, setup.Compress, setup.Stretch);
            return;
        }
        // A mix is a weight, so adding keyed values from several animations could push it past
        // full strength.
        if (blend == MixBlend.Add) blend = MixBlend.Replace;
        ik.Mix = Mix(blend, alpha, ik.Mix, setup.Mix, v[0]);
        ik.Softness = Mix(blend, alpha, ik.Softness, setup.Softness, v[1]);
        // Sample succeeded, so a key exists at or before this time and the index is valid. Alpha
        // does not weigh the switches: even at alpha 0.25 they take the key's value outright.
        int key = KeyAt(Times, time);
        ik.BendDirection = BendDirections[key];
        ik.Compress = Compress[key];
        ik.Stretch = Stretch[key];
    }
}

/// <summary>Keys a transform constraint's six mixes (rotate, x, y, scale x, scale y, shear y).</summary>
public sealed class TransformConstraintTimeline(int keyCount, int constraintIndex)
    : CurveTimeline(keyCount, 6, [$"transform:{constraintIndex}"])
{
    public int ConstraintIndex { get; } = constraintIndex;

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<Event>? events, float alpha, MixBlend blend)
    {
        var c = skeleton.TransformConstraints[ConstraintIndex];
        var d = (TransformConstraintData)c.Data;
        Span<float> v = stackalloc float[6];
        // The result goes into each call below instead of ending the method, so times before the
        // first key take the same path.
        bool keyed = Sample(time, v);
        if (blend == MixBlend.Add) blend = MixBlend.Replace;
        // This fixes the channel order: keys must be stored as rotate, x, y, scale x, scale y,
        // shear y.
        c.MixRotate = MixOrSetup(keyed, blend, alpha, c.MixRotate, d.MixRotate, v[0]);
        c.MixX = MixOrSetup(keyed, blend, alpha, c.MixX, d.MixX, v[1]);
        c.MixY = MixOrSetup(keyed, blend, alpha, c.MixY, d.MixY, v[2]);
        c.MixScaleX = MixOrSetup(keyed, blend, alpha, c.MixScaleX, d.MixScaleX, v[3]);
        c.MixScaleY = MixOrSetup(keyed, blend, alpha, c.MixScaleY, d.MixScaleY, v[4]);
        c.MixShearY = MixOrSetup(keyed, blend, alpha, c.MixShearY, d.MixShearY, v[5]);
    }
}

/// <summary>What a path constraint timeline keys.</summary>
public enum PathProperty { Position, Spacing, Mix }

/// <summary>Keys a path constraint's position, spacing, or its three mixes (rotate, x, y).</summary>
public sealed class PathConstraintTimeline(int keyCount, int constraintIndex, PathProperty property)
    : CurveTimeline(keyCount, property == PathProperty.Mix ? 3 : 1, [$"path{property}:{constraintIndex}"])
{
    public int ConstraintIndex { get; } = constraintIndex;
    /// <summary>
    /// Decides the channel count passed to the base class as well as the field that Apply writes.
    /// </summary>
    public PathProperty Property { get; } = property;

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<Event>? events, float alpha, MixBlend blend)
    {
        var c = skeleton.PathConstraints[ConstraintIndex];
        var d = (PathConstraintData)c.Data;
        // Sized for the three mixes; the slice below hands Sample just the channels this timeline
        // has, so position and spacing use v[0] alone.
        Span<float> v = stackalloc float[3];
        bool keyed = Sample(time, v[..Channels]);
        if (blend == MixBlend.Add) blend = MixBlend.Replace;
        switch (Property)
        {
            case PathProperty.Position: c.Position = MixOrSetup(keyed, blend, alpha, c.Position, d.Position, v[0]); break;
            case PathProperty.Spacing: c.Spacing = MixOrSetup(keyed, blend, alpha, c.Spacing, d.Spacing, v[0]); break;
            default:
                c.MixRotate = MixOrSetup(keyed, blend, alpha, c.MixRotate, d.MixRotate, v[0]);
                c.MixX = MixOrSetup(keyed, blend, alpha, c.MixX, d.MixX, v[1]);
                c.MixY = MixOrSetup(keyed, blend, alpha, c.MixY, d.MixY, v[2]);
                break;
        }
    }
}
