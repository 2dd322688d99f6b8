namespace Engine.Skeleton;

/// <summary>The setup pose, skins and animations of a skeleton, shared by every <see cref="Skeleton"/> made from it.</summary>
public sealed class SkeletonData
{
    public string Name { get; set; } = "";
    public string Version { get; set; } = "";
    public string Hash { get; set; } = "";
    public float Width { get; set; }
    public float Height { get; set; }
    public List<BoneData> Bones { get; } = [];
    public List<SlotData> Slots { get; } = [];
    public List<Skin> Skins { get; } = [];
    public Skin? DefaultSkin { get; set; }
    public List<Animation> Animations { get; } = [];

    public BoneData? FindBone(string boneName) => Bones.Find(b => b.Name == boneName);
    public SlotData? FindSlot(string slotName) => Slots.Find(s => s.Name == slotName);
    /// <summary>The skin of that name, or null; the lookup itself reports nothing.</summary>
    public Skin? FindSkin(string skinName) => Skins.Find(s => s.Name == skinName);
    public Animation? FindAnimation(string animationName) => Animations.Find(a => a.Name == animationName);
}

/// <summary>A bone's setup pose: its place relative to its parent.</summary>
public sealed class BoneData(int index, string name, BoneData? parent)
{
    public int Index { get; } = index;
    public string Name { get; } = name;
    public BoneData? Parent { get; } = parent;
    public float Length { get; set; }
    public float X { get; set; }
    public float Y { get; set; }
    public float Rotation { get; set; }
    public float ScaleX { get; set; } = 1;
    public float ScaleY { get; set; } = 1;
    public float ShearX { get; set; }
    public float ShearY { get; set; }
}

/// <summary>A slot's setup pose: the bone it rides on, its colour and the attachment it shows at first.</summary>
public sealed class SlotData(int index, string name, BoneData bone)
{
    public int Index { get; } = index;
    public string Name { get; } = name;
    public BoneData BoneData { get; } = bone;
    public float R { get; set; } = 1;
    public float G { get; set; } = 1;
    public float B { get; set; } = 1;
    public float A { get; set; } = 1;
    public string? AttachmentName { get; set; }
    public string BlendMode { get; set; } = "normal";
}
