namespace Engine;

/// <summary>
/// Base of everything cameras draw in the world. Cameras sort renderers by sorting layer, sorting order, then
/// distance (farther first). <see cref="material"/> gives the renderer its own copy of the shared material.
/// </summary>
public abstract class Renderer : Component
{
    private Material?[] _sharedMaterials = [];
    private bool _ownsMaterials;

    [SerializeField] public bool enabled { get; set; } = true;
    [SerializeField] public int sortingLayerID { get; set; }
    public string sortingLayerName { get => SortingLayer.IDToName(sortingLayerID); set => sortingLayerID = SortingLayer.NameToID(value); }
    [SerializeField] public int sortingOrder { get; set; }
    public bool isVisible => enabled && Owner is { activeInHierarchy: true };

    /// <summary>The world-space box around what the renderer draws.</summary>
    public abstract Bounds bounds { get; }

    public Material? sharedMaterial
    {
        get => _sharedMaterials.Length > 0 ? _sharedMaterials[0] : null;
        set
        {
            if (_sharedMaterials.Length == 0) _sharedMaterials = new Material?[1];
            _sharedMaterials[0] = value;
            _ownsMaterials = false;
        }
    }

    [SerializeField]
    public Material?[] sharedMaterials
    {
        get => (Material?[])_sharedMaterials.Clone();
        set { _sharedMaterials = (Material?[])value.Clone(); _ownsMaterials = false; }
    }

    /// <summary>This renderer's own copy of its first material, made on first use; changing it changes nothing else.</summary>
    public Material? material
    {
        get => materials.FirstOrDefault();
        set => sharedMaterial = value;
    }

    public Material?[] materials
    {
        get
        {
            if (!_ownsMaterials)
            {
                for (int i = 0; i < _sharedMaterials.Length; i++)
                    if (_sharedMaterials[i] is { } shared) _sharedMaterials[i] = new Material(shared) { name = shared.name + " (Instance)" };
                _ownsMaterials = true;
            }
            return (Material?[])_sharedMaterials.Clone();
        }
        set => sharedMaterials = value;
    }

    /// <summary>Whether items this renderer handed out in earlier frames are no longer read by anyone (see <see cref="IRenderBackend.KeepsItems"/>).</summary>
    internal bool MayRewriteItems => Owner is { } go && !go.Runtime.RenderBackend.KeepsItems;

    /// <summary>Adds what this renderer draws for one camera, in world space, to the list.</summary>
    internal abstract void CollectDrawItems(in DrawContext context, List<WorldDrawItem> items);

    /// <summary>A mesh draw item of this renderer with its sort keys filled in and the material's colour applied.</summary>
    internal MeshDrawItem MeshItem(in DrawContext context, Vector3[] vertices, Vector2[] uv, Color32[] colors, int[] triangles, Material? itemMaterial, Texture? texture) =>
        PlainMeshItem(context, vertices, uv, Tinted(colors, itemMaterial), triangles, itemMaterial, texture ?? itemMaterial?.mainTexture);

    /// <summary>A mesh draw item of this renderer with its sort keys filled in; colours and texture as given.</summary>
    internal MeshDrawItem PlainMeshItem(in DrawContext context, Vector3[] vertices, Vector2[] uv, Color32[] colors, int[] triangles, Material? itemMaterial, Texture? texture) =>
        Stamped(context, new MeshDrawItem { vertices = vertices, uv = uv, colors = colors, triangles = triangles, texture = texture }, itemMaterial);

    /// <summary>The colours multiplied by the material's colour; the same array when the material has none.</summary>
    internal static Color32[] Tinted(Color32[] colors, Material? itemMaterial)
    {
        if (itemMaterial is null || !itemMaterial.HasProperty(Material.MainColor)) return colors;
        var tint = itemMaterial.color;
        var tinted = new Color32[colors.Length];
        for (int i = 0; i < colors.Length; i++) tinted[i] = (Color)colors[i] * tint;
        return tinted;
    }

    /// <summary>The item with the camera, this renderer, its sort keys and the material filled in.</summary>
    internal T Stamped<T>(in DrawContext context, T item, Material? itemMaterial) where T : WorldDrawItem => item with
    {
        camera = context.camera,
        distance = context.distance,
        renderer = this,
        sortingLayer = context.sortingLayer,
        sortingOrder = sortingOrder,
        material = itemMaterial,
    };

    /// <summary>Whether an item made earlier still carries the sort keys and material this renderer would give it now.</summary>
    internal bool StillStamped(WorldDrawItem item, in DrawContext context, Material? itemMaterial) =>
        ReferenceEquals(item.camera, context.camera) && item.distance.Equals(context.distance) && item.sortingLayer == context.sortingLayer
        && item.sortingOrder == sortingOrder && ReferenceEquals(item.material, itemMaterial) && ReferenceEquals(item.renderer, this);
}

/// <summary>
/// What the render pass hands a renderer when it asks for its items: the camera, the renderer's distance from it
/// along its view direction, and the place of the renderer's sorting layer in the layer order.
/// </summary>
internal readonly record struct DrawContext(Camera camera, float distance, int sortingLayer);
