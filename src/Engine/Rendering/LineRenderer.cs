/*
 * Stores a list of points and turns it into a strip of coloured, textured quads for drawing. Both
 * bounds and CollectDrawItems start from WorldPoints, which applies the transform and closes the
 * loop, so the two agree on the line's path. Each segment becomes its own quad, with width, colour
 * and texture coordinate interpolated by distance travelled, and all quads go out as one mesh
 * item.
 */
namespace Engine;

/// <summary>
/// A polyline of quads facing the camera's view axis (drawn flat in the XY plane), its width and colour running
/// from the start values to the end values along its length.
/// </summary>
public sealed class LineRenderer : Renderer
{
    /// <summary>
    /// The positions setter stores an empty array for null, so readers can take the length without
    /// a null check.
    /// </summary>
    private Vector3[] _positions = [];

    [SerializeField] public float startWidth { get; set; } = 1f;
    [SerializeField] public float endWidth { get; set; } = 1f;
    [SerializeField] public float widthMultiplier { get; set; } = 1f;
    [SerializeField] public Color startColor { get; set; } = Color.white;
    [SerializeField] public Color endColor { get; set; } = Color.white;
    /// <summary>Positions are world coordinates; otherwise they are relative to the object's transform.</summary>
    [SerializeField] public bool useWorldSpace { get; set; } = true;
    [SerializeField] public bool loop { get; set; }

    public int positionCount
    {
        get => _positions.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            // Resizing keeps the leading points; added ones are zero vectors until SetPosition
            // fills them.
            Array.Resize(ref _positions, value);
        }
    }

    /// <summary>The positions as templates store them.</summary>
    [SerializeField]
    private Vector3[] positions { get => _positions; set => _positions = value ?? []; }

    public void SetPosition(int index, Vector3 position)
    {
        if (index < 0 || index >= _positions.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the line has {_positions.Length} positions; set positionCount first");
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index) => _positions[index];

    /// <summary>Replaces the positions (and the position count) with the given points.</summary>
    public void SetPositions(Vector3[] positions) => _positions = (Vector3[])positions.Clone();

    public int GetPositions(Vector3[] positions)
    {
        // Copies only what fits in the caller's array and returns that number, so a short array
        // gets the leading points.
        int n = Math.Min(positions.Length, _positions.Length);
        Array.Copy(_positions, positions, n);
        return n;
    }

    private Vector3[] WorldPoints()
    {
        var points = useWorldSpace ? (Vector3[])_positions.Clone() : _positions.Select(transform.TransformPoint).ToArray();
        // Closing repeats the first point at the end, so three points give four entries and three
        // segments. With two points it would only retrace the same segment.
        return loop && points.Length > 2 ? [.. points, points[0]] : points;
    }

    public override Bounds bounds
    {
        get
        {
            var points = WorldPoints();
            if (points.Length == 0) return new Bounds(transform.position, Vector3.zero);
            var b = new Bounds(points[0], Vector3.zero);
            foreach (var p in points) b.Encapsulate(p);
            // The points trace only the centre line, so the box is widened by the larger end
            // width.
            b.Expand(Math.Max(startWidth, endWidth) * widthMultiplier);
            return b;
        }
    }

    internal override void CollectDrawItems(in DrawContext context, List<WorldDrawItem> items)
    {
        var points = WorldPoints();
        if (points.Length < 2) return;

        float total = 0;
        var along = new float[points.Length];
        // Running distance from the start to each point: segments of length 3 and 1 give 0, 3, 4,
        // hence fractions 0, 0.75 and 1.
        for (int i = 1; i < points.Length; i++) along[i] = total += Vector3.Distance(points[i - 1], points[i]);

        var vertices = new List<Vector3>();
        var colors = new List<Color32>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        for (int i = 0; i < points.Length - 1; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            var direction = b - a;
            // Coinciding points give no direction to build a side from, but the fractions of the
            // other segments are unaffected.
            if (direction.sqrMagnitude == 0) continue;
            // A quarter turn of the direction within XY: a segment along +x gets its side along
            // +y.
            var side = new Vector3(-direction.y, direction.x, 0).normalized;
            float ta = total > 0 ? along[i] / total : 0, tb = total > 0 ? along[i + 1] / total : 1;
            // Halved because the quad extends to both sides of the centre line: widths 1 to 3 at
            // fraction 0.5 give 2, so 1 each way.
            float wa = Mathf.Lerp(startWidth, endWidth, ta) * widthMultiplier / 2, wb = Mathf.Lerp(startWidth, endWidth, tb) * widthMultiplier / 2;
            int first = vertices.Count;
            vertices.AddRange([a - side * wa, a + side * wa, b + side * wb, b - side * wb]);
            Color32 ca = Color.Lerp(startColor, endColor, ta), cb = Color.Lerp(startColor, endColor, tb);
            colors.AddRange([ca, ca, cb, cb]);
            uv.AddRange([new(ta, 0), new(ta, 1), new(tb, 1), new(tb, 0)]);
            // Two triangles share the diagonal from corner 0 to corner 2. Indices are relative to
            // this quad's first vertex, so the second quad uses 4, 5, 6 and 6, 7, 4.
            triangles.AddRange([first, first + 1, first + 2, first + 2, first + 3, first]);
        }
        if (vertices.Count == 0) return;
        items.Add(MeshItem(context, vertices.ToArray(), uv.ToArray(), colors.ToArray(), triangles.ToArray(), sharedMaterial, null));
    }
}
