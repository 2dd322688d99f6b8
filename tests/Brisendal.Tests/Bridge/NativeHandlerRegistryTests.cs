/*
 * Tests the registry that finds a handler by class and function name, splits the message into
 * callback id and parameter, and collects replies in a queue. Handlers are registered as lambdas,
 * and results are read either from the captured request or from the queue, which TakeAll empties.
 */
namespace Brisendal.Tests.Bridge;

public class NativeHandlerRegistryTests
{
    private readonly NativeHandlerRegistry _registry = new();

    [Theory]
    [InlineData("2-+-hello", 2, "hello")]
    [InlineData("0-+-", 0, "")]
    [InlineData("7-+-a-+-b", 7, "a-+-b")] // the parameter may itself hold the separator
    public void A_handler_gets_the_id_and_parameter_of_the_message(string message, int id, string payload)
    {
        NativeRequest? seen = null;
        _registry.Register("Device", "echo", r => seen = r);

        _registry.CallFuction("Device", "echo", message);

        Assert.NotNull(seen);
        // For "7-+-a-+-b" only the first separator splits the message, so the parameter stays
        // "a-+-b".
        Assert.Equal(("Device", "echo", id, payload), (seen.ClassName, seen.FunctionName, seen.CallbackId, seen.Payload));
    }

    [Fact]
    public void Replies_wait_in_posting_order_and_none_is_queued_without_a_callback()
    {
        _registry.Register("Device", "echo", r => r.Reply(r.Payload.ToUpperInvariant()));

        _registry.CallFuction("Device", "echo", "3-+-a");
        // Id 0 means that no callback waits; the handler still calls Reply, but nothing is queued.
        _registry.CallFuction("Device", "echo", "0-+-nobody waits");
        _registry.CallFuction("Device", "echo", "4-+-b");

        Assert.Equal(["3-+-A", "4-+-B"], _registry.Replies.TakeAll());
        Assert.Empty(_registry.Replies.TakeAll());
    }

    [Theory]
    [InlineData("Nope", "echo", "native class \"Nope\" does not exist on the desktop (called for \"echo\"); known classes: Device.")]
    [InlineData("Device", "nope", "native class \"Device\" has no function \"nope\"; its functions: echo, vibrate.")]
    [InlineData("device", "echo", "native class \"device\" does not exist")] // names are exact
    public void An_unknown_class_or_function_fails_with_what_exists(string className, string function, string message)
    {
        // Registered in reverse alphabetical order, while the expected message lists "echo,
        // vibrate".
        _registry.Register("Device", "vibrate", _ => { });
        _registry.Register("Device", "echo", _ => { });

        var error = Assert.Throws<NativeCallException>(() => _registry.CallFuction(className, function, "0-+-"));
        // Only the start is compared, since the third case gives just the beginning of the
        // message.
        Assert.StartsWith(message, error.Message);
    }
}
