namespace Engine.Skeleton;

/// <summary>A slot's current colours, attachment and the deformed vertices of that attachment.</summary>
public sealed class Slot : ISlotColors
{
    private Attachment? _attachment;

    public SlotData Data { get; }
    public Bone Bone { get; }
    public float R { get; set; }
    public float G { get; set; }
    public float B { get; set; }
    public float A { get; set; }
    public bool HasDarkColor => Data.HasDarkColor;
    public float DarkR { get; set; }
    public float DarkG { get; set; }
    public float DarkB { get; set; }
    /// <summary>
    /// The attachment's vertices as deform keys left them (empty: undeformed). Cleared when the attachment
    /// changes to one that does not share deform keys.
    /// </summary>
    public FloatBuffer Deform { get; } = new();
    /// <summary>The frame a sequence attachment shows; -1 for its setup frame.</summary>
    public int SequenceIndex { get; set; } = -1;

    public Attachment? Attachment
    {
        get => _attachment;
        set
        {
            if (_attachment == value) return;
            if (value is not VertexAttachment v || _attachment is not VertexAttachment old || v.DeformAttachment != old.DeformAttachment)
                Deform.Clear();
            if (_attachment != value) SequenceIndex = -1;
            _attachment = value;
        }
    }

    internal Slot(SlotData data, Bone bone)
    {
        Data = data;
        Bone = bone;
        SetColorToSetup();
    }

    internal void SetColorToSetup()
    {
        R = Data.R;
        G = Data.G;
        B = Data.B;
        A = Data.A;
        DarkR = Data.DarkR;
        DarkG = Data.DarkG;
        DarkB = Data.DarkB;
    }

    public void SetToSetupPose()
    {
        SetColorToSetup();
        SetAttachmentToSetup();
        Deform.Clear();
        SequenceIndex = -1;
    }

    internal void SetAttachmentToSetup() =>
        Attachment = Data.AttachmentName is null ? null : Bone.Skeleton.GetAttachment(Data.Index, Data.AttachmentName);

    public override string ToString() => Data.Name;
}

/// <summary>A growable run of numbers that keeps its storage, so posing and drawing allocate only while warming up.</summary>
public sealed class FloatBuffer
{
    private float[] _items = [];

    public int Count { get; private set; }
    public Span<float> Span => _items.AsSpan(0, Count);
    public float[] Items => _items;

    /// <summary>Sets the length to <paramref name="count"/>, keeping what fits; new room holds stale numbers.</summary>
    public Span<float> Resize(int count)
    {
        if (_items.Length < count) Array.Resize(ref _items, Math.Max(count, _items.Length * 2));
        Count = count;
        return Span;
    }

    public void Clear() => Count = 0;
}
