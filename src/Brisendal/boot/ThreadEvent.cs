namespace Brisendal;

/// <summary>One piece of work for the background file worker: its kind and its parameters.</summary>
public class ThreadEvent
{
    /// <summary>"UpdateDownload" (parameters: URL, target path) or "UpdateExtract"; anything else is dropped.</summary>
    public string? Key;

    public List<object?> evParams = new();
}
