using Engine.UI;

namespace Engine;

/// <summary>
/// Triangles a UI graphic draws (a UI skeleton): vertex positions in window pixels (origin at the lower left),
/// one texture coordinate and one colour per vertex (the graphic's colour already applied), three indices per
/// triangle. <see cref="UIDrawItem.rect"/> is the box around the vertices.
/// </summary>
public sealed record UIMeshItem : UIDrawItem
{
    public Vector2[] vertices { get; init; } = [];
    public Vector2[] uv { get; init; } = [];
    public Color32[] colors { get; init; } = [];
    public int[] triangles { get; init; } = [];
    public Texture? texture { get; init; }
    public Material? material { get; init; }
}
