namespace Brisendal;

/// <summary>On-screen status of the update notifications, for development builds that have a "GlobalGenerator".</summary>
public class AppView : View
{
    private static readonly List<string> UpdateMessages =
    [
        NotiConst.UPDATE_MESSAGE, NotiConst.UPDATE_EXTRACT, NotiConst.UPDATE_DOWNLOAD, NotiConst.UPDATE_PROGRESS,
    ];

    /// <summary>The text form of the last update notification's body.</summary>
    public string message = "";

    protected override void Awake()
    {
        RemoveMessage(this, UpdateMessages);
        RegisterMessage(this, UpdateMessages);
    }

    public override void OnMessage(IMessage message)
    {
        if (UpdateMessages.Contains(message.Name)) this.message = message.Body?.ToString() ?? "";
    }
}
