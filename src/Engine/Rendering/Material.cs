namespace Engine;

/// <summary>A shader with its property values: colours, textures, numbers and vectors by property name.</summary>
public sealed class Material : EngineObject
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    public const string MainTexture = "_MainTex";
    public const string MainColor = "_Color";

    public Material(Shader shader)
    {
        this.shader = shader;
        name = shader?.name ?? "";
    }

    /// <summary>A material whose shader is declared by this source text (named by its declaration).</summary>
    public Material(string shaderSource) : this(Shader.FromSource(shaderSource)) { }

    /// <summary>A copy of <paramref name="source"/>: its shader and every property.</summary>
    public Material(Material source) : this(source.shader)
    {
        name = source.name;
        CopyPropertiesFromMaterial(source);
    }

    /// <summary>A clone owns its property tables, so changing it leaves the original alone.</summary>
    protected override EngineObject CloneObject() => new Material(this);

    public Shader shader { get; set; }
    public int renderQueue { get; set; } = -1;

    public Color color { get => GetColor(MainColor); set => SetColor(MainColor, value); }
    public Texture? mainTexture { get => GetTexture(MainTexture); set => SetTexture(MainTexture, value); }
    public Vector2 mainTextureOffset { get; set; }
    public Vector2 mainTextureScale { get; set; } = Vector2.one;
    public string[] shaderKeywords { get => _keywords.ToArray(); set { _keywords.Clear(); _keywords.UnionWith(value); } }

    /// <summary>Colours default to white: a material nobody coloured draws textures as they are.</summary>
    public Color GetColor(string property) => _colors.TryGetValue(property, out var c) ? c : Color.white;
    public void SetColor(string property, Color value) => _colors[property] = value;
    public Texture? GetTexture(string property) => _textures.GetValueOrDefault(property);
    public void SetTexture(string property, Texture? value) => _textures[property] = value;
    public float GetFloat(string property) => _floats.GetValueOrDefault(property);
    public void SetFloat(string property, float value) => _floats[property] = value;
    public int GetInt(string property) => (int)GetFloat(property);
    public void SetInt(string property, int value) => SetFloat(property, value);
    public Vector4 GetVector(string property) => _vectors.GetValueOrDefault(property);
    public void SetVector(string property, Vector4 value) => _vectors[property] = value;

    public bool HasProperty(string property) =>
        _colors.ContainsKey(property) || _textures.ContainsKey(property) || _floats.ContainsKey(property) || _vectors.ContainsKey(property);

    public string[] GetTexturePropertyNames() => _textures.Keys.ToArray();

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);
    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>Replaces every property value with those of <paramref name="source"/> (the shader stays).</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        Replace(_colors, source._colors);
        Replace(_textures, source._textures);
        Replace(_floats, source._floats);
        Replace(_vectors, source._vectors);
        _keywords.Clear();
        _keywords.UnionWith(source._keywords);
        renderQueue = source.renderQueue;
        mainTextureOffset = source.mainTextureOffset;
        mainTextureScale = source.mainTextureScale;
    }

    private static void Replace<T>(Dictionary<string, T> to, Dictionary<string, T> from)
    {
        to.Clear();
        foreach (var (k, v) in from) to[k] = v;
    }
}
