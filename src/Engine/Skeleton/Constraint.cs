namespace Engine.Skeleton;

/// <summary>What the constraints of a skeleton share: a place in the update order and the bones they move.</summary>
public abstract class ConstraintData(string name)
{
    public string Name { get; } = name;
    /// <summary>Constraints run in increasing order, as the data lists them.</summary>
    public int Order { get; set; }
    public List<BoneData> Bones { get; } = [];
    public override string ToString() => Name;
}

/// <summary>A constraint of one skeleton; it changes the applied pose or the world transform of its bones.</summary>
public abstract class Constraint
{
    protected Constraint(ConstraintData data, Skeleton skeleton)
    {
        Data = data;
        BoneArray = data.Bones.Select(b => skeleton.Bones[b.Index]).ToArray();
    }

    public ConstraintData Data { get; }
    public IReadOnlyList<Bone> Bones => BoneArray;
    /// <summary>The constrained bones, as an array so the per-frame loops need no enumerator.</summary>
    protected internal Bone[] BoneArray { get; }
    public abstract void SetToSetupPose();
    public abstract void Apply();

    /// <summary>An angle difference brought into [-180, 180).</summary>
    protected static float Wrap(float degrees) => CurveTimeline.WrapDegrees(degrees);
}
