namespace Brisendal;

/// <summary>One call into the desktop native layer, as a handler sees it.</summary>
public sealed class NativeRequest(string className, string functionName, int callbackId, string payload,
    NativeReplyQueue replies)
{
    public string ClassName { get; } = className;
    public string FunctionName { get; } = functionName;

    /// <summary>The id the reply must carry; 0 when the script passed no callback.</summary>
    public int CallbackId { get; } = callbackId;

    /// <summary>The script's parameter text.</summary>
    public string Payload { get; } = payload;

    /// <summary>Sends the script its reply (from any thread); nothing is sent when no callback waits.</summary>
    public void Reply(string payload)
    {
        if (CallbackId != 0) replies.Post(NativeWire.Compose(CallbackId, payload));
    }
}
