namespace Engine;

public enum SpriteDrawMode { Simple, Sliced, Tiled }

/// <summary>Draws a sprite as a quad in the object's plane, tinted by <see cref="color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    [SerializeField] public Sprite? sprite { get; set; }
    [SerializeField] public Color color { get; set; } = Color.white;
    [SerializeField] public bool flipX { get; set; }
    [SerializeField] public bool flipY { get; set; }
    [SerializeField] public SpriteDrawMode drawMode { get; set; }

    /// <summary>The drawn size in local units; the sprite's own size unless set for sliced or tiled drawing.</summary>
    public Vector2 size
    {
        get => _size ?? (sprite is { } s ? (Vector2)s.bounds.size : Vector2.zero);
        set => _size = value;
    }
    private Vector2? _size;

    public override Bounds bounds
    {
        get
        {
            var corners = Corners();
            if (corners is null) return new Bounds(transform.position, Vector3.zero);
            var b = new Bounds(corners[0], Vector3.zero);
            foreach (var c in corners) b.Encapsulate(c);
            return b;
        }
    }

    /// <summary>World corners: bottom-left, top-left, top-right, bottom-right; null without a sprite.</summary>
    private Vector3[]? Corners()
    {
        if (sprite is null || sprite.IsDestroyed) return null;
        var local = sprite.bounds;
        var half = drawMode == SpriteDrawMode.Simple ? local.extents : new Vector3(size.x / 2, size.y / 2, 0);
        var center = drawMode == SpriteDrawMode.Simple ? local.center : Vector3.zero;
        float left = center.x - half.x, right = center.x + half.x, bottom = center.y - half.y, top = center.y + half.y;
        if (flipX) (left, right) = (-left, -right);
        if (flipY) (bottom, top) = (-bottom, -top);
        var m = transform.localToWorldMatrix;
        return [m.MultiplyPoint3x4(new(left, bottom, 0)), m.MultiplyPoint3x4(new(left, top, 0)), m.MultiplyPoint3x4(new(right, top, 0)), m.MultiplyPoint3x4(new(right, bottom, 0))];
    }

    internal override void CollectDrawItems(Camera camera, List<WorldDrawItem> items)
    {
        var corners = Corners();
        if (corners is null) return;
        Color32 tint = color;
        items.Add(MeshItem(corners, sprite!.uv, [tint, tint, tint, tint], [0, 1, 2, 2, 3, 0], sharedMaterial, sprite.texture));
    }
}
