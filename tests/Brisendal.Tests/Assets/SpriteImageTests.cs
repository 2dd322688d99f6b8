/*
 * Checks how KorvaleBehaviour puts a named image on an object that carries both a sprite renderer
 * and a UI image. Both start with the same old 2 by 2 sprite, so a test can tell a replaced image
 * from a cleared or an untouched one. AssetGame supplies the host and the files, either as
 * built-in resources or as bundles.
 */
using Engine;
using Engine.UI;

namespace Brisendal.Tests.Assets;

public class SpriteImageTests : IDisposable
{
    private readonly AssetGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>An object with both a sprite renderer and a UI image, both showing an old sprite.</summary>
    private static GameObject Both()
    {
        var go = new GameObject("both", typeof(RectTransform));
        var old = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        go.AddComponent<SpriteRenderer>().sprite = old;
        go.AddComponent<Image>().sprite = old;
        return go;
    }

    private static (Sprite? Renderer, Sprite? Image) Shown(GameObject go) =>
        (go.GetComponent<SpriteRenderer>()!.sprite, go.GetComponent<Image>()!.sprite);

    [Fact]
    public void A_named_image_goes_to_the_sprite_renderer_and_the_UI_image_alike()
    {
        _game.Files.BuiltIn("icons/a.png", AssetFiles.Png(8, 4));
        var go = Both();

        KorvaleBehaviour.SetSpriteImage(go, "icons/a.png");

        var (renderer, image) = Shown(go);
        Assert.Same(renderer, image);
        Assert.Equal(8, renderer!.texture.width);
        // Asking again for the same texture returns the sprite already in use, not a second one.
        Assert.Same(renderer, KorvaleUtils.getSpriteByTexture(renderer.texture)); // the sprite made once per texture
    }

    [Fact]
    public void A_name_that_is_neither_texture_nor_sprite_clears_the_image()
    {
        var go = Both();

        KorvaleBehaviour.SetSpriteImage(go, "icons/none.png");

        // The old sprite is not kept when the name finds nothing.
        Assert.Equal((null, null), Shown(go));
    }

    [Fact]
    public void The_asynchronous_form_applies_a_bundled_image_when_it_arrives()
    {
        // Set before the call so that the image comes from the bundle, which takes frames to load.
        AppConst.MustBundleMode = true;
        _game.Files.Bundle("icons", ("icons/a.png", "Texture2D", AssetFiles.Png(8, 4)));
        var go = Both();
        var before = Shown(go);

        KorvaleBehaviour.SetSpriteImageAsync(go, "icons/a.png");
        // Until the load is done the old sprite stays; it is not blanked meanwhile.
        Assert.Equal(before, Shown(go));
        _game.Host.Step(5);

        Assert.Equal(8, Shown(go).Renderer!.texture.width);
    }
}
