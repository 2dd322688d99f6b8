using Engine;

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

    private const string DeveloperLines =
        "\nUpdate status of the boot (shown because the scene has a \"GlobalGenerator\")."
        + "\nRemove that object to hide it; updating is switched off with --no-update.";

    protected override void OnGUI() => GUI.Label(new Rect(10, 120, 960, 50), message + DeveloperLines);

    public override void OnMessage(IMessage message)
    {
        if (UpdateMessages.Contains(message.Name)) this.message = message.Body?.ToString() ?? "";
    }
}
