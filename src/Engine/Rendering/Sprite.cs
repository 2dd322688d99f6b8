namespace Engine;

/// <summary>A rectangle of a texture drawn as a quad, placed around its pivot, at a number of pixels per world unit.</summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivotPixels, float pixelsPerUnit, Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        pivot = pivotPixels;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
    }

    /// <summary>
    /// A sprite over <paramref name="rect"/> (pixels) of <paramref name="texture"/> with its pivot given in
    /// normalised rectangle coordinates ((0.5, 0.5) is the centre).
    /// </summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, uint extrude = 0, SpriteMeshType meshType = SpriteMeshType.Tight, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.x < 0 || rect.y < 0 || rect.width < 0 || rect.height < 0 || rect.xMax > texture.width || rect.yMax > texture.height)
            throw new ArgumentException($"the sprite rectangle {rect} lies outside the texture \"{texture.name}\" of {texture.width} x {texture.height} pixels", nameof(rect));
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "pixels per unit must be positive");
        return new Sprite(texture, rect, new Vector2(pivot.x * rect.width, pivot.y * rect.height), pixelsPerUnit, border) { name = texture.name };
    }

    public Texture2D texture { get; }
    /// <summary>The sprite's rectangle in the texture, in pixels.</summary>
    public Rect rect { get; }
    public Rect textureRect => rect;
    /// <summary>The pivot in pixels from the rectangle's lower-left corner.</summary>
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    /// <summary>Left, bottom, right, top borders in pixels (for sliced drawing).</summary>
    public Vector4 border { get; }

    /// <summary>The quad around the pivot in local world units.</summary>
    public Bounds bounds
    {
        get
        {
            var size = new Vector3(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit, 0);
            var min = new Vector3(-pivot.x / pixelsPerUnit, -pivot.y / pixelsPerUnit, 0);
            return new Bounds(min + size * 0.5f, size);
        }
    }

    /// <summary>
    /// <see cref="uv"/> for the sprite's renderers: one array for all of them (a scene of 10 000 sprites of one
    /// image made 10 000 equal ones), made again when the texture's size changes, never written once made.
    /// </summary>
    internal Vector2[] SharedUv
    {
        get
        {
            var shared = _sharedUv;
            if (shared is null || shared.Width != texture.width || shared.Height != texture.height)
                _sharedUv = shared = new SharedCorners(uv, texture.width, texture.height);
            return shared.Uv;
        }
    }

    private SharedCorners? _sharedUv;

    private sealed record SharedCorners(Vector2[] Uv, int Width, int Height);

    /// <summary>Texture coordinates of the corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector2[] uv
    {
        get
        {
            float u0 = rect.x / texture.width, u1 = rect.xMax / texture.width;
            float v0 = rect.y / texture.height, v1 = rect.yMax / texture.height;
            return [new(u0, v0), new(u0, v1), new(u1, v1), new(u1, v0)];
        }
    }
}

public enum SpriteMeshType { FullRect, Tight }
