namespace Brisendal;

/// <summary>A sample position on a path, in double precision like the script numbers it becomes.</summary>
public readonly record struct SnakePoint(double X, double Y);
