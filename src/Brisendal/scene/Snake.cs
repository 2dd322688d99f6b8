using LuaBinding.Handles;

namespace Brisendal;

/// <summary>
/// Plane geometry for path-following bodies (a snake's segments, a train of followers): a path of points becomes
/// straight segments, each segment is sampled at a fixed spacing that carries over from one segment to the next,
/// plus a point distance and a rectangle overlap test. Stateless; everything is double precision because the
/// numbers come from and go back to scripts.
/// </summary>
public class Snake
{
    /// <summary>Distance between (x1, y1) and (x2, y2).</summary>
    public static double twoPointLength(double x1, double y1, double x2, double y2)
    {
        double dx = x2 - x1;
        double dy = y2 - y1;
        return Math.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>
    /// Whether two axis-aligned rectangles overlap or touch, by comparing the distance of their centres with
    /// their half extents on each axis (both sides doubled, so no division). Each min/max pair may come in
    /// either order.
    /// </summary>
    public static bool rectWithRect(double xMin, double yMin, double xMax, double yMax,
        double xMin1, double yMin1, double xMax1, double yMax1)
    {
        if (Math.Abs(xMin + xMax - xMin1 - xMax1) > Math.Abs(xMin - xMax) + Math.Abs(xMin1 - xMax1))
            return false;
        return Math.Abs(yMin + yMax - yMin1 - yMax1) <= Math.Abs(yMin - yMax) + Math.Abs(yMin1 - yMax1);
    }

    /// <summary>
    /// Turns a script's point list (tables with numbers <c>x</c> and <c>y</c>) into a new list of segment
    /// tables: <c>kind</c> 1, <c>length</c>, <c>xRange</c>, <c>yRange</c>, and <c>point1</c> / <c>point2</c>,
    /// which are the caller's own point tables, not copies. Which points pair up: see <see cref="PairPoints{T}"/>
    /// (a list of N points from key 1 gives N − 2 segments).
    /// </summary>
    public static LuaTable changePointListToLineList(LuaTable? table)
    {
        if (table == null) throw new ArgumentException($"{PointListWhere}: the point list is nil; pass a table of points.");
        var pairs = PairPoints(table.Length, key => PointAt(table, key));
        var result = table.State.NewTable();
        foreach (var (key, first, second) in pairs)
        {
            var (x1, y1) = Coordinates(first, key - 1);
            var (x2, y2) = Coordinates(second, key);
            using var segment = table.State.NewTable();
            segment.Set("kind", 1);
            segment.Set("length", twoPointLength(x1, y1, x2, y2));
            segment.Set("xRange", x2 - x1);
            segment.Set("yRange", y2 - y1);
            segment.Set("point1", first);
            segment.Set("point2", second);
            result.Set(result.Length + 1, segment);
        }
        foreach (var (_, first, second) in pairs)
        {
            first.Dispose();
            second.Dispose();
        }
        return result;
    }

    /// <summary>
    /// Samples one segment table (as made by <see cref="changePointListToLineList"/>) every
    /// <paramref name="space"/> units, continuing a spacing that began <paramref name="preLength"/> before its
    /// start; returns a new table with <c>points</c> (tables with <c>x</c> and <c>y</c>, from key 1) and
    /// <c>last</c>, the distance to pass as the next segment's <paramref name="preLength"/>. See
    /// <see cref="Sample"/>.
    /// </summary>
    public static LuaTable getViewListByLineKind1(LuaTable? line, double preLength, double space)
    {
        const string where = "Snake.getViewListByLineKind1";
        if (line == null) throw new ArgumentException($"{where}: the segment is nil; pass a segment table.");
        using var start = line.Get<LuaTable?>("point1")
            ?? throw new ArgumentException($"{where}: the segment has no table point1 (its start point).");
        var (x1, y1) = Coordinates(start, "point1", where);
        var samples = Sample(new SnakeLine(x1, y1, Number(line, "xRange", "the segment", where),
            Number(line, "yRange", "the segment", where), Number(line, "length", "the segment", where)), preLength, space);

        var result = line.State.NewTable();
        using var points = line.State.NewTable();
        for (int i = 0; i < samples.Points.Count; i++)
        {
            using var point = line.State.NewTable();
            point.Set("x", samples.Points[i].X);
            point.Set("y", samples.Points[i].Y);
            points.Set(i + 1, point);
        }
        result.Set("points", points);
        result.Set("last", samples.Last);
        return result;
    }

    /// <summary>
    /// The point pairs that become segments, for a list whose length the script language reports as
    /// <paramref name="count"/>; <paramref name="entryAt"/> returns the entry at an integer key, or null when
    /// the key is absent.
    /// <para>
    /// Keys 0 to count − 1 are read and each entry is paired with the one at the key before it; a pair whose
    /// earlier entry is absent is skipped. A list that starts at key 1 therefore yields count − 2 pairs: the
    /// pair (0, 1) is skipped and the point at key count is never read, so no segment ends at the last point.
    /// Game scripts written against this lay out their paths with one spare point at the end; keep the rule.
    /// </para>
    /// </summary>
    /// <returns>Each pair with the key of its second entry.</returns>
    /// <exception cref="ArgumentException">An entry is missing right after a present one.</exception>
    public static List<(int Key, T First, T Second)> PairPoints<T>(int count, Func<int, T?> entryAt) where T : class
    {
        var pairs = new List<(int, T, T)>();
        T? previous = null;
        for (int key = 0; key < count; key++)
        {
            T? current = entryAt(key);
            if (previous != null)
            {
                if (current == null)
                    throw new ArgumentException(
                        $"Snake.changePointListToLineList: point {key} is missing but point {key - 1} is present; " +
                        "a point list must have no holes (keys 1, 2, 3, ...).");
                pairs.Add((key, previous, current));
            }
            previous = current;
        }
        return pairs;
    }

    /// <summary>
    /// Samples every <paramref name="space"/> units along the segment's direction. The first sample lies
    /// <paramref name="preLength"/> before the segment's start, on its line extended backwards, so passing the
    /// returned <see cref="SnakeSamples.Last"/> as the next segment's <paramref name="preLength"/> keeps the
    /// samples evenly spaced along the whole path. A segment of length 0 gives samples that are not numbers;
    /// their count and the carried distance are still right.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="space"/> is not a positive number.</exception>
    public static SnakeSamples Sample(SnakeLine line, double preLength, double space)
    {
        if (!(space > 0))
            throw new ArgumentOutOfRangeException(nameof(space), space,
                "Snake.getViewListByLineKind1: space must be a positive number (the distance between samples).");
        double length = line.Length;
        int count = (int)Math.Floor((length + preLength) / space);
        double last = length + preLength - count * space;
        var points = new SnakePoint[Math.Max(count, 0)];
        for (int c = 0; c < points.Length; c++)
        {
            double h = (c * space - preLength) / length;
            points[c] = new SnakePoint(line.X1 + h * line.XRange, line.Y1 + h * line.YRange);
        }
        return new SnakeSamples(points, last);
    }

    private const string PointListWhere = "Snake.changePointListToLineList";

    private static LuaTable? PointAt(LuaTable table, int key)
    {
        try
        {
            return table.Get<LuaTable?>(key);
        }
        catch (LuaBinding.LuaArgumentException)
        {
            throw new ArgumentException($"{PointListWhere}: point {key} is not a table with numbers x and y.");
        }
    }

    private static (double X, double Y) Coordinates(LuaTable point, int key)
        => Coordinates(point, "point " + key, PointListWhere);

    private static (double X, double Y) Coordinates(LuaTable point, string name, string where)
        => (Number(point, "x", name, where), Number(point, "y", name, where));

    private static double Number(LuaTable table, string field, string name, string where)
        => table.Get<object?>(field) is double value
            ? value
            : throw new ArgumentException($"{where}: {name} has no number {field}.");
}
