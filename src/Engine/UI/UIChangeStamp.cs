namespace Engine.UI;

/// <summary>
/// Grows whenever something that decides what a pointer hits may have changed: a rect transform's placement or
/// size, or a behaviour switched on or off. Together with the scene's structure version it lets the event system
/// skip the raycast of a pointer that did not move over a UI that did not change. One counter for the process:
/// a change in any runtime only costs another raycast.
/// </summary>
internal static class UIChangeStamp
{
    private static long value;

    public static long Value => Volatile.Read(ref value);

    public static void Changed() => Interlocked.Increment(ref value);
}
