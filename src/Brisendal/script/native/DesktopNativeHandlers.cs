namespace Brisendal;

/// <summary>The desktop native layer with every handler the app ships.</summary>
public static class DesktopNativeHandlers
{
    public static NativeHandlerRegistry Create()
    {
        var registry = new NativeHandlerRegistry();
        new DeviceHandler().Register(registry);
        new ClipboardHandler().Register(registry);
        new BrowserHandler().Register(registry);
        return registry;
    }
}
