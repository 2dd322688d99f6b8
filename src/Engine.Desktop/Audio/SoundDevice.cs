using Microsoft.Xna.Framework.Audio;

namespace Engine.Desktop.Audio;

/// <summary>
/// Whether this machine can play sound. The first question opens the sound device; a machine without one (a
/// server, a virtual display) keeps running silent, with one warning saying why.
/// </summary>
public static class SoundDevice
{
    private static readonly Lazy<string?> Problem = new(Open);

    public static bool Available => Problem.Value is null;

    /// <summary>Why sound is off, for the log; null when it works.</summary>
    public static string? Warning => Problem.Value is { } problem
        ? $"no sound device could be opened ({problem}); the game runs without sound. On Debian install libasound2 and check that a sound card or sound server is present."
        : null;

    private static string? Open()
    {
        try
        {
            using var probe = new SoundEffect(new byte[4], 8000, AudioChannels.Mono);
            return null;
        }
        catch (NoAudioHardwareException e)
        {
            return e.Message;
        }
        catch (DllNotFoundException e)
        {
            return e.Message;
        }
    }
}
