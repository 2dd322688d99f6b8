using System.Runtime.InteropServices;

namespace Engine.Desktop.Window;

/// <summary>
/// Keeps the display awake while the game says the screen must never sleep (<see cref="SleepTimeout.NeverSleep"/>)
/// and leaves it to the system's setting otherwise. Acts only when the game's choice changes.
/// </summary>
public sealed partial class ScreenSaver
{
    private int? _applied;

    /// <summary>Whether the display is kept awake, as last applied.</summary>
    public bool KeptAwake { get; private set; }

    public void Follow(int sleepTimeout)
    {
        if (_applied == sleepTimeout) return;
        _applied = sleepTimeout;
        KeptAwake = sleepTimeout == SleepTimeout.NeverSleep;
        try
        {
            if (KeptAwake) SDL_DisableScreenSaver();
            else SDL_EnableScreenSaver();
        }
        catch (DllNotFoundException e)
        {
            Debug.LogWarning($"the screen saver cannot be controlled ({e.Message}); the system's setting applies");
        }
    }

    [LibraryImport("libSDL2-2.0.so.0")]
    private static partial void SDL_DisableScreenSaver();

    [LibraryImport("libSDL2-2.0.so.0")]
    private static partial void SDL_EnableScreenSaver();
}
