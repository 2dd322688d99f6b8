namespace Brisendal;

/// <summary>A command: a new instance runs once per message sent under its name.</summary>
public interface ICommand
{
    void Execute(IMessage message);
}
