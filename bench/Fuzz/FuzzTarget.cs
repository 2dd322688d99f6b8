namespace Fuzz;

/// <summary>
/// One reader of outside data under test. <see cref="Prepare"/> builds what the reader needs once per run and
/// returns the action that feeds it one input; the exceptions in <see cref="Documented"/> (and types derived
/// from them) are the reader's documented way of refusing bad input. Anything else it throws is a fault.
/// </summary>
/// <param name="Name">the target's name on the command line and its corpus folder below "corpus/"</param>
/// <param name="Reader">what is read, for the summary</param>
public sealed record FuzzTarget(string Name, string Reader, Func<FuzzContext, Action<byte[]>> Prepare, params Type[] Documented)
{
    public bool IsDocumented(Exception e) => Documented.Any(t => t.IsInstanceOfType(e));
}
