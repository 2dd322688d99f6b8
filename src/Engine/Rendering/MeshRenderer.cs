namespace Engine;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>, one material per sub-mesh.</summary>
public sealed class MeshRenderer : Renderer
{
    private Mesh? DrawnMesh => GetComponent<MeshFilter>()?.sharedMesh is { IsDestroyed: false } m ? m : null;

    public override Bounds bounds
    {
        get
        {
            var mesh = DrawnMesh;
            if (mesh is null || mesh.vertexCount == 0) return new Bounds(transform.position, Vector3.zero);
            var m = transform.localToWorldMatrix;
            var local = mesh.bounds;
            var b = new Bounds(m.MultiplyPoint3x4(local.min), Vector3.zero);
            for (int i = 0; i < 8; i++)
                b.Encapsulate(m.MultiplyPoint3x4(new Vector3(
                    (i & 1) == 0 ? local.min.x : local.max.x, (i & 2) == 0 ? local.min.y : local.max.y, (i & 4) == 0 ? local.min.z : local.max.z)));
            return b;
        }
    }

    // A mesh rebuilt every frame (a scene skeleton) would otherwise cost new world arrays and items each frame.
    // Where the backend keeps no items, the arrays below are rewritten in place while their sizes stay, and an
    // item is handed over again while it still points at them; elsewhere every frame gets arrays of its own.
    private Vector3[] _world = [];
    private Vector2[] _uv = [];
    private Color32[] _colors = [];
    private readonly List<SubMeshDraw> _subMeshDraws = [];

    /// <summary>What one sub-mesh was last drawn with.</summary>
    private sealed class SubMeshDraw
    {
        public Color32[] Colors = [];
        public int[] Triangles = [];
        public MeshDrawItem? Item;
    }

    internal override void CollectDrawItems(in DrawContext context, List<WorldDrawItem> items)
    {
        var mesh = DrawnMesh;
        if (mesh is null || mesh.vertexCount == 0) return;
        bool rewrite = MayRewriteItems;
        var m = transform.localToWorldMatrix;
        var vertices = mesh.VertexSpan;
        var world = KeptArray.For(ref _world, vertices.Length, rewrite);
        for (int i = 0; i < world.Length; i++) world[i] = m.MultiplyPoint3x4(vertices[i]);
        var uv = KeptArray.For(ref _uv, world.Length, rewrite);
        if (mesh.UvSpan.Length == world.Length) mesh.UvSpan.CopyTo(uv);
        else Array.Clear(uv);
        var colors = KeptArray.For(ref _colors, world.Length, rewrite);
        var meshColors = mesh.ColorSpan;
        for (int i = 0; i < colors.Length; i++) colors[i] = meshColors.Length == colors.Length ? meshColors[i] : Color.white;

        var materials = SharedMaterialSpan;
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var indices = mesh.TriangleSpan(s);
            if (indices.Length == 0) continue;
            if (_subMeshDraws.Count <= s) _subMeshDraws.Add(new SubMeshDraw());
            var draw = _subMeshDraws[s];
            var subMaterial = materials.Length == 0 ? null : materials[Math.Min(s, materials.Length - 1)];
            var subColors = Tinted(colors, subMaterial, rewrite ? draw.Colors : null);
            if (!ReferenceEquals(subColors, colors)) draw.Colors = subColors;
            var triangles = KeptArray.For(ref draw.Triangles, indices.Length, rewrite);
            indices.CopyTo(triangles);
            var texture = subMaterial?.mainTexture;
            if (!rewrite || draw.Item is not { } item || !StillStamped(item, context, subMaterial) || !ReferenceEquals(item.vertices, world)
                || !ReferenceEquals(item.uv, uv) || !ReferenceEquals(item.colors, subColors) || !ReferenceEquals(item.triangles, triangles)
                || !ReferenceEquals(item.texture, texture))
            {
                draw.Item = PlainMeshItem(context, world, uv, subColors, triangles, subMaterial, texture);
            }
            items.Add(draw.Item);
        }
    }
}
