namespace Engine.Skeleton;

/// <summary>A colour channel of a slot: the light colour and the dark (tint black) one.</summary>
public enum ColorChannel { R, G, B, A, DarkR, DarkG, DarkB }

/// <summary>A slot's light and dark colours: current or setup.</summary>
public interface ISlotColors
{
    float R { get; }
    float G { get; }
    float B { get; }
    float A { get; }
    float DarkR { get; }
    float DarkG { get; }
    float DarkB { get; }
}

/// <summary>Keys some of a slot's colour channels (rgba, rgb, alpha, and the two-colour rgba2 / rgb2).</summary>
public sealed class ColorTimeline : CurveTimeline
{
    public int SlotIndex { get; }
    public ColorChannel[] ColorChannels { get; }

    public ColorTimeline(int keyCount, int slotIndex, ColorChannel[] channels)
        : base(keyCount, channels.Length, channels.Select(c => $"{c}:{slotIndex}").ToArray())
    {
        SlotIndex = slotIndex;
        ColorChannels = channels;
    }

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<Event>? events, float alpha, MixBlend blend)
    {
        var slot = skeleton.Slots[SlotIndex];
        Span<float> v = stackalloc float[Channels];
        bool keyed = Sample(time, v);
        if (blend == MixBlend.Add) blend = MixBlend.Replace;
        for (int c = 0; c < Channels; c++)
        {
            var channel = ColorChannels[c];
            float current = Get(slot, channel), setup = Get(slot.Data, channel);
            Set(slot, channel, keyed ? Mix(blend, alpha, current, setup, v[c]) : BeforeFirstKey(blend, alpha, current, setup));
        }
    }

    private static float Get(ISlotColors s, ColorChannel c) => c switch
    {
        ColorChannel.R => s.R, ColorChannel.G => s.G, ColorChannel.B => s.B, ColorChannel.A => s.A,
        ColorChannel.DarkR => s.DarkR, ColorChannel.DarkG => s.DarkG, _ => s.DarkB,
    };

    private static void Set(Slot s, ColorChannel c, float value)
    {
        switch (c)
        {
            case ColorChannel.R: s.R = value; break;
            case ColorChannel.G: s.G = value; break;
            case ColorChannel.B: s.B = value; break;
            case ColorChannel.A: s.A = value; break;
            case ColorChannel.DarkR: s.DarkR = value; break;
            case ColorChannel.DarkG: s.DarkG = value; break;
            default: s.DarkB = value; break;
        }
    }
}

/// <summary>Keys which attachment a slot shows; a null name hides the slot. Not mixed: it switches at its keys.</summary>
public sealed class AttachmentTimeline(int slotIndex, float[] times, string?[] attachmentNames) : Timeline(times, [$"attachment:{slotIndex}"])
{
    public int SlotIndex { get; } = slotIndex;
    public string?[] AttachmentNames { get; } = attachmentNames;

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<Event>? events, float alpha, MixBlend blend)
    {
        var slot = skeleton.Slots[SlotIndex];
        int key = KeyAt(Times, time);
        if (key < 0)
        {
            if (blend is MixBlend.Setup or MixBlend.First) slot.SetAttachmentToSetup();
            return;
        }
        string? name = AttachmentNames[key];
        slot.Attachment = name is null ? null : skeleton.GetAttachment(SlotIndex, name);
    }
}

/// <summary>
/// Keys offsets of a vertex attachment's vertices (per vertex, or per bone of each vertex for weighted ones);
/// the slot's deform holds the resulting vertices while it shows that attachment (or a mesh linked to it).
/// </summary>
public sealed class DeformTimeline : CurveTimeline
{
    public int SlotIndex { get; }
    public VertexAttachment Attachment { get; }
    /// <summary>Per key: the offsets (<see cref="VertexAttachment.DeformLength"/> numbers).</summary>
    public float[][] Offsets { get; }

    public DeformTimeline(int slotIndex, VertexAttachment attachment, float[] times, float[][] offsets)
        : base(times.Length, 1, [$"deform:{slotIndex}:{attachment.Name}"])
    {
        SlotIndex = slotIndex;
        Attachment = attachment;
        Offsets = offsets;
        // The single channel counts keys, so a curve runs from 0 to 1 between neighbours.
        for (int i = 0; i < times.Length; i++) SetKey(i, times[i], [i]);
    }

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<Event>? events, float alpha, MixBlend blend)
    {
        var slot = skeleton.Slots[SlotIndex];
        if (slot.Attachment is not VertexAttachment shown || shown.DeformAttachment != Attachment) return;
        int length = Attachment.DeformLength;
        bool weighted = Attachment.Bones is not null;
        var setup = Attachment.Vertices;
        int key = KeyAt(Times, time);
        if (key < 0)
        {
            if (blend == MixBlend.Setup || (blend == MixBlend.First && alpha >= 1)) slot.Deform.Clear();
            else if (blend == MixBlend.First && slot.Deform.Count == length)
            {
                var d = slot.Deform.Span;
                for (int i = 0; i < length; i++) d[i] += ((weighted ? 0 : setup[i]) - d[i]) * alpha;
            }
            return;
        }
        bool hadDeform = slot.Deform.Count == length;
        var deform = slot.Deform.Resize(length);
        if (!hadDeform)
            for (int i = 0; i < length; i++) deform[i] = weighted ? 0 : setup[i];
        var from = Offsets[key];
        var to = key + 1 < Offsets.Length ? Offsets[key + 1] : from;
        float percent = Percent(key, time);
        for (int i = 0; i < length; i++)
        {
            float offset = from[i] + (to[i] - from[i]) * percent;
            float setupValue = weighted ? 0 : setup[i];
            deform[i] = Mix(blend, alpha, deform[i], setupValue, setupValue + offset);
        }
    }
}

/// <summary>Keys the order slots draw in; a key without an order goes back to the setup order.</summary>
public sealed class DrawOrderTimeline(float[] times, int[]?[] drawOrders) : Timeline(times, ["drawOrder"])
{
    /// <summary>Per key: slot indices back to front, or null for the setup order.</summary>
    public int[]?[] DrawOrders { get; } = drawOrders;

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<Event>? events, float alpha, MixBlend blend)
    {
        int key = KeyAt(Times, time);
        if (key < 0)
        {
            if (blend is MixBlend.Setup or MixBlend.First) SetOrder(skeleton, null);
            return;
        }
        SetOrder(skeleton, DrawOrders[key]);
    }

    private static void SetOrder(Skeleton skeleton, int[]? order)
    {
        var drawOrder = skeleton.DrawOrder;
        if (order is null)
        {
            for (int i = 0; i < drawOrder.Count; i++) drawOrder[i] = skeleton.Slots[i];
            return;
        }
        for (int i = 0; i < order.Length; i++) drawOrder[i] = skeleton.Slots[order[i]];
    }
}

/// <summary>Fires events at their key times, each once as the time passes it.</summary>
public sealed class EventTimeline(float[] times, Event[] events) : Timeline(times, ["event"])
{
    public Event[] Events { get; } = events;

    /// <summary>Fires the events after <paramref name="lastTime"/> up to and including <paramref name="time"/>.</summary>
    public override void Apply(Skeleton skeleton, float lastTime, float time, List<Event>? events, float alpha, MixBlend blend)
    {
        if (events is null) return;
        for (int i = 0; i < Times.Length; i++)
        {
            if (Times[i] > time) break;
            // A key at time 0 fires when play starts (the last time is then below 0).
            if (Times[i] > lastTime) events.Add(Events[i]);
        }
    }
}
