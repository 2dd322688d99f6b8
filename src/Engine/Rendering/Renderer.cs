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

    /// <summary>Adds what this renderer draws, in world space, to the list.</summary>
    internal abstract void CollectDrawItems(Camera camera, List<WorldDrawItem> items);

    /// <summary>A mesh draw item of this renderer with its sort keys filled in and the material's colour applied.</summary>
    internal MeshDrawItem MeshItem(Vector3[] vertices, Vector2[] uv, Color32[] colors, int[] triangles, Material? itemMaterial, Texture? texture)
    {
        if (itemMaterial is not null && itemMaterial.HasProperty(Material.MainColor))
        {
            var tint = itemMaterial.color;
            colors = colors.Select(c => (Color32)((Color)c * tint)).ToArray();
        }
        return Stamped(new MeshDrawItem
        {
            vertices = vertices,
            uv = uv,
            colors = colors,
            triangles = triangles,
            texture = texture ?? itemMaterial?.mainTexture,
        }, itemMaterial);
    }

    /// <summary>The item with this renderer, its sort keys and the material filled in.</summary>
    internal T Stamped<T>(T item, Material? itemMaterial) where T : WorldDrawItem => item with
    {
        renderer = this,
        sortingLayer = SortingLayer.GetLayerValueFromID(sortingLayerID),
        sortingOrder = sortingOrder,
        material = itemMaterial,
    };
}
