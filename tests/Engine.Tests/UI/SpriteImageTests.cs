/*
 * Checks what three images sharing one sprite hand to the renderer: one at native size, one
 * sliced, one keeping its aspect. Drawn items come back in creation order, so the indexes 0 to 2
 * follow the order in which the images are added.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class SpriteImageTests() : UiTest(1600, 1200)
{
    [Fact]
    public void Images_draw_their_sprite_at_its_native_size_sliced_or_with_aspect_kept()
    {
        var texture = new Texture2D(256, 128);
        // A 64 x 32 sprite at 200 pixels per unit: half a UI unit per sprite pixel.
        Sprite sprite = Sprite.Create(texture, new Rect(64f, 32f, 64f, 32f), new Vector2(0.5f, 0.5f), 200f, border: new Vector4(8f, 8f, 8f, 8f));
        // Starts at zero size, so the 32 x 16 checked below can only come from SetNativeSize.
        Image icon = scene.AddImage("Icon", scene.canvas.transform, Vector2.zero);
        icon.sprite = sprite;
        icon.SetNativeSize();
        Image frame = scene.AddImage("Frame", scene.canvas.transform, new Vector2(300f, 100f));
        frame.sprite = sprite;
        frame.type = Image.Type.Sliced;
        Image fitted = scene.AddImage("Fitted", scene.canvas.transform, new Vector2(100f, 100f));
        fitted.sprite = sprite;
        fitted.preserveAspect = true;
        scene.Frame();

        Assert.Equal(new Vector2(32f, 16f), icon.rectTransform.sizeDelta);
        var items = scene.DrawnItems().OfType<UIImageItem>().ToList();
        Assert.Same(texture, items[0].texture);
        // The sprite's rectangle as fractions of the texture: 64 / 256 and 32 / 128.
        Assert.Equal(new Rect(0.25f, 0.25f, 0.25f, 0.25f), items[0].uv);
        Assert.Equal(new Rect(768f, 584f, 64f, 32f), items[0].rect); // canvas scale 2
        Assert.True(items[1].sliced);
        Assert.Equal(new Vector4(8f, 8f, 8f, 8f), items[1].border);
        Assert.Equal(1f, items[1].borderScale); // 2 pixels per UI unit, 2 sprite pixels per UI unit
        // A 2:1 sprite in a 100 x 100 box shrinks to 100 x 50 units, 200 x 100 pixels, and stays
        // centred.
        Assert.Equal(new Rect(700f, 550f, 200f, 100f), items[2].rect);
    }
}
