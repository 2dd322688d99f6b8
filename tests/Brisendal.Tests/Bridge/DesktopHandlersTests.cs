/*
 * Runs the standard desktop handlers for clipboard and device against a real engine runtime. Each
 * test sends a wire message through the registry and then takes the queued replies, which carry
 * the id of the call in front. The log recorder is there for the handler whose only effect is a
 * log line.
 */
using System.Text.Json;
using Engine;

namespace Brisendal.Tests.Bridge;

public sealed class DesktopHandlersTests : IDisposable
{
    private readonly EngineRuntime _engine = new();
    private readonly EngineLogRecorder _log = new();
    private readonly NativeHandlerRegistry _native = DesktopNativeHandlers.Create();

    public void Dispose()
    {
        _log.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void Copy_then_paste_goes_through_the_engine_clipboard()
    {
        _native.CallFuction("Clipboard", "copy", "2-+-邀请码 A-+-7");
        Assert.Equal("邀请码 A-+-7", _engine.Clipboard.Text);

        // Changing the engine clipboard behind the handler's back shows that paste reads it at
        // call time instead of repeating what copy stored.
        _engine.Clipboard.Text = "from elsewhere";
        _native.CallFuction("Clipboard", "paste", "3-+-");

        Assert.Equal(["2-+-ok", "3-+-from elsewhere"], _native.Replies.TakeAll());
    }

    [Fact]
    public void Device_information_is_a_json_object_with_the_screen_of_the_engine()
    {
        _native.CallFuction("Device", "getDeviceInfo", "4-+-");

        string reply = Assert.Single(_native.Replies.TakeAll());
        Assert.StartsWith("4-+-", reply);
        // The first four characters are the id and separator; only the rest is JSON.
        using var info = JsonDocument.Parse(reply["4-+-".Length..]);
        Assert.Equal(Screen.width, info.RootElement.GetProperty("screenWidth").GetInt32());
        Assert.Equal(Screen.height, info.RootElement.GetProperty("screenHeight").GetInt32());
        foreach (string key in new[] { "platform", "os", "architecture", "language" })
            Assert.False(string.IsNullOrEmpty(info.RootElement.GetProperty(key).GetString()), key);
    }

    [Fact]
    public void Vibration_only_logs_and_acknowledges()
    {
        _native.CallFuction("Device", "vibrate", "5-+-200");

        // The log line is the only trace of the call; the duration 200 is not checked.
        Assert.Contains(DeviceHandler.VibrateLog, _log.Of(LogType.Log));
        Assert.Equal(["5-+-ok"], _native.Replies.TakeAll());
    }
}
