using Engine;

namespace Brisendal;

/// <summary>Reports the phone's back key (the escape key) to a script callback.</summary>
public class KorvaleAndroidBackButton : Behaviour
{
    public delegate void BackEvent();

    public BackEvent? backEvent;

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) backEvent?.Invoke();
    }
}
