namespace Engine.Skeleton;

/// <summary>A slot's current colour and attachment.</summary>
public sealed class Slot
{
    public SlotData Data { get; }
    public Bone Bone { get; }
    public float R { get; set; }
    public float G { get; set; }
    public float B { get; set; }
    public float A { get; set; }
    public Attachment? Attachment { get; set; }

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
    }

    public void SetToSetupPose()
    {
        SetColorToSetup();
        Attachment = Data.AttachmentName is null ? null : Bone.Skeleton.GetAttachment(Data.Index, Data.AttachmentName);
    }

    public override string ToString() => Data.Name;
}
