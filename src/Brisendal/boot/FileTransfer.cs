using System.Net;
using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace Brisendal;

/// <summary>
/// One HTTP download to a file. The body goes to a temporary file beside the target, which replaces the target
/// by a rename only once its size (and digest, when known) match; so a dropped, stalled, refused or corrupt
/// transfer, or a full disk, leaves the file that was there untouched, and the temporary file is always removed.
/// Progress and completion are reported on the transfer's own thread.
/// </summary>
internal sealed class FileTransfer
{
    /// <summary>No bytes for this long ends a transfer, so a stalled server never keeps a temporary file around.</summary>
    internal static TimeSpan IdleTimeout = TimeSpan.FromSeconds(15);

    /// <summary>Opens the temporary file; tests replace it to make a write fail.</summary>
    internal static Func<string, Stream> OpenTemporary = path =>
        new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 0, FileOptions.Asynchronous);

    private const string TemporarySuffix = ".part";
    private static readonly Regex TemporaryName = new(@"\.[0-9a-f]{8}\.part$", RegexOptions.CultureInvariant);

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    }) { Timeout = Timeout.InfiniteTimeSpan };

    private readonly string url;
    private readonly DownloadCheck? check;

    public FileTransfer(string url, string target, DownloadCheck? check)
    {
        this.url = url;
        Target = target;
        this.check = check;
    }

    public string Target { get; }

    /// <summary>Bytes received at the previous progress report; kept for the worker's progress figure.</summary>
    public long ReportedBytes { get; set; }

    /// <summary>Bytes received so far and the total (-1 when unknown), after every piece written.</summary>
    public event Action<long, long>? Progress;

    /// <summary>Once, at the end: null on success, else what went wrong.</summary>
    public event Action<Exception?>? Completed;

    public void Start() => _ = Task.Run(RunAsync);

    /// <summary>The temporary file while it exists; cleared once it has become the target.</summary>
    private string? temporary;

    private async Task RunAsync()
    {
        Exception? error = null;
        try
        {
            await DownloadAsync();
        }
        catch (Exception e)
        {
            error = Explain(e);
        }
        finally
        {
            if (temporary != null) TryDelete(temporary);
        }
        Completed?.Invoke(error);
    }

    private async Task DownloadAsync()
    {
        if (TargetPath.Problem(Target) is { } problem) throw new InvalidDataException(problem + "; nothing was written");
        if (check?.Batch?.DiskFull == true) throw new DiskFullException("skipped: the disk is already full");

        using var idle = new CancellationTokenSource(IdleTimeout);
        using var response = await Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, idle.Token);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase} from {url}");
        long? announced = response.Content.Headers.ContentLength;
        long total = check?.Size ?? announced ?? -1;

        string folder = Path.GetDirectoryName(Path.GetFullPath(Target))!;
        Directory.CreateDirectory(folder);
        temporary = Target + "." + Guid.NewGuid().ToString("N")[..8] + TemporarySuffix;

        long received = 0;
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        await using (var body = await response.Content.ReadAsStreamAsync(idle.Token))
        await using (var file = OpenTemporary(temporary))
        {
            var buffer = new byte[64 * 1024];
            int count;
            while ((count = await body.ReadAsync(buffer, idle.Token)) > 0)
            {
                idle.CancelAfter(IdleTimeout);
                await file.WriteAsync(buffer.AsMemory(0, count), idle.Token);
                md5.AppendData(buffer, 0, count);
                received += count;
                Progress?.Invoke(received, total);
            }
            await file.FlushAsync(idle.Token);
        }

        long expected = check?.Size ?? announced ?? received;
        if (received != expected)
            throw new InvalidDataException($"received {received} bytes of {expected} from {url}; the installed file is kept");
        string digest = Convert.ToHexStringLower(md5.GetHashAndReset());
        if (check?.Md5 is { } listed && !string.Equals(digest, listed, StringComparison.OrdinalIgnoreCase))
            throw new InvalidDataException($"the body from {url} has MD5 {digest}, the list says {listed}; the installed file is kept");

        File.Move(temporary, Target, overwrite: true);
        temporary = null;
    }

    private Exception Explain(Exception e) => e switch
    {
        DiskFullException => e,
        IOException io when IsDiskFull(io) => new DiskFullException(
            $"no space left on the disk while writing {temporary ?? Target}; free some space and start the game again, the installed files are unchanged", io),
        OperationCanceledException => new TimeoutException(
            $"no data from {url} for {IdleTimeout.TotalSeconds:0} s; the installed file is kept", e),
        HttpRequestException http when http.StatusCode == null && http.InnerException != null =>
            new HttpRequestException($"cannot fetch {url}: {http.Message} ({http.InnerException.Message})", http),
        _ => e,
    };

    /// <summary>
    /// Deletes the temporary files of downloads that a previous run of the app left when it ended mid-transfer;
    /// answers how many. Only for the start of a process, when no transfer of its own can be writing one.
    /// </summary>
    internal static int RemoveUnfinished(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        int removed = 0;
        try
        {
            foreach (string path in Directory.EnumerateFiles(folder, "*" + TemporarySuffix, SearchOption.AllDirectories))
            {
                if (!TemporaryName.IsMatch(path)) continue;
                TryDelete(path);
                removed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The boot may be replacing the folder (first-run extraction); what is left goes next time.
        }
        return removed;
    }

    /// <summary>ENOSPC on Unix; ERROR_DISK_FULL or ERROR_HANDLE_DISK_FULL on Windows.</summary>
    internal static bool IsDiskFull(IOException e) => (e.HResult & 0xFFFF) is 28 or 0x70 or 0x27;

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A download that could not be written because the disk is full.</summary>
internal sealed class DiskFullException(string message, Exception? inner = null) : IOException(message, inner);
