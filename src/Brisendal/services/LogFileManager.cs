using System.Text;
using Engine;

namespace Brisendal;

/// <summary>
/// Copies every log line of the process into "gamelog.txt" in the resource folder and keeps the latest errors
/// for the screen. Scripts add lines of their own with <see cref="addLog"/> and <see cref="Log"/>.
/// </summary>
public class LogFileManager : Manager
{
    public const string FileName = "gamelog.txt";
    /// <summary>The previous log file, kept when the current one reaches <see cref="MaxFileLength"/>.</summary>
    public const string OldFileName = FileName + ".1";
    /// <summary>The default of <see cref="MaxFileLength"/>: 10 MiB.</summary>
    public const long DefaultMaxFileLength = 10L << 20;

    /// <summary>The size at which the log file is moved to <see cref="OldFileName"/> (replacing an older one) and
    /// a new file begins, so a flood of lines costs at most twice this on disk. Set from the installation
    /// settings.</summary>
    public static long MaxFileLength { get; set; } = DefaultMaxFileLength;
    private const int MaxScreenLines = 21;
    private static readonly UTF8Encoding Utf8NoMark = new(false);

    // The engine raises its log notification on the thread that logs, so both lists are handed from any thread
    // to the main thread under this lock; only the main thread writes the file and draws the lines.
    private static readonly object s_lock = new();
    /// <summary>Lines waiting to be appended to the file.</summary>
    public static readonly List<string> mWriteTxt = new();
    /// <summary>Lines shown on screen, the oldest first.</summary>
    public static readonly List<string> mLines = new();
    /// <summary>False until the component's first frame; lines before it are not captured.</summary>
    public static volatile bool isOpen;

    public string outpath = "";

    /// <summary>Whether errors on screen also show the host's own frames and C# stack trace (<c>--verbose</c>).</summary>
    public static bool showHostFrames;

    // The errors on screen by what they say, with the line that heads each and how often it came: an error that
    // repeats (a failing per-frame function) keeps its one place on screen and counts instead of filling it.
    private static readonly Dictionary<string, (string Head, int Count)> s_shown = new();

    /// <summary>Starts a new log file and begins capturing.</summary>
    protected override void Start()
    {
        outpath = Util.DataPath + "/" + FileName;
        // The resource folder may not exist yet before the first extraction; the file needs it.
        Directory.CreateDirectory(Util.DataPath);
        if (File.Exists(outpath)) File.Delete(outpath);
        Application.logMessageReceived += OnLogMessage;
        isOpen = true;
    }

    protected override void Update() => WritePending(outpath);

    /// <summary>The latest error lines, in red, one label each in the automatic layout.</summary>
    protected override void OnGUI()
    {
        var saved = GUI.color;
        GUI.color = Color.red;
        foreach (string line in ScreenLines()) GUILayout.Label(line);
        GUI.color = saved;
    }

    protected override void OnDestroy() => Application.logMessageReceived -= OnLogMessage;

    private static void OnLogMessage(string condition, string stackTrace, LogType type) =>
        Capture(condition, stackTrace, type is LogType.Error or LogType.Exception);

    /// <summary>Queues a line for the file; dropped before the component's first frame.</summary>
    public static void addLog(string text)
    {
        if (!isOpen) return;
        lock (s_lock) mWriteTxt.Add(text);
    }

    /// <summary>Shows the values, joined by ", ", as one line on screen.</summary>
    public static void Log(params object?[] values)
    {
        string line = string.Join(", ", values.Select(v => v?.ToString() ?? ""));
        if (!Application.isPlaying) return;
        lock (s_lock)
        {
            if (mLines.Count >= MaxScreenLines) mLines.RemoveAt(0);
            mLines.Add(line);
        }
    }

    /// <summary>
    /// Every log message goes to the file; errors and exceptions also show on screen, as their message line and
    /// their trace line (see <see cref="ErrorScreenText"/>). An error already on screen is counted there instead.
    /// </summary>
    internal static void Capture(string text, string stackTrace, bool isError)
    {
        lock (s_lock) mWriteTxt.Add(text);
        if (!isError) return;
        var (message, trace) = ErrorScreenText.Of(text, stackTrace, showHostFrames);
        string key = message + "\n" + trace;
        if (CountRepeat(key, message)) return;
        Log(message);
        if (trace.Length > 0) Log(trace);
        lock (s_lock)
        {
            if (s_shown.Count > 4 * MaxScreenLines)
                foreach (var gone in s_shown.Where(e => !mLines.Contains(e.Value.Head)).Select(e => e.Key).ToList()) s_shown.Remove(gone);
            if (mLines.Contains(message)) s_shown[key] = (message, 1);
        }
    }

    private static bool CountRepeat(string key, string message)
    {
        lock (s_lock)
        {
            if (!s_shown.TryGetValue(key, out var shown)) return false;
            int index = mLines.LastIndexOf(shown.Head);
            if (index < 0) return false;
            int count = shown.Count + 1;
            string head = $"{message} (×{count})";
            mLines[index] = head;
            s_shown[key] = (head, count);
            return true;
        }
    }

    /// <summary>
    /// Appends the pending lines to the file at <paramref name="path"/>: the file is opened once per frame and
    /// each line goes out in one write, so a process killed at any point leaves whole lines. Before a line that
    /// would take the file past <see cref="MaxFileLength"/> the file is moved aside to <see cref="OldFileName"/>.
    /// A failed write is raised; that line and those after it stay pending for the next frame.
    /// </summary>
    internal static void WritePending(string path)
    {
        List<string> pending;
        lock (s_lock)
        {
            if (mWriteTxt.Count == 0) return;
            pending = new List<string>(mWriteTxt);
        }
        // Other threads only append, so the lines taken are the first ones of the list, in order.
        int written = 0;
        try
        {
            FileStream? file = null;
            try
            {
                foreach (string line in pending)
                {
                    byte[] bytes = Utf8NoMark.GetBytes(line + "\n");
                    file ??= new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 1);
                    if (file.Length > 0 && file.Length + bytes.Length > MaxFileLength)
                    {
                        file.Dispose();
                        file = null;
                        File.Move(path, Path.Combine(Path.GetDirectoryName(path)!, OldFileName), overwrite: true);
                        file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 1);
                    }
                    file.Write(bytes);
                    written++;
                }
            }
            finally
            {
                file?.Dispose();
            }
        }
        finally
        {
            lock (s_lock) mWriteTxt.RemoveRange(0, written);
        }
    }

    /// <summary>A copy of the screen lines, for drawing.</summary>
    internal static string[] ScreenLines()
    {
        lock (s_lock) return mLines.ToArray();
    }
}
