namespace Engine;

/// <summary>The system clipboard as text; the window backend supplies the real one.</summary>
public interface IClipboard
{
    string Text { get; set; }
}

/// <summary>The headless clipboard: text kept in memory.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string Text { get; set; } = "";
}
