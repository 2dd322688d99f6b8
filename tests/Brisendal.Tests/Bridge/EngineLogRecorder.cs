/*
 * Subscribes to the engine's static log event on creation and collects lines until disposal; a
 * recorder left undisposed would go on collecting lines from later tests.
 */
using Engine;

namespace Brisendal.Tests;

/// <summary>Records the engine log lines written while it lives.</summary>
public sealed class EngineLogRecorder : IDisposable
{
    private readonly List<(LogType Type, string Text)> _lines = [];

    public EngineLogRecorder() => Application.logMessageReceived += OnLog;

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        lock (_lines) _lines.Add((type, condition));
    }

    public List<string> Of(LogType type)
    {
        // ToList runs the query while the lock is held.
        lock (_lines) return _lines.Where(l => l.Type == type).Select(l => l.Text).ToList();
    }

    public void Dispose() => Application.logMessageReceived -= OnLog;
}
