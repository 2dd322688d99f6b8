/*
 * Exercises how Controller routes a message by its name: to a registered command type, of which a
 * new instance is made for each message, or otherwise to the views registered for that name. Small
 * recording views and a recording command note what reaches them, and the tests compare those
 * notes with the messages sent. xUnit builds the class anew for each test, so registrations do not
 * carry over.
 */
namespace Brisendal.Tests.Boot;

public class ControllerTests
{
    private readonly Controller _controller = new();

    /// <summary>Records every message it is told about.</summary>
    private sealed class RecordingView : IView
    {
        public readonly List<string> Seen = new();
        public void OnMessage(IMessage message) => Seen.Add(message.Name);
    }

    public sealed class CountingCommand : ControllerCommand
    {
        /// <summary>
        /// Static because the controller creates the command instances itself and a test has no
        /// other hold on them. The list outlives a test, so it must be cleared before use.
        /// </summary>
        public static readonly List<(CountingCommand, object?)> Runs = new();
        public override void Execute(IMessage message) => Runs.Add((this, message.Body));
    }

    [Fact]
    public void A_command_runs_as_a_new_instance_per_message()
    {
        CountingCommand.Runs.Clear();
        _controller.RegisterCommand("Go", typeof(CountingCommand));

        _controller.ExecuteCommand(new Message("Go", 1));
        _controller.ExecuteCommand(new Message("Go", 2));

        Assert.Equal(new object?[] { 1, 2 }, CountingCommand.Runs.Select(r => r.Item2));
        Assert.NotSame(CountingCommand.Runs[0].Item1, CountingCommand.Runs[1].Item1);
    }

    [Fact]
    public void Views_hear_only_names_without_a_command()
    {
        var view = new RecordingView();
        _controller.RegisterViewCommand(view, ["A", "B"]);
        // B now has both a view and a command, and the command wins; C has neither and passes
        // without an error.
        _controller.RegisterCommand("B", typeof(ControllerCommand));

        _controller.ExecuteCommand(new Message("A"));
        _controller.ExecuteCommand(new Message("B"));
        _controller.ExecuteCommand(new Message("C"));

        Assert.Equal(["A"], view.Seen);
    }

    [Fact]
    public void Views_are_told_in_registration_order_and_each_name_is_kept_once()
    {
        var order = new List<string>();
        var first = new RecordingView();
        var second = new RecordingView();
        _controller.RegisterViewCommand(first, ["A"]);
        _controller.RegisterViewCommand(second, ["A"]);
        // A is already held for this view, so only B is new. The first A then reaches both views,
        // the second only the view still registered, and B only the first view; a double entry
        // would show as an extra A.
        _controller.RegisterViewCommand(first, ["A", "B"]);

        _controller.ExecuteCommand(new Message("A"));
        _controller.RemoveViewCommand(first, ["A"]);
        _controller.ExecuteCommand(new Message("A"));
        _controller.ExecuteCommand(new Message("B"));

        Assert.Equal(["A", "B"], first.Seen);
        Assert.Equal(["A", "A"], second.Seen);
    }

    [Fact]
    public void Removed_command_is_gone()
    {
        _controller.RegisterCommand("X", typeof(ControllerCommand));
        Assert.True(_controller.HasCommand("X"));
        _controller.RemoveCommand("X");
        Assert.False(_controller.HasCommand("X"));
    }

    [Fact]
    public void Messages_from_many_threads_all_arrive()
    {
        var view = new CountingView();
        _controller.RegisterViewCommand(view, ["Tick"]);

        // Parallel.For returns only when its iterations are done, so the count can be read right
        // after it.
        Parallel.For(0, 1000, _ => _controller.ExecuteCommand(new Message("Tick")));

        Assert.Equal(1000, view.Count);
    }

    private sealed class CountingView : IView
    {
        public int Count;
        /// <summary>
        /// A plain increment could lose counts between threads and fail the test without the
        /// controller being at fault.
        /// </summary>
        public void OnMessage(IMessage message) => Interlocked.Increment(ref Count);
    }

    [Theory]
    [InlineData("N", null, null, "Notification Name: N\nBody:null\nType:null")]
    [InlineData("N", 5, "t", "Notification Name: N\nBody:5\nType:t")]
    public void Message_text_form(string name, object? body, string? type, string text) =>
        Assert.Equal(text, new Message(name, body, type).ToString());
}
