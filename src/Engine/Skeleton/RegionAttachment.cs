namespace Engine.Skeleton;

/// <summary>
/// A textured quad placed relative to its bone. Corner order everywhere: bottom-left, top-left, top-right,
/// bottom-right; texture coordinates have (0, 0) at the lower-left of the page.
/// </summary>
public sealed class RegionAttachment(string name) : Attachment(name)
{
    public string Path { get; set; } = name;
    public float X { get; set; }
    public float Y { get; set; }
    public float Rotation { get; set; }
    public float ScaleX { get; set; } = 1;
    public float ScaleY { get; set; } = 1;
    public float Width { get; set; }
    public float Height { get; set; }
    public float R { get; set; } = 1;
    public float G { get; set; } = 1;
    public float B { get; set; } = 1;
    public float A { get; set; } = 1;
    public AtlasRegion? Region { get; set; }
    /// <summary>A flip-book of regions to show instead of <see cref="Region"/>, frame by frame.</summary>
    public Sequence? Sequence { get; set; }
    private (float[] Offset, float[] UVs)[] _frames = [];

    /// <summary>Corner positions in bone space, x and y interleaved.</summary>
    public float[] Offset { get; private set; } = new float[8];
    public float[] UVs { get; private set; } = new float[8];

    /// <summary>The corners and coordinates of the frame the slot shows (the one region without a sequence).</summary>
    public (float[] Offset, float[] UVs, AtlasRegion? Region) FrameFor(Slot slot)
    {
        if (Sequence is not { Count: > 0 } sequence || _frames.Length != sequence.Count) return (Offset, UVs, Region);
        int i = sequence.IndexFor(slot);
        return (_frames[i].Offset, _frames[i].UVs, sequence.Regions[i]);
    }

    /// <summary>Works out the corners and coordinates of every frame of the sequence (and the setup frame as the region).</summary>
    public void UpdateSequence()
    {
        if (Sequence is not { Count: > 0 } sequence) return;
        var frames = new (float[], float[])[sequence.Count];
        for (int i = 0; i < frames.Length; i++)
        {
            Region = sequence.Regions[i];
            Offset = new float[8];
            UVs = new float[8];
            UpdateOffset();
            frames[i] = (Offset, UVs);
        }
        _frames = frames;
        (Offset, UVs) = frames[sequence.SetupIndex < frames.Length ? Math.Max(0, sequence.SetupIndex) : 0];
        Region = sequence.Regions[Math.Clamp(sequence.SetupIndex, 0, frames.Length - 1)];
    }

    /// <summary>Recomputes <see cref="Offset"/> and <see cref="UVs"/> after the placement or the region changed.</summary>
    public void UpdateOffset()
    {
        // A packed region may have had transparent borders stripped: its offset and original size put the kept
        // pixels back where they were inside the full image.
        float originalWidth = Region is { OriginalWidth: > 0 } r ? r.OriginalWidth : Width;
        float originalHeight = Region is { OriginalHeight: > 0 } r2 ? r2.OriginalHeight : Height;
        float regionScaleX = originalWidth == 0 ? 0 : Width / originalWidth * ScaleX;
        float regionScaleY = originalHeight == 0 ? 0 : Height / originalHeight * ScaleY;
        float left = -Width / 2 * ScaleX + (Region?.OffsetX ?? 0) * regionScaleX;
        float bottom = -Height / 2 * ScaleY + (Region?.OffsetY ?? 0) * regionScaleY;
        float right = left + (Region is null ? Width * ScaleX : Region.Width * regionScaleX);
        float top = bottom + (Region is null ? Height * ScaleY : Region.Height * regionScaleY);

        float radians = Rotation * MathF.PI / 180;
        float cos = MathF.Cos(radians), sin = MathF.Sin(radians);
        Span<float> corners = [left, bottom, left, top, right, top, right, bottom];
        for (int i = 0; i < 8; i += 2)
        {
            float lx = corners[i], ly = corners[i + 1];
            Offset[i] = lx * cos - ly * sin + X;
            Offset[i + 1] = lx * sin + ly * cos + Y;
        }

        if (Region is null)
        {
            float[] whole = [0, 0, 0, 1, 1, 1, 1, 0];
            whole.CopyTo(UVs, 0);
            return;
        }
        float u = Region.U, u2 = Region.U2, vTop = Region.VTop, vBottom = Region.VBottom;
        float[] uvs = Region.Rotate
            // Packed turned a quarter clockwise: the image's lower-left corner lies at the packed top-left.
            ? [u, vTop, u2, vTop, u2, vBottom, u, vBottom]
            : [u, vBottom, u, vTop, u2, vTop, u2, vBottom];
        uvs.CopyTo(UVs, 0);
    }

    /// <summary>Writes the four corners in skeleton space (x, y interleaved) for the bone's current world transform.</summary>
    public void ComputeWorldVertices(Bone bone, Span<float> worldVertices) => ComputeWorldVertices(bone, Offset, worldVertices);

    /// <summary>The same for the corners of one frame (see <see cref="FrameFor"/>).</summary>
    public static void ComputeWorldVertices(Bone bone, float[] offset, Span<float> worldVertices)
    {
        for (int i = 0; i < 8; i += 2)
        {
            float x = offset[i], y = offset[i + 1];
            worldVertices[i] = x * bone.A + y * bone.B + bone.WorldX;
            worldVertices[i + 1] = x * bone.C + y * bone.D + bone.WorldY;
        }
    }
}
