using Engine.UI;

namespace Engine.Skeleton;

/// <summary>
/// A skeleton drawn by the UI toolkit as a graphic of its canvas: skeleton units times the data asset's scale
/// times 100 give canvas pixels, placed around the rect transform's pivot. It plays
/// <see cref="startingAnimation"/> once initialised, and advances in <c>Update</c> by the scaled frame time.
/// </summary>
public sealed class SkeletonGraphic : Graphic
{
    /// <summary>Canvas pixels per world unit, as for sprites.</summary>
    public const float PixelsPerUnit = 100f;

    private SkeletonPlayer? _player;
    private bool _built;

    public SkeletonDataAsset? skeletonDataAsset;
    public string startingAnimation = "";
    public bool startingLoop;
    public float timeScale = 1f;
    public string initialSkinName = "default";
    public Material? material;
    /// <summary>While set, the skeleton does not advance on its own in <c>Update</c>.</summary>
    public bool freeze;

    private SkeletonPlayer? Current => _player is { } p && p.OwnedBy(this) ? p : null;

    public Skeleton? Skeleton => Current?.Skeleton;
    public AnimationState? AnimationState => Current?.State;
    public SkeletonDataAsset? SkeletonDataAsset => skeletonDataAsset;
    public bool IsValid => Skeleton is not null;

    protected override void Awake()
    {
        base.Awake();
        if (skeletonDataAsset is not null) Initialize(false);
    }

    /// <summary>
    /// Builds the skeleton and state from the data asset and starts <see cref="startingAnimation"/>. Does nothing
    /// when already initialised, unless <paramref name="overwrite"/>.
    /// </summary>
    /// <exception cref="ArgumentException">The starting animation is not in the skeleton.</exception>
    public void Initialize(bool overwrite)
    {
        if (IsValid && !overwrite) return;
        Clear();
        _player = SkeletonPlayer.Create(this, skeletonDataAsset, initialSkinName);
        if (_player is null) return;
        if (!string.IsNullOrEmpty(startingAnimation)) _player.State.SetAnimation(0, startingAnimation, startingLoop);
        _player.Skeleton.UpdateWorldTransform();
        UpdateMesh();
    }

    /// <summary>Drops the skeleton, state and mesh; the graphic draws nothing until initialised again.</summary>
    public void Clear()
    {
        _player = null;
        _built = false;
    }

    protected override void Update()
    {
        if (!freeze) Update(Time.deltaTime);
    }

    /// <summary>Advances the skeleton and its animation state by <paramref name="deltaTime"/> and poses the skeleton.</summary>
    public void Update(float deltaTime) => Current?.Advance(deltaTime * timeScale);

    protected override void LateUpdate() => LateUpdateSkeleton();

    /// <summary>What the late update does: brings the world transform up to date and rebuilds the mesh.</summary>
    public void LateUpdateSkeleton()
    {
        if (Skeleton is not { } skeleton) return;
        skeleton.UpdateWorldTransform();
        UpdateMesh();
    }

    /// <summary>Rebuilds the drawn mesh from the current pose.</summary>
    public void UpdateMesh() => _built = Current is { } player && player.Mesh.Rebuild(player.Skeleton, PixelsPerUnit) is not null;

    // Where the backend keeps no items, the screen vertices, colours, triangles and items of the last frame are
    // rewritten in place while their sizes stay; elsewhere every frame gets arrays and items of its own.
    private Vector2[] _screen = [];
    private Color32[] _colors = [];
    private Vector2[] _uv = [];
    private readonly List<PartDraw> _partDraws = [];

    /// <summary>What one part of the mesh was last drawn with.</summary>
    private sealed class PartDraw
    {
        public int[] Triangles = [];
        public UIMeshItem? Item;
    }

    protected override void Populate(List<UIDrawItem> items, DrawContext context)
    {
        if (!_built || Current is not { } player || player.Mesh.VertexCount == 0) return;
        var mesh = player.Mesh;
        bool rewrite = !gameObject.Runtime.RenderBackend.KeepsItems;
        var rect = rectTransform;
        var vertices = mesh.Vertices;
        var screen = KeptArray.For(ref _screen, vertices.Length, rewrite);
        float xMin = float.MaxValue, xMax = float.MinValue, yMin = float.MaxValue, yMax = float.MinValue;
        for (int i = 0; i < screen.Length; i++)
        {
            var p = (Vector2)rect.TransformPoint(vertices[i]);
            screen[i] = p;
            (xMin, xMax, yMin, yMax) = (MathF.Min(xMin, p.x), MathF.Max(xMax, p.x), MathF.Min(yMin, p.y), MathF.Max(yMax, p.y));
        }
        var bounds = Rect.MinMaxRect(xMin, yMin, xMax, yMax);
        var colors = KeptArray.For(ref _colors, screen.Length, rewrite);
        var meshColors = mesh.Colors;
        for (int i = 0; i < colors.Length; i++) colors[i] = meshColors[i] * context.color;
        var uv = KeptArray.For(ref _uv, screen.Length, rewrite);
        mesh.Uv.CopyTo(uv);
        int drawn = 0;
        for (int i = 0; i < mesh.PartCount; i++)
        {
            var part = mesh.GetPart(i);
            if (part.Count == 0) continue;
            if (_partDraws.Count <= drawn) _partDraws.Add(new PartDraw());
            var draw = _partDraws[drawn++];
            var triangles = KeptArray.For(ref draw.Triangles, part.Count, rewrite);
            part.Triangles.AsSpan(0, part.Count).CopyTo(triangles);
            var texture = part.DarkPass ? part.Page?.InvertedTexture() : part.Page?.Texture;
            // A slot that blends other than normally keeps its blend whatever material the graphic was given.
            var itemMaterial = part.Blend == BlendMode.Normal && material != null ? material : skeletonDataAsset?.PageMaterial(part.Page, part.Blend, part.DarkPass);
            // The box follows the animation; an item handed over again only moves it.
            if (!rewrite || draw.Item is not { } item || item.color != context.color || item.clip != context.clip
                || !ReferenceEquals(item.vertices, screen) || !ReferenceEquals(item.uv, uv) || !ReferenceEquals(item.colors, colors)
                || !ReferenceEquals(item.triangles, triangles) || !ReferenceEquals(item.texture, texture) || !ReferenceEquals(item.material, itemMaterial))
            {
                draw.Item = new UIMeshItem
                {
                    rect = bounds, color = context.color, clip = context.clip,
                    vertices = screen, uv = uv, colors = colors, triangles = triangles, texture = texture, material = itemMaterial,
                };
            }
            draw.Item.Reframe(bounds);
            items.Add(draw.Item);
        }
    }
}
