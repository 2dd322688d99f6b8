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

    public override Bounds bounds => UpdateQuad() ? _quadBounds : new Bounds(transform.position, Vector3.zero);

    // Most sprites do not change from one frame to the next, so the quad, its colours and the draw item handed
    // out last are kept and used again until something they were made from changes. Arrays that were handed out
    // are never written again (a recording backend keeps old items): a change makes new ones.
    private static readonly int[] QuadTriangles = [0, 1, 2, 2, 3, 0];
    private QuadSource _quadSource;
    private Vector3[]? _corners;
    private Vector2[] _uv = [];
    private Bounds _quadBounds;
    private TintSource _tintSource;
    private Color32[]? _colors;
    private MeshDrawItem? _item;

    /// <summary>
    /// What the world corners and texture coordinates are made from. The world placement is compared by the
    /// transform's change stamp, so a sprite that did not move costs no matrix.
    /// </summary>
    private readonly record struct QuadSource(Transform? transform, long worldStamp, Sprite sprite, int textureWidth, int textureHeight, SpriteDrawMode drawMode, Vector2 size, bool flipX, bool flipY)
    {
        public bool Same(in QuadSource other) => worldStamp == other.worldStamp && ReferenceEquals(transform, other.transform) && SameShape(other);

        public bool SameShape(in QuadSource other) =>
            ReferenceEquals(sprite, other.sprite) && textureWidth == other.textureWidth
            && textureHeight == other.textureHeight && drawMode == other.drawMode && size.Equals(other.size) && flipX == other.flipX && flipY == other.flipY;
    }

    /// <summary>What the vertex colours are made from.</summary>
    private readonly record struct TintSource(Color color, Material? material, Color materialColor)
    {
        public bool Same(in TintSource other) =>
            color.Equals(other.color) && ReferenceEquals(material, other.material) && materialColor.Equals(other.materialColor);
    }

    /// <summary>
    /// Brings the world corners (bottom-left, top-left, top-right, bottom-right) up to date; false without a sprite.
    /// </summary>
    private bool UpdateQuad()
    {
        if (sprite is null || sprite.IsDestroyed)
        {
            _corners = null;
            return false;
        }
        var t = transform;
        var source = new QuadSource(t, t.WorldChangeStamp, sprite, sprite.texture.width, sprite.texture.height, drawMode, size, flipX, flipY);
        if (_corners is not null && source.Same(_quadSource)) return true;

        var local = sprite.bounds;
        var half = drawMode == SpriteDrawMode.Simple ? local.extents : new Vector3(size.x / 2, size.y / 2, 0);
        var center = drawMode == SpriteDrawMode.Simple ? local.center : Vector3.zero;
        float left = center.x - half.x, right = center.x + half.x, bottom = center.y - half.y, top = center.y + half.y;
        if (flipX) (left, right) = (-left, -right);
        if (flipY) (bottom, top) = (-bottom, -top);
        var m = t.localToWorldMatrix;
        // A sprite that only moved keeps its corner array (and so its draw item) where nobody reads old frames.
        if (_corners is null || !source.SameShape(_quadSource) || !MayRewriteItems) _corners = new Vector3[4];
        _corners[0] = m.MultiplyPoint3x4(new(left, bottom, 0));
        _corners[1] = m.MultiplyPoint3x4(new(left, top, 0));
        _corners[2] = m.MultiplyPoint3x4(new(right, top, 0));
        _corners[3] = m.MultiplyPoint3x4(new(right, bottom, 0));
        if (!ReferenceEquals(source.sprite, _quadSource.sprite) || source.textureWidth != _quadSource.textureWidth || source.textureHeight != _quadSource.textureHeight)
            _uv = sprite.SharedUv;
        _quadBounds = new Bounds(_corners[0], Vector3.zero);
        foreach (var c in _corners) _quadBounds.Encapsulate(c);
        _quadSource = source;
        return true;
    }

    /// <summary>The tint of the four corners, the material's colour applied.</summary>
    private Color32[] UpdateColors(Material? itemMaterial)
    {
        var hasTint = itemMaterial is not null && itemMaterial.HasProperty(Material.MainColor);
        var source = new TintSource(color, itemMaterial, hasTint ? itemMaterial!.color : Color.white);
        if (_colors is not null && source.Same(_tintSource)) return _colors;
        Color32 tint = color;
        _colors = Tinted([tint, tint, tint, tint], itemMaterial);
        _tintSource = source;
        return _colors;
    }

    internal override void CollectDrawItems(in DrawContext context, List<WorldDrawItem> items)
    {
        if (!UpdateQuad()) return;
        var itemMaterial = sharedMaterial;
        var colors = UpdateColors(itemMaterial);
        var texture = sprite!.texture;
        if (_item is null || !StillStamped(_item, context, itemMaterial) || !ReferenceEquals(_item.vertices, _corners)
            || !ReferenceEquals(_item.uv, _uv) || !ReferenceEquals(_item.colors, colors) || !ReferenceEquals(_item.texture, texture))
        {
            _item = PlainMeshItem(context, _corners!, _uv, colors, QuadTriangles, itemMaterial, texture);
        }
        items.Add(_item);
    }
}
