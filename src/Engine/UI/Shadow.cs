namespace Engine.UI;

/// <summary>Changes the draw items of the graphic on the same object after it made them.</summary>
public abstract class BaseMeshEffect : Behaviour
{
    /// <summary>Rewrites the items from <paramref name="start"/> on (the graphic's own); <paramref name="pixelsPerUnit"/> turns UI units into window pixels.</summary>
    public abstract void ModifyItems(List<UIDrawItem> items, int start, float pixelsPerUnit);

    /// <summary>A copy of the item moved by (dx, dy) window pixels and painted in one colour.</summary>
    protected static UIDrawItem Copy(UIDrawItem item, float dx, float dy, Color color)
    {
        var rect = new Rect(item.rect.x + dx, item.rect.y + dy, item.rect.width, item.rect.height);
        if (item is UIMeshItem mesh)
        {
            var vertices = new Vector2[mesh.vertices.Length];
            var colors = new Color32[mesh.colors.Length];
            for (int i = 0; i < vertices.Length; i++) vertices[i] = new Vector2(mesh.vertices[i].x + dx, mesh.vertices[i].y + dy);
            for (int i = 0; i < colors.Length; i++) colors[i] = new Color(color.r, color.g, color.b, color.a * mesh.colors[i].a / 255f);
            return mesh with { rect = rect, color = color, vertices = vertices, colors = colors };
        }
        return item with { rect = rect, color = color };
    }
}

/// <summary>Draws the graphic once more behind itself, moved by <see cref="effectDistance"/>, in <see cref="effectColor"/>.</summary>
public class Shadow : BaseMeshEffect
{
    public Color effectColor = new(0, 0, 0, 0.5f);
    /// <summary>In UI units; positive y is up.</summary>
    public Vector2 effectDistance = new(1, -1);
    /// <summary>The copy's alpha is multiplied by the graphic's.</summary>
    public bool useGraphicAlpha = true;

    public override void ModifyItems(List<UIDrawItem> items, int start, float pixelsPerUnit)
    {
        var d = effectDistance * pixelsPerUnit;
        int end = items.Count;
        var copies = new List<UIDrawItem>();
        for (int i = start; i < end; i++)
            foreach (var (dx, dy) in Offsets(d))
                copies.Add(Copy(items[i], dx, dy, Tint(items[i])));
        items.InsertRange(start, copies);
    }

    private Color Tint(UIDrawItem item) =>
        useGraphicAlpha ? new Color(effectColor.r, effectColor.g, effectColor.b, effectColor.a * item.color.a) : effectColor;

    /// <summary>Where the copies go.</summary>
    protected virtual IEnumerable<(float, float)> Offsets(Vector2 d) => [(d.x, d.y)];
}

/// <summary>Draws the graphic four more times behind itself, moved diagonally each way, so it gets an outline.</summary>
public class Outline : Shadow
{
    protected override IEnumerable<(float, float)> Offsets(Vector2 d) => [(d.x, d.y), (d.x, -d.y), (-d.x, d.y), (-d.x, -d.y)];
}
