using System.Net;

namespace Engine;

/// <summary>
/// One web transfer: a GET, a form POST, a local file ("file://" + path) or a file inside the phone package
/// ("jar:file://" + package + "!/assets/" + path, read from <see cref="EngineOptions.PhonePackagePath"/>).
/// <see cref="SendWebRequest"/> starts it on a pool thread; the outcome is handed to the main thread in a later
/// frame's routine pass, where <see cref="isDone"/>, <see cref="error"/>, <see cref="responseCode"/> and
/// <see cref="downloadHandler"/> change together. An HTTP status of 400 or more is an error (the body is kept).
/// </summary>
public sealed class WebRequest : IDisposable
{
    private const string JarPrefix = "jar:file://";
    private const string PackageAssets = "!/assets/";

    // One client for the process: it pools connections and is safe to share between threads. It is made at the
    // first request, not when the app sets the request limits at start-up: making it loads the HTTP stack and
    // its event sources, about 10 ms before the first frame.
    private static class Shared
    {
        internal static readonly HttpClient Client = new(new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AutomaticDecompression = DecompressionMethods.All,
        })
        { Timeout = Timeout.InfiniteTimeSpan };
    }

    private readonly WebForm? form;
    private readonly CancellationTokenSource cancel = new();
    private EngineRuntime? runtime;
    private int sentFrame;
    private Task? transfer;
    private WebRequestAsyncOperation? operation;
    // Written once by the transfer's pool thread; taken by the main thread in a later frame's routine pass (or by Wait).
    private volatile Outcome? arrived;
    // Set by Abort or Dispose on the main thread, read by the transfer's pool thread to tell an abort from a time-out.
    private volatile bool abortRequested;
    private bool disposed;

    private WebRequest(string url, string method, WebForm? form)
    {
        ArgumentNullException.ThrowIfNull(url);
        this.url = url;
        this.method = method;
        this.form = form;
    }

    public static WebRequest Get(string url) => new(url, "GET", null);

    public static WebRequest Post(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return new WebRequest(url, "POST", form);
    }

    public string url { get; }
    public string method { get; }

    /// <summary>Seconds the transfer may take before it ends with a time-out error; 0 (the default) waits without limit.</summary>
    public int timeout { get; set; }

    /// <summary>The most bytes of response body taken; a longer body ends the transfer with an error as soon as it
    /// passes the limit (or at once when its declared length does). 0 takes any length. Starts as
    /// <see cref="DefaultMaxBodyLength"/>.</summary>
    public long maxBodyLength { get; set; } = DefaultMaxBodyLength;

    /// <summary>The body limit new requests start with (0, any length, until the host sets its setting).</summary>
    public static long DefaultMaxBodyLength { get; set; }

    /// <summary>Whether a body that starts like a PNG or JPEG file is decoded on the transfer's thread, so that
    /// <see cref="DownloadHandler.texture"/> costs the main thread nothing (default true). Requests that want
    /// only bytes or text turn it off.</summary>
    public bool decodeImageInBackground { get; set; } = true;

    public bool isDone { get; private set; }

    /// <summary>What went wrong, naming the address; null on success.</summary>
    public string? error { get; private set; }

    /// <summary>The HTTP status (200 for a file that was read); 0 while not done or when no answer came.</summary>
    public long responseCode { get; private set; }

    public DownloadHandler downloadHandler { get; } = new();

    /// <summary>Starts the transfer (once); the operation is done in a later frame, on the main thread.</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (operation is not null)
            throw new InvalidOperationException($"The web request for {url} was sent already; make a new request to send again.");
        runtime = EngineRuntime.Current;
        sentFrame = runtime.Clock.frameCount;
        operation = new WebRequestAsyncOperation(this);
        if (timeout > 0) cancel.CancelAfter(TimeSpan.FromSeconds(timeout));
        string? packageFolder = runtime.Options.PhonePackagePath ?? runtime.AppState.StreamingAssetsPath;
        CancellationToken token = cancel.Token;
        bool decodeImage = decodeImageInBackground;
        transfer = Task.Run(async () =>
        {
            var outcome = await TransferAsync(packageFolder, token).ConfigureAwait(false);
            arrived = decodeImage ? outcome.WithImage() : outcome;
        });
        return operation;
    }

    /// <summary>
    /// Blocks the calling (main) thread until the transfer ends or <paramref name="millisecondsTimeout"/> passes
    /// (-1: no limit), for callers that cannot wait for a frame; when it ended the request is done at once.
    /// </summary>
    public bool Wait(int millisecondsTimeout = -1)
    {
        if (isDone) return true;
        if (transfer is null)
            throw new InvalidOperationException($"The web request for {url} was not sent; call SendWebRequest first.");
        if (!transfer.Wait(millisecondsTimeout)) return false;
        TakeOutcome(arrived!);
        operation!.Finish();
        return true;
    }

    /// <summary>Stops an unfinished transfer; it ends in a later frame with the error "Request aborted".</summary>
    public void Abort()
    {
        abortRequested = true;
        cancel.Cancel();
    }

    /// <summary>Aborts an unfinished transfer and drops the received bytes.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Abort();
        downloadHandler.SetData([]);
    }

    /// <summary>The transfer on its pool thread, so tests can wait for it to end before stepping a frame.</summary>
    internal Task? TransferTask => transfer;

    /// <summary>Main thread, once per frame: applies the outcome when it arrived in an earlier frame.</summary>
    internal bool TakeArrivedOutcome()
    {
        if (isDone) return true;
        Outcome? outcome = arrived;
        if (outcome is null || runtime!.Clock.frameCount <= sentFrame) return false;
        TakeOutcome(outcome);
        return true;
    }

    private void TakeOutcome(Outcome outcome)
    {
        if (isDone) return;
        responseCode = outcome.Code;
        error = outcome.Error;
        if (!disposed) downloadHandler.SetData(outcome.Data, outcome.Image, outcome.ImageFailed);
        isDone = true;
    }

    private async Task<Outcome> TransferAsync(string packageFolder, CancellationToken token)
    {
        try
        {
            if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
                return await SendHttpAsync(token).ConfigureAwait(false);
            if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
                return await ReadFileAsync(FilePath(url["file://".Length..]), token).ConfigureAwait(false);
            if (url.StartsWith(JarPrefix, StringComparison.OrdinalIgnoreCase))
                return await ReadFileAsync(PackagePath(packageFolder), token).ConfigureAwait(false);
            return Outcome.Failed($"Unsupported address {url}: use http://, https://, file:// or {JarPrefix}...{PackageAssets}");
        }
        catch (OperationCanceledException)
        {
            return Outcome.Failed(abortRequested
                ? $"Request aborted: {url}"
                : $"Request timeout: {url} did not finish within {timeout} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or UriFormatException or InvalidOperationException)
        {
            return Outcome.Failed($"Cannot {(IsFileAddress ? "read" : "connect to")} {url}: {e.Message}");
        }
    }

    private bool IsFileAddress => !url.StartsWith("http", StringComparison.OrdinalIgnoreCase);

    private async Task<Outcome> SendHttpAsync(CancellationToken token)
    {
        using var message = new HttpRequestMessage(form is null ? HttpMethod.Get : HttpMethod.Post, url);
        if (form is not null) message.Content = form.ToContent();
        using HttpResponseMessage response = await Shared.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        byte[]? body = await ReadBodyAsync(response.Content, token).ConfigureAwait(false);
        if (body is null)
            return Outcome.Failed($"Response too large: {url} sent more than the limit of {maxBodyLength} bytes; the transfer was stopped");
        int code = (int)response.StatusCode;
        string? failure = code >= 400 ? $"HTTP/{response.Version} {code} {response.ReasonPhrase} from {url}" : null;
        return new Outcome(body, code, failure);
    }

    // The body, or null as soon as it passes maxBodyLength.
    private async Task<byte[]?> ReadBodyAsync(HttpContent content, CancellationToken token)
    {
        long limit = maxBodyLength > 0 ? maxBodyLength : long.MaxValue;
        if (content.Headers.ContentLength > limit) return null;
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var body = new MemoryStream(content.Headers.ContentLength is { } declared ? (int)Math.Min(declared, 1 << 20) : 0);
        var chunk = new byte[81920];
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (body.Length + n > limit) return null;
            body.Write(chunk, 0, n);
        }
        return body.ToArray();
    }

    private static async Task<Outcome> ReadFileAsync(string path, CancellationToken token)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"there is no file {path}");
        return new Outcome(await File.ReadAllBytesAsync(path, token).ConfigureAwait(false), 200, null);
    }

    /// <summary>"/C:/x" names "C:/x" on Windows; elsewhere the path is taken as written.</summary>
    private static string FilePath(string rest) =>
        OperatingSystem.IsWindows() && rest.Length > 2 && rest[0] == '/' && rest[2] == ':' ? rest[1..] : rest;

    private string PackagePath(string packageFolder)
    {
        int assets = url.IndexOf(PackageAssets, StringComparison.Ordinal);
        if (assets < 0) throw new IOException($"a package address names a file after \"{PackageAssets}\"");
        return Path.Combine(packageFolder, url[(assets + PackageAssets.Length)..]);
    }

    private sealed record Outcome(byte[] Data, long Code, string? Error)
    {
        public ImageCodec.Image? Image { get; init; }
        public bool ImageFailed { get; init; }

        /// <summary>An image body is decoded here, on the transfer's thread, so a large one never stalls a frame.</summary>
        public Outcome WithImage()
        {
            if (Error is not null || !ImageCodec.LooksLikeImage(Data)) return this;
            try
            {
                return this with { Image = ImageCodec.Decode(Data) };
            }
            catch (InvalidDataException)
            {
                return this with { ImageFailed = true };
            }
        }

        public static Outcome Failed(string error) => new([], 0, error);
    }
}
