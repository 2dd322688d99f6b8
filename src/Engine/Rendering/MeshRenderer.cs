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

    internal override void CollectDrawItems(in DrawContext context, List<WorldDrawItem> items)
    {
        var mesh = DrawnMesh;
        if (mesh is null || mesh.vertexCount == 0) return;
        var m = transform.localToWorldMatrix;
        var world = mesh.vertices.Select(v => m.MultiplyPoint3x4(v)).ToArray();
        var uv = mesh.uv.Length == world.Length ? mesh.uv : new Vector2[world.Length];
        var colors = mesh.colors32.Length == world.Length ? mesh.colors32 : Enumerable.Repeat((Color32)Color.white, world.Length).ToArray();
        var materials = sharedMaterials;
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var indices = mesh.GetTriangles(s);
            if (indices.Length == 0) continue;
            var subMaterial = materials.Length == 0 ? null : materials[Math.Min(s, materials.Length - 1)];
            items.Add(MeshItem(context, world, uv, colors, indices, subMaterial, null));
        }
    }
}
