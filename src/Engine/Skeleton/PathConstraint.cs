/*
 * Places bones along a path attachment's curves. Each Apply computes the control points in world
 * space, measures the curves by sampling, turns position and spacing into distances along the
 * path, then moves and turns each bone toward the point at its distance. It writes world
 * transforms directly and derives the applied pose from them afterwards. PointAt reads the running
 * lengths that MeasureCurves leaves in a shared buffer, so measuring has to come first.
 */
namespace Engine.Skeleton;

/// <summary>
/// Fixed takes Position as a distance; Percent takes it as a fraction of the path's length, so 0.5
/// on a path of 200 starts at 100.
/// </summary>
public enum PositionMode { Fixed, Percent }
/// <summary>
/// Sets the gap from one bone to the next. Length adds Spacing to the bone's world length, Fixed
/// uses Spacing alone, and Percent multiplies it by the path's length. Proportional shares that
/// product out by bone length: with Spacing 1, a path of 200 and bones of 30 and 10, the gaps are
/// 150 and 50.
/// </summary>
public enum SpacingMode { Length, Fixed, Percent, Proportional }
/// <summary>
/// Tangent follows the curve's slope at the bone, Chain aims at the next distance's point, and
/// ChainScale also scales the bone's x axis to span the gap.
/// </summary>
public enum RotateMode { Tangent, Chain, ChainScale }

/// <summary>Lays bones along the path attachment a target slot shows: spaced out from a start position, turned along it.</summary>
public sealed class PathConstraintData(string name) : ConstraintData(name)
{
    public SlotData Target { get; set; } = null!;
    public PositionMode PositionMode { get; set; } = PositionMode.Percent;
    public SpacingMode SpacingMode { get; set; } = SpacingMode.Length;
    public RotateMode RotateMode { get; set; } = RotateMode.Tangent;
    public float OffsetRotation { get; set; }
    public float Position { get; set; }
    public float Spacing { get; set; }
    public float MixRotate { get; set; } = 1;
    public float MixX { get; set; } = 1;
    public float MixY { get; set; } = 1;
}

public sealed class PathConstraint : Constraint
{
    private const int SamplesPerCurve = 16;
    private readonly PathConstraintData _data;
    private readonly FloatBuffer _world = new();
    private readonly FloatBuffer _lengths = new();
    /// <summary>
    /// One entry more than there are bones, so the last bone also has a point to aim at in the
    /// chain modes.
    /// </summary>
    private readonly float[] _distances;

    internal PathConstraint(PathConstraintData data, Skeleton skeleton) : base(data, skeleton)
    {
        _data = data;
        Target = skeleton.Slots[data.Target.Index];
        _distances = new float[BoneArray.Length + 1];
        SetToSetupPose();
    }

    public Slot Target { get; set; }
    public float Position { get; set; }
    public float Spacing { get; set; }
    public float MixRotate { get; set; }
    public float MixX { get; set; }
    public float MixY { get; set; }

    public override void SetToSetupPose()
    {
        (Position, Spacing) = (_data.Position, _data.Spacing);
        (MixRotate, MixX, MixY) = (_data.MixRotate, _data.MixX, _data.MixY);
    }

    public override void Apply()
    {
        if (Target.Attachment is not PathAttachment path || path.WorldVerticesLength < 8) return;
        if (MixRotate == 0 && MixX == 0 && MixY == 0) return;
        var world = _world.Resize(path.WorldVerticesLength);
        path.ComputeWorldVertices(Target, world);
        // A point takes six floats: in handle, point and out handle, x and y each. Four points
        // make three curves when open and four when closed, the last leading back to the first
        // point.
        int points = path.WorldVerticesLength / 6;
        int curves = path.Closed ? points : points - 1;
        if (curves < 1) return;
        float total = MeasureCurves(world, curves, path.Closed);
        // PointAt divides by the total or takes a remainder by it, so a path without length must
        // stop here.
        if (total <= 0) return;

        float start = _data.PositionMode == PositionMode.Percent ? Position * total : Position;
        float sumOfLengths = 0;
        foreach (var bone in BoneArray) sumOfLengths += bone.Data.Length * bone.WorldScaleX;
        _distances[0] = start;
        for (int i = 0; i < BoneArray.Length; i++)
        {
            float length = BoneArray[i].Data.Length * BoneArray[i].WorldScaleX;
            float space = _data.SpacingMode switch
            {
                SpacingMode.Fixed => Spacing,
                SpacingMode.Percent => Spacing * total,
                SpacingMode.Proportional => sumOfLengths > 0 ? Spacing * total * length / sumOfLengths : 0,
                _ => length + Spacing,
            };
            // A running sum: a start of 10 with gaps of 30 and 20 gives 10, 40, 60.
            _distances[i + 1] = _distances[i] + space;
        }

        bool chain = _data.RotateMode != RotateMode.Tangent;
        for (int i = 0; i < BoneArray.Length; i++)
        {
            var bone = BoneArray[i];
            var (x, y, tangent) = PointAt(world, curves, path, _distances[i], total);
            // The mix is the share of the way covered: from 10 toward 30 at 0.25 gives 15.
            bone.WorldX += (x - bone.WorldX) * MixX;
            bone.WorldY += (y - bone.WorldY) * MixY;
            if (MixRotate != 0)
            {
                float angle = tangent;
                if (chain)
                {
                    var (nx, ny, _) = PointAt(world, curves, path, _distances[i + 1], total);
                    // Aims between the two path points, not from the bone's own position, which
                    // may be off the path when MixX or MixY is below 1.
                    angle = MathF.Atan2(ny - y, nx - x) * 180 / MathF.PI;
                    float length = bone.Data.Length * bone.WorldScaleX;
                    if (_data.RotateMode == RotateMode.ChainScale && length > 0.0001f)
                    {
                        float wanted = MathF.Sqrt((nx - x) * (nx - x) + (ny - y) * (ny - y));
                        // MixRotate weighs the scaling too: a length of 50 and a gap of 75 give
                        // 1.5 at full mix and 1.25 at half. Only A and C are scaled, so the bone's
                        // y axis keeps its size.
                        float factor = 1 + (wanted / length - 1) * MixRotate;
                        bone.SetWorld(bone.A * factor, bone.B, bone.C * factor, bone.D, bone.WorldX, bone.WorldY);
                    }
                }
                // Wrapping takes the short way round: from 170 to -170 is a turn of 20, not -340.
                bone.RotateWorld(Wrap(angle + _data.OffsetRotation - bone.WorldRotationX) * MixRotate);
            }
            // This reads the parent's world matrix, so a parent on the same path must come earlier
            // in the list, or the child's applied pose would be derived from its old transform.
            bone.UpdateAppliedTransform();
        }
    }

    /// <summary>Fills the running length at the end of each sample; returns the path's length.</summary>
    private float MeasureCurves(Span<float> world, int curves, bool closed)
    {
        // Two curves need 33 entries: 16 samples each plus the leading 0. Entries never decrease,
        // which the search in PointAt relies on.
        var lengths = _lengths.Resize(curves * SamplesPerCurve + 1);
        lengths[0] = 0;
        float total = 0;
        for (int c = 0; c < curves; c++)
        {
            var (px, py) = Bezier(world, c, 0);
            for (int s = 1; s <= SamplesPerCurve; s++)
            {
                var (x, y) = Bezier(world, c, (float)s / SamplesPerCurve);
                // Adds up straight chords, so the result can fall slightly short of the true curve
                // length.
                total += MathF.Sqrt((x - px) * (x - px) + (y - py) * (y - py));
                lengths[c * SamplesPerCurve + s] = total;
                (px, py) = (x, y);
            }
        }
        return total;
    }

    /// <summary>The point and tangent (degrees) at a distance along the path; open paths continue straight past their ends.</summary>
    private (float X, float Y, float Tangent) PointAt(Span<float> world, int curves, PathAttachment path, float distance, float total)
    {
        float extra = 0;
        if (path.Closed)
        {
            distance %= total;
            // The remainder keeps the sign of the distance: -30 on a loop of 200 stays -30 and
            // becomes 170 here.
            if (distance < 0) distance += total;
        }
        else if (distance < 0)
        {
            // Stays negative, so the step along the tangent below goes backwards from the start.
            extra = distance;
            distance = 0;
        }
        else if (distance > total)
        {
            extra = distance - total;
            distance = total;
        }

        int curve;
        float t;
        if (path.ConstantSpeed)
        {
            var lengths = _lengths.Span;
            // Finds the sample interval holding the distance and interpolates in it. With 10 and
            // 20 at entries 3 and 4, a distance of 15 gives sample 3.5, so curve 0 and t 0.21875.
            int i = 1;
            while (i < lengths.Length - 1 && lengths[i] < distance) i++;
            float before = lengths[i - 1], after = lengths[i];
            float step = after > before ? (distance - before) / (after - before) : 0;
            float sample = i - 1 + step;
            // At the very end the division yields the curve count itself; the clamp keeps the last
            // curve, with t at 1.
            curve = Math.Min((int)(sample / SamplesPerCurve), curves - 1);
            t = sample / SamplesPerCurve - curve;
        }
        else
        {
            // Each curve gets an equal share of the distance whatever its length: 150 of 200 over
            // two curves is the middle of the second.
            float along = distance / total * curves;
            curve = Math.Min((int)along, curves - 1);
            t = along - curve;
        }
        var (x, y) = Bezier(world, curve, t);
        var (dx, dy) = BezierSlope(world, curve, t);
        float angle = MathF.Atan2(dy, dx);
        if (extra != 0)
        {
            x += MathF.Cos(angle) * extra;
            y += MathF.Sin(angle) * extra;
        }
        return (x, y, angle * 180 / MathF.PI);
    }

    // Curve c runs from point c through its out handle and the next point's in handle to the next point; each point
    // is stored as in handle, point, out handle.
    private static int ControlIndex(Span<float> world, int curve, int k)
    {
        // The 2 skips the first point's in handle. On a closed path of 24 floats, curve 3 reaches
        // index 24 at k 2, which wraps to 0, the first point's in handle.
        int index = curve * 6 + 2 + k * 2;
        return index % world.Length;
    }

    private static (float, float) Bezier(Span<float> world, int curve, float t)
    {
        int i0 = ControlIndex(world, curve, 0), i1 = ControlIndex(world, curve, 1), i2 = ControlIndex(world, curve, 2), i3 = ControlIndex(world, curve, 3);
        float u = 1 - t;
        float w0 = u * u * u, w1 = 3 * u * u * t, w2 = 3 * u * t * t, w3 = t * t * t;
        return (world[i0] * w0 + world[i1] * w1 + world[i2] * w2 + world[i3] * w3,
            world[i0 + 1] * w0 + world[i1 + 1] * w1 + world[i2 + 1] * w2 + world[i3 + 1] * w3);
    }

    private static (float, float) BezierSlope(Span<float> world, int curve, float t)
    {
        int i0 = ControlIndex(world, curve, 0), i1 = ControlIndex(world, curve, 1), i2 = ControlIndex(world, curve, 2), i3 = ControlIndex(world, curve, 3);
        float u = 1 - t;
        float w0 = -3 * u * u, w1 = 3 * u * u - 6 * u * t, w2 = 6 * u * t - 3 * t * t, w3 = 3 * t * t;
        float dx = world[i0] * w0 + world[i1] * w1 + world[i2] * w2 + world[i3] * w3;
        float dy = world[i0 + 1] * w0 + world[i1 + 1] * w1 + world[i2 + 1] * w2 + world[i3 + 1] * w3;
        // The slope vanishes where a handle sits on its end point, for example; the line from
        // start to end then supplies a direction instead of a meaningless angle of 0.
        if (dx == 0 && dy == 0) return (world[i3] - world[i0], world[i3 + 1] - world[i0 + 1]);
        return (dx, dy);
    }
}
