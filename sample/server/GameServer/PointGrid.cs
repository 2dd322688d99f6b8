using System.Numerics;

namespace Arena.Server;

/// <summary>
/// Points of the arena bucketed by unit cell, rebuilt every tick: add every point, seal, then ask which points
/// lie near a position. Counting sort into one array keeps the rebuild free of per-point allocations.
/// </summary>
public sealed class PointGrid
{
    readonly int side;
    readonly int[] cellStart;
    readonly List<(Vector2 At, int Value, int Cell)> added = new();
    (Vector2 At, int Value)[] sorted = [];

    public PointGrid(float arenaSize)
    {
        side = (int)MathF.Ceiling(arenaSize) + 1;
        cellStart = new int[side * side + 1];
    }

    public void Clear() => added.Clear();

    public void Add(Vector2 at, int value) => added.Add((at, value, Cell(at)));

    public void Seal()
    {
        Array.Clear(cellStart);
        foreach (var p in added) cellStart[p.Cell + 1]++;
        for (int c = 1; c < cellStart.Length; c++) cellStart[c] += cellStart[c - 1];
        if (sorted.Length < added.Count) sorted = new (Vector2, int)[added.Count * 2];
        var fill = new int[side * side];
        foreach (var p in added) sorted[cellStart[p.Cell] + fill[p.Cell]++] = (p.At, p.Value);
    }

    /// <summary>Values of the points within <paramref name="radius"/> (at most one cell) of <paramref name="at"/>.</summary>
    public IEnumerable<int> Near(Vector2 at, float radius)
    {
        int cx = CellCoordinate(at.X), cy = CellCoordinate(at.Y);
        float r2 = radius * radius;
        for (int y = Math.Max(0, cy - 1); y <= Math.Min(side - 1, cy + 1); y++)
        for (int x = Math.Max(0, cx - 1); x <= Math.Min(side - 1, cx + 1); x++)
        {
            int c = y * side + x;
            for (int i = cellStart[c]; i < cellStart[c + 1]; i++)
                if (Vector2.DistanceSquared(sorted[i].At, at) <= r2) yield return sorted[i].Value;
        }
    }

    int Cell(Vector2 at) => CellCoordinate(at.Y) * side + CellCoordinate(at.X);

    int CellCoordinate(float v) => Math.Clamp((int)v, 0, side - 1);
}
