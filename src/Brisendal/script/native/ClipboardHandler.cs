using Engine;

namespace Brisendal;

/// <summary>
/// Native class "Clipboard" over the engine's clipboard: <c>copy</c> puts the parameter on the clipboard and
/// replies "ok"; <c>paste</c> replies with the clipboard's text (empty when it holds none).
/// </summary>
public sealed class ClipboardHandler(Func<IClipboard> clipboard)
{
    public const string ClassName = "Clipboard";

    /// <summary>Uses the clipboard of the running engine at each call, since the window backend installs its own.</summary>
    public ClipboardHandler() : this(() => EngineRuntime.Current.Clipboard) { }

    public void Register(NativeHandlerRegistry registry)
    {
        registry.Register(ClassName, "copy", Copy);
        registry.Register(ClassName, "paste", Paste);
    }

    private void Copy(NativeRequest request)
    {
        clipboard().Text = request.Payload;
        request.Reply("ok");
    }

    private void Paste(NativeRequest request) => request.Reply(clipboard().Text ?? "");
}
