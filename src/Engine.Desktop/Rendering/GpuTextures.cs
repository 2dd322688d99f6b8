using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.Desktop.Rendering;

// Engine has types of the same names; inside its namespace these mean the graphics library's.
using GpuTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

/// <summary>
/// The GPU copies of the engine's textures, uploaded the first time a texture is drawn and again whenever its
/// pixels change (its update count moves). Pixels go up bottom row first, so the engine's texture coordinates
/// (origin at the lower left) are used unchanged. A copy lives as long as its engine texture.
/// </summary>
public sealed class GpuTextures(GraphicsDevice device) : IDisposable
{
    private sealed class Entry(GpuTexture gpu, int updateCount, bool opaque)
    {
        public GpuTexture Gpu = gpu;
        public int UpdateCount = updateCount;
        public bool Opaque = opaque;
    }

    private readonly ConditionalWeakTable<Texture, Entry> _entries = new();
    private readonly List<WeakReference<GpuTexture>> _all = [];
    private int _pruneAt = 64;
    // The last texture asked for; held weakly would cost as much as the lookup it saves, and one texture kept
    // alive a little longer is harmless.
    private Texture? _lastSource;
    private Entry? _lastEntry;

    /// <summary>Uploads done since the window started (a texture changing every frame shows here).</summary>
    public int Uploads { get; private set; }

    /// <summary>The GPU copy of the texture, or null for a texture that has no pixels to show.</summary>
    public GpuTexture? Get(Texture? texture) => Get(texture, out _);

    /// <summary>
    /// As <see cref="Get(Texture?)"/>, and whether every pixel of the texture has full alpha (true for none: a
    /// texture-less item is drawn with plain white).
    /// </summary>
    public GpuTexture? Get(Texture? texture, out bool opaque)
    {
        // Consecutive items mostly share a texture (sprites of one atlas): answer those without a lookup.
        if (texture is not null && ReferenceEquals(texture, _lastSource) && _lastEntry is { } last && last.UpdateCount == texture.updateCount
            && last.Gpu.Width == texture.width && last.Gpu.Height == texture.height)
        {
            opaque = last.Opaque;
            return last.Gpu;
        }
        if (texture is not Texture2D source || source.width <= 0 || source.height <= 0)
        {
            opaque = true;
            return null;
        }
        var gpu = Find(source, out var found);
        _lastSource = source;
        _lastEntry = found;
        opaque = found.Opaque;
        return gpu;
    }

    private GpuTexture Find(Texture2D source, out Entry found)
    {
        if (_entries.TryGetValue(source, out var entry))
        {
            found = entry;
            if (entry.UpdateCount == source.updateCount && entry.Gpu.Width == source.width && entry.Gpu.Height == source.height)
                return entry.Gpu;
            if (entry.Gpu.Width != source.width || entry.Gpu.Height != source.height)
            {
                entry.Gpu.Dispose();
                entry.Gpu = Create(source);
            }
            entry.Opaque = Upload(entry.Gpu, source);
            entry.UpdateCount = source.updateCount;
            return entry.Gpu;
        }
        var gpu = Create(source);
        found = new Entry(gpu, source.updateCount, Upload(gpu, source));
        _entries.Add(source, found);
        return gpu;
    }

    /// <summary>How the texture is sampled: its filter and wrap modes.</summary>
    public static SamplerState SamplerFor(Texture? texture) => texture switch
    {
        null => SamplerState.LinearClamp,
        { filterMode: FilterMode.Point, wrapMode: TextureWrapMode.Repeat } => SamplerState.PointWrap,
        { filterMode: FilterMode.Point } => SamplerState.PointClamp,
        { wrapMode: TextureWrapMode.Repeat } => SamplerState.LinearWrap,
        _ => SamplerState.LinearClamp,
    };

    // Answers whether every pixel has full alpha, read once per upload, so drawing can skip blending where
    // nothing shows through.
    private bool Upload(GpuTexture gpu, Texture2D source)
    {
        var pixels = source.GetRgba32Bytes();
        gpu.SetData(pixels);
        Uploads++;
        return AllOpaque(pixels);
    }

    private static bool AllOpaque(byte[] rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4)
            if (rgba[i] != 255) return false;
        return true;
    }

    private GpuTexture Create(Texture2D source)
    {
        var gpu = new GpuTexture(device, source.width, source.height, false, SurfaceFormat.Color) { Name = source.name };
        // Copies of textures the game dropped go with them; forget them now and then so the list stays small.
        if (_all.Count >= _pruneAt)
        {
            _all.RemoveAll(weak => !weak.TryGetTarget(out _));
            _pruneAt = Math.Max(64, _all.Count * 2);
        }
        _all.Add(new WeakReference<GpuTexture>(gpu));
        return gpu;
    }

    public void Dispose()
    {
        foreach (var weak in _all)
            if (weak.TryGetTarget(out var gpu)) gpu.Dispose();
        _all.Clear();
    }
}
