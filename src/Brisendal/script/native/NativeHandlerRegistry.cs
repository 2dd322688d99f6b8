namespace Brisendal;

/// <summary>
/// The desktop's native layer: where a phone build hands a script's (class name, function name, message) to its
/// SDK code, the desktop looks the pair up here and runs the handler registered for it. Handlers answer through
/// <see cref="NativeRequest.Reply"/>; the replies wait in <see cref="Replies"/> for the main thread.
/// </summary>
public sealed class NativeHandlerRegistry
{
    private readonly Dictionary<string, Dictionary<string, Action<NativeRequest>>> _classes = new(StringComparer.Ordinal);

    public NativeReplyQueue Replies { get; } = new();

    /// <summary>Registers (or replaces) the handler of one function of one native class.</summary>
    public void Register(string className, string functionName, Action<NativeRequest> handler)
    {
        if (!_classes.TryGetValue(className, out var functions))
            _classes[className] = functions = new Dictionary<string, Action<NativeRequest>>(StringComparer.Ordinal);
        functions[functionName] = handler;
    }

    /// <summary>
    /// Runs the handler of <paramref name="className"/>.<paramref name="functionName"/> with a message in the wire
    /// format (callback id, "-+-", parameter). Names are compared exactly.
    /// </summary>
    /// <exception cref="NativeCallException">No handler is registered for the pair.</exception>
    public void CallFuction(string className, string functionName, string message)
    {
        if (!_classes.TryGetValue(className, out var functions))
            throw new NativeCallException(
                $"native class \"{className}\" does not exist on the desktop (called for \"{functionName}\"); " +
                $"known classes: {Known(_classes.Keys)}.");
        if (!functions.TryGetValue(functionName, out var handler))
            throw new NativeCallException(
                $"native class \"{className}\" has no function \"{functionName}\"; its functions: {Known(functions.Keys)}.");
        var request = new NativeRequest(className, functionName, NativeWire.ReadId(message),
            NativeWire.ReadPayload(message), Replies);
        handler(request);
    }

    private static string Known(IEnumerable<string> names)
    {
        var sorted = names.Order(StringComparer.Ordinal).ToList();
        return sorted.Count == 0 ? "none" : string.Join(", ", sorted);
    }
}
