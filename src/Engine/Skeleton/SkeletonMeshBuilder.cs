namespace Engine.Skeleton;

/// <summary>
/// Turns a posed skeleton's visible region and mesh attachments into triangles in skeleton space (times a scale),
/// back to front, cut to clipping attachments, in one part per run of attachments that share an atlas page and
/// a blend mode. A slot with a dark (tint black) colour is drawn twice: tinted by its light colour, then its dark
/// colour added through the page's inverted copy, which together give texture × light + (1 − texture) × dark.
/// The builder keeps its buffers, so rebuilding every frame allocates nothing once they are big enough.
/// </summary>
internal sealed class SkeletonMeshBuilder
{
    internal sealed record Result(Vector3[] Vertices, Vector2[] Uv, Color[] Colors, List<int[]> SubMeshes, List<AtlasPage?> Pages, List<BlendMode> Blends, List<bool> DarkPasses);

    /// <summary>Triangles drawn with one page and blend mode.</summary>
    internal sealed class Part
    {
        public AtlasPage? Page;
        public BlendMode Blend;
        /// <summary>Drawn from the page's inverted copy, adding the dark colour.</summary>
        public bool DarkPass;
        public int[] Triangles = new int[64];
        public int Count;
    }

    private static readonly int[] QuadTriangles = [0, 1, 2, 2, 3, 0];
    private readonly List<Part> _parts = [];
    private readonly FloatBuffer _world = new();
    private readonly SkeletonClipping _clipping = new();
    private Vector3[] _vertices = new Vector3[64];
    private Vector2[] _uv = new Vector2[64];
    private Color[] _colors = new Color[64];
    private float _scale = 1;

    public int VertexCount { get; private set; }
    public int PartCount { get; private set; }
    public ReadOnlySpan<Vector3> Vertices => _vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<Vector2> Uv => _uv.AsSpan(0, VertexCount);
    public ReadOnlySpan<Color> Colors => _colors.AsSpan(0, VertexCount);
    public Part GetPart(int index) => _parts[index];

    /// <summary>A one-off build, as exact arrays.</summary>
    public static Result Build(Skeleton skeleton, float scale = 1f) => new SkeletonMeshBuilder().Rebuild(skeleton, scale).ToResult();

    public SkeletonMeshBuilder Rebuild(Skeleton skeleton, float scale = 1f)
    {
        _scale = scale;
        VertexCount = 0;
        PartCount = 0;
        _clipping.End();
        foreach (var slot in skeleton.DrawOrder)
        {
            AddSlot(skeleton, slot);
            if (_clipping.EndSlot == slot.Data) _clipping.End();
        }
        _clipping.End();
        return this;
    }

    private void AddSlot(Skeleton skeleton, Slot slot)
    {
        ReadOnlySpan<float> uvs;
        ReadOnlySpan<int> triangles;
        AtlasPage? page;
        float r, g, b, a;
        switch (slot.Attachment)
        {
            case ClippingAttachment clip:
                _clipping.Start(slot, clip);
                return;
            case RegionAttachment region:
            {
                var (offset, regionUVs, shown) = region.FrameFor(slot);
                RegionAttachment.ComputeWorldVertices(slot.Bone, offset, _world.Resize(8));
                uvs = regionUVs;
                triangles = QuadTriangles;
                page = shown?.Page;
                (r, g, b, a) = (region.R, region.G, region.B, region.A);
                break;
            }
            case MeshAttachment mesh:
            {
                mesh.ComputeWorldVertices(slot, _world.Resize(mesh.WorldVerticesLength));
                var (meshUVs, shown) = mesh.FrameFor(slot);
                uvs = meshUVs;
                triangles = mesh.Triangles;
                page = shown?.Page;
                (r, g, b, a) = (mesh.R, mesh.G, mesh.B, mesh.A);
                break;
            }
            default:
                return;
        }
        var color = new Color(skeleton.R * slot.R * r, skeleton.G * slot.G * g, skeleton.B * slot.B * b, skeleton.A * slot.A * a);
        if (color.a <= 0) return;
        UsePart(page, slot.Data.BlendMode, darkPass: false);
        Emit(uvs, triangles, color);
        if (slot.HasDarkColor && slot.Data.BlendMode == BlendMode.Normal && page is not null && slot.DarkR + slot.DarkG + slot.DarkB > 0)
        {
            UsePart(page, BlendMode.Additive, darkPass: true);
            Emit(uvs, triangles, new Color(slot.DarkR, slot.DarkG, slot.DarkB, color.a));
        }
    }

    private void Emit(ReadOnlySpan<float> uvs, ReadOnlySpan<int> triangles, Color color)
    {
        var world = _world.Span;
        if (_clipping.IsClipping)
        {
            _clipping.Clip(world, uvs, triangles, this, color);
            return;
        }
        int first = VertexCount;
        for (int i = 0; i + 1 < world.Length; i += 2) AddVertex(world[i], world[i + 1], uvs[i], uvs[i + 1], color);
        for (int i = 0; i + 2 < triangles.Length; i += 3) AddTriangle(first + triangles[i], first + triangles[i + 1], first + triangles[i + 2]);
    }

    private void UsePart(AtlasPage? page, BlendMode blend, bool darkPass)
    {
        if (PartCount > 0 && _parts[PartCount - 1] is var last && last.Page == page && last.Blend == blend && last.DarkPass == darkPass) return;
        if (PartCount == _parts.Count) _parts.Add(new Part());
        var part = _parts[PartCount++];
        part.Page = page;
        part.Blend = blend;
        part.DarkPass = darkPass;
        part.Count = 0;
    }

    /// <summary>Adds a vertex at skeleton-space (x, y); the builder's scale is applied here.</summary>
    internal void AddVertex(float x, float y, float u, float v, Color color)
    {
        if (VertexCount == _vertices.Length)
        {
            int size = _vertices.Length * 2;
            Array.Resize(ref _vertices, size);
            Array.Resize(ref _uv, size);
            Array.Resize(ref _colors, size);
        }
        _vertices[VertexCount] = new Vector3(x * _scale, y * _scale, 0);
        _uv[VertexCount] = new Vector2(u, v);
        _colors[VertexCount] = color;
        VertexCount++;
    }

    internal void AddTriangle(int a, int b, int c)
    {
        var part = _parts[PartCount - 1];
        if (part.Count + 3 > part.Triangles.Length) Array.Resize(ref part.Triangles, part.Triangles.Length * 2);
        part.Triangles[part.Count++] = a;
        part.Triangles[part.Count++] = b;
        part.Triangles[part.Count++] = c;
    }

    /// <summary>The built geometry as exact arrays (for consumers that keep them).</summary>
    public Result ToResult()
    {
        var subMeshes = new List<int[]>(PartCount);
        var pages = new List<AtlasPage?>(PartCount);
        var blends = new List<BlendMode>(PartCount);
        var darkPasses = new List<bool>(PartCount);
        for (int i = 0; i < PartCount; i++)
        {
            var part = _parts[i];
            if (part.Count == 0) continue;
            subMeshes.Add(part.Triangles.AsSpan(0, part.Count).ToArray());
            pages.Add(part.Page);
            blends.Add(part.Blend);
            darkPasses.Add(part.DarkPass);
        }
        return new Result(Vertices.ToArray(), Uv.ToArray(), Colors.ToArray(), subMeshes, pages, blends, darkPasses);
    }

    /// <summary>Writes the result into a mesh (replacing what it held).</summary>
    public static void Fill(Mesh mesh, Result result)
    {
        mesh.Clear();
        mesh.vertices = result.Vertices;
        mesh.uv = result.Uv;
        mesh.colors = result.Colors;
        mesh.subMeshCount = Math.Max(1, result.SubMeshes.Count);
        for (int i = 0; i < result.SubMeshes.Count; i++) mesh.SetTriangles(result.SubMeshes[i], i);
    }
}
