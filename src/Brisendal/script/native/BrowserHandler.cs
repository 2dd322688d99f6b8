using System.ComponentModel;
using System.Diagnostics;

namespace Brisendal;

/// <summary>
/// Native class "Browser": <c>openUrl</c> opens the parameter, an http or https address, in the system browser
/// and replies "ok". The address reaches xdg-open as one argument, never through a shell, and only web
/// addresses are accepted, so a script (or a server that feeds it) cannot open local files or run commands.
/// </summary>
public sealed class BrowserHandler(Action<ProcessStartInfo> start)
{
    public const string ClassName = "Browser";

    public BrowserHandler() : this(StartProcess) { }

    public void Register(NativeHandlerRegistry registry) => registry.Register(ClassName, "openUrl", OpenUrl);

    private void OpenUrl(NativeRequest request)
    {
        string url = request.Payload;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new NativeCallException(
                $"Browser.openUrl: \"{url}\" is not an http or https address; only web pages can be opened.");
        var info = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(uri.AbsoluteUri);
        start(info);
        request.Reply("ok");
    }

    private static void StartProcess(ProcessStartInfo info)
    {
        try
        {
            // The browser outlives the call; the runtime reaps xdg-open when it exits.
            using var process = Process.Start(info);
        }
        catch (Win32Exception e)
        {
            throw new NativeCallException(
                $"Browser.openUrl: could not start {info.FileName} ({e.Message}); install the Debian package xdg-utils.", e);
        }
    }
}
