/*
 * Subscribes to the static log event when constructed and unsubscribes on Dispose, so a capture
 * that is not disposed would keep receiving lines from later tests.
 */
namespace Engine.Tests.Assets;

/// <summary>Collects the engine log while it lives.</summary>
internal sealed class LogCapture : IDisposable
{
    public List<(string Text, LogType Type)> Lines { get; } = [];

    public LogCapture() => Application.logMessageReceived += OnLog;

    private void OnLog(string condition, string stackTrace, LogType type) => Lines.Add((condition, type));

    /// <summary>
    /// Evaluated anew on each enumeration, so it includes lines logged since the last look.
    /// Warnings are left out.
    /// </summary>
    public IEnumerable<string> Errors => Lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Text);

    public void Dispose() => Application.logMessageReceived -= OnLog;
}
