namespace Engine.UI;

/// <summary>A rectangle showing part of a texture, chosen by a UV rectangle, tinted by the colour.</summary>
public class RawImage : Graphic
{
    /// <summary>The texture shown; without one the rectangle is filled with the colour.</summary>
    public Texture? texture;

    /// <summary>The part of the texture shown, in normalised coordinates.</summary>
    public Rect uvRect = new(0f, 0f, 1f, 1f);

    /// <summary>Sizes the rectangle to the texture's pixels.</summary>
    public override void SetNativeSize()
    {
        if (texture == null) return;
        rectTransform.sizeDelta = new Vector2(texture.width * uvRect.width, texture.height * uvRect.height);
    }

    protected override void Populate(List<UIDrawItem> items, DrawContext context) =>
        items.Add(new UIImageItem
        {
            rect = context.screenRect,
            color = context.color,
            clip = context.clip,
            texture = texture,
            uv = uvRect,
        });
}
