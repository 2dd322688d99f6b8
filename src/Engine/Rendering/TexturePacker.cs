namespace Engine;

/// <summary>
/// Places rectangles into the smallest power-of-two atlas that holds them, rows of items sorted by height
/// ("shelves"), with <c>padding</c> pixels between neighbours. When even the largest allowed atlas is too small
/// every item is scaled down by the same factor until they fit.
/// </summary>
internal static class TexturePacker
{
    internal readonly record struct Placement(int X, int Y, int Width, int Height);

    internal readonly record struct Layout(int AtlasWidth, int AtlasHeight, Placement[] Placements);

    public static Layout Pack(IReadOnlyList<(int Width, int Height)> sizes, int padding, int maxSize)
    {
        if (maxSize < 1) throw new ArgumentOutOfRangeException(nameof(maxSize), maxSize, "the atlas size limit must be at least 1 pixel");
        padding = Math.Max(0, padding);
        if (sizes.Count == 0) return new Layout(1, 1, []);

        double area = 0;
        foreach (var (w, h) in sizes) area += (double)(w + padding) * (h + padding);
        double scale = area > (double)maxSize * maxSize ? Math.Sqrt((double)maxSize * maxSize / area) : 1.0;

        for (int attempt = 0; attempt < 400; attempt++, scale *= 0.95)
        {
            var scaled = sizes.Select(s => (Scale(s.Width, scale), Scale(s.Height, scale))).ToArray();
            foreach (var (atlasWidth, atlasHeight) in CandidateSizes(maxSize))
            {
                var placements = TryShelves(scaled, padding, atlasWidth, atlasHeight);
                if (placements is not null) return new Layout(atlasWidth, atlasHeight, placements);
            }
        }
        // Padding alone exceeds the atlas: nothing can be placed, every item gets an empty rectangle.
        return new Layout(maxSize, maxSize, sizes.Select(_ => new Placement(0, 0, 0, 0)).ToArray());
    }

    private static int Scale(int size, double scale) => size <= 0 ? 0 : Math.Max(1, (int)Math.Floor(size * scale));

    /// <summary>Power-of-two sizes up to the limit (and the limit itself), smallest area first, wider first.</summary>
    private static IEnumerable<(int, int)> CandidateSizes(int maxSize)
    {
        var sides = new List<int>();
        for (int s = 1; s < maxSize; s *= 2) sides.Add(s);
        sides.Add(maxSize);
        return from w in sides
               from h in sides
               where h <= w
               orderby (long)w * h, w
               select (w, h);
    }

    private static Placement[]? TryShelves((int Width, int Height)[] sizes, int padding, int atlasWidth, int atlasHeight)
    {
        var order = Enumerable.Range(0, sizes.Length).OrderByDescending(i => sizes[i].Height).ThenBy(i => i);
        var placements = new Placement[sizes.Length];
        int x = 0, y = 0, shelfHeight = 0;
        foreach (int i in order)
        {
            var (w, h) = sizes[i];
            if (w == 0 || h == 0) { placements[i] = new Placement(0, 0, 0, 0); continue; }
            if (w > atlasWidth) return null;
            if (x > 0 && x + w > atlasWidth)
            {
                y += shelfHeight + padding;
                x = 0;
                shelfHeight = 0;
            }
            if (y + h > atlasHeight) return null;
            placements[i] = new Placement(x, y, w, h);
            x += w + padding;
            shelfHeight = Math.Max(shelfHeight, h);
        }
        return placements;
    }
}
