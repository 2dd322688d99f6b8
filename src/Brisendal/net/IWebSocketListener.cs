namespace Brisendal;

/// <summary>The five things a <see cref="WebSocketConnection"/> reports, each on one of its own threads.</summary>
public interface IWebSocketListener
{
    void Opened();
    void Closed();
    void Failed(Exception error);
    void TextReceived(string text);
    void BinaryReceived(byte[] data);
}
