using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;

namespace Engine.Desktop.WindowInput;

/// <summary>
/// Hears every mouse button press and release as the window's SDL library queues it. Reading the mouse once per
/// frame only sees whether a button is down at that moment, so a click shorter than a frame would be lost; the
/// watch keeps each change, in order and with the place it happened, until the next frame takes them.
/// </summary>
public sealed unsafe partial class SdlButtonWatch : IDisposable
{
    private const string Sdl = "libSDL2-2.0.so.0";
    private const uint MouseButtonDown = 0x401, MouseButtonUp = 0x402;

    private readonly List<ButtonChange> _changes = [];
    private GCHandle _self;

    public SdlButtonWatch()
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

    /// <summary>Moves the changes since the last call out, oldest first; positions are window pixels from the top left.</summary>
    public List<ButtonChange> Take()
    {
        lock (_changes)
        {
            var taken = new List<ButtonChange>(_changes);
            _changes.Clear();
            return taken;
        }
    }

    // SDL calls this on the thread that queues the event (the window's own, while it pumps its messages).
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnEvent(IntPtr self, byte* e)
    {
        var type = *(uint*)e;
        if (type is not (MouseButtonDown or MouseButtonUp)) return 1;
        // The mouse button event: type, timestamp, window, mouse id, then button (1 left, 2 middle, 3 right),
        // state, clicks, padding, and the position.
        int button = e[16] switch { 1 => 0, 2 => 2, 3 => 1, _ => -1 };
        if (button < 0) return 1;
        var watch = (SdlButtonWatch)GCHandle.FromIntPtr(self).Target!;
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
