namespace Engine.Skeleton;

/// <summary>
/// Cuts triangles to a clipping attachment's polygon. The polygon (convex or not) is split into triangles once
/// per use; every drawn triangle is cut against each of them (each convex) and the pieces are fanned back into
/// triangles, their texture coordinates interpolated. Buffers are kept between frames.
/// </summary>
internal sealed class SkeletonClipping
{
    private readonly FloatBuffer _polygon = new();
    private readonly List<int> _clipTriangles = [];
    private readonly List<int> _remaining = [];
    // Scratch polygons: x, y, u, v per point.
    private float[] _input = new float[64];
    private float[] _output = new float[64];

    public SlotData? EndSlot { get; private set; }
    public bool IsClipping => EndSlot is not null || _clipTriangles.Count > 0;

    public void Start(Slot slot, ClippingAttachment clip)
    {
        End();
        int length = clip.WorldVerticesLength;
        if (length < 6) return;
        var polygon = _polygon.Resize(length);
        clip.ComputeWorldVertices(slot, polygon);
        Triangulate(polygon);
        if (_clipTriangles.Count == 0) return;
        EndSlot = clip.EndSlot ?? slot.Data;
    }

    public void End()
    {
        EndSlot = null;
        _clipTriangles.Clear();
    }

    /// <summary>Clips triangles (positions x, y; uvs u, v; indices) and adds the pieces to <paramref name="output"/>.</summary>
    public void Clip(ReadOnlySpan<float> positions, ReadOnlySpan<float> uvs, ReadOnlySpan<int> triangles, SkeletonMeshBuilder output, Color color)
    {
        var polygon = _polygon.Span;
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            for (int c = 0; c + 2 < _clipTriangles.Count; c += 3)
            {
                // Start from the drawn triangle, then cut away what lies outside each edge of the clip triangle.
                int count = 3;
                Ensure(ref _input, 12);
                for (int k = 0; k < 3; k++)
                {
                    int v = triangles[t + k];
                    _input[k * 4] = positions[v * 2];
                    _input[k * 4 + 1] = positions[v * 2 + 1];
                    _input[k * 4 + 2] = uvs[v * 2];
                    _input[k * 4 + 3] = uvs[v * 2 + 1];
                }
                for (int e = 0; e < 3 && count > 0; e++)
                {
                    int a = _clipTriangles[c + e], b = _clipTriangles[c + (e + 1) % 3];
                    count = CutByEdge(count, polygon[a * 2], polygon[a * 2 + 1], polygon[b * 2], polygon[b * 2 + 1]);
                }
                if (count < 3) continue;
                int first = output.VertexCount;
                for (int k = 0; k < count; k++)
                    output.AddVertex(_input[k * 4], _input[k * 4 + 1], _input[k * 4 + 2], _input[k * 4 + 3], color);
                for (int k = 1; k + 1 < count; k++) output.AddTriangle(first, first + k, first + k + 1);
            }
        }
    }

    /// <summary>Keeps the part of the polygon in <see cref="_input"/> left of the edge a→b (the clip triangle runs counter-clockwise).</summary>
    private int CutByEdge(int count, float ax, float ay, float bx, float by)
    {
        Ensure(ref _output, (count * 2 + 2) * 4);
        int written = 0;
        float ex = bx - ax, ey = by - ay;
        for (int i = 0; i < count; i++)
        {
            int j = (i + 1) % count;
            float px = _input[i * 4], py = _input[i * 4 + 1], qx = _input[j * 4], qy = _input[j * 4 + 1];
            float sideP = ex * (py - ay) - ey * (px - ax), sideQ = ex * (qy - ay) - ey * (qx - ax);
            if (sideP >= 0) Copy(i, ref written);
            if ((sideP >= 0) != (sideQ >= 0))
            {
                float f = sideP / (sideP - sideQ);
                for (int k = 0; k < 4; k++) _output[written * 4 + k] = _input[i * 4 + k] + (_input[j * 4 + k] - _input[i * 4 + k]) * f;
                written++;
            }
        }
        (_input, _output) = (_output, _input);
        return written;
    }

    private void Copy(int i, ref int written)
    {
        for (int k = 0; k < 4; k++) _output[written * 4 + k] = _input[i * 4 + k];
        written++;
    }

    private static void Ensure(ref float[] buffer, int length)
    {
        if (buffer.Length < length) Array.Resize(ref buffer, Math.Max(length, buffer.Length * 2));
    }

    /// <summary>Splits the polygon into counter-clockwise triangles by cutting off ears.</summary>
    private void Triangulate(ReadOnlySpan<float> polygon)
    {
        _clipTriangles.Clear();
        _remaining.Clear();
        int n = polygon.Length / 2;
        float area = 0;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            area += polygon[i * 2] * polygon[j * 2 + 1] - polygon[j * 2] * polygon[i * 2 + 1];
        }
        for (int i = 0; i < n; i++) _remaining.Add(area >= 0 ? i : n - 1 - i);

        int guard = n * n;
        while (_remaining.Count > 3 && guard-- > 0)
        {
            int count = _remaining.Count;
            bool cut = false;
            for (int i = 0; i < count; i++)
            {
                int a = _remaining[(i + count - 1) % count], b = _remaining[i], c = _remaining[(i + 1) % count];
                if (Cross(polygon, a, b, c) <= 0 || AnyInside(polygon, a, b, c)) continue;
                _clipTriangles.Add(a);
                _clipTriangles.Add(b);
                _clipTriangles.Add(c);
                _remaining.RemoveAt(i);
                cut = true;
                break;
            }
            if (!cut) break; // Self-crossing outline: use what was cut so far.
        }
        if (_remaining.Count == 3 && Cross(polygon, _remaining[0], _remaining[1], _remaining[2]) > 0) foreach (int v in _remaining) _clipTriangles.Add(v);
    }

    private static float Cross(ReadOnlySpan<float> p, int a, int b, int c) =>
        (p[b * 2] - p[a * 2]) * (p[c * 2 + 1] - p[a * 2 + 1]) - (p[b * 2 + 1] - p[a * 2 + 1]) * (p[c * 2] - p[a * 2]);

    private bool AnyInside(ReadOnlySpan<float> p, int a, int b, int c)
    {
        foreach (int v in _remaining)
        {
            if (v == a || v == b || v == c) continue;
            if (Cross(p, a, b, v) >= 0 && Cross(p, b, c, v) >= 0 && Cross(p, c, a, v) >= 0) return true;
        }
        return false;
    }
}
