namespace Engine.Skeleton;

/// <summary>How much of its parent's world transform a bone takes on.</summary>
public enum Inherit { Normal, OnlyTranslation, NoRotationOrReflection, NoScale, NoScaleOrReflection }

/// <summary>
/// A bone's local pose, the applied pose (the local pose after constraints changed it) and the world transform
/// computed from the applied pose: the 2×2 matrix (A B / C D) and the translation (WorldX, WorldY) in skeleton
/// space. Animations write the local pose; constraints write the applied pose or the world transform.
/// </summary>
public sealed class Bone : IBonePose
{
    private const float ToRadians = MathF.PI / 180, ToDegrees = 180 / MathF.PI;

    public BoneData Data { get; }
    public Skeleton Skeleton { get; }
    public Bone? Parent { get; }
    public List<Bone> Children { get; } = [];
    public float X { get; set; }
    public float Y { get; set; }
    public float Rotation { get; set; }
    public float ScaleX { get; set; }
    public float ScaleY { get; set; }
    public float ShearX { get; set; }
    public float ShearY { get; set; }
    /// <summary>How much of the parent's transform this bone takes on now (animations may switch it).</summary>
    public Inherit Inherit { get; set; }
    public float AX { get; set; }
    public float AY { get; set; }
    public float ARotation { get; set; }
    public float AScaleX { get; set; }
    public float AScaleY { get; set; }
    public float AShearX { get; set; }
    public float AShearY { get; set; }
    public float A { get; internal set; }
    public float B { get; internal set; }
    public float C { get; internal set; }
    public float D { get; internal set; }
    public float WorldX { get; internal set; }
    public float WorldY { get; internal set; }

    internal Bone(BoneData data, Skeleton skeleton, Bone? parent)
    {
        Data = data;
        Skeleton = skeleton;
        Parent = parent;
        SetToSetupPose();
    }

    /// <summary>The angle of the bone's x axis in the world, in degrees.</summary>
    public float WorldRotationX => MathF.Atan2(C, A) * ToDegrees;
    public float WorldRotationY => MathF.Atan2(D, B) * ToDegrees;
    public float WorldScaleX => MathF.Sqrt(A * A + C * C);
    public float WorldScaleY => MathF.Sqrt(B * B + D * D);

    public void SetToSetupPose()
    {
        X = Data.X;
        Y = Data.Y;
        Rotation = Data.Rotation;
        ScaleX = Data.ScaleX;
        ScaleY = Data.ScaleY;
        ShearX = Data.ShearX;
        ShearY = Data.ShearY;
        Inherit = Data.Inherit;
    }

    /// <summary>Takes the local pose as the applied pose (before constraints run).</summary>
    internal void ResetApplied()
    {
        AX = X; AY = Y; ARotation = Rotation; AScaleX = ScaleX; AScaleY = ScaleY; AShearX = ShearX; AShearY = ShearY;
    }

    /// <summary>Composes the local pose with the parent's world transform (the parent must be up to date).</summary>
    public void UpdateWorldTransform()
    {
        ResetApplied();
        UpdateWorldTransformFromApplied();
    }

    /// <summary>Composes the applied pose with the parent's world transform.</summary>
    public void UpdateWorldTransformFromApplied()
    {
        float rx = (ARotation + AShearX) * ToRadians, ry = (ARotation + 90 + AShearY) * ToRadians;
        float la = MathF.Cos(rx) * AScaleX, lb = MathF.Cos(ry) * AScaleY;
        float lc = MathF.Sin(rx) * AScaleX, ld = MathF.Sin(ry) * AScaleY;
        float sx = Skeleton.ScaleX, sy = Skeleton.ScaleY;
        if (Parent is null)
        {
            A = la * sx; B = lb * sx; C = lc * sy; D = ld * sy;
            WorldX = AX * sx + Skeleton.X;
            WorldY = AY * sy + Skeleton.Y;
            return;
        }
        var p = Parent;
        WorldX = p.A * AX + p.B * AY + p.WorldX;
        WorldY = p.C * AX + p.D * AY + p.WorldY;
        var (pa, pb, pc, pd) = InheritedMatrix(p, sx, sy);
        A = pa * la + pb * lc;
        B = pa * lb + pb * ld;
        C = pc * la + pd * lc;
        D = pc * lb + pd * ld;
    }

    /// <summary>The part of the parent's world matrix this bone's axes are carried by, as its inherit mode says.</summary>
    private (float, float, float, float) InheritedMatrix(Bone p, float sx, float sy)
    {
        switch (Inherit)
        {
            case Inherit.OnlyTranslation:
                return (sx, 0, 0, sy);
            case Inherit.NoRotationOrReflection:
            {
                // Keep the parent's scale along its own axes but turn them back onto the skeleton's axes.
                float scaleX = p.WorldScaleX, det = p.A * p.D - p.B * p.C;
                float scaleY = scaleX == 0 ? 0 : MathF.Abs(det) / scaleX;
                return (scaleX * MathF.Sign(sx), 0, 0, scaleY * MathF.Sign(sy));
            }
            case Inherit.NoScale:
            case Inherit.NoScaleOrReflection:
            {
                // Keep the parent's direction, drop its scale (and, for the second mode, a mirroring).
                float angle = MathF.Atan2(p.C, p.A);
                float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
                float flip = Inherit == Inherit.NoScale && p.A * p.D - p.B * p.C < 0 ? -1 : 1;
                return (cos, -sin * flip, sin, cos * flip);
            }
            default:
                return (p.A, p.B, p.C, p.D);
        }
    }

    /// <summary>
    /// Recomputes the applied pose from the world transform, after a constraint set the world transform directly,
    /// so the bone's children and later constraints see a consistent pose.
    /// </summary>
    public void UpdateAppliedTransform()
    {
        var p = Parent;
        float pa, pb, pc, pd;
        if (p is null)
        {
            pa = Skeleton.ScaleX; pb = 0; pc = 0; pd = Skeleton.ScaleY;
            AX = pa == 0 ? 0 : (WorldX - Skeleton.X) / pa;
            AY = pd == 0 ? 0 : (WorldY - Skeleton.Y) / pd;
        }
        else
        {
            (pa, pb, pc, pd) = InheritedMatrix(p, Skeleton.ScaleX, Skeleton.ScaleY);
            // Positions always go through the parent's full matrix.
            (AX, AY) = p.WorldToLocal(WorldX, WorldY);
        }
        float det = pa * pd - pb * pc;
        float inv = det == 0 ? 0 : 1 / det;
        // Local matrix = inverse(inherited) × world.
        float ia = pd * inv, ib = -pb * inv, ic = -pc * inv, id = pa * inv;
        float ra = ia * A + ib * C, rb = ia * B + ib * D, rc = ic * A + id * C, rd = ic * B + id * D;
        AShearX = 0;
        AScaleX = MathF.Sqrt(ra * ra + rc * rc);
        if (AScaleX > 0.0001f)
        {
            float localDet = ra * rd - rb * rc;
            AScaleY = localDet / AScaleX;
            AShearY = MathF.Atan2(ra * rb + rc * rd, localDet) * ToDegrees;
            ARotation = MathF.Atan2(rc, ra) * ToDegrees;
        }
        else
        {
            AScaleX = 0;
            AScaleY = MathF.Sqrt(rb * rb + rd * rd);
            AShearY = 0;
            ARotation = 90 - MathF.Atan2(rd, rb) * ToDegrees;
        }
    }

    /// <summary>A point in this bone's space, in skeleton space.</summary>
    public (float X, float Y) LocalToWorld(float localX, float localY) =>
        (localX * A + localY * B + WorldX, localX * C + localY * D + WorldY);

    /// <summary>A point in skeleton space, in this bone's space.</summary>
    public (float X, float Y) WorldToLocal(float worldX, float worldY)
    {
        float det = A * D - B * C;
        float inv = det == 0 ? 0 : 1 / det;
        float x = worldX - WorldX, y = worldY - WorldY;
        return ((x * D - y * B) * inv, (y * A - x * C) * inv);
    }

    /// <summary>A point in skeleton space, in the space of this bone's parent (where its X and Y live).</summary>
    public (float X, float Y) WorldToParent(float worldX, float worldY) =>
        Parent is null ? ((worldX - Skeleton.X) / Skeleton.ScaleX, (worldY - Skeleton.Y) / Skeleton.ScaleY) : Parent.WorldToLocal(worldX, worldY);

    /// <summary>Turns the world transform by <paramref name="degrees"/> (world space).</summary>
    public void RotateWorld(float degrees)
    {
        float cos = MathF.Cos(degrees * ToRadians), sin = MathF.Sin(degrees * ToRadians);
        float a = A, b = B, c = C, d = D;
        A = cos * a - sin * c;
        B = cos * b - sin * d;
        C = sin * a + cos * c;
        D = sin * b + cos * d;
    }

    internal void SetWorld(float a, float b, float c, float d, float x, float y)
    {
        A = a; B = b; C = c; D = d; WorldX = x; WorldY = y;
    }

    public override string ToString() => Data.Name;
}
