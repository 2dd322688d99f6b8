using Engine;

namespace Brisendal;

/// <summary>Runs a callback when its object is destroyed.</summary>
public class OnDestoryItem : Behaviour
{
    public delegate void DestoryFuc();

    private DestoryFuc? destoryFuc;

    public void SetDestoryItem(DestoryFuc? callback) => destoryFuc = callback;

    protected override void OnDestroy() => destoryFuc?.Invoke();
}
