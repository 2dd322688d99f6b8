namespace Brisendal;

/// <summary>Receives the notifications it registered for when no command is mapped to their names.</summary>
public interface IView
{
    void OnMessage(IMessage message);
}
