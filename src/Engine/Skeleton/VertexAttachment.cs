namespace Engine.Skeleton;

/// <summary>
/// An attachment made of vertices that follow bones: either all in its slot's bone space (unweighted), or each
/// vertex a weighted sum over several bones (<see cref="Bones"/> non-null). A slot's deform keys offset them.
/// </summary>
public abstract class VertexAttachment : Attachment
{
    protected VertexAttachment(string name) : base(name) => DeformAttachment = this;

    /// <summary>
    /// For weighted vertices, per vertex: the number of bones, then that many bone indices. Null when unweighted.
    /// </summary>
    public int[]? Bones { get; set; }
    /// <summary>Unweighted: x, y per vertex. Weighted: x, y, weight per bone of each vertex, in that bone's space.</summary>
    public float[] Vertices { get; set; } = [];
    /// <summary>Twice the number of vertices (x and y).</summary>
    public int WorldVerticesLength { get; set; }
    /// <summary>The attachment whose deform keys move this one (itself, or a linked mesh's parent).</summary>
    public VertexAttachment DeformAttachment { get; set; }

    /// <summary>
    /// Writes the vertices in skeleton space (x, y interleaved) for the slot's current bones and deform.
    /// </summary>
    public void ComputeWorldVertices(Slot slot, Span<float> world)
    {
        var deform = slot.Deform.Count > 0 ? slot.Deform.Span : ReadOnlySpan<float>.Empty;
        var skeletonBones = slot.Bone.Skeleton.Bones;
        if (Bones is null)
        {
            var source = deform.Length >= WorldVerticesLength ? deform : Vertices;
            var bone = slot.Bone;
            for (int i = 0; i < WorldVerticesLength; i += 2)
            {
                float x = source[i], y = source[i + 1];
                world[i] = x * bone.A + y * bone.B + bone.WorldX;
                world[i + 1] = x * bone.C + y * bone.D + bone.WorldY;
            }
            return;
        }
        var bones = Bones;
        var vertices = Vertices;
        bool deformed = deform.Length > 0;
        int b = 0, v = 0, f = 0;
        for (int w = 0; w < WorldVerticesLength; w += 2)
        {
            float wx = 0, wy = 0;
            int count = bones[b++];
            for (int end = b + count; b < end; b++, v += 3, f += 2)
            {
                var bone = skeletonBones[bones[b]];
                float x = vertices[v], y = vertices[v + 1], weight = vertices[v + 2];
                if (deformed)
                {
                    x += deform[f];
                    y += deform[f + 1];
                }
                wx += (x * bone.A + y * bone.B + bone.WorldX) * weight;
                wy += (x * bone.C + y * bone.D + bone.WorldY) * weight;
            }
            world[w] = wx;
            world[w + 1] = wy;
        }
    }

    /// <summary>How many numbers a deform key of this attachment holds (an offset per vertex, or per bone of each).</summary>
    public int DeformLength => Bones is null ? WorldVerticesLength : Vertices.Length / 3 * 2;
}

/// <summary>
/// A textured, bone-driven triangle mesh. <see cref="RegionUVs"/> are the mesh's coordinates inside the full image
/// (0..1, from the top-left); <see cref="UVs"/> are the page coordinates after <see cref="UpdateUVs"/> (from the
/// page's lower-left, as everything drawn).
/// </summary>
public sealed class MeshAttachment : VertexAttachment
{
    public MeshAttachment(string name) : base(name) { }

    public string Path { get; set; } = "";
    public AtlasRegion? Region { get; set; }
    public float[] RegionUVs { get; set; } = [];
    public float[] UVs { get; private set; } = [];
    public int[] Triangles { get; set; } = [];
    /// <summary>Vertices on the outline, counted twice (x and y).</summary>
    public int HullLength { get; set; }
    public float Width { get; set; }
    public float Height { get; set; }
    public float R { get; set; } = 1;
    public float G { get; set; } = 1;
    public float B { get; set; } = 1;
    public float A { get; set; } = 1;
    /// <summary>A flip-book of regions to texture the mesh with, frame by frame.</summary>
    public Sequence? Sequence { get; set; }
    private float[][] _frameUVs = [];

    /// <summary>The coordinates and region of the frame the slot shows (the one region without a sequence).</summary>
    public (float[] UVs, AtlasRegion? Region) FrameFor(Slot slot)
    {
        if (Sequence is not { Count: > 0 } sequence || _frameUVs.Length != sequence.Count) return (UVs, Region);
        int i = sequence.IndexFor(slot);
        return (_frameUVs[i], sequence.Regions[i]);
    }

    /// <summary>For a linked mesh: the mesh whose shape it takes.</summary>
    public MeshAttachment? ParentMesh { get; private set; }

    /// <summary>Makes this a linked mesh: the parent's vertices, triangles and coordinates, with this mesh's own image.</summary>
    public void LinkTo(MeshAttachment parent, bool inheritDeform)
    {
        ParentMesh = parent;
        Bones = parent.Bones;
        Vertices = parent.Vertices;
        WorldVerticesLength = parent.WorldVerticesLength;
        RegionUVs = parent.RegionUVs;
        Triangles = parent.Triangles;
        HullLength = parent.HullLength;
        if (inheritDeform) DeformAttachment = parent;
    }

    /// <summary>Maps <see cref="RegionUVs"/> into the atlas page (for every frame of a sequence too).</summary>
    public void UpdateUVs()
    {
        if (Sequence is { Count: > 0 } sequence)
        {
            var frames = new float[sequence.Count][];
            for (int i = 0; i < frames.Length; i++)
            {
                Region = sequence.Regions[i];
                UpdateRegionUVs();
                frames[i] = UVs;
            }
            _frameUVs = frames;
            Region = sequence.Regions[Math.Clamp(sequence.SetupIndex, 0, frames.Length - 1)];
            UVs = frames[Math.Clamp(sequence.SetupIndex, 0, frames.Length - 1)];
            return;
        }
        UpdateRegionUVs();
    }

    /// <summary>Maps <see cref="RegionUVs"/> into <see cref="Region"/>'s page, undoing whitespace stripping and a turned region.</summary>
    private void UpdateRegionUVs()
    {
        var uvs = new float[RegionUVs.Length];
        if (Region is not { } r || r.Page.Width <= 0 || r.Page.Height <= 0)
        {
            // No atlas: the whole texture, with v counted from the bottom.
            for (int i = 0; i < uvs.Length; i += 2)
            {
                uvs[i] = RegionUVs[i];
                uvs[i + 1] = 1 - RegionUVs[i + 1];
            }
            UVs = uvs;
            return;
        }
        float pageWidth = r.Page.Width, pageHeight = r.Page.Height;
        // The kept pixels start offsetX from the image's left and (orig - size - offsetY) from its top.
        float top = r.OriginalHeight - r.Height - r.OffsetY;
        for (int i = 0; i < uvs.Length; i += 2)
        {
            float fromLeft = RegionUVs[i] * r.OriginalWidth - r.OffsetX;
            float fromTop = RegionUVs[i + 1] * r.OriginalHeight - top;
            float pageX, pageYFromTop;
            if (r.Rotate)
            {
                // Packed turned a quarter clockwise: the image's up runs along the page's right, its right downward.
                pageX = r.X + (r.Height - fromTop);
                pageYFromTop = r.Y + fromLeft;
            }
            else
            {
                pageX = r.X + fromLeft;
                pageYFromTop = r.Y + fromTop;
            }
            uvs[i] = pageX / pageWidth;
            uvs[i + 1] = 1 - pageYFromTop / pageHeight;
        }
        UVs = uvs;
    }
}

/// <summary>A polygon for hit tests; never drawn.</summary>
public sealed class BoundingBoxAttachment(string name) : VertexAttachment(name);

/// <summary>A polygon that clips the slots drawn from its own slot up to <see cref="EndSlot"/> (included).</summary>
public sealed class ClippingAttachment(string name) : VertexAttachment(name)
{
    public SlotData? EndSlot { get; set; }
}

/// <summary>A Bezier path that path constraints move bones along: per point an in handle, the point, an out handle.</summary>
public sealed class PathAttachment(string name) : VertexAttachment(name)
{
    public bool Closed { get; set; }
    public bool ConstantSpeed { get; set; } = true;
    /// <summary>The length up to the end of each curve, as the data gives it.</summary>
    public float[] Lengths { get; set; } = [];
}

/// <summary>A single point with a direction, for scripts to place things at (a muzzle, a hand).</summary>
public sealed class PointAttachment(string name) : Attachment(name)
{
    public float X { get; set; }
    public float Y { get; set; }
    public float Rotation { get; set; }

    public (float X, float Y) ComputeWorldPosition(Bone bone) => bone.LocalToWorld(X, Y);

    /// <summary>The point's direction in skeleton space, in degrees.</summary>
    public float ComputeWorldRotation(Bone bone)
    {
        float radians = Rotation * MathF.PI / 180;
        float x = MathF.Cos(radians), y = MathF.Sin(radians);
        return MathF.Atan2(x * bone.C + y * bone.D, x * bone.A + y * bone.B) * 180 / MathF.PI;
    }
}
