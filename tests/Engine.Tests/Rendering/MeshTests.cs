/*
 * Checks mesh data from its making to its drawing: combining, copying, refusing bad arrays, and
 * the draw items a renderer hands to the backend. The tests build on the same small quad, whose
 * four vertices and two triangles keep the expected numbers easy to work out. Ownership runs
 * through several of them: editing a copy must not reach the mesh, texture or material it came
 * from.
 */
namespace Engine.Tests.Rendering;

public class MeshTests : EngineTest
{
    private static Mesh Quad(float size)
    {
        var mesh = new Mesh
        {
            vertices = [new(0, 0, 0), new(0, size, 0), new(size, size, 0), new(size, 0, 0)],
        };
        // Follows the vertices because texture coordinates and indices are checked against the
        // vertex count when they are set.
        mesh.uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        mesh.triangles = [0, 1, 2, 2, 3, 0];
        return mesh;
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void Combining_applies_each_matrix_and_offsets_the_indices(bool merge, int subMeshes)
    {
        var combined = new Mesh();
        combined.CombineMeshes(
        [
            new CombineInstance { mesh = Quad(1), transform = Matrix4x4.identity },
            new CombineInstance { mesh = Quad(2), transform = Matrix4x4.Translate(new Vector3(10, 0, 0)) },
        ], merge);

        Assert.Equal(8, combined.vertexCount);
        Assert.Equal(subMeshes, combined.subMeshCount);
        // Vertex 6 is the third of the second quad: (2, 2, 0) moved by 10 gives (12, 2, 0).
        Assert.Equal(new Vector3(12, 2, 0), combined.vertices[6]);
        // The second quad's indices go up by 4, the number of vertices before it. Reading
        // triangles joins the sub-meshes, so the list is the same whether or not they were merged.
        Assert.Equal([0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4], combined.triangles);
        Assert.Equal(new Vector2(1, 1), combined.uv[6]);
        Assert.Equal(new Bounds(new Vector3(6, 1, 0), new Vector3(12, 2, 0)), combined.bounds);
    }

    [Fact]
    public void A_filter_gives_its_own_copy_and_bad_geometry_is_refused()
    {
        var shared = Quad(1);
        var filter = new GameObject("m").AddComponent<MeshFilter>();
        filter.sharedMesh = shared;
        // The first read makes a copy for this filter and later reads return that same copy, so
        // the edit below leaves the shared mesh alone.
        var own = filter.mesh!;
        own.uv = [new(0.5f, 0.5f), new(0.5f, 1), new(1, 1), new(1, 0.5f)];

        Assert.NotSame(shared, own);
        Assert.Same(own, filter.mesh);
        Assert.Equal(new Vector2(0, 0), shared.uv[0]);
        Assert.Throws<ArgumentException>(() => own.uv = [Vector2.zero]);
        // Index 9 points past the four vertices, and in the next line two indices do not make a
        // whole triangle.
        Assert.Throws<ArgumentException>(() => own.triangles = [0, 1, 9]);
        Assert.Throws<ArgumentException>(() => own.triangles = [0, 1]);
    }

    [Fact]
    public void A_mesh_renderer_draws_one_item_per_sub_mesh_with_its_material()
    {
        var backend = new RecordingRenderBackend();
        Runtime.RenderBackend = backend;
        new GameObject("cam").AddComponent<Camera>();
        var go = new GameObject("mesh");
        var mesh = Quad(1);
        // The count is raised first so that sub-mesh 1 exists when its triangles are set.
        mesh.subMeshCount = 2;
        mesh.SetTriangles(new[] { 0, 1, 2 }, 0);
        mesh.SetTriangles(new[] { 2, 3, 0 }, 1);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var red = new Material(Shader.Find("Unlit/Color")!) { color = Color.red };
        var blue = new Material(Shader.Find("Unlit/Color")!) { color = Color.blue };
        // Materials pair with sub-meshes by position: red draws sub-mesh 0 and blue draws sub-mesh
        // 1.
        go.AddComponent<MeshRenderer>().sharedMaterials = [red, blue];

        Step();

        var items = backend.LastFrame!.ItemsOf<MeshDrawItem>().ToList();
        Assert.Equal([red, blue], items.Select(i => i.material));
        Assert.Equal([[0, 1, 2], [2, 3, 0]], items.Select(i => i.triangles));
        // The quad has no vertex colours of its own, so the colour in the item comes from the
        // material.
        Assert.Equal((Color32)Color.blue, items[1].colors[0]);
    }

    [Fact]
    public void Instantiated_assets_own_their_data()
    {
        var material = new Material(Shader.Find("Sprites/Default")!) { color = Color.red };
        var texture = TextureFixtures.Pattern(2, 2, 1);
        var mesh = Quad(1);

        var materialCopy = EngineObject.Instantiate(material);
        var textureCopy = EngineObject.Instantiate(texture);
        var meshCopy = EngineObject.Instantiate(mesh);
        // Each copy is changed in a different kind of data (a colour, a pixel, an array), and then
        // the three originals are checked.
        materialCopy.color = Color.blue;
        textureCopy.SetPixel(0, 0, Color.clear);
        meshCopy.vertices = [Vector3.zero, Vector3.zero, Vector3.zero, Vector3.zero];

        Assert.Equal(Color.red, material.color);
        // Compares with a pattern made anew from the same arguments, which relies on the pattern
        // being repeatable.
        Assert.Equal(TextureFixtures.Pattern(2, 2, 1).GetPixel(0, 0), texture.GetPixel(0, 0));
        Assert.Equal(new Vector3(0, 1, 0), mesh.vertices[1]);
    }
}
