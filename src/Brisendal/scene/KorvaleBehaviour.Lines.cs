using Engine;

namespace Brisendal;

/// <summary>
/// Simple lines and fewer draw calls: the vertex-coloured line material, two-point line objects, and packing the
/// textures of many mesh objects into one atlas, optionally merging their meshes into a few large objects.
/// </summary>
public partial class KorvaleBehaviour
{
    /// <summary>Vertex colours, alpha-blended, no depth writes, no culling, no fog; the text is the shader's contract.</summary>
    public const string LineShaderSource =
        "Shader \"Lines/Colored Blended\" {SubShader { Pass {  Blend SrcAlpha OneMinusSrcAlpha  ZWrite Off Cull Off Fog { Mode Off }  BindChannels { Bind \"vertex\", vertex Bind \"color\", color }} } }";

    /// <summary>The built-in material every line object starts from.</summary>
    public const string LineMaterialName = "gameui/line.mat";

    /// <summary>A combined mesh is cut once its running vertex count passes this.</summary>
    public const int CombinedVertexLimit = 30000;

    private const int AtlasSize = 1024;
    private const int AtlasPadding = 10;

    /// <summary>The line material of the last <see cref="CreateLineMaterial"/>; null before.</summary>
    public static Material? mat;

    /// <summary>A new line material (also kept in <see cref="mat"/>), hidden and never saved or unloaded.</summary>
    public static Material CreateLineMaterial()
    {
        mat = new Material(LineShaderSource);
        mat.hideFlags = HideFlags.HideAndDontSave;
        mat.shader.hideFlags = HideFlags.HideAndDontSave;
        return mat;
    }

    /// <summary>A new object with a two-point line of width <paramref name="weight"/> in <paramref name="color"/>; the caller owns it.</summary>
    public static GameObject newLineObject(float x1, float y1, float z1, float x2, float y2, float z2, float weight, Color color)
    {
        var go = new GameObject();
        var line = go.AddComponent<LineRenderer>();
        line.startWidth = weight;
        line.endWidth = weight;
        line.SetPositions([new Vector3(x1, y1, z1), new Vector3(x2, y2, z2)]);
        line.positionCount = 2;
        line.sharedMaterial = KorvaleUtils.getMaterialByName(LineMaterialName);
        if (line.sharedMaterial != null) line.material!.color = color; // the line's own copy, made here
        line.startColor = color;
        line.endColor = color;
        return go;
    }

    /// <summary>Packs the objects' textures into one atlas, points their meshes and shared materials at it, and returns it.</summary>
    public static Texture2D CombineAllTexture(GameObject[] objects)
    {
        var (atlas, renderers, _) = PackAndRemap(objects, null);
        foreach (var renderer in renderers) renderer.sharedMaterial!.SetTexture(Material.MainTexture, atlas);
        return atlas;
    }

    /// <summary>
    /// Packs the objects' textures into one atlas and merges their meshes, in world coordinates, into new objects
    /// of at most a little over <see cref="CombinedVertexLimit"/> vertices each. The sources are deactivated and
    /// lose their mesh copies; the new objects are returned in creation order and belong to the caller.
    /// </summary>
    public static GameObject[] CombineAll(GameObject[] objects)
    {
        Material? combined = null;
        var (_, _, meshes) = PackAndRemap(objects, atlas =>
        {
            var first = objects[0].GetComponent<MeshRenderer>()!.sharedMaterial!;
            combined = new Material(first.shader);
            combined.CopyPropertiesFromMaterial(first);
            combined.SetTexture(Material.MainTexture, atlas);
        });

        var output = new List<GameObject>();
        var pending = new List<CombineInstance>();
        int vertices = 0;
        for (int i = 0; i < objects.Length; i++)
        {
            pending.Add(new CombineInstance { mesh = meshes[i], transform = objects[i].transform.localToWorldMatrix });
            objects[i].SetActive(false);
            vertices += meshes[i].vertexCount;
            if (vertices > CombinedVertexLimit) Flush();
        }
        if (vertices > 0) Flush();
        return output.ToArray();

        void Flush()
        {
            var go = new GameObject();
            go.AddComponent<MeshRenderer>().sharedMaterial = combined;
            var filter = go.AddComponent<MeshFilter>();
            output.Add(go);
            var mesh = new Mesh();
            mesh.CombineMeshes(pending.ToArray(), mergeSubMeshes: true, useMatrices: true);
            filter.sharedMesh = mesh;
            foreach (var part in pending) EngineObject.Destroy(part.mesh);
            pending.Clear();
            vertices = 0;
        }
    }

    /// <summary>
    /// The packing steps both combine operations share: one atlas slot per distinct main texture (in order of
    /// first appearance), then each object's own mesh copy has its texture coordinates moved into its slot.
    /// <paramref name="beforePacking"/> sees the atlas before it is filled.
    /// </summary>
    private static (Texture2D Atlas, MeshRenderer[] Renderers, Mesh[] Meshes) PackAndRemap(GameObject[] objects,
        Action<Texture2D>? beforePacking)
    {
        var filters = objects.Select(o => Required<MeshFilter>(o, "combining meshes")).ToArray();
        var renderers = objects.Select(o => Required<MeshRenderer>(o, "combining meshes")).ToArray();
        var textures = new List<Texture2D?>();
        var slots = new int[objects.Length];
        for (int i = 0; i < renderers.Length; i++)
        {
            var material = renderers[i].sharedMaterial
                ?? throw new InvalidOperationException($"the mesh renderer of \"{objects[i].name}\" has no material to take a texture from");
            var texture = material.GetTexture(Material.MainTexture) as Texture2D;
            int slot = textures.FindIndex(t => ReferenceEquals(t, texture));
            if (slot < 0)
            {
                slot = textures.Count;
                textures.Add(texture);
            }
            slots[i] = slot;
        }

        var atlas = new Texture2D(AtlasSize, AtlasSize);
        beforePacking?.Invoke(atlas);
        var rects = atlas.PackTextures(textures.ToArray(), AtlasPadding, AtlasSize);

        var meshes = new Mesh[objects.Length];
        for (int i = 0; i < objects.Length; i++)
        {
            var mesh = filters[i].mesh!;
            var r = rects[slots[i]];
            mesh.uv = mesh.uv.Select(uv => new Vector2(r.x + uv.x * r.width, r.y + uv.y * r.height)).ToArray();
            meshes[i] = mesh;
        }
        return (atlas, renderers, meshes);
    }
}
