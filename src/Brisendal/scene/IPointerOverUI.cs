using Engine;
using Engine.UI;

namespace Brisendal;

/// <summary>
/// Answers whether a screen point lies over UI elements. Each query raycasts a fresh pointer event of the current
/// event system that carries only the position. Without an event system nothing can be pressed, so nothing
/// counts as over the UI.
/// </summary>
public sealed class IPointerOverUI
{
    public static readonly IPointerOverUI instance = new();

    private IPointerOverUI() { }

    public static IPointerOverUI Instance => instance;

    /// <summary>Whether the graphic raycaster on the canvas's object finds an element at the screen position.</summary>
    public bool IsPointerOverUIObject(Canvas canvas, Vector2 screenPosition)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var raycaster = canvas.GetComponent<GraphicRaycaster>()
            ?? throw new InvalidOperationException($"IsPointerOverUIObject: the canvas \"{canvas.name}\" has no GraphicRaycaster; add one to it");
        var hits = new List<RaycastResult>();
        raycaster.Raycast(new PointerEventData(EventSystem.current) { position = screenPosition }, hits);
        return hits.Count > 0;
    }

    /// <summary>Whether the mouse is over an element of any raycaster of the current event system.</summary>
    public bool IsPointerOverUIObject()
    {
        var mouse = Input.mousePosition;
        return getPointerOverUiObject(mouse.x, mouse.y).Count > 0;
    }

    /// <summary>Every UI hit at the screen point, topmost first.</summary>
    public List<RaycastResult> getPointerOverUiObject(float x, float y)
    {
        var hits = new List<RaycastResult>();
        if (EventSystem.current is { } eventSystem)
            eventSystem.RaycastAll(new PointerEventData(eventSystem) { position = new Vector2(x, y) }, hits);
        return hits;
    }
}
