namespace Engine.UI;

/// <summary>One object hit by a raycast, with what decides its place among the other hits.</summary>
public struct RaycastResult
{
    public GameObject? gameObject;

    /// <summary>The raycaster that found the hit.</summary>
    public GraphicRaycaster? module;

    /// <summary>Sorting order of the canvas the hit belongs to; higher is drawn on top.</summary>
    public int sortingOrder;

    /// <summary>Draw position of the canvas among all canvases of the same sorting order.</summary>
    public int canvasIndex;

    /// <summary>Draw position of the graphic inside its canvas; higher is drawn later, on top.</summary>
    public int depth;

    /// <summary>Position of this hit in the sorted list (0 is the topmost).</summary>
    public int index;

    public Vector2 screenPosition;

    public readonly bool isValid => gameObject != null && module != null;

    public void Clear() => this = default;

    public override readonly string ToString() =>
        gameObject == null ? "no hit" : $"{gameObject.name} (order {sortingOrder}, canvas {canvasIndex}, depth {depth})";
}
