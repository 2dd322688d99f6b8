namespace Engine;

// What the cameras hand to the render backend. For each enabled camera, in increasing depth: one CameraDrawItem,
// then that camera's world items back to front. Sprites, lines, meshes and skeletons arrive as triangles in world
// coordinates (colours already multiplied by the material's colour); 3D text arrives as a text item with its
// transform, for the backend to lay out with its fonts.

/// <summary>Starts a camera's part of the frame: where it draws, how it projects, and how it clears.</summary>
public sealed record CameraDrawItem : DrawItem
{
    public Camera camera { get; init; } = null!;

    /// <summary>World to clip space (depth in [-1, 1]).</summary>
    public Matrix4x4 viewProjection { get; init; }

    /// <summary>The camera's viewport in window pixels, origin at the lower left.</summary>
    public Rect pixelRect { get; init; }

    public CameraClearFlags clearFlags { get; init; }
    public Color backgroundColor { get; init; }
}

/// <summary>Common part of a world item: the camera and renderer it came from and the keys it was sorted by.</summary>
public abstract record WorldDrawItem : DrawItem
{
    public Camera camera { get; init; } = null!;
    public Renderer renderer { get; init; } = null!;

    /// <summary>Place of the renderer's sorting layer in the layer order.</summary>
    public int sortingLayer { get; init; }
    public int sortingOrder { get; init; }

    /// <summary>Distance of the renderer's centre from the camera along its view direction.</summary>
    public float distance { get; init; }

    public Material? material { get; init; }
}

/// <summary>
/// Triangles in world coordinates: one texture coordinate (origin at the texture's lower left) and one colour
/// per vertex, three vertex indices per triangle. A null texture means vertex colours only.
/// </summary>
public sealed record MeshDrawItem : WorldDrawItem
{
    public Vector3[] vertices { get; init; } = [];
    public Vector2[] uv { get; init; } = [];
    public Color32[] colors { get; init; } = [];
    public int[] triangles { get; init; } = [];
    public Texture? texture { get; init; }
}

/// <summary>
/// 3D text: glyphs laid out at <see cref="fontSize"/> pixels, one pixel being <see cref="characterSize"/> / 10
/// local units, placed around the local origin by <see cref="anchor"/>, then transformed by
/// <see cref="localToWorld"/>. Lines are separated by "\n".
/// </summary>
public sealed record TextDrawItem : WorldDrawItem
{
    public string text { get; init; } = "";
    public int fontSize { get; init; }
    public float characterSize { get; init; } = 1f;
    public TextAnchor anchor { get; init; }
    public TextAlignment alignment { get; init; }
    public float lineSpacing { get; init; } = 1f;
    public Color color { get; init; } = Color.white;
    public Matrix4x4 localToWorld { get; init; } = Matrix4x4.identity;
}
