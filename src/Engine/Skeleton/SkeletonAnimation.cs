namespace Engine.Skeleton;

/// <summary>
/// A skeleton drawn in the world: it poses the skeleton of <see cref="skeletonDataAsset"/> every frame with its
/// animation state and hands the mesh to the <see cref="MeshRenderer"/> and <see cref="MeshFilter"/> of its object
/// (added when missing), so sorting layer and order are the renderer's.
/// </summary>
public sealed class SkeletonAnimation : Behaviour
{
    private string? _animationName;
    private bool _loop;
    private SkeletonPlayer? _player;
    private Mesh? _mesh;

    private SkeletonPlayer? Current => _player is { } p && p.OwnedBy(this) ? p : null;

    [SerializeField] public SkeletonDataAsset? skeletonDataAsset { get; set; }
    [SerializeField] public string initialSkinName { get; set; } = "default";
    [SerializeField] public float timeScale { get; set; } = 1f;

    public Skeleton? skeleton => Current?.Skeleton;
    public AnimationState? state => Current?.State;
    public Skeleton? Skeleton => skeleton;
    public AnimationState? AnimationState => state;
    /// <summary>Whether the component holds a skeleton (after a successful <see cref="Initialize"/>).</summary>
    public bool valid => skeleton is not null;

    /// <summary>Whether the animation set by <see cref="AnimationName"/> loops; changing it also changes the playing entry.</summary>
    [SerializeField]
    public bool loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (state?.GetCurrent(0) is { } entry && entry.Animation.Name == _animationName) entry.Loop = value;
        }
    }

    /// <summary>
    /// The animation on track 0. Setting it plays that animation (looping as <see cref="loop"/> says); before
    /// <see cref="Initialize"/> it is the animation to start with. An empty name clears the track.
    /// </summary>
    /// <exception cref="ArgumentException">The skeleton has no animation of that name.</exception>
    [SerializeField]
    public string? AnimationName
    {
        get => state?.GetCurrent(0)?.Animation.Name ?? _animationName;
        set
        {
            if (state is not null)
            {
                if (string.IsNullOrEmpty(value)) state.ClearTrack(0);
                else if (state.GetCurrent(0)?.Animation.Name != value) state.SetAnimation(0, value, _loop);
            }
            _animationName = value;
        }
    }

    protected override void Awake()
    {
        if (skeletonDataAsset is not null) Initialize(false);
    }

    /// <summary>
    /// Builds the skeleton and animation state from the data asset, in its initial skin and starting
    /// <see cref="AnimationName"/>. Does nothing when already initialised, unless <paramref name="overwrite"/>.
    /// </summary>
    public void Initialize(bool overwrite)
    {
        if (valid && !overwrite) return;
        ClearState();
        _player = SkeletonPlayer.Create(this, skeletonDataAsset, initialSkinName);
        if (_player is null) return;
        // A clone arrives holding the original's mesh; it draws into one of its own.
        _mesh = new Mesh { name = "Skeleton Mesh" };
        if (!string.IsNullOrEmpty(_animationName)) _player.State.SetAnimation(0, _animationName, _loop);
        _player.Skeleton.UpdateWorldTransform();
        RebuildMesh();
    }

    /// <summary>Drops the skeleton and state; the object draws nothing until initialised again.</summary>
    public void ClearState()
    {
        if (Current is not null) _mesh?.Clear();
        _player = null;
    }

    protected override void Update() => Update(Time.deltaTime);

    /// <summary>Advances the skeleton and its animation state by <paramref name="deltaTime"/> and poses the skeleton.</summary>
    public void Update(float deltaTime) => Current?.Advance(deltaTime * timeScale);

    protected override void LateUpdate()
    {
        if (skeleton is null) return;
        skeleton.UpdateWorldTransform();
        RebuildMesh();
    }

    /// <summary>Rebuilds the drawn mesh from the current pose.</summary>
    public void RebuildMesh()
    {
        if (Current is not { } player || _mesh is null || skeletonDataAsset is null) return;
        var filter = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        var renderer = GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
        var geometry = player.Mesh.Rebuild(player.Skeleton).ToResult();
        SkeletonMeshBuilder.Fill(_mesh, geometry);
        filter.sharedMesh = _mesh;
        var materials = new Material?[geometry.Pages.Count];
        for (int i = 0; i < materials.Length; i++) materials[i] = skeletonDataAsset.PageMaterial(geometry.Pages[i], geometry.Blends[i], geometry.DarkPasses[i]);
        renderer.sharedMaterials = materials!;
    }
}
