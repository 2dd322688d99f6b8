using System.Collections;
using LuaBinding;
using LuaBinding.Handles;

namespace Brisendal;

/// <summary>
/// The script tables made while decoding messages, in the order they were made. The tables sit in one script-side
/// list that the host holds by a single reference, so decoding costs no handle per table; reading an element makes
/// a handle for it then (a new one at each read, which the reader owns). <see cref="Clear"/> empties the list; the
/// host's hold on its tables ends at the next decode or at <see cref="ReleaseCleared"/>, and the tables live on as
/// long as scripts refer to them.
/// </summary>
public sealed class DecodedTableList : IReadOnlyList<LuaTable>, IDisposable
{
    LuaTable? tables;
    // Emptied, but the script-side list still holds its tables.
    bool cleared;

    /// <summary>How many tables the list holds.</summary>
    public int Count { get; private set; }

    /// <summary>Table <paramref name="index"/> (0-based) as a new handle.</summary>
    public LuaTable this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
            return tables!.Get<LuaTable>(index + 1);
        }
    }

    /// <summary>Empties the list. The script-side list lets go of its tables at the next decode into it, which
    /// costs that decode nothing extra, or at <see cref="ReleaseCleared"/>, whichever comes first.</summary>
    public void Clear()
    {
        if (Count == 0) return;
        Count = 0;
        cleared = true;
    }

    /// <summary>Lets go of the tables of an emptied list now, if no decode has yet.</summary>
    public void ReleaseCleared()
    {
        if (!cleared) return;
        cleared = false;
        if (tables!.IsAlive) tables.Renew(0);
    }

    /// <summary>Lets go of the script-side list and its tables, for a list that is not used again.</summary>
    public void Dispose()
    {
        tables?.Dispose();
        tables = null;
        Count = 0;
        cleared = false;
    }

    public IEnumerator<LuaTable> GetEnumerator()
    {
        for (int i = 0; i < Count; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The script-side list, made in <paramref name="state"/> on first use; a list of another state is
    /// let go first (its tables cannot share a list with this state's).</summary>
    internal LuaTable ListIn(LuaState state)
    {
        if (tables != null && (tables.State != state || !tables.IsAlive)) Dispose();
        return tables ??= state.NewTable();
    }

    /// <summary>Whether the script-side list still holds the tables of an emptied list, which the decode about to
    /// run lets go of first.</summary>
    internal bool TakeCleared()
    {
        bool was = cleared;
        cleared = false;
        return was;
    }

    /// <summary>Takes the length that decoding left the script-side list at.</summary>
    internal void Grew(int count) => Count = count;

    /// <summary>Counts the script-side list again, after a decode that stopped with a failure.</summary>
    internal void Recount() => Count = tables?.Length ?? 0;
}
