namespace Engine.Skeleton;

/// <summary>One posable instance of <see cref="SkeletonData"/>: bones, slots, the current skin and draw order.</summary>
public sealed class Skeleton
{
    public SkeletonData Data { get; }
    public List<Bone> Bones { get; } = [];
    public List<Slot> Slots { get; } = [];
    /// <summary>Slots from back to front.</summary>
    public List<Slot> DrawOrder { get; } = [];
    /// <summary>IK, transform and path constraints in the order the data gives them to run in.</summary>
    public List<Constraint> Constraints { get; } = [];
    public List<IkConstraint> IkConstraints { get; } = [];
    public List<TransformConstraint> TransformConstraints { get; } = [];
    public List<PathConstraint> PathConstraints { get; } = [];
    private readonly bool[] _moved;
    public Skin? Skin { get; private set; }
    public float X { get; set; }
    public float Y { get; set; }
    public float ScaleX { get; set; } = 1;
    public float ScaleY { get; set; } = 1;
    public float R { get; set; } = 1;
    public float G { get; set; } = 1;
    public float B { get; set; } = 1;
    public float A { get; set; } = 1;
    /// <summary>Seconds advanced by <see cref="Update"/>.</summary>
    public float Time { get; set; }

    public Skeleton(SkeletonData data)
    {
        Data = data;
        foreach (var boneData in data.Bones)
        {
            var parent = boneData.Parent is null ? null : Bones[boneData.Parent.Index];
            var bone = new Bone(boneData, this, parent);
            parent?.Children.Add(bone);
            Bones.Add(bone);
        }
        foreach (var slotData in data.Slots)
        {
            var slot = new Slot(slotData, Bones[slotData.BoneData.Index]);
            Slots.Add(slot);
            DrawOrder.Add(slot);
        }
        foreach (var c in data.IkConstraints) IkConstraints.Add(new IkConstraint(c, this));
        foreach (var c in data.TransformConstraints) TransformConstraints.Add(new TransformConstraint(c, this));
        foreach (var c in data.PathConstraints) PathConstraints.Add(new PathConstraint(c, this));
        Constraints.AddRange(IkConstraints);
        Constraints.AddRange(TransformConstraints);
        Constraints.AddRange(PathConstraints);
        // A stable sort: equal orders keep IK, transform, path.
        var ordered = Constraints.OrderBy(c => c.Data.Order).ToList();
        Constraints.Clear();
        Constraints.AddRange(ordered);
        _moved = new bool[Bones.Count];
        SetSlotsToSetupPose();
        UpdateWorldTransform();
    }

    public Bone? RootBone => Bones.Count > 0 ? Bones[0] : null;

    public Bone? FindBone(string boneName) => Bones.Find(b => b.Data.Name == boneName);
    public Slot? FindSlot(string slotName) => Slots.Find(s => s.Data.Name == slotName);
    public IkConstraint? FindIkConstraint(string name) => IkConstraints.Find(c => c.Data.Name == name);
    public TransformConstraint? FindTransformConstraint(string name) => TransformConstraints.Find(c => c.Data.Name == name);
    public PathConstraint? FindPathConstraint(string name) => PathConstraints.Find(c => c.Data.Name == name);

    public void Update(float delta) => Time += delta;

    /// <summary>
    /// Recomputes every bone's world transform, parents first (bones are stored parent-first), then runs the
    /// constraints in order; after each, the bones below the ones it moved follow again.
    /// </summary>
    public void UpdateWorldTransform()
    {
        foreach (var bone in Bones) bone.UpdateWorldTransform();
        foreach (var constraint in Constraints)
        {
            constraint.Apply();
            var moved = _moved;
            Array.Clear(moved);
            foreach (var bone in constraint.BoneArray) moved[bone.Data.Index] = true;
            foreach (var bone in Bones)
            {
                if (bone.Parent is not { } parent || !moved[parent.Data.Index]) continue;
                moved[bone.Data.Index] = true;
                bone.UpdateWorldTransformFromApplied();
            }
        }
    }

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (var bone in Bones) bone.SetToSetupPose();
        foreach (var constraint in Constraints) constraint.SetToSetupPose();
    }

    public void SetSlotsToSetupPose()
    {
        DrawOrder.Clear();
        DrawOrder.AddRange(Slots);
        foreach (var slot in Slots) slot.SetToSetupPose();
    }

    /// <summary>Switches to the named skin; throws <see cref="ArgumentException"/> naming a skin the data lacks.</summary>
    public void SetSkin(string skinName) =>
        SetSkin(Data.FindSkin(skinName) ?? throw new ArgumentException($"Skin not found: {skinName}", nameof(skinName)));

    /// <summary>
    /// Switches skins. Slots showing an attachment of the old skin show the new skin's attachment of the same name;
    /// with no skin before, every slot shows its setup attachment from the new skin.
    /// </summary>
    public void SetSkin(Skin? newSkin)
    {
        if (newSkin == Skin) return;
        if (newSkin is not null)
        {
            foreach (var slot in Slots)
            {
                string? attachmentName = Skin is null ? slot.Data.AttachmentName : slot.Attachment?.Name;
                if (attachmentName is null) continue;
                var attachment = newSkin.GetAttachment(slot.Data.Index, attachmentName);
                if (attachment is not null) slot.Attachment = attachment;
            }
        }
        Skin = newSkin;
    }

    /// <summary>The attachment in the current skin, else in the default skin.</summary>
    public Attachment? GetAttachment(int slotIndex, string attachmentName) =>
        Skin?.GetAttachment(slotIndex, attachmentName) ?? Data.DefaultSkin?.GetAttachment(slotIndex, attachmentName);

    /// <summary>Shows an attachment (null hides the slot); throws <see cref="ArgumentException"/> for unknown names.</summary>
    public void SetAttachment(string slotName, string? attachmentName)
    {
        var slot = FindSlot(slotName) ?? throw new ArgumentException($"Slot not found: {slotName}", nameof(slotName));
        slot.Attachment = attachmentName is null ? null
            : GetAttachment(slot.Data.Index, attachmentName) ?? throw new ArgumentException($"Attachment not found: {attachmentName}, for slot: {slotName}", nameof(attachmentName));
    }
}
