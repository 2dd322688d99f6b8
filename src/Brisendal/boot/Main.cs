using Engine;

namespace Brisendal;

/// <summary>Entry component on the host object: on its first frame it starts the application.</summary>
public class Main : Behaviour
{
    protected override void Start()
    {
        try
        {
            AppFacade.Instance.StartUp();
        }
        catch (Exception e)
        {
            GameManager.StartError = e;
            throw;
        }
    }
}
