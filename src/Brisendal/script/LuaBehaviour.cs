using Engine;
using Engine.UI;
using LuaBinding;
using LuaBinding.Handles;

namespace Brisendal;

/// <summary>
/// Forwards its object's life-cycle events to the script table named like the object, found anew at every
/// event, and routes button clicks to script functions.
/// </summary>
public class LuaBehaviour : View
{
    public delegate void LuaFucBack();

    public LuaFucBack? updateFuc;
    public LuaFucBack? startFuc;
    public LuaFucBack? awakeFuc;
    public LuaFucBack? onClickFuc;

    /// <summary>Click handlers by object name; the component owns and disposes them.</summary>
    private readonly Dictionary<string, LuaFunction> buttons = new();

    protected override void Awake() => Util.CallMethod(name, "Awake", gameObject);

    protected override void Start() => Util.CallMethod(name, "Start");

    protected override void Update() => updateFuc?.Invoke();

    public void OnClick() => Util.CallMethod(name, "OnClick");

    public void OnClickEvent(GameObject go) => Util.CallMethod(name, "OnClick", go);

    /// <summary>Makes a click on the object's button call <paramref name="luafunc"/> with the object.</summary>
    public void AddClick(GameObject? go, LuaFunction? luafunc)
    {
        if (go == null || luafunc == null) return;
        if (!buttons.TryAdd(go.name, luafunc))
            throw new ArgumentException($"AddClick: a click handler for an object named \"{go.name}\" is set already; RemoveClick it first");
        // Entered first, as the helper component's AddClick does, so a RemoveClick still releases the handle.
        var button = go.GetComponent<Button>()
            ?? throw new InvalidOperationException($"AddClick: \"{go.name}\" has no Button component to listen to; add one to the object");
        button.onClick.AddListener(() => luafunc.Call(go));
    }

    /// <summary>
    /// Disposes the object's handler. Its listener stays on the button, so a later click reaches the released
    /// handle, which the binding reports as an error without running script code.
    /// </summary>
    public void RemoveClick(GameObject? go)
    {
        if (go == null) return;
        if (!buttons.Remove(go.name, out var luafunc)) return;
        luafunc.Dispose();
    }

    public void ClearClick()
    {
        foreach (var luafunc in buttons.Values)
            if (luafunc.IsAlive) luafunc.Dispose();
        buttons.Clear();
    }

    protected override void OnDestroy()
    {
        ClearClick();
        Util.ClearMemory();
        Debug.Log("~" + name + " was destroy!");
    }
}
