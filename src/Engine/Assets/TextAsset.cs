using System.Text;

namespace Engine;

/// <summary>A text or binary file asset (.txt .bytes .json .lua and the like).</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] _bytes;

    public TextAsset(string text) : this(Encoding.UTF8.GetBytes(text ?? "")) { }

    public TextAsset(byte[] bytes, string assetName = "")
    {
        _bytes = bytes;
        name = assetName;
    }

    /// <summary>The file's bytes; a copy, so callers cannot change the asset.</summary>
    public byte[] bytes => (byte[])_bytes.Clone();

    /// <summary>The file as UTF-8 text (a leading byte-order mark is dropped).</summary>
    public string text => Encoding.UTF8.GetString(_bytes.AsSpan().StartsWith("\xEF\xBB\xBF"u8) ? _bytes.AsSpan(3) : _bytes);

    public override string ToString() => text;
}
