using Engine;
using LuaBinding.Handles;

namespace Brisendal;

/// <summary>
/// Creates UI panels from object templates in asset bundles: the panel goes under the object tagged "GuiCamera",
/// gets a script-forwarding component, and is handed to a script function.
/// </summary>
public class PanelManager : Manager
{
    public const string ParentTag = "GuiCamera";

    private Transform? parent;

    /// <summary>The transform panels go under, looked up again on every call while no such object exists.</summary>
    private Transform? Parent
    {
        get
        {
            if (parent == null && GameObject.FindWithTag(ParentTag) is { } holder) parent = holder.transform;
            return parent;
        }
    }

    /// <summary>
    /// Makes the panel <paramref name="name"/> + "Panel" from the template of that name in the bundle
    /// <paramref name="name"/> and hands it to <paramref name="func"/>. Nothing happens when the template is
    /// missing or the parent already has a child named <paramref name="name"/>.
    /// </summary>
    public void CreatePanel(string name, LuaFunction? func)
    {
        string assetName = name + "Panel";
        var template = LuaHelper.GetResManager().LoadAsset<GameObject>(name, assetName);
        if (template == null) return;
        var holder = Parent ?? throw new InvalidOperationException(
            $"CreatePanel {name}: no object is tagged \"{ParentTag}\" to hold the panel; add one to the UI before creating panels");
        if (HasChild(holder, name)) return;

        var panel = Instantiate(template);
        panel.name = assetName;
        panel.layer = LayerMask.NameToLayer("Default");
        panel.transform.SetParent(holder, true);
        panel.transform.localScale = Vector3.one;
        panel.transform.localPosition = Vector3.zero;
        panel.AddComponent<LuaBehaviour>();
        if (func is { IsAlive: true }) func.Invoke(panel);
        Debug.LogWarning("CreatePanel::>> " + name + " " + template);
    }

    private static bool HasChild(Transform holder, string name)
    {
        foreach (Transform child in holder)
            if (child.name == name) return true;
        return false;
    }
}
