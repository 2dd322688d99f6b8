/*
 * Holds mesh data in private arrays, copying on the public way in and out so that callers cannot
 * alter it behind the checks. Vertices come first: the other per-vertex arrays and the triangle
 * indices are validated against the current vertex count when they are set. Bounds are recomputed
 * whenever vertices are replaced, while normals change only on request. Internal code can bypass
 * the copies through the span properties and the in-place writers, and CombineMeshes builds a
 * whole new geometry from other meshes.
 */
namespace Engine;

/// <summary>
/// Triangle geometry: vertices with texture coordinates, colours and normals, and one index list per sub-mesh.
/// Setting the vertices keeps the other vertex arrays only when their length still matches.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = [];
    private Vector2[] _uv = [];
    private Vector2[] _uv2 = [];
    private Color[] _colors = [];
    private Vector3[] _normals = [];
    /// <summary>
    /// Starts with one empty sub-mesh, so index 0 can be filled without setting subMeshCount first.
    /// </summary>
    private List<int[]> _subMeshes = [[]];

    public Mesh() => name = "";

    protected override EngineObject CloneObject() => Copy();

    public Vector3[] vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            // Stored before the comparisons below, which need the new length to decide which
            // arrays still fit.
            _vertices = (Vector3[])value.Clone();
            if (_uv.Length != _vertices.Length) _uv = [];
            if (_uv2.Length != _vertices.Length) _uv2 = [];
            if (_colors.Length != _vertices.Length) _colors = [];
            if (_normals.Length != _vertices.Length) _normals = [];
            RecalculateBounds();
        }
    }

    public int vertexCount => _vertices.Length;
    public Vector2[] uv { get => (Vector2[])_uv.Clone(); set => _uv = CheckLength(value, nameof(uv)); }
    public Vector2[] uv2 { get => (Vector2[])_uv2.Clone(); set => _uv2 = CheckLength(value, nameof(uv2)); }
    public Color[] colors { get => (Color[])_colors.Clone(); set => _colors = CheckLength(value, nameof(colors)); }
    /// <summary>
    /// Colours are kept as Color only, so this property converts in both directions and builds a
    /// new array on each read.
    /// </summary>
    public Color32[] colors32 { get => _colors.Select(c => (Color32)c).ToArray(); set => _colors = CheckLength(value.Select(c => (Color)c).ToArray(), nameof(colors32)); }
    public Vector3[] normals { get => (Vector3[])_normals.Clone(); set => _normals = CheckLength(value, nameof(normals)); }

    /// <summary>All sub-meshes' indices joined; setting it makes a single sub-mesh.</summary>
    public int[] triangles
    {
        get => _subMeshes.SelectMany(s => s).ToArray();
        set
        {
            // Checked before the assignment, so rejected indices leave the existing sub-meshes as
            // they were.
            CheckIndices(value);
            _subMeshes = [(int[])value.Clone()];
        }
    }

    public int subMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            while (_subMeshes.Count < value) _subMeshes.Add([]);
            // Shrinking drops sub-meshes from the end, with their indices; growing adds empty
            // ones.
            if (_subMeshes.Count > value) _subMeshes.RemoveRange(value, _subMeshes.Count - value);
        }
    }

    /// <summary>
    /// Can be set by hand, but the next change of vertices overwrites it through RecalculateBounds.
    /// </summary>
    public Bounds bounds { get; set; }

    public int[] GetTriangles(int submesh) => (int[])SubMesh(submesh).Clone();

    public void SetTriangles(int[] indices, int submesh)
    {
        // Called only for its range check; the result is not needed because the array is replaced.
        SubMesh(submesh);
        CheckIndices(indices);
        _subMeshes[submesh] = (int[])indices.Clone();
    }

    public void SetTriangles(List<int> indices, int submesh) => SetTriangles(indices.ToArray(), submesh);
    public void SetVertices(List<Vector3> inVertices) => vertices = inVertices.ToArray();
    public void SetUVs(int channel, List<Vector2> uvs)
    {
        if (channel == 0) uv = uvs.ToArray();
        else if (channel == 1) uv2 = uvs.ToArray();
        else throw new ArgumentOutOfRangeException(nameof(channel), channel, "only texture coordinate channels 0 and 1 exist");
    }
    public void SetColors(List<Color> inColors) => colors = inColors.ToArray();

    private int[] SubMesh(int index) => index >= 0 && index < _subMeshes.Count ? _subMeshes[index]
        : throw new ArgumentOutOfRangeException(nameof(index), index, $"the mesh \"{name}\" has {_subMeshes.Count} sub-meshes");

    /// <summary>
    /// An empty array is accepted and removes that kind of data. With 4 vertices, lengths 0 and 4
    /// pass and 3 throws.
    /// </summary>
    private T[] CheckLength<T>(T[] values, string what) => values.Length == 0 || values.Length == _vertices.Length ? (T[])values.Clone()
        : throw new ArgumentException($"the mesh \"{name}\" has {_vertices.Length} vertices but {values.Length} {what} were given; set the vertices first");

    /// <summary>
    /// Ensures that every index names an existing vertex, which RecalculateNormals relies on when
    /// it indexes the arrays directly.
    /// </summary>
    private void CheckIndices(ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException($"{indices.Length} triangle indices are not a whole number of triangles", nameof(indices));
        foreach (int i in indices)
            if (i < 0 || i >= _vertices.Length) throw new ArgumentException($"the triangle index {i} is outside the mesh \"{name}\" of {_vertices.Length} vertices", nameof(indices));
    }

    // The in-place writers below are for geometry rebuilt every frame (a scene skeleton): they reuse the arrays
    // when the sizes stay, which is safe because no array of a mesh is ever handed out (the getters copy).

    /// <summary>Replaces the vertices, texture coordinates and colours (the rest of the vertex data is dropped).</summary>
    internal void SetVertexData(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector2> uv, ReadOnlySpan<Color> colors)
    {
        CopyInto(ref _vertices, vertices);
        // A length that does not match drops the data silently here, where the public setter would
        // throw.
        CopyInto(ref _uv, uv.Length == vertices.Length ? uv : []);
        CopyInto(ref _colors, colors.Length == vertices.Length ? colors : []);
        _uv2 = [];
        _normals = [];
        RecalculateBounds();
    }

    /// <summary>Like <see cref="SetTriangles(int[], int)"/>, reusing the sub-mesh's array when the size stays.</summary>
    internal void SetTriangles(ReadOnlySpan<int> indices, int submesh)
    {
        var current = SubMesh(submesh);
        // Must precede the copy, which may overwrite the live array; a failure then leaves the old
        // indices intact.
        CheckIndices(indices);
        CopyInto(ref current, indices);
        // Stored back because CopyInto may have put a new array in the local variable.
        _subMeshes[submesh] = current;
    }

    /// <summary>
    /// These spans view the live arrays without copying. A later in-place write shows through them,
    /// while a change of size leaves them on the old array.
    /// </summary>
    internal ReadOnlySpan<Vector3> VertexSpan => _vertices;
    internal ReadOnlySpan<Vector2> UvSpan => _uv;
    internal ReadOnlySpan<Color> ColorSpan => _colors;
    internal ReadOnlySpan<int> TriangleSpan(int submesh) => SubMesh(submesh);

    private static void CopyInto<T>(ref T[] target, ReadOnlySpan<T> source)
    {
        // Allocates only when the length differs, so repeated writes of equal size reuse the same
        // array.
        if (target.Length != source.Length) target = source.Length == 0 ? [] : new T[source.Length];
        source.CopyTo(target);
    }

    public void Clear(bool keepVertexLayout = true)
    {
        _vertices = [];
        _uv = [];
        _uv2 = [];
        _colors = [];
        _normals = [];
        _subMeshes = [[]];
        bounds = default;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { bounds = default; return; }
        // Starts from a real vertex, since an empty box at the origin would pull the origin into
        // the result.
        var b = new Bounds(_vertices[0], Vector3.zero);
        foreach (var v in _vertices) b.Encapsulate(v);
        bounds = b;
    }

    /// <summary>Face normals averaged per vertex.</summary>
    public void RecalculateNormals()
    {
        var sums = new Vector3[_vertices.Length];
        var all = triangles;
        for (int t = 0; t + 2 < all.Length; t += 3)
        {
            // The cross product's length is twice the triangle's area, so larger faces weigh more
            // in the sum. Corners (0,0,0), (0,1,0), (1,0,0) give (0,0,-1).
            var n = Vector3.Cross(_vertices[all[t + 1]] - _vertices[all[t]], _vertices[all[t + 2]] - _vertices[all[t]]);
            sums[all[t]] += n;
            sums[all[t + 1]] += n;
            sums[all[t + 2]] += n;
        }
        _normals = sums.Select(n => n.normalized).ToArray();
    }

    public void MarkDynamic() { }
    public void UploadMeshData(bool markNoLongerReadable) { }

    /// <summary>
    /// Replaces this mesh with the given meshes, each transformed by its matrix when <paramref name="useMatrices"/>;
    /// one sub-mesh per instance, or all in one when <paramref name="mergeSubMeshes"/>.
    /// </summary>
    public void CombineMeshes(CombineInstance[] combine, bool mergeSubMeshes = true, bool useMatrices = true)
    {
        // Everything is gathered in new lists before this mesh is cleared, so it may itself be one
        // of the parts.
        var newVertices = new List<Vector3>();
        var newUv = new List<Vector2>();
        var newColors = new List<Color>();
        var newNormals = new List<Vector3>();
        var subMeshes = new List<List<int>>();
        bool anyUv = false, anyColor = false, anyNormal = false;
        foreach (var part in combine)
        {
            var mesh = part.mesh;
            if (mesh is null || mesh.IsDestroyed) continue;
            int offset = newVertices.Count;
            var m = useMatrices ? part.transform : Matrix4x4.identity;
            // The part's whole vertex list is copied although only one of its sub-meshes is used,
            // so listing a mesh twice duplicates its vertices.
            newVertices.AddRange(mesh._vertices.Select(v => m.MultiplyPoint3x4(v)));
            anyUv |= mesh._uv.Length > 0;
            anyColor |= mesh._colors.Length > 0;
            anyNormal |= mesh._normals.Length > 0;
            // Parts lacking an array are padded to their vertex count, with zeros or white, to
            // keep entries aligned with the vertices. If no part has the data, the padding is
            // discarded at the end.
            newUv.AddRange(mesh._uv.Length > 0 ? mesh._uv : new Vector2[mesh.vertexCount]);
            newColors.AddRange(mesh._colors.Length > 0 ? mesh._colors : Enumerable.Repeat(Color.white, mesh.vertexCount));
            newNormals.AddRange(mesh._normals.Length > 0 ? mesh._normals.Select(n => m.MultiplyVector(n).normalized) : new Vector3[mesh.vertexCount]);
            // Shifts indices past the vertices already gathered: after a part of 4 vertices, index
            // 2 becomes 6.
            var indices = mesh.SubMesh(Math.Clamp(part.subMeshIndex, 0, mesh.subMeshCount - 1)).Select(i => i + offset);
            if (mergeSubMeshes && subMeshes.Count > 0) subMeshes[0].AddRange(indices);
            else subMeshes.Add(indices.ToList());
        }
        Clear();
        _vertices = newVertices.ToArray();
        _uv = anyUv ? newUv.ToArray() : [];
        _colors = anyColor ? newColors.ToArray() : [];
        _normals = anyNormal ? newNormals.ToArray() : [];
        // With no usable part, one empty sub-mesh remains, as in a new mesh.
        _subMeshes = subMeshes.Count > 0 ? subMeshes.Select(s => s.ToArray()).ToList() : [[]];
        RecalculateBounds();
    }

    /// <summary>An independent copy (for a filter's own mesh instance).</summary>
    internal Mesh Copy() => new()
    {
        name = name,
        _vertices = (Vector3[])_vertices.Clone(),
        _uv = (Vector2[])_uv.Clone(),
        _uv2 = (Vector2[])_uv2.Clone(),
        _colors = (Color[])_colors.Clone(),
        _normals = (Vector3[])_normals.Clone(),
        _subMeshes = _subMeshes.Select(s => (int[])s.Clone()).ToList(),
        bounds = bounds,
    };
}

/// <summary>One part of <see cref="Mesh.CombineMeshes"/>: a mesh, which of its sub-meshes, and where it goes.</summary>
public struct CombineInstance
{
    public Mesh? mesh { get; set; }
    /// <summary>
    /// CombineMeshes clamps this to the mesh's existing sub-meshes instead of throwing.
    /// </summary>
    public int subMeshIndex { get; set; }
    /// <summary>
    /// Read only when matrices are used. A default value is all zeros, not the identity, so it must
    /// be set then.
    /// </summary>
    public Matrix4x4 transform { get; set; }
}
