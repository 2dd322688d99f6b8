using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Audio;

namespace Engine.Desktop.Audio;

/// <summary>
/// Whether this machine can play sound. The first question opens the sound device; a machine without one (a
/// server, a virtual display) keeps running silent, with one warning saying why.
/// </summary>
public static unsafe partial class SoundDevice
{
    private static readonly Lazy<string?> Problem = new(Open);

    /// <summary>
    /// Whether the sound library's own diagnostics (the "ALSA lib ..." lines it prints while it looks for a
    /// device) reach standard error. Off by default: they describe the search, not a fault of the game, and the
    /// one warning above says what matters. Set before the first sound is made.
    /// </summary>
    public static bool NativeDiagnostics { get; set; }

    public static bool Available => Problem.Value is null;

    /// <summary>Why sound is off, for the log; null when it works.</summary>
    public static string? Warning => Problem.Value is { } problem
        ? $"no sound device could be opened ({problem}); the game runs without sound. On Debian install libasound2 and check that a sound card or sound server is present."
        : null;

    private static string? Open()
    {
        if (!NativeDiagnostics) SilenceAlsa();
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

    private static void SilenceAlsa()
    {
        try
        {
            snd_lib_error_set_handler(&IgnoreAlsaMessage);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA on this machine: nothing prints its lines either.
        }
    }

    // ALSA's handler also takes the message's format arguments; a handler that reads none of them may leave them.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void IgnoreAlsaMessage(byte* file, int line, byte* function, int error, byte* format) { }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);
}
