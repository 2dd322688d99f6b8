namespace Brisendal;

/// <summary>Base of the commands; does nothing on its own.</summary>
public class ControllerCommand : ICommand
{
    public virtual void Execute(IMessage message) { }
}
