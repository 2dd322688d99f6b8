/*
 * Checks the line drawing and mesh combining of KorvaleBehaviour on small objects built in code.
 * Solid, Textured and MeshObject make the inputs: one-colour textures, materials showing them, and
 * meshes with known corner coordinates, so that an atlas rectangle can be read back from the first
 * two texture coordinates. CombineAllTexture packs the textures and moves the coordinates;
 * CombineAll also merges the meshes into new objects and switches the sources off. The constructor
 * starts the host and then copies the built-in resources, where the shared line material is found.
 */
using Engine;

namespace Brisendal.Tests.Assets;

public class LinesAndAtlasTests : IDisposable
{
    private readonly HostFixture _host = new();

    public LinesAndAtlasTests()
    {
        _host.WriteGame();
        _host.Start();
        new AssetFiles(_host).ShipBuiltIns();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_line_material_is_made_from_its_shader_text_hidden_and_never_saved()
    {
        // Each call makes a new material and puts it in the static mat field, replacing the one
        // before.
        var first = KorvaleBehaviour.CreateLineMaterial();
        var second = KorvaleBehaviour.CreateLineMaterial();

        Assert.Same(second, KorvaleBehaviour.mat);
        Assert.NotSame(first, second);
        Assert.Equal("Lines/Colored Blended", second.shader.name);
        Assert.Equal(KorvaleBehaviour.LineShaderSource, second.shader.source);
        Assert.Equal((HideFlags)61, second.hideFlags);
        Assert.Equal(HideFlags.HideAndDontSave, second.shader.hideFlags);
    }

    [Fact]
    public void A_line_object_has_two_points_its_width_and_its_own_coloured_material()
    {
        // The arguments are the start point (0, 0, 0), the end point (3, 4, 0), the width and the
        // colour.
        var go = KorvaleBehaviour.newLineObject(0, 0, 0, 3, 4, 0, 0.05f, new Color(1, 0, 0, 1));

        var line = go.GetComponent<LineRenderer>()!;
        Assert.Null(go.transform.parent);
        Assert.Equal((2, 0.05f, 0.05f), (line.positionCount, line.startWidth, line.endWidth));
        Assert.Equal(new Vector3(3, 4, 0), line.GetPosition(1));
        Assert.Equal((Color.red, Color.red, Color.red), (line.startColor, line.endColor, line.sharedMaterial!.color));
        var shared = KorvaleUtils.getMaterialByName(KorvaleBehaviour.LineMaterialName)!;
        // The line's colour is set on a material of its own; tinting the shared one would recolour
        // every other user of it.
        Assert.NotSame(shared, line.sharedMaterial);
        Assert.Equal(Color.white, shared.color); // the built-in material stays as shipped
    }

    private static Texture2D Solid(Color color, int size = 16)
    {
        var texture = new Texture2D(size, size);
        texture.SetPixels(Enumerable.Repeat(color, size * size).ToArray());
        texture.Apply();
        return texture;
    }

    /// <summary>An object with a mesh of <paramref name="vertices"/> vertices whose texture coordinates run from (0, 0) to (1, 1).</summary>
    private static GameObject MeshObject(int vertices, Material material, Vector3 position = default)
    {
        var go = new GameObject("part");
        go.transform.position = position;
        // The positions repeat the four corners (0, 0), (1, 0), (0, 1), (1, 1), so any vertex
        // count works. No triangles are set.
        var mesh = new Mesh { vertices = Enumerable.Range(0, vertices).Select(i => new Vector3(i % 2, i / 2 % 2, 0)).ToArray() };
        // Vertex 0 gets (0, 0) and all others (1, 1). The atlas test relies on this when it reads
        // coordinate 0 as the origin and coordinate 1 as the far corner.
        mesh.uv = Enumerable.Range(0, vertices).Select(i => i == 0 ? Vector2.zero : Vector2.one).ToArray();
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }

    private static Material Textured(Texture2D texture) => new(Shader.Find("Unlit/Texture")!) { mainTexture = texture };

    [Fact]
    public void Objects_sharing_a_texture_share_one_atlas_rectangle_and_coordinates_move_into_it()
    {
        var red = Textured(Solid(Color.red));
        var blue = Textured(Solid(Color.blue, 32));
        // The first and third objects share a material and so a texture; blue differs in colour
        // and size.
        var objects = new[] { MeshObject(4, red), MeshObject(4, blue), MeshObject(4, red) };
        // Taken before the call, because afterwards the filter holds another mesh with the moved
        // coordinates.
        var sharedMesh = objects[0].GetComponent<MeshFilter>()!.sharedMesh!;

        var atlas = KorvaleBehaviour.CombineAllTexture(objects);

        var uvs = objects.Select(o => o.GetComponent<MeshFilter>()!.sharedMesh!.uv).ToArray();
        Assert.Equal(uvs[0], uvs[2]);
        Assert.NotEqual(uvs[0], uvs[1]);
        for (int i = 0; i < uvs.Length; i++) // (0, 0) goes to the rectangle's origin, (1, 1) to its far corner
        {
            var (origin, corner) = (uvs[i][0], uvs[i][1]);
            // Samples the middle of the rectangle, away from the edges where filtering could mix
            // in a neighbour's colour.
            var centre = atlas.GetPixelBilinear((origin.x + corner.x) / 2, (origin.y + corner.y) / 2);
            Assert.Equal((Color32)(i == 1 ? Color.blue : Color.red), (Color32)centre);
        }
        Assert.Equal(Vector2.one, sharedMesh.uv[1]); // the shared mesh asset stays untouched
        // The source materials themselves are changed to show the atlas, so anything else that
        // uses them shows it too.
        Assert.Same(atlas, red.mainTexture);
        Assert.Same(atlas, blue.mainTexture);
        Assert.True(atlas.width <= 1024 && atlas.height <= 1024);
    }

    /// <summary>
    /// The count is checked after a whole mesh is added, so a source is never split: 30001 passes
    /// the limit alone and the single vertex starts the next mesh, while 12000 + 8000 = 20000 stays
    /// below it and comes out at the end.
    /// </summary>
    public static TheoryData<int[], int[]> Cuts => new()
    {
        // vertices of the source meshes, vertices of the combined meshes
        { [20000, 15000, 5000], [35000, 5000] }, // cut after the count passes 30000
        { [10000, 10000, 10000], [30000] }, // exactly 30000 waits for the final flush
        { [12000, 8000], [20000] },
        { [30001, 1], [30001, 1] },
    };

    [Theory, MemberData(nameof(Cuts))]
    public void Combined_meshes_are_cut_once_their_count_passes_30000_vertices(int[] sources, int[] combined)
    {
        var material = Textured(Solid(Color.green));
        var objects = sources.Select(n => MeshObject(n, material)).ToArray();

        var output = KorvaleBehaviour.CombineAll(objects);

        Assert.Equal(combined, output.Select(o => o.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount));
        // The sources are switched off, not destroyed, and remain usable by the caller.
        Assert.All(objects, o => Assert.False(o.activeSelf));
    }

    [Fact]
    public void Combined_objects_hold_world_vertices_with_one_material_showing_the_atlas()
    {
        var first = Textured(Solid(Color.red));
        // A value other than the texture, set so that the test can see the first object's material
        // properties carried over to the combined material.
        first.SetFloat("_Glow", 2);
        var objects = new[] { MeshObject(4, first, new Vector3(5, 0, 0)), MeshObject(4, Textured(Solid(Color.blue))) };
        // Reading mesh instead of sharedMesh gives the filter a copy of its own, and this is the
        // copy whose destruction is checked below.
        var sourceMesh = objects[0].GetComponent<MeshFilter>()!.mesh!;

        var combined = Assert.Single(KorvaleBehaviour.CombineAll(objects));
        _host.Step(); // the sources' mesh copies go at the end of the frame

        Assert.Null(combined.transform.parent);
        Assert.Equal(Vector3.zero, combined.transform.position);
        // The corner (0, 0, 0) of the object at x = 5 becomes (5, 0, 0). The combined object must
        // stay at the origin, or the offset would count twice.
        Assert.Contains(new Vector3(5, 0, 0), combined.GetComponent<MeshFilter>()!.sharedMesh!.vertices);
        var material = combined.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.Same(first.shader, material.shader);
        Assert.Equal(2, material.GetFloat("_Glow"));
        Assert.NotSame(first, material);
        Assert.IsType<Texture2D>(material.mainTexture);
        Assert.True(sourceMesh.IsDestroyed);
    }

    [Fact]
    public void Combining_fails_clearly_on_objects_that_cannot_be_combined()
    {
        // An empty array is not answered with an empty result; it ends in an index error, so
        // callers must pass at least one object.
        Assert.Throws<IndexOutOfRangeException>(() => KorvaleBehaviour.CombineAll([]));
        var e = Assert.Throws<InvalidOperationException>(() => KorvaleBehaviour.CombineAllTexture([new GameObject("bare")]));
        Assert.Contains("\"bare\" has no MeshFilter", e.Message);
    }
}
