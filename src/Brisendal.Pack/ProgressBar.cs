namespace Brisendal.Pack;

/// <summary>
/// Progress of the pack on the terminal: one bar per stage, redrawn in place. When the output is not a terminal
/// (a log, a pipe) each stage prints one line when it starts and the bar is left out.
/// </summary>
public sealed class ProgressBar(TextWriter output, bool interactive)
{
    private const int Width = 30;
    private string _stage = "";
    private int _total;
    private int _done;
    private long _lastDraw;

    public static ProgressBar ForConsole() => new(Console.Error, !Console.IsErrorRedirected);

    public static ProgressBar Silent() => new(TextWriter.Null, false);

    public void Stage(string name, int total)
    {
        Finish();
        _stage = name;
        _total = total;
        _done = 0;
        if (!interactive) output.WriteLine($"{name}: {total} item{(total == 1 ? "" : "s")}");
        else Draw("");
    }

    public void Advance(string item)
    {
        _done++;
        if (!interactive) return;
        // Redrawing every item of a large project would cost more than the work; ten times a second is enough.
        long now = Environment.TickCount64;
        if (_done < _total && now - _lastDraw < 100) return;
        _lastDraw = now;
        Draw(item);
    }

    /// <summary>Ends the current stage's line.</summary>
    public void Finish()
    {
        if (interactive && _stage.Length > 0)
        {
            Draw("");
            output.WriteLine();
        }
        _stage = "";
    }

    private void Draw(string item)
    {
        int filled = _total == 0 ? Width : (int)((long)_done * Width / _total);
        string label = item.Length > 40 ? "…" + item[^39..] : item;
        output.Write($"\r{_stage,-8} [{new string('#', filled)}{new string('-', Width - filled)}] {_done}/{_total} {label,-40}");
        output.Flush();
    }
}
