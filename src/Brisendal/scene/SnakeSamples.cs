namespace Brisendal;

/// <summary>Sample positions along one segment and the distance carried over to the next segment.</summary>
public sealed record SnakeSamples(IReadOnlyList<SnakePoint> Points, double Last);
