namespace Brisendal;

/// <summary>A component that receives the notifications it registered for.</summary>
public class View : Base, IView
{
    public virtual void OnMessage(IMessage message) { }
}
