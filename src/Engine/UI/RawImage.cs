namespace Engine.UI;

/// <summary>A rectangle showing part of a texture, chosen by a UV rectangle, tinted by the colour.</summary>
public class RawImage : Graphic
{
    /// <summary>The part of the texture shown, in normalised coordinates.</summary>
    public Rect uvRect = new(0f, 0f, 1f, 1f);

    protected override void Populate(List<UIDrawItem> items, DrawContext context) =>
        items.Add(new UIImageItem
        {
            rect = context.screenRect,
            color = context.color,
            clip = context.clip,
            uv = uvRect,
        });
}
