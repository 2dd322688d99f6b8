using System.Collections.Concurrent;
using Stopwatch = System.Diagnostics.Stopwatch;
using System.Globalization;
using Engine;
using LuaBinding.Handles;

namespace Brisendal;

/// <summary>
/// The background file worker. Its thread takes queued worker events, at most <see cref="AppConst.ParallelDownloads"/>
/// per pass with a pause of <see cref="AppConst.WorkerPace"/> milliseconds between passes, and starts file
/// transfers that run in parallel. Results come back as notifications to the listeners, on the worker's or a
/// transfer's thread, and to the command registry's views.
/// </summary>
public class ThreadManager : Manager
{
    /// <summary>Guards <see cref="events"/> and changes of <see cref="func"/>; the worker holds it while it handles an event.</summary>
    private static readonly object m_lockObj = new();
    /// <summary>One queue per process: any worker instance serves it.</summary>
    private static readonly Queue<ThreadEvent> events = new();

    private Thread? thread;
    /// <summary>Cleared on the main thread when the component goes; the worker thread reads it after every pause.</summary>
    private volatile bool threadRun = true;
    private readonly List<Action<NotiData>> func = new();
    private Action<NotiData> m_SyncEvent = null!;
    /// <summary>Shared by all transfers for the speed figure; used under its own lock from transfer threads.</summary>
    private readonly Stopwatch sw = new();
    /// <summary>Notifications for script listeners, filled on worker and transfer threads, delivered by <see cref="Update"/>.</summary>
    private readonly ConcurrentQueue<(ScriptListener Listener, NotiData Data)> scriptInbox = new();

    /// <summary>Target path of the download started last; written by the worker thread.</summary>
    public volatile string currDownFile = "";

    /// <summary>Called on the worker thread with each event it takes and the <see cref="Stopwatch"/> timestamp then.</summary>
    internal Action<ThreadEvent, long>? EventTaken;

    protected override void Awake()
    {
        m_SyncEvent = OnSyncEvent;
        thread = new Thread(OnUpdate) { IsBackground = true, Name = "ThreadManager" };
    }

    /// <summary>Starts the worker; outside the editor it first clears what an interrupted run left in the resource folder.</summary>
    protected override void Start() => thread?.Start(Application.isEditor ? null : Util.DataPath);

    protected override void OnDestroy() => Stop();

    protected override void Update()
    {
        while (scriptInbox.TryDequeue(out var item)) item.Listener.Deliver(item.Data);
    }

    /// <summary>Whether the worker thread is still running its loop.</summary>
    internal bool IsWorking => thread?.IsAlive == true;

    /// <summary>Ends the worker after its current pause and drops what is still queued.</summary>
    internal void Stop()
    {
        threadRun = false;
        lock (m_lockObj) events.Clear();
    }

    public void AddEvent(ThreadEvent ev)
    {
        lock (m_lockObj) events.Enqueue(ev);
    }

    /// <summary>Listeners are told apart by target and operation, so a new delegate for the same method removes the earlier one.</summary>
    public void addListener(Action<NotiData> f)
    {
        lock (m_lockObj) func.Add(f);
    }

    public void removeListener(Action<NotiData> f)
    {
        lock (m_lockObj) func.Remove(f);
    }

    /// <summary>
    /// A script's listener: script code may only run on the main thread, so its notifications wait in a queue
    /// that the next frame delivers. The same script function removes it again.
    /// </summary>
    internal void addListener(LuaFunction f) => addListener(new ScriptListener(f, scriptInbox).Receive);

    internal void removeListener(LuaFunction f)
    {
        lock (m_lockObj)
        {
            int index = func.FindIndex(l => l.Target is ScriptListener s && s.Function.IsSameFunction(f));
            if (index < 0) return;
            ((ScriptListener)func[index].Target!).Removed = true;
            func.RemoveAt(index);
        }
    }

    private void OnUpdate(object? resourceFolder)
    {
        if (resourceFolder is string folder && FileTransfer.RemoveUnfinished(folder) is > 0 and var removed)
            Debug.Log("removed " + removed + " unfinished downloads from " + folder);
        while (threadRun)
        {
            lock (m_lockObj)
            {
                for (int taken = 0; taken < AppConst.ParallelDownloads && events.Count > 0; taken++)
                {
                    var ev = events.Dequeue();
                    EventTaken?.Invoke(ev, Stopwatch.GetTimestamp());
                    try
                    {
                        Handle(ev);
                    }
                    catch (Exception e)
                    {
                        Debug.LogError(e.Message);
                    }
                }
            }
            Thread.Sleep(Math.Max(1, AppConst.WorkerPace));
        }
    }

    private void Handle(ThreadEvent ev)
    {
        switch (ev.Key)
        {
            case NotiConst.UPDATE_EXTRACT:
                OnExtractResource(ev.evParams);
                break;
            case NotiConst.UPDATE_DOWNLOAD:
                OnDownloadFile(ev.evParams);
                break;
        }
    }

    /// <summary>First-run extraction is the boot component's own work; this only answers that it is done.</summary>
    private void OnExtractResource(List<object?> evParams)
    {
        Debug.LogWarning("Thread evParams: >>" + evParams.Count);
        m_SyncEvent(new NotiData(NotiConst.UPDATE_DOWNLOAD, null));
    }

    /// <summary>Starts one transfer (parameters: URL, target path, optionally what it must match) and returns at once.</summary>
    private void OnDownloadFile(List<object?> evParams)
    {
        string url = evParams[0]?.ToString() ?? "";
        string target = evParams[1]?.ToString() ?? "";
        var check = evParams.Count > 2 ? evParams[2] as DownloadCheck : null;
        currDownFile = target;
        var transfer = new FileTransfer(url, target, check);
        lock (sw) sw.Start();
        transfer.Progress += (received, total) => OnProgress(transfer, check, received, total);
        transfer.Completed += error => OnCompleted(transfer, check, error);
        transfer.Start();
        Debug.Log("下载" + url);
    }

    private void OnProgress(FileTransfer transfer, DownloadCheck? check, long received, long total)
    {
        long newBytes = received - transfer.ReportedBytes;
        transfer.ReportedBytes = received;
        double seconds;
        lock (sw) seconds = sw.Elapsed.TotalSeconds;
        double speed = seconds > 0 ? received / 1024d / seconds : 0;
        string text = string.Format("{0} kb/s", speed.ToString("0.00", CultureInfo.InvariantCulture));
        m_SyncEvent(new NotiData(NotiConst.UPDATE_PROGRESS, new object[] { text, newBytes }) { Batch = check?.Batch });
        if (received == total) lock (sw) sw.Reset();
    }

    private void OnCompleted(FileTransfer transfer, DownloadCheck? check, Exception? error)
    {
        if (error == null)
        {
            Debug.Log("下载完成" + transfer.Target + "  ");
            m_SyncEvent(new NotiData(NotiConst.UPDATE_DOWNLOAD, transfer.Target) { Batch = check?.Batch });
            return;
        }
        string line = "下载失败" + transfer.Target + "  " + error.Message;
        // A full disk fails every file after it: one error line says so, the rest are only noted.
        if (error is DiskFullException && check?.Batch is { } batch && !batch.MarkDiskFull()) Debug.LogWarning(line);
        else Debug.LogError(line);
        m_SyncEvent(new NotiData(NotiConst.UPDATE_DOWNLOAD_ERROR, transfer.Target) { Batch = check?.Batch });
    }

    /// <summary>Tells every listener (a snapshot, so listeners may come and go meanwhile), then the listening views.</summary>
    private void OnSyncEvent(NotiData data)
    {
        Action<NotiData>[] listeners;
        lock (m_lockObj) listeners = func.ToArray();
        foreach (var listener in listeners)
        {
            try
            {
                listener(data);
            }
            catch (Exception e)
            {
                Debug.LogError(e.Message);
            }
        }
        if (data.evName != null) facade.SendMessageCommand(data.evName, data.evParam);
    }

    /// <summary>A script function listening to the worker; it only ever runs on the main thread.</summary>
    private sealed class ScriptListener(LuaFunction function, ConcurrentQueue<(ScriptListener, NotiData)> inbox)
    {
        public LuaFunction Function { get; } = function;
        /// <summary>Set under the worker lock; read on the main thread before each delivery.</summary>
        public volatile bool Removed;

        public void Receive(NotiData data) => inbox.Enqueue((this, data));

        public void Deliver(NotiData data)
        {
            if (Removed || !Function.IsAlive) return;
            try
            {
                Function.Invoke(data);
            }
            catch (Exception e)
            {
                Debug.LogError(e.Message);
            }
        }
    }
}
