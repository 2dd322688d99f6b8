namespace Engine.Skeleton;

/// <summary>
/// Turns a posed skeleton's visible region attachments into mesh geometry in skeleton space, back to front, cut
/// into one sub-mesh per run of attachments that share an atlas page.
/// </summary>
internal static class SkeletonMeshBuilder
{
    internal sealed record Result(Vector3[] Vertices, Vector2[] Uv, Color[] Colors, List<int[]> SubMeshes, List<AtlasPage?> Pages);

    public static Result Build(Skeleton skeleton, float scale = 1f)
    {
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        var colors = new List<Color>();
        var subMeshes = new List<int[]>();
        var pages = new List<AtlasPage?>();
        var run = new List<int>();
        AtlasPage? runPage = null;
        Span<float> world = stackalloc float[8];

        foreach (var slot in skeleton.DrawOrder)
        {
            if (slot.Attachment is not RegionAttachment region) continue;
            var page = region.Region?.Page;
            if (run.Count > 0 && page != runPage)
            {
                subMeshes.Add(run.ToArray());
                pages.Add(runPage);
                run.Clear();
            }
            runPage = page;
            region.ComputeWorldVertices(slot.Bone, world);
            var color = new Color(skeleton.R * slot.R * region.R, skeleton.G * slot.G * region.G, skeleton.B * slot.B * region.B, skeleton.A * slot.A * region.A);
            int first = vertices.Count;
            for (int i = 0; i < 8; i += 2)
            {
                vertices.Add(new Vector3(world[i] * scale, world[i + 1] * scale, 0));
                uv.Add(new Vector2(region.UVs[i], region.UVs[i + 1]));
                colors.Add(color);
            }
            run.AddRange([first, first + 1, first + 2, first + 2, first + 3, first]);
        }
        if (run.Count > 0)
        {
            subMeshes.Add(run.ToArray());
            pages.Add(runPage);
        }
        return new Result(vertices.ToArray(), uv.ToArray(), colors.ToArray(), subMeshes, pages);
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
