namespace Engine.Skeleton;

/// <summary>
/// The skeleton and animation state a skeleton component plays, built for one component instance: a clone copies
/// the reference but, seeing another owner, builds its own.
/// </summary>
internal sealed class SkeletonPlayer
{
    private SkeletonPlayer(int owner, Skeleton skeleton, AnimationState state)
    {
        Owner = owner;
        Skeleton = skeleton;
        State = state;
    }

    public int Owner { get; }
    public Skeleton Skeleton { get; }
    public AnimationState State { get; }
    /// <summary>Keeps the drawn geometry's buffers from frame to frame.</summary>
    public SkeletonMeshBuilder Mesh { get; } = new();

    /// <summary>A player in the given skin (when the data has it) and setup pose; null when the data cannot be read.</summary>
    public static SkeletonPlayer? Create(EngineObject owner, SkeletonDataAsset? asset, string skinName)
    {
        var data = asset?.GetSkeletonData(false);
        if (data is null) return null;
        var skeleton = new Skeleton(data);
        if (!string.IsNullOrEmpty(skinName) && data.FindSkin(skinName) is { } skin)
        {
            skeleton.SetSkin(skin);
            skeleton.SetSlotsToSetupPose();
        }
        skeleton.UpdateWorldTransform();
        return new SkeletonPlayer(owner.GetInstanceID(), skeleton, new AnimationState(new AnimationStateData(data) { DefaultMix = asset!.defaultMix }));
    }

    public bool OwnedBy(EngineObject component) => Owner == component.GetInstanceID();

    /// <summary>Advances the skeleton's clock and the animation state, then poses the skeleton.</summary>
    public void Advance(float deltaTime)
    {
        Skeleton.Update(deltaTime);
        State.Update(deltaTime);
        State.Apply(Skeleton);
    }
}
