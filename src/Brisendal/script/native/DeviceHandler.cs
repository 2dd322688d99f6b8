using System.Runtime.InteropServices;
using System.Text.Json;
using Engine;

namespace Brisendal;

/// <summary>
/// Native class "Device": <c>getDeviceInfo</c> replies with a JSON object describing the machine (platform,
/// operating system, processor architecture and count, memory, screen size, language); <c>vibrate</c> does
/// nothing but log, since a desktop has no vibration motor, and replies "ok" so scripts that wait go on.
/// No identifier of the machine or its user is included.
/// </summary>
public sealed class DeviceHandler
{
    public const string ClassName = "Device";
    public const string VibrateLog = "Device.vibrate: this desktop has no vibration motor; nothing vibrates.";

    public void Register(NativeHandlerRegistry registry)
    {
        registry.Register(ClassName, "getDeviceInfo", request => request.Reply(DeviceInfoJson()));
        registry.Register(ClassName, "vibrate", Vibrate);
    }

    private static void Vibrate(NativeRequest request)
    {
        Debug.Log(VibrateLog);
        request.Reply("ok");
    }

    public static string DeviceInfoJson() => JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["platform"] = Application.platform.ToString(),
        ["os"] = RuntimeInformation.OSDescription,
        ["architecture"] = RuntimeInformation.OSArchitecture.ToString(),
        ["processorCount"] = Environment.ProcessorCount,
        ["memoryMB"] = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024),
        ["screenWidth"] = Screen.width,
        ["screenHeight"] = Screen.height,
        ["language"] = Language(),
    });

    /// <summary>The user's language as a tag like "zh-CN", from the locale variables (the process runs culture-invariant).</summary>
    private static string Language()
    {
        foreach (string variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string? value = Environment.GetEnvironmentVariable(variable);
            if (string.IsNullOrEmpty(value) || value is "C" or "POSIX" || value.StartsWith("C.", StringComparison.Ordinal))
                continue;
            return value.Split('.', '@')[0].Replace('_', '-');
        }
        return "en-US";
    }
}
