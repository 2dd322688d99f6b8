namespace Engine;

public enum FilterMode { Point, Bilinear, Trilinear }

public enum TextureWrapMode { Repeat, Clamp, Mirror, MirrorOnce }

/// <summary>Base of every texture: its size and how it is sampled.</summary>
public abstract class Texture : EngineObject
{
    public abstract int width { get; }
    public abstract int height { get; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;
    public int anisoLevel { get; set; } = 1;

    /// <summary>Grows whenever the pixels change (after <c>Apply</c>); the window backend re-uploads on a change.</summary>
    public int updateCount { get; protected set; }

    public Vector2 texelSize => new(1f / width, 1f / height);
}
