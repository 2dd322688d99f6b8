namespace Brisendal;

/// <summary>A notification of the background file worker: "UpdateDownload", "UpdateDownloadError" or "UpdateProgress".</summary>
public class NotiData
{
    public string? evName;
    public object? evParam;

    public NotiData(string? name, object? param)
    {
        evName = name;
        evParam = param;
    }

    /// <summary>
    /// The download batch whose transfer raised this, or null. Every listener hears every notification, so a
    /// batch uses this to ignore the transfers of a batch it replaced; scripts never see it.
    /// </summary>
    internal KorvaleDownLoadFiles? Batch { get; init; }
}
