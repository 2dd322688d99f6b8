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
    private SkeletonMeshBuilder.Result? _mesh;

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
        _mesh = null;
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
    public void UpdateMesh() => _mesh = Current is { } player ? player.Mesh.Rebuild(player.Skeleton, PixelsPerUnit).ToResult() : null;

    protected override void Populate(List<UIDrawItem> items, DrawContext context)
    {
        if (_mesh is not { } mesh || mesh.Vertices.Length == 0 || Skeleton is null) return;
        var rect = rectTransform;
        var screen = mesh.Vertices.Select(v => (Vector2)rect.TransformPoint(v)).ToArray();
        var colors = mesh.Colors.Select(c => (Color32)(c * context.color)).ToArray();
        float xMin = screen.Min(v => v.x), xMax = screen.Max(v => v.x), yMin = screen.Min(v => v.y), yMax = screen.Max(v => v.y);
        for (int i = 0; i < mesh.SubMeshes.Count; i++)
        {
            var page = mesh.Pages[i];
            items.Add(new UIMeshItem
            {
                rect = Rect.MinMaxRect(xMin, yMin, xMax, yMax),
                color = context.color,
                clip = context.clip,
                vertices = screen,
                uv = mesh.Uv,
                colors = colors,
                triangles = mesh.SubMeshes[i],
                texture = mesh.DarkPasses[i] ? page?.InvertedTexture() : page?.Texture,
                // A slot that blends other than normally keeps its blend whatever material the graphic was given.
                material = mesh.Blends[i] == BlendMode.Normal && material != null ? material : skeletonDataAsset?.PageMaterial(page, mesh.Blends[i], mesh.DarkPasses[i]),
            });
        }
    }
}
