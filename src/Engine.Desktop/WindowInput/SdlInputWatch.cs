using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;

namespace Engine.Desktop.WindowInput;

/// <summary>
/// Hears every mouse button and key press and release as the window's SDL library queues it. Reading the mouse
/// and keyboard once per frame only sees what is down at that moment, so a click or key tap shorter than a frame
/// would be lost; the watch keeps each change, in order (buttons with the place they happened), until the next
/// frame takes them.
/// </summary>
public sealed unsafe partial class SdlInputWatch : IDisposable
{
    private const string Sdl = "libSDL2-2.0.so.0";
    private const uint KeyDown = 0x300, KeyUp = 0x301, MouseButtonDown = 0x401, MouseButtonUp = 0x402;

    private readonly List<ButtonChange> _changes = [];
    private readonly List<KeyChange> _keys = [];
    private GCHandle _self;

    public SdlInputWatch()
    {
        _self = GCHandle.Alloc(this);
        try
        {
            SDL_AddEventWatch(&OnEvent, GCHandle.ToIntPtr(_self));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without SDL the window has no events either; the per-frame reading still works.
            _self.Free();
        }
    }

    /// <summary>Moves the button changes since the last call out, oldest first; positions are window pixels from the top left.</summary>
    public IReadOnlyList<ButtonChange> TakeButtons() => Take(_changes);

    /// <summary>Moves the key changes since the last call out, oldest first (held keys repeating are not changes).</summary>
    public IReadOnlyList<KeyChange> TakeKeys() => Take(_keys);

    // Most frames have no change: those share one empty list, so reading input allocates nothing.
    private static IReadOnlyList<T> Take<T>(List<T> changes)
    {
        lock (changes)
        {
            if (changes.Count == 0) return [];
            var taken = new List<T>(changes);
            changes.Clear();
            return taken;
        }
    }

    // SDL calls this on the thread that queues the event (the window's own, while it pumps its messages).
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnEvent(IntPtr self, byte* e)
    {
        var type = *(uint*)e;
        if (type is KeyDown or KeyUp)
        {
            // The key event: type, timestamp, window, state, repeat, padding, then scancode and key code.
            if (e[13] != 0 || SdlKeys.ToKeyCode(*(int*)(e + 20)) is not { } key) return 1;
            var keys = ((SdlInputWatch)GCHandle.FromIntPtr(self).Target!)._keys;
            lock (keys) keys.Add(new KeyChange(key, type == KeyDown));
            return 1;
        }
        if (type is not (MouseButtonDown or MouseButtonUp)) return 1;
        // The mouse button event: type, timestamp, window, mouse id, then button (1 left, 2 middle, 3 right),
        // state, clicks, padding, and the position.
        int button = e[16] switch { 1 => 0, 2 => 2, 3 => 1, _ => -1 };
        if (button < 0) return 1;
        var watch = (SdlInputWatch)GCHandle.FromIntPtr(self).Target!;
        var change = new ButtonChange(button, type == MouseButtonDown, new Point(*(int*)(e + 20), *(int*)(e + 24)));
        lock (watch._changes) watch._changes.Add(change);
        return 1;
    }

    public void Dispose()
    {
        if (!_self.IsAllocated) return;
        SDL_DelEventWatch(&OnEvent, GCHandle.ToIntPtr(_self));
        _self.Free();
    }

    [LibraryImport(Sdl)]
    private static partial void SDL_AddEventWatch(delegate* unmanaged[Cdecl]<IntPtr, byte*, int> filter, IntPtr userData);

    [LibraryImport(Sdl)]
    private static partial void SDL_DelEventWatch(delegate* unmanaged[Cdecl]<IntPtr, byte*, int> filter, IntPtr userData);
}

/// <summary>A mouse button (0 left, 1 right, 2 middle) went down or up at a point of the window.</summary>
public readonly record struct ButtonChange(int Button, bool Down, Point Position);

/// <summary>A key went down or up.</summary>
public readonly record struct KeyChange(KeyCode Key, bool Down);

/// <summary>
/// SDL's key codes of the keys whose taps are heard between frames: letters, digits and the keys games use most.
/// They are the codes the per-frame reading names the same keys by, so the two never disagree.
/// </summary>
public static class SdlKeys
{
    // Keys without a character have their scan code with this bit for a key code.
    private const int Scancoded = 1 << 30;
    private const int F1 = Scancoded | 58, F12 = Scancoded | 69;
    private const int Right = Scancoded | 79, Left = Scancoded | 80, Down = Scancoded | 81, Up = Scancoded | 82;

    public static KeyCode? ToKeyCode(int sym) => sym switch
    {
        >= 'a' and <= 'z' => (KeyCode)sym,
        >= '0' and <= '9' => KeyCode.Alpha0 + (sym - '0'),
        ' ' => KeyCode.Space,
        '\r' => KeyCode.Return,
        27 => KeyCode.Escape,
        '\b' => KeyCode.Backspace,
        '\t' => KeyCode.Tab,
        Right => KeyCode.RightArrow,
        Left => KeyCode.LeftArrow,
        Down => KeyCode.DownArrow,
        Up => KeyCode.UpArrow,
        >= F1 and <= F12 => KeyCode.F1 + (sym - F1),
        _ => null,
    };
}
