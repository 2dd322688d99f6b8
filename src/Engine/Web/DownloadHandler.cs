using System.Text;

namespace Engine;

/// <summary>
/// What a web request received: the bytes, the same as UTF-8 text (a byte-order mark dropped) and as a decoded
/// texture. Empty until the request is done; on an HTTP error status it still holds the error page.
/// </summary>
public sealed class DownloadHandler
{
    private static readonly byte[] Empty = [];
    private string? decodedText;
    private Texture2D? decodedTexture;
    private bool textureTried;

    internal DownloadHandler() { }

    public byte[] data { get; private set; } = Empty;

    public string text => decodedText ??= Decode(data);

    /// <summary>The bytes as a PNG or JPEG image; null when they are no image or a larger one than
    /// <see cref="Texture2D.MaxImageSize"/>. A web request decodes image bodies on its transfer thread, so this
    /// only wraps the pixels. Main thread only.</summary>
    public Texture2D? texture
    {
        get
        {
            if (textureTried) return decodedTexture;
            textureTried = true;
            if (predecoded is { } image)
            {
                predecoded = null;
                return decodedTexture = Texture2D.FromImage(image);
            }
            if (data.Length == 0 || predecodeFailed) return null;
            var decoded = new Texture2D(2, 2);
            if (decoded.LoadImage(data)) decodedTexture = decoded;
            return decodedTexture;
        }
    }

    // Pixels of an image body, decoded on the transfer's thread so that the main thread only wraps them.
    private ImageCodec.Image? predecoded;
    private bool predecodeFailed;

    internal void SetData(byte[] received, ImageCodec.Image? image = null, bool imageFailed = false)
    {
        data = received;
        predecoded = image;
        predecodeFailed = imageFailed;
        decodedText = null;
        decodedTexture = null;
        textureTried = false;
    }

    private static string Decode(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }
}
