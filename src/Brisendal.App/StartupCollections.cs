using System.Runtime;

namespace Brisendal.App;

/// <summary>
/// Holds the garbage collector back while the game starts, until its first frame is shown. What the start-up
/// allocates (the scene, the scripts' objects, the binding) nearly all stays alive, so a collection then only
/// walks it: at 10 000 sprites one full collection cost the first frame 15-40 ms. Past <see cref="Budget"/>
/// bytes the runtime ends the hold itself and collects as usual.
/// </summary>
public static class StartupCollections
{
    /// <summary>What the start-up may allocate without a collection (a start of 10 000 sprites takes about 25 MB).</summary>
    public const long Budget = 96L * 1024 * 1024;

    /// <summary>From here no collection runs until <see cref="Resume"/> (the window calls it once its first frame
    /// is shown, the app when the run ends) or the budget is spent.</summary>
    public static void Hold()
    {
        try
        {
            GC.TryStartNoGCRegion(Budget);
        }
        catch (InvalidOperationException)
        {
            // Already held (a second run in this process): the first hold goes on.
        }
    }

    /// <summary>Collections run as usual again.</summary>
    public static void Resume()
    {
        // The runtime ends the hold on its own when the budget is spent; ending it again would throw.
        if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
    }
}
