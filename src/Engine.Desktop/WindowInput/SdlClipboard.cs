/*
 * Exposes clipboard text as a property over native SDL calls, copying UTF-8 into managed strings
 * on reads and logging failed writes instead of throwing.
 */
using System.Runtime.InteropServices;

namespace Engine.Desktop.WindowInput;

/// <summary>The system clipboard through the window's SDL library (the one MonoGame loaded).</summary>
public sealed partial class SdlClipboard : IClipboard
{
    private const string Sdl = "libSDL2-2.0.so.0";

    public string Text
    {
        get
        {
            // Kept as a raw pointer because the caller owns this buffer and must hand it back to
            // SDL_free once the text is copied.
            var text = SDL_GetClipboardText();
            if (text == IntPtr.Zero) return "";
            try
            {
                return Marshal.PtrToStringUTF8(text) ?? "";
            }
            finally
            {
                SDL_free(text);
            }
        }
        set
        {
            // SDL returns 0 on success; null is written as empty text.
            if (SDL_SetClipboardText(value ?? "") != 0)
                Debug.LogWarning($"the clipboard could not be set: {Marshal.PtrToStringUTF8(SDL_GetError())}");
        }
    }

    [LibraryImport(Sdl)]
    private static partial IntPtr SDL_GetClipboardText();

    [LibraryImport(Sdl, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SDL_SetClipboardText(string text);

    [LibraryImport(Sdl)]
    private static partial void SDL_free(IntPtr memory);

    /// <summary>
    /// The message belongs to SDL, so it is copied but not freed.
    /// </summary>
    [LibraryImport(Sdl)]
    private static partial IntPtr SDL_GetError();
}
