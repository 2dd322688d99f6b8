namespace Brisendal;

/// <summary>Base of all managers; does nothing on its own.</summary>
public class Manager : Base
{
}
