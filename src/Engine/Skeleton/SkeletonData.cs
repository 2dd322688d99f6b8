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
    public List<EventData> Events { get; } = [];
    public List<Animation> Animations { get; } = [];
    public List<IkConstraintData> IkConstraints { get; } = [];
    public List<TransformConstraintData> TransformConstraints { get; } = [];
    public List<PathConstraintData> PathConstraints { get; } = [];
    /// <summary>What the reader met but cannot use (kinds of attachment, constraint or timeline), one entry per kind.</summary>
    public List<string> Skipped { get; } = [];

    public BoneData? FindBone(string boneName) => Bones.Find(b => b.Name == boneName);
    public SlotData? FindSlot(string slotName) => Slots.Find(s => s.Name == slotName);
    /// <summary>The skin of that name, or null; the lookup itself reports nothing.</summary>
    public Skin? FindSkin(string skinName) => Skins.Find(s => s.Name == skinName);
    public Animation? FindAnimation(string animationName) => Animations.Find(a => a.Name == animationName);
    public EventData? FindEvent(string eventName) => Events.Find(e => e.Name == eventName);
    public IkConstraintData? FindIkConstraint(string constraintName) => IkConstraints.Find(c => c.Name == constraintName);
    public TransformConstraintData? FindTransformConstraint(string constraintName) => TransformConstraints.Find(c => c.Name == constraintName);
    public PathConstraintData? FindPathConstraint(string constraintName) => PathConstraints.Find(c => c.Name == constraintName);
}

/// <summary>A bone's setup pose: its place relative to its parent.</summary>
public sealed class BoneData(int index, string name, BoneData? parent) : IBonePose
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
    public Inherit Inherit { get; set; } = Inherit.Normal;
}

/// <summary>A slot's setup pose: the bone it rides on, its colours and the attachment it shows at first.</summary>
public sealed class SlotData(int index, string name, BoneData bone) : ISlotColors
{
    public int Index { get; } = index;
    public string Name { get; } = name;
    public BoneData BoneData { get; } = bone;
    public float R { get; set; } = 1;
    public float G { get; set; } = 1;
    public float B { get; set; } = 1;
    public float A { get; set; } = 1;
    /// <summary>Whether the slot has a dark (tint black) colour; <see cref="DarkR"/>… are then its setup values.</summary>
    public bool HasDarkColor { get; set; }
    public float DarkR { get; set; }
    public float DarkG { get; set; }
    public float DarkB { get; set; }
    public string? AttachmentName { get; set; }
    public BlendMode BlendMode { get; set; }
}

/// <summary>How a slot's pixels meet what is behind them.</summary>
public enum BlendMode { Normal, Additive, Multiply, Screen }

/// <summary>A named event that animations key, with its default values.</summary>
public sealed class EventData(string name)
{
    public string Name { get; } = name;
    public int Int { get; set; }
    public float Float { get; set; }
    public string String { get; set; } = "";
    public string AudioPath { get; set; } = "";
    public float Volume { get; set; } = 1;
    public float Balance { get; set; }
    public override string ToString() => Name;
}

/// <summary>One firing of an event at a key time; the values default to the event's own.</summary>
public sealed class Event(float time, EventData data)
{
    public EventData Data { get; } = data;
    public float Time { get; } = time;
    public int Int { get; set; } = data.Int;
    public float Float { get; set; } = data.Float;
    public string String { get; set; } = data.String;
    public float Volume { get; set; } = data.Volume;
    public float Balance { get; set; } = data.Balance;
    public override string ToString() => Data.Name;
}
