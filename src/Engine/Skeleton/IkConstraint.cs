namespace Engine.Skeleton;

/// <summary>Turns one bone, or a parent and its child, so the chain's end reaches a target bone.</summary>
public sealed class IkConstraintData(string name) : ConstraintData(name)
{
    public BoneData Target { get; set; } = null!;
    public float Mix { get; set; } = 1;
    /// <summary>Skeleton units before full reach over which a two-bone chain eases, so it does not snap straight.</summary>
    public float Softness { get; set; }
    /// <summary>1 bends the joint counter-clockwise, -1 clockwise.</summary>
    public int BendDirection { get; set; } = 1;
    /// <summary>A one-bone chain shrinks to a nearer target.</summary>
    public bool Compress { get; set; }
    /// <summary>The chain lengthens to reach a farther target.</summary>
    public bool Stretch { get; set; }
    /// <summary>Stretching and compressing scale the bone's height too.</summary>
    public bool Uniform { get; set; }
}

public sealed class IkConstraint : Constraint
{
    private readonly IkConstraintData _data;

    internal IkConstraint(IkConstraintData data, Skeleton skeleton) : base(data, skeleton)
    {
        _data = data;
        Target = skeleton.Bones[data.Target.Index];
        SetToSetupPose();
    }

    public Bone Target { get; set; }
    public float Mix { get; set; }
    public float Softness { get; set; }
    public int BendDirection { get; set; }
    public bool Compress { get; set; }
    public bool Stretch { get; set; }

    public override void SetToSetupPose()
    {
        Mix = _data.Mix;
        Softness = _data.Softness;
        BendDirection = _data.BendDirection;
        Compress = _data.Compress;
        Stretch = _data.Stretch;
    }

    public override void Apply()
    {
        if (Mix == 0) return;
        if (BoneArray.Length == 1) ApplyOne(BoneArray[0]);
        else if (BoneArray.Length >= 2) ApplyTwo(BoneArray[0], BoneArray[1]);
    }

    private void ApplyOne(Bone bone)
    {
        float dx = Target.WorldX - bone.WorldX, dy = Target.WorldY - bone.WorldY;
        float turn = Wrap(MathF.Atan2(dy, dx) * 180 / MathF.PI - bone.WorldRotationX);
        bone.ARotation += turn * Mix * ParentHandedness(bone);
        float length = bone.Data.Length * bone.WorldScaleX;
        if (length > 0.0001f)
        {
            float distance = MathF.Sqrt(dx * dx + dy * dy);
            if ((Compress && distance < length) || (Stretch && distance > length))
            {
                float factor = 1 + (distance / length - 1) * Mix;
                bone.AScaleX *= factor;
                if (_data.Uniform) bone.AScaleY *= factor;
            }
        }
        bone.UpdateWorldTransformFromApplied();
    }

    private void ApplyTwo(Bone parent, Bone child)
    {
        const float ToDegrees = 180 / MathF.PI;
        float px = parent.WorldX, py = parent.WorldY;
        float cx = child.WorldX, cy = child.WorldY;
        float tx = Target.WorldX - px, ty = Target.WorldY - py;
        float l1 = MathF.Sqrt((cx - px) * (cx - px) + (cy - py) * (cy - py));
        float l2 = child.Data.Length * child.WorldScaleX;
        float reach = l1 + l2;
        float distance = MathF.Sqrt(tx * tx + ty * ty);
        if (l1 < 0.0001f || reach < 0.0001f)
        {
            ApplyOne(parent);
            return;
        }

        if (Softness > 0 && distance > reach - Softness)
        {
            // Approach full reach along an exponential ease, never arriving.
            float over = distance - (reach - Softness);
            distance = reach - Softness + Softness * (1 - MathF.Exp(-over / Softness));
        }
        float stretchFactor = 1;
        if (Stretch && distance > reach)
        {
            stretchFactor = distance / reach;
            l1 *= stretchFactor;
            l2 *= stretchFactor;
        }

        float cos = Math.Clamp((distance * distance - l1 * l1 - l2 * l2) / (2 * l1 * l2), -1, 1);
        float bend = MathF.Acos(cos) * BendDirection;
        float towardTarget = MathF.Atan2(ty, tx);
        float first = towardTarget - MathF.Atan2(l2 * MathF.Sin(bend), l1 + l2 * cos);
        float second = first + bend;

        float turn1 = Wrap(first * ToDegrees - MathF.Atan2(cy - py, cx - px) * ToDegrees);
        float turn2 = Wrap(second * ToDegrees - child.WorldRotationX) - turn1;
        parent.ARotation += turn1 * Mix * ParentHandedness(parent);
        if (stretchFactor != 1)
        {
            float factor = 1 + (stretchFactor - 1) * Mix;
            parent.AScaleX *= factor;
            if (_data.Uniform) parent.AScaleY *= factor;
        }
        parent.UpdateWorldTransformFromApplied();
        child.ARotation += Wrap(turn2) * Mix * ParentHandedness(child);
        child.UpdateWorldTransformFromApplied();
    }

    /// <summary>-1 where the bone's parent space is mirrored, so a local turn goes the other way in the world.</summary>
    private static float ParentHandedness(Bone bone)
    {
        float det = bone.Parent is { } p ? p.A * p.D - p.B * p.C : bone.Skeleton.ScaleX * bone.Skeleton.ScaleY;
        return det < 0 ? -1 : 1;
    }
}
