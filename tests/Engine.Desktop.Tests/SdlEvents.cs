/*
 * Builds raw SDL2 events byte by byte and pushes them into the queue, so that the window reads
 * them as real input. Key, Text and Focus address a window by the id SDL gives its handle, which a
 * test can get from CurrentWindow during a frame; Close sends a quit event that names no window.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Desktop.Tests;

/// <summary>Puts events into the window's SDL event queue, as the display would deliver them to the window.</summary>
internal static partial class SdlEvents
{
    private const string Sdl = "libSDL2-2.0.so.0";
    private const uint Quit = 0x100, WindowEvent = 0x200, KeyDown = 0x300, KeyUp = 0x301, TextInput = 0x303;
    private const byte FocusGained = 12, FocusLost = 13;

    public static void Key(IntPtr window, bool down, int scancode, int keycode)
    {
        // 56 bytes is the size of SDL's event union; the type is at offset 0 and the window id at
        // 8.
        var e = new byte[56];
        Write(e, 0, down ? KeyDown : KeyUp);
        Write(e, 8, SDL_GetWindowID(window));
        e[12] = (byte)(down ? 1 : 0);
        Write(e, 16, (uint)scancode);
        Write(e, 20, (uint)keycode);
        Push(e);
    }

    public static void Text(IntPtr window, string text)
    {
        var e = new byte[56];
        Write(e, 0, TextInput);
        Write(e, 8, SDL_GetWindowID(window));
        // SDL's text field holds 32 bytes with the closing zero, so keep the text to 31 bytes of
        // UTF-8, or ten Chinese characters.
        Encoding.UTF8.GetBytes(text).CopyTo(e, 12);
        Push(e);
    }

    public static void Focus(IntPtr window, bool focused)
    {
        var e = new byte[56];
        Write(e, 0, WindowEvent);
        Write(e, 8, SDL_GetWindowID(window));
        e[12] = focused ? FocusGained : FocusLost;
        Push(e);
    }

    /// <summary>The user closes the window.</summary>
    public static void Close()
    {
        var e = new byte[56];
        Write(e, 0, Quit);
        Push(e);
    }

    /// <summary>The window being drawn to: call it during a frame.</summary>
    public static IntPtr CurrentWindow() => SDL_GL_GetCurrentWindow();

    [LibraryImport(Sdl)]
    private static partial IntPtr SDL_GL_GetCurrentWindow();

    /// <summary>
    /// Uses the machine's own byte order, as SDL reads the fields natively.
    /// </summary>
    private static void Write(byte[] e, int offset, uint value) => BitConverter.GetBytes(value).CopyTo(e, offset);

    private static void Push(byte[] e)
    {
        if (SDL_PushEvent(e) < 0) throw new InvalidOperationException("SDL refused the event");
    }

    [LibraryImport(Sdl)]
    private static partial int SDL_PushEvent(byte[] e);

    [LibraryImport(Sdl)]
    private static partial uint SDL_GetWindowID(IntPtr window);
}
