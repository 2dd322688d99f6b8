using Engine;

namespace Brisendal;

public partial class KorvaleBehaviour
{
    /// <summary>The WebSocket component of <paramref name="obj"/>; when it has none, a new one for
    /// <paramref name="serverAddress"/>. An existing component keeps its own address.</summary>
    public static KorvaleWebSocket AddWebSocketConnect(GameObject obj, string serverAddress)
    {
        var existing = obj.GetComponent<KorvaleWebSocket>();
        if (existing != null) return existing;
        var socket = obj.AddComponent<KorvaleWebSocket>();
        socket.ServerAdress = serverAddress;
        return socket;
    }
}
