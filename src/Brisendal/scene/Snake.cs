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
    /// <exception cref="ArgumentException">An entry is missing right after a present one.</exception>
    public static List<(T First, T Second)> PairPoints<T>(int count, Func<int, T?> entryAt) where T : class
    {
        var pairs = new List<(T, T)>();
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
                pairs.Add((previous, current));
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
}
