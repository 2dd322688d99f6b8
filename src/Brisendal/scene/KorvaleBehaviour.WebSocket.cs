using Engine;

namespace Brisendal;

public partial class KorvaleBehaviour
{
    /// <summary>
    /// The object's WebSocket component; a new one, for <paramref name="serverAddress"/>, when it has none. An
    /// existing component keeps its own address.
    /// </summary>
    public static KorvaleWebSocket AddWebSocketConnect(GameObject obj, string serverAddress)
    {
        var socket = obj.GetComponent<KorvaleWebSocket>();
        if (socket != null) return socket;
        socket = obj.AddComponent<KorvaleWebSocket>();
        socket.ServerAdress = serverAddress;
        return socket;
    }
}
