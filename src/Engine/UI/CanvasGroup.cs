namespace Engine.UI;

/// <summary>
/// Fades, disables or lets pointers through a whole subtree: the graphics below draw at the product of the
/// alphas of the groups above them, widgets below are interactable only if every group above is, and graphics
/// below are hit by pointers only if every group above blocks raycasts. A group that ignores parent groups
/// starts the chain afresh.
/// </summary>
public class CanvasGroup : Behaviour
{
    public float alpha = 1;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;

    protected override void OnEnable() => UIModifiers.Current.canvasGroups++;
    protected override void OnDisable() => UIModifiers.Current.canvasGroups--;

    /// <summary>The product of the alphas of the enabled groups at and above <paramref name="t"/>.</summary>
    public static float AlphaFor(Transform t)
    {
        float a = 1;
        if (UIModifiers.Current.canvasGroups == 0) return a;
        for (Transform? p = t; p != null; p = p.parent)
        {
            if (p.gameObject.GetComponent<CanvasGroup>() is not { isActiveAndEnabled: true } group) continue;
            a *= group.alpha;
            if (group.ignoreParentGroups) break;
        }
        return a;
    }

    public static bool AllowsInteraction(Transform t) => Every(t, g => g.interactable);

    public static bool BlocksRaycasts(Transform t) => Every(t, g => g.blocksRaycasts);

    private static bool Every(Transform t, Func<CanvasGroup, bool> test)
    {
        if (UIModifiers.Current.canvasGroups == 0) return true;
        for (Transform? p = t; p != null; p = p.parent)
        {
            if (p.gameObject.GetComponent<CanvasGroup>() is not { isActiveAndEnabled: true } group) continue;
            if (!test(group)) return false;
            if (group.ignoreParentGroups) break;
        }
        return true;
    }
}
