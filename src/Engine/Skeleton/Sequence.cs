namespace Engine.Skeleton;

/// <summary>
/// A flip-book of images for one region or mesh attachment: the regions named by the attachment's path followed
/// by a number (from <see cref="Start"/>, padded to <see cref="Digits"/>). A slot shows frame
/// <see cref="Slot.SequenceIndex"/>, or <see cref="SetupIndex"/> while that is -1.
/// </summary>
public sealed class Sequence(AtlasRegion?[] regions)
{
    public int Start { get; init; } = 1;
    public int Digits { get; init; }
    public int SetupIndex { get; init; }
    public AtlasRegion?[] Regions { get; } = regions;
    public int Count => Regions.Length;

    public int IndexFor(Slot slot) => Math.Clamp(slot.SequenceIndex < 0 ? SetupIndex : slot.SequenceIndex, 0, Math.Max(0, Count - 1));

    /// <summary>The region name of frame <paramref name="index"/>.</summary>
    public static string PathOf(string basePath, int start, int digits, int index) =>
        basePath + (start + index).ToString(System.Globalization.CultureInfo.InvariantCulture).PadLeft(digits, '0');
}

/// <summary>How a sequence key plays the frames from its index on, one every <c>delay</c> seconds.</summary>
public enum SequenceMode { Hold, Once, Loop, Pingpong, OnceReverse, LoopReverse, PingpongReverse }

/// <summary>Keys which frame of a sequence attachment a slot shows.</summary>
public sealed class SequenceTimeline(int slotIndex, Attachment attachment, float[] times, SequenceMode[] modes, int[] indices, float[] delays)
    : Timeline(times, [$"sequence:{slotIndex}:{attachment.Name}"])
{
    public int SlotIndex { get; } = slotIndex;
    public Attachment Attachment { get; } = attachment;
    public SequenceMode[] Modes { get; } = modes;
    public int[] Indices { get; } = indices;
    public float[] Delays { get; } = delays;

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<Event>? events, float alpha, MixBlend blend)
    {
        var slot = skeleton.Slots[SlotIndex];
        var shown = slot.Attachment;
        if (shown != Attachment && (shown is not VertexAttachment v || v.DeformAttachment != Attachment)) return;
        var sequence = shown switch { RegionAttachment r => r.Sequence, MeshAttachment m => m.Sequence, _ => null };
        if (sequence is null) return;
        int key = KeyAt(Times, time);
        if (key < 0)
        {
            if (blend is MixBlend.Setup or MixBlend.First) slot.SequenceIndex = -1;
            return;
        }
        int count = sequence.Count, index = Indices[key];
        int passed = Delays[key] > 0 ? (int)((time - Times[key]) / Delays[key] + 0.0001f) : 0;
        int n = count * 2 - 2;
        slot.SequenceIndex = Modes[key] switch
        {
            SequenceMode.Once => Math.Min(count - 1, index + passed),
            SequenceMode.Loop => (index + passed) % count,
            SequenceMode.Pingpong => Bounce(index + passed, count, n),
            SequenceMode.OnceReverse => Math.Max(count - 1 - index - passed, 0),
            SequenceMode.LoopReverse => count - 1 - (index + passed) % count,
            SequenceMode.PingpongReverse => count - 1 - Bounce(index + passed, count, n),
            _ => index,
        };
    }

    private static int Bounce(int step, int count, int cycle)
    {
        if (cycle <= 0) return 0;
        int i = step % cycle;
        return i >= count ? cycle - i : i;
    }
}
