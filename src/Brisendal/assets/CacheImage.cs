using Engine;

namespace Brisendal;

/// <summary>One downloaded web image kept in memory, found by the digest of its address.</summary>
public class CacheImage
{
    /// <summary>Milliseconds since the application started at the last use (real time, 32-bit truncated).</summary>
    public long lastTime;

    /// <summary><c>Md5Sum</c> of the image's address: the entry's key.</summary>
    public string md5Str = "";

    /// <summary>The downloaded texture; the in-memory list owns it and destroys it on eviction.</summary>
    public Texture2D? texture;
}
