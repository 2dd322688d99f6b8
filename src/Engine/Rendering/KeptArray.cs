namespace Engine;

/// <summary>
/// Arrays a renderer hands over in draw items and, where the backend keeps no items (see
/// <see cref="IRenderBackend.KeepsItems"/>), rewrites in the next frame instead of making new ones.
/// </summary>
internal static class KeptArray
{
    /// <summary>The kept array when it may be rewritten and has the size; otherwise a new one, which is then kept.</summary>
    public static T[] For<T>(ref T[] kept, int length, bool rewrite)
    {
        if (!rewrite || kept.Length != length) kept = new T[length];
        return kept;
    }
}
