/*
 * Blends a set of bones toward a target bone, with one set of shared settings and one live
 * constraint per skeleton that holds its own mixes. Setup copies the mixes from the settings, and
 * they can then change without touching them, while offsets and the local and relative flags are
 * read from the settings on each apply. Applying picks one of two routes per bone: the world route
 * edits the world matrix and then refreshes the applied local values, and the local route does the
 * reverse. The target's own transform must therefore be current before the constraint is applied.
 */
namespace Engine.Skeleton;

/// <summary>
/// Moves bones toward a target bone's transform (plus offsets): in world space or in the bones' local space,
/// replacing their values (absolute) or adding to them (relative), each property by its own mix.
/// </summary>
public sealed class TransformConstraintData(string name) : ConstraintData(name)
{
    /// <summary>
    /// Must be set before a constraint is built from this data, since the constructor reads its
    /// index.
    /// </summary>
    public BoneData Target { get; set; } = null!;
    public bool Local { get; set; }
    public bool Relative { get; set; }
    public float OffsetRotation { get; set; }
    public float OffsetX { get; set; }
    public float OffsetY { get; set; }
    /// <summary>
    /// Scale offsets are added to the target's scale, not multiplied, so 0 means no offset.
    /// </summary>
    public float OffsetScaleX { get; set; }
    public float OffsetScaleY { get; set; }
    public float OffsetShearY { get; set; }
    public float MixRotate { get; set; } = 1;
    public float MixX { get; set; } = 1;
    public float MixY { get; set; } = 1;
    public float MixScaleX { get; set; } = 1;
    public float MixScaleY { get; set; } = 1;
    public float MixShearY { get; set; } = 1;
}

public sealed class TransformConstraint : Constraint
{
    private const float ToDegrees = 180 / MathF.PI;
    private readonly TransformConstraintData _data;

    internal TransformConstraint(TransformConstraintData data, Skeleton skeleton) : base(data, skeleton)
    {
        _data = data;
        // The data's bone is shared, so its index picks this skeleton's own instance.
        Target = skeleton.Bones[data.Target.Index];
        SetToSetupPose();
    }

    public Bone Target { get; set; }
    public float MixRotate { get; set; }
    public float MixX { get; set; }
    public float MixY { get; set; }
    public float MixScaleX { get; set; }
    public float MixScaleY { get; set; }
    public float MixShearY { get; set; }

    /// <summary>
    /// Resets the mixes only; a Target assigned at run time stays.
    /// </summary>
    public override void SetToSetupPose()
    {
        (MixRotate, MixX, MixY) = (_data.MixRotate, _data.MixX, _data.MixY);
        (MixScaleX, MixScaleY, MixShearY) = (_data.MixScaleX, _data.MixScaleY, _data.MixShearY);
    }

    public override void Apply()
    {
        if (MixRotate == 0 && MixX == 0 && MixY == 0 && MixScaleX == 0 && MixScaleY == 0 && MixShearY == 0) return;
        foreach (var bone in BoneArray)
        {
            if (_data.Local) ApplyLocal(bone);
            else ApplyWorld(bone);
        }
    }

    private void ApplyWorld(Bone bone)
    {
        var d = _data;
        var t = Target;
        bool relative = d.Relative;
        if (MixRotate != 0)
        {
            // With the target at 90 degrees, the bone at 30, no offset and a mix of 0.5, absolute
            // turns the bone by 30 to 60, while relative turns it by 45 to 75.
            float turn = relative ? t.WorldRotationX + d.OffsetRotation : Wrap(t.WorldRotationX - bone.WorldRotationX + d.OffsetRotation);
            bone.RotateWorld(Wrap(turn) * MixRotate);
        }
        if (MixX != 0 || MixY != 0)
        {
            // The offset is in the target's space, so it turns and scales with the target.
            var (tx, ty) = t.LocalToWorld(d.OffsetX, d.OffsetY);
            if (relative)
            {
                // The target's offset from its own parent carries the bone along.
                float ox = tx - (t.Parent?.WorldX ?? t.Skeleton.X), oy = ty - (t.Parent?.WorldY ?? t.Skeleton.Y);
                bone.WorldX += ox * MixX;
                bone.WorldY += oy * MixY;
            }
            else
            {
                bone.WorldX += (tx - bone.WorldX) * MixX;
                bone.WorldY += (ty - bone.WorldY) * MixY;
            }
        }
        // Read only after the rotation step, because SetWorld below overwrites the matrix and
        // older values would undo the turn.
        float a = bone.A, b = bone.B, c = bone.C, dd = bone.D;
        if (MixScaleX != 0)
        {
            float s = MathF.Sqrt(a * a + c * c);
            // A collapsed axis has no direction to stretch, and the absolute factor divides by its
            // length.
            if (s > 0.00001f)
            {
                // For a bone scale of 2, a target scale of 3, no offset and a mix of 0.5, absolute
                // gives (2 + 0.5) / 2 = 1.25, so a length of 2.5; relative gives 1 + 2 * 0.5 = 2,
                // so a length of 4.
                float factor = relative ? 1 + (t.WorldScaleX - 1 + d.OffsetScaleX) * MixScaleX : (s + (t.WorldScaleX - s + d.OffsetScaleX) * MixScaleX) / s;
                a *= factor; c *= factor;
            }
        }
        if (MixScaleY != 0)
        {
            float s = MathF.Sqrt(b * b + dd * dd);
            if (s > 0.00001f)
            {
                float factor = relative ? 1 + (t.WorldScaleY - 1 + d.OffsetScaleY) * MixScaleY : (s + (t.WorldScaleY - s + d.OffsetScaleY) * MixScaleY) / s;
                b *= factor; dd *= factor;
            }
        }
        if (MixShearY != 0)
        {
            // Shear is the angle of the y axis away from square to the x axis.
            float xAngle = MathF.Atan2(c, a) * ToDegrees;
            float yAngle = MathF.Atan2(dd, b) * ToDegrees;
            float targetShear = Wrap(t.WorldRotationY - t.WorldRotationX - 90);
            float shear = Wrap(yAngle - xAngle - 90);
            // From a shear of 10 toward a target's 30 with a mix of 0.5, absolute gives 20 and
            // relative 25.
            float wanted = relative ? shear + (targetShear + d.OffsetShearY) * MixShearY : shear + Wrap(targetShear + d.OffsetShearY - shear) * MixShearY;
            float length = MathF.Sqrt(b * b + dd * dd);
            // The y axis is rebuilt from the x axis's angle at its current length, which keeps the
            // scale applied above.
            float radians = (xAngle + 90 + wanted) / ToDegrees;
            b = MathF.Cos(radians) * length;
            dd = MathF.Sin(radians) * length;
        }
        bone.SetWorld(a, b, c, dd, bone.WorldX, bone.WorldY);
        bone.UpdateAppliedTransform();
    }

    private void ApplyLocal(Bone bone)
    {
        var d = _data;
        var t = Target;
        if (d.Relative)
        {
            // No mix needs a zero check here: a mix of 0 adds 0 or multiplies by 1.
            bone.ARotation += (t.ARotation + d.OffsetRotation) * MixRotate;
            bone.AX += (t.AX + d.OffsetX) * MixX;
            bone.AY += (t.AY + d.OffsetY) * MixY;
            bone.AScaleX *= 1 + (t.AScaleX - 1 + d.OffsetScaleX) * MixScaleX;
            bone.AScaleY *= 1 + (t.AScaleY - 1 + d.OffsetScaleY) * MixScaleY;
            bone.AShearY += (t.AShearY + d.OffsetShearY) * MixShearY;
        }
        else
        {
            // The difference is wrapped before mixing, since angles a full turn apart are the same
            // direction.
            bone.ARotation += Wrap(t.ARotation + d.OffsetRotation - bone.ARotation) * MixRotate;
            bone.AX += (t.AX + d.OffsetX - bone.AX) * MixX;
            bone.AY += (t.AY + d.OffsetY - bone.AY) * MixY;
            // A bone scaled to exactly 0 stays hidden instead of growing toward the target.
            if (bone.AScaleX != 0) bone.AScaleX += (t.AScaleX + d.OffsetScaleX - bone.AScaleX) * MixScaleX;
            if (bone.AScaleY != 0) bone.AScaleY += (t.AScaleY + d.OffsetScaleY - bone.AScaleY) * MixScaleY;
            bone.AShearY += Wrap(t.AShearY + d.OffsetShearY - bone.AShearY) * MixShearY;
        }
        bone.UpdateWorldTransformFromApplied();
    }
}
