using System.Runtime.InteropServices;

namespace Engine.Desktop.Tests;

/// <summary>Moves and presses the display's pointer through the X test extension, as a user's mouse would.</summary>
internal sealed partial class FakePointer : IDisposable
{
    private readonly IntPtr _display = XOpenDisplay(IntPtr.Zero);

    public FakePointer()
    {
        if (_display == IntPtr.Zero) throw new InvalidOperationException("no X display to move the pointer on (is DISPLAY set?)");
    }

    /// <summary>Puts the pointer at a point of the display (root window pixels).</summary>
    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XSync(_display, 0);
    }

    public void Left(bool down)
    {
        XTestFakeButtonEvent(_display, 1, down ? 1 : 0, 0);
        XSync(_display, 0);
    }

    public void Dispose() => XCloseDisplay(_display);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
}
