using Engine;
using Engine.UI;
using LuaBinding.Handles;

namespace Brisendal;

/// <summary>
/// Binding of UI controls to script functions. The click map owns its handles and disposes them when an entry
/// goes; the other operations hand their handle to the control's listener, which keeps it for good.
/// </summary>
public partial class KorvaleBehaviour
{
    /// <summary>Click registrations of <see cref="AddClick"/>, shared by the whole process. Main thread only.</summary>
    public static readonly Dictionary<GameObject, LuaFunction> buttons = new();

    /// <summary>
    /// Enters the handle in <see cref="buttons"/>, then makes a click on the object's button call it with the
    /// object. The entry is made before the button is looked up, so a later <see cref="RemoveClick"/> still
    /// releases the handle of an object that turned out to have no button.
    /// </summary>
    public static void AddClick(GameObject? go, LuaFunction? luafunc)
    {
        if (go == null || luafunc is not { IsAlive: true }) return;
        if (!buttons.TryAdd(go, luafunc))
            throw new ArgumentException($"AddClick: \"{go.name}\" has a click function already; call RemoveClick on it first");
        var button = go.GetComponent<Button>()
            ?? throw new InvalidOperationException($"AddClick: \"{go.name}\" has no Button component to listen to; add one to the object");
        button.onClick.AddListener(() => luafunc.Invoke(go));
    }

    /// <summary>Releases the object's click function. Its listener stays on the button; a later click reports the released function.</summary>
    public static void RemoveClick(GameObject? go)
    {
        if (go == null) return;
        if (buttons.Remove(go, out var luafunc)) luafunc.Dispose();
    }

    /// <summary>Releases every click function of the process; the listeners stay on their buttons.</summary>
    public void ClearClick()
    {
        foreach (var luafunc in buttons.Values)
            if (luafunc.IsAlive) luafunc.Dispose();
        buttons.Clear();
    }

    /// <summary>
    /// Makes <paramref name="function"/> the one run-time click listener of the object's button (added when
    /// missing); listeners configured in the object's template stay.
    /// </summary>
    public static void AddButtonEvent(GameObject gameObj, LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(gameObj);
        var button = gameObj.GetComponent<Button>() ?? gameObj.AddComponent<Button>();
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(() => function.Invoke());
    }

    /// <summary>Calls <paramref name="function"/> with each new value of the object's slider; nothing without a slider.</summary>
    public static void AddSliderEvent(GameObject gameObj, LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(gameObj);
        var slider = gameObj.GetComponent<Slider>();
        if (slider == null) return;
        slider.onValueChanged.AddListener(value => function.Invoke(value));
    }

    /// <summary>Calls <paramref name="luafunc"/> with the text when an edit of the object's input field ends; nothing without one.</summary>
    public static void OnInputFieldEditEnd(GameObject obj, LuaFunction luafunc)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var field = obj.GetComponent<InputField>();
        if (field == null) return;
        field.onEndEdit.AddListener(text => luafunc.Invoke(text));
    }

    /// <summary>Adds a new component to the object that calls <paramref name="luafunc"/> on pause (true) and resume (false).</summary>
    public static void AddApplicationPause(GameObject go, LuaFunction luafunc)
    {
        ArgumentNullException.ThrowIfNull(go);
        go.AddComponent<KorvaleBehaviour>().onApplicationPauseCallBack = luafunc;
    }

    /// <summary>Adds a new component to the object that calls <paramref name="luafuc"/> on gaining (true) and losing (false) focus.</summary>
    public static void AddApplicationFocus(GameObject go, LuaFunction luafuc)
    {
        ArgumentNullException.ThrowIfNull(go);
        go.AddComponent<KorvaleBehaviour>().onApplicationFocusCallBack = luafuc;
    }

    /// <summary>Scrolls the object's scroll view to the bottom of a content taller than the view.</summary>
    public static void ScrollRectMoveToBottom(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var scroll = obj.GetComponent<ScrollRect>();
        if (scroll == null || scroll.content == null) return;
        var content = scroll.content;
        float d = content.sizeDelta.y - scroll.rectTransform.sizeDelta.y;
        if (d < 0) return;
        content.localPosition = new Vector3(content.localPosition.x, d, 0);
    }

    /// <summary>Whether any UI element lies under the screen point (pixels).</summary>
    public static bool haveCheckUI(float x, float y) => IPointerOverUI.Instance.getPointerOverUiObject(x, y).Count > 0;
}
