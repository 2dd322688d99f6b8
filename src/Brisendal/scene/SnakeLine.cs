namespace Brisendal;

/// <summary>
/// The numbers of one straight path segment that sampling reads: where it starts, its extent on each axis and
/// its length as stored in the segment (not recomputed, so a caller's edited segment is honoured).
/// </summary>
public readonly record struct SnakeLine(double X1, double Y1, double XRange, double YRange, double Length);
