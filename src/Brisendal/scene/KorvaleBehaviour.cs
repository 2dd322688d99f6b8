using Engine;

namespace Brisendal;

/// <summary>
/// The script helper component and the static library of scene helpers that scripts call. This file holds the
/// class and the helpers the boot needs; the other helper groups are further parts of the class.
/// </summary>
public partial class KorvaleBehaviour : View
{
    /// <summary>Objects with these names survive <see cref="RemoveAllGameObject"/>.</summary>
    private static readonly string[] KeptNames = ["EventSystem", "GameManager", "Camera", "Canvas", "GuiCamera"];

    /// <summary>
    /// Clears the scene: destroys every active object, at any depth, except those with a kept name and those
    /// hidden in the hierarchy only; of "Canvas" only the children (all but "GuiCamera") go.
    /// </summary>
    public static void RemoveAllGameObject()
    {
        foreach (var go in EngineRuntime.Current.Scene.EnumerateObjects().ToArray())
        {
            switch (go.name)
            {
                case "EventSystem" or "GameManager" or "Camera" or "GuiCamera":
                    break;
                case "Canvas":
                    foreach (Transform child in go.transform.Cast<Transform>().ToArray())
                        if (child.name != "GuiCamera") EngineObject.Destroy(child.gameObject);
                    break;
                default:
                    if (go.hideFlags != HideFlags.HideInHierarchy) EngineObject.Destroy(go);
                    break;
            }
        }
    }

    /// <summary>The object at the slash-separated path below <paramref name="obj"/>, or null (logged).</summary>
    public static GameObject? FindChild(GameObject obj, string name)
    {
        var child = obj.transform.Find(name);
        if (child != null) return child.gameObject;
        Debug.Log("FindChild " + name + "  error");
        return null;
    }

    /// <summary>A new instance of the template, looked up in the built-in resources even when must-bundle is on.</summary>
    public static GameObject? CreatePerfabOnlyResources(string name) => CreateFromTemplate(name, true);

    /// <summary>An instance of the template at the scene root, with unit local scale.</summary>
    internal static GameObject InstantiateTemplate(GameObject template)
    {
        var instance = EngineObject.Instantiate(template);
        instance.transform.localScale = Vector3.one;
        return instance;
    }
}
