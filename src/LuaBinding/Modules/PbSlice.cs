namespace LuaBinding.Modules;

/// <summary>
/// What a script's <c>pb.slice</c> holds: a copy of some bytes and a stack of views into them. The top view is
/// where reading happens; <see cref="Enter"/> narrows to a length-delimited part, <see cref="Leave"/> goes back.
/// Positions are 0-based here and 1-based in Lua.
/// </summary>
internal sealed class PbSlice
{
    public record struct View(int Position, int Start, int End);

    private readonly List<View> views = [];

    public byte[] Data { get; private set; } = [];

    public PbSlice(byte[] data) => Reset(data);

    public View Top => views[^1];

    public int Level => views.Count;

    public View At(int level) => views[level - 1];

    public ReadOnlySpan<byte> Remaining => Data.AsSpan(Top.Position, Top.End - Top.Position);

    public void Reset(byte[] data)
    {
        Data = data;
        views.Clear();
        views.Add(new View(0, 0, data.Length));
    }

    public void MoveTo(int position) => views[^1] = Top with { Position = position };

    /// <summary>
    /// Narrows to [start, end) of the data (inside the top view); with <paramref name="skip"/> the top view moves
    /// past it, as when entering the value at the read position.
    /// </summary>
    public void Enter(int start, int end, bool skip)
    {
        if (skip) MoveTo(end);
        views.Add(new View(start, start, end));
    }

    /// <summary>Goes back <paramref name="count"/> levels, never past the first.</summary>
    public void Leave(int count)
    {
        for (var i = 0; i < count && views.Count > 1; i++) views.RemoveAt(views.Count - 1);
    }
}
