namespace Brisendal;

/// <summary>Hands a (code, data) pair, sent as "DispatchMessage", to the script network module.</summary>
public class SocketCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        if (message.Body is not KeyValuePair<int, object?> pair) return;
        Util.CallMethod("Network", "OnSocket", pair.Key, pair.Value);
    }
}
