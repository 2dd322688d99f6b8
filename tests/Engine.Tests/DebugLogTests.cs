/*
 * Checks how Debug passes log lines to the handlers of Application.logMessageReceived: on which
 * thread, with which level and text, and what happens when a handler misbehaves. Each test
 * subscribes local handlers, logs, and unsubscribes in a finally block, because the event is
 * static and a handler left behind would also hear later tests.
 */
namespace Engine.Tests;

public class DebugLogTests : EngineTest
{
    [Theory]
    [InlineData(LogType.Log)]
    [InlineData(LogType.Warning)]
    [InlineData(LogType.Error)]
    public void A_line_logged_on_a_worker_thread_arrives_once_with_its_level_on_that_thread(LogType level)
    {
        var received = new List<(string Text, LogType Type, int Thread)>();
        void OnLog(string text, string stack, LogType type)
        {
            // The handler runs on whichever thread logs, so the list needs a lock.
            lock (received) received.Add((text, type, Environment.CurrentManagedThreadId));
        }
        Application.logMessageReceived += OnLog;
        int workerThread = 0;
        try
        {
            var worker = new Thread(() =>
            {
                workerThread = Environment.CurrentManagedThreadId;
                switch (level)
                {
                    case LogType.Log: Debug.Log("from the worker"); break;
                    case LogType.Warning: Debug.LogWarning("from the worker"); break;
                    default: Debug.LogError("from the worker"); break;
                }
            });
            worker.Start();
            // Waiting for the worker makes sure that workerThread and the list are filled before
            // they are read below.
            worker.Join();
        }
        finally { Application.logMessageReceived -= OnLog; }

        (string text, LogType type, int thread) = Assert.Single(received, r => r.Text == "from the worker");
        Assert.Equal(level, type);
        Assert.Equal(workerThread, thread);
    }

    [Fact]
    public void A_handler_that_logs_or_throws_does_not_loop_or_stop_the_others()
    {
        var seen = new List<string>();
        void Relog(string text, string stack, LogType type) { Debug.Log("echo " + text); throw new InvalidOperationException("bad handler"); }
        void Record(string text, string stack, LogType type) { lock (seen) seen.Add(text); }
        // Relog is subscribed first, so its exception comes before Record has had its turn.
        Application.logMessageReceived += Relog;
        Application.logMessageReceived += Record;
        try { Debug.LogWarning("once"); }
        finally
        {
            Application.logMessageReceived -= Relog;
            Application.logMessageReceived -= Record;
        }
        // Neither the echo logged inside a handler nor the handler's own exception reaches Record.
        Assert.Equal(new[] { "once" }, seen);
    }

    [Fact]
    public void Exceptions_are_logged_with_their_type_and_stack()
    {
        (string Text, string Stack, LogType Type)? got = null;
        void OnLog(string text, string stack, LogType type) => got = (text, stack, type);
        Application.logMessageReceived += OnLog;
        try
        {
            // The exception is really thrown, because .NET fills in its stack trace only then, and
            // the last check looks for this method's name there.
            try { throw new FormatException("bad number"); }
            catch (FormatException e) { Debug.LogException(e); }
        }
        finally { Application.logMessageReceived -= OnLog; }
        // The text uses the short type name, not System.FormatException.
        Assert.Equal("FormatException: bad number", got!.Value.Text);
        Assert.Equal(LogType.Exception, got.Value.Type);
        Assert.Contains(nameof(Exceptions_are_logged_with_their_type_and_stack), got.Value.Stack);
    }
}
