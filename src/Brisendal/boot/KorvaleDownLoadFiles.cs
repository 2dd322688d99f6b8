using System.Globalization;

namespace Brisendal;

/// <summary>Progress of a download batch: files in the batch, files processed, expected bytes, bytes received.</summary>
public delegate void DownloadStatus(int max, int process, string message, long mostLength, long currentLength);

/// <summary>
/// One update attempt's downloads: one worker event per file, and the worker's notifications folded into a
/// single status callback. The callback runs on the worker's and the transfers' threads.
/// </summary>
public class KorvaleDownLoadFiles
{
    private readonly ThreadManager? worker;
    private readonly Action<NotiData> handler;
    /// <summary>Set by <see cref="removeListener"/>; a notification dispatched just before then is dropped too.</summary>
    private volatile bool detached;
    private int diskFull;

    public event DownloadStatus? downloadStatus;

    public int max;
    /// <summary>Changed by several transfer threads at once, only through <see cref="Interlocked"/>.</summary>
    public int process;
    public long mostFileSize;
    /// <summary>Changed by several transfer threads at once, only through <see cref="Interlocked"/>.</summary>
    public long currentFileSize;
    public List<string> files = new();

    /// <summary>A batch for the registered worker ("ThreadManager").</summary>
    public KorvaleDownLoadFiles() : this(null) { }

    public KorvaleDownLoadFiles(ThreadManager? worker)
    {
        this.worker = worker;
        handler = OnNotification;
    }

    private ThreadManager Worker => worker ?? LuaHelper.GetThreadManager()
        ?? throw new InvalidOperationException("cannot download: no \"ThreadManager\" is registered; the start-up command adds it");

    /// <summary>
    /// Queues one download per index. <paramref name="fileInfo"/> holds the expected sizes as decimal texts and
    /// <paramref name="md5"/>, when given, the expected digests; a download replaces its target only when it
    /// matches them. A size that is not a number is an error before anything is queued.
    /// </summary>
    public void BeginDownload(IReadOnlyList<string> url, IReadOnlyList<string> files, IReadOnlyList<string> fileInfo,
        IReadOnlyList<string>? md5 = null)
    {
        if (files.Count != url.Count || fileInfo.Count != url.Count || (md5 != null && md5.Count != url.Count))
            throw new ArgumentException($"BeginDownload needs lists of one length: {url.Count} URLs, {files.Count} targets, " +
                $"{fileInfo.Count} sizes{(md5 == null ? "" : $", {md5.Count} digests")}");
        var sizes = new long[url.Count];
        for (int i = 0; i < sizes.Length; i++)
        {
            if (!long.TryParse(fileInfo[i], NumberStyles.None, CultureInfo.InvariantCulture, out sizes[i]))
                throw new FormatException($"the size \"{fileInfo[i]}\" of {files[i]} is not a whole number of bytes");
        }

        process = 0;
        currentFileSize = 0;
        max = url.Count;
        this.files = files.ToList();
        mostFileSize = sizes.Sum();
        Worker.addListener(handler);
        for (int i = 0; i < url.Count; i++)
        {
            var ev = new ThreadEvent { Key = NotiConst.UPDATE_DOWNLOAD };
            ev.evParams.Add(url[i]);
            ev.evParams.Add(files[i].Replace('\\', '/'));
            ev.evParams.Add(new DownloadCheck(sizes[i], md5?[i], this));
            Worker.AddEvent(ev);
        }
    }

    /// <summary>Detaches the batch; its running transfers go on but no longer report here.</summary>
    public void removeListener()
    {
        detached = true;
        Worker.removeListener(handler);
    }

    internal bool DiskFull => Volatile.Read(ref diskFull) != 0;

    /// <summary>Notes that the disk is full; true only for the first caller.</summary>
    internal bool MarkDiskFull() => Interlocked.Exchange(ref diskFull, 1) == 0;

    private void OnNotification(NotiData data)
    {
        // Every listener hears every transfer; those of a batch this one replaced are not ours to count.
        if (detached || (data.Batch != null && data.Batch != this)) return;
        var status = downloadStatus;
        if (status == null) return;
        switch (data.evName)
        {
            case NotiConst.UPDATE_DOWNLOAD:
            case NotiConst.UPDATE_DOWNLOAD_ERROR:
                int done = Interlocked.Increment(ref process);
                status(max, done, data.evParam?.ToString() ?? "", mostFileSize, Interlocked.Read(ref currentFileSize));
                break;
            case NotiConst.UPDATE_PROGRESS:
                long newBytes = data.evParam is object?[] { Length: 2 } values ? Convert.ToInt64(values[1]) : 0;
                long received = Interlocked.Add(ref currentFileSize, newBytes);
                status(max, Volatile.Read(ref process), "", mostFileSize, received);
                break;
        }
    }
}
