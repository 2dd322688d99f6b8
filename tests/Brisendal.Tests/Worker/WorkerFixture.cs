using System.Net;
using System.Security.Cryptography;
using System.Text;
using Brisendal.Tests.NetWeb;
using Fixtures;

namespace Brisendal.Tests.Worker;

/// <summary>
/// The app started with updating off, its worker running, a resource folder and a loopback file server whose
/// answer per path the test chooses (default: 404). Status callbacks of download batches are recorded.
/// </summary>
public sealed class WorkerFixture : IDisposable
{
    public record Status(int Max, int Process, string Message, long MostLength, long CurrentLength);

    private readonly Dictionary<string, Func<HttpListenerContext, Task>> routes = new();

    public HostFixture Host { get; } = new();
    public LoopbackHttpServer Server { get; }
    public string Resources { get; }
    public List<Status> Statuses { get; } = new();

    public WorkerFixture()
    {
        Server = new LoopbackHttpServer(Serve);
        Resources = Host.Folders.Persistent + "/res/";
        Directory.CreateDirectory(Resources);
        Host.WriteGame();
        Host.Start();
        Host.Step(); // the worker's thread starts on its first frame
    }

    public ThreadManager Worker => LuaHelper.GetThreadManager() ?? throw new InvalidOperationException("no worker");

    /// <summary>Serves <paramref name="body"/> at /<paramref name="name"/>.</summary>
    public void Serve(string name, byte[] body) => Route(name, c => LoopbackHttpServer.Reply(c, 200, body));

    public void Route(string name, Func<HttpListenerContext, Task> answer)
    {
        lock (routes) routes["/" + name] = answer;
    }

    private Task Serve(HttpListenerContext context)
    {
        Func<HttpListenerContext, Task>? answer;
        lock (routes) routes.TryGetValue(context.Request.Url!.AbsolutePath, out answer);
        return answer?.Invoke(context) ?? LoopbackHttpServer.Reply(context, 404, "no such file");
    }

    /// <summary>A file of the resource folder as it is before the update.</summary>
    public string Install(string name, string text)
    {
        string path = Resources + name;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>A batch for the named files, each expected with the size and digest of <paramref name="listed"/>.</summary>
    public KorvaleDownLoadFiles Begin(params (string Name, byte[] Listed)[] files) =>
        Begin(files.Select(f => (f.Name, Resources + f.Name, f.Listed)).ToArray());

    public KorvaleDownLoadFiles Begin((string Url, string Target, byte[] Listed)[] files)
    {
        var batch = new KorvaleDownLoadFiles();
        batch.downloadStatus += (max, process, message, most, current) =>
        {
            lock (Statuses) Statuses.Add(new Status(max, process, message, most, current));
        };
        batch.BeginDownload(
            files.Select(f => Server.Url + f.Url).ToList(),
            files.Select(f => f.Target).ToList(),
            files.Select(f => f.Listed.Length.ToString()).ToList(),
            files.Select(f => Md5(f.Listed)).ToList());
        return batch;
    }

    /// <summary>Waits until the batch has reported every file to its status callback.</summary>
    public void WaitUntilProcessed(KorvaleDownLoadFiles batch) =>
        Waits.Until(() => FileReports.Count == batch.max, $"all {batch.max} files reported");

    /// <summary>The status reports that ended a file (finished or failed), in the order they came.</summary>
    public List<Status> FileReports
    {
        get { lock (Statuses) return Statuses.Where(s => s.Message.Length > 0).ToList(); }
    }

    /// <summary>Files of the resource folder other than the given ones, such as temporary files left behind.</summary>
    public string[] Leftovers(params string[] expected) => Directory
        .GetFiles(Resources, "*", SearchOption.AllDirectories)
        .Select(p => p[Resources.Length..]).Except(expected).ToArray();

    /// <summary>The log so far (transfer threads may still be logging).</summary>
    public List<(string Text, Engine.LogType Type)> Logs
    {
        get { lock (Host.Logs) return Host.Logs.ToList(); }
    }

    public static string Md5(byte[] data) => Convert.ToHexStringLower(MD5.HashData(data));

    public static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    public void Dispose()
    {
        Server.Dispose();
        Host.Dispose();
    }
}
