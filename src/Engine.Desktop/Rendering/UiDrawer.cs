using Engine.Desktop.Graphics;
using Engine.Desktop.Fonts;
using Engine.UI;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.Desktop.Rendering;

// Engine has types of the same names; inside its namespace these mean the graphics library's.
using Texture2D = Microsoft.Xna.Framework.Graphics.Texture2D;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector4 = Microsoft.Xna.Framework.Vector4;

/// <summary>
/// Draws the UI's items (canvases and the immediate-mode GUI) in window pixels: images plain, sliced or
/// radially filled, and text laid out in its rectangle. A clip rectangle becomes the scissor rectangle.
/// </summary>
public sealed class UiDrawer(TriangleBatch batch, FontLibrary fonts, GpuTextures textures)
{
    private IReadOnlyList<UIDrawItem>? _stencil;
    private readonly TextLayout.LineCache _lines = new();

    /// <summary>Lines of UI text measured since the drawer was made; a text that stays costs none.</summary>
    public long TextLinesMeasured => _lines.LinesMeasured;

    /// <summary>Draws any UI item, first bringing the stencil buffer to the item's shape mask.</summary>
    public void Draw(UIDrawItem item, ScreenSpace screen)
    {
        UseStencil(item.stencil, screen);
        batch.Blend = item is UIMeshItem mesh ? MaterialBlend.For(mesh.material) : BlendKind.Alpha;
        DrawUnmasked(item, screen);
    }

    private void DrawUnmasked(UIDrawItem item, ScreenSpace screen)
    {
        switch (item)
        {
            case UIImageItem image: Draw(image, screen); break;
            case UITextItem text: Draw(text, screen); break;
            case UIMeshItem mesh: Draw(mesh, screen); break;
        }
    }

    /// <summary>
    /// Leaves the stencil alone while consecutive items share a mask; otherwise paints each shape over the last
    /// (each raising the stencil only where all before it did), so items show where every shape covers.
    /// </summary>
    private void UseStencil(IReadOnlyList<UIDrawItem>? stencil, ScreenSpace screen)
    {
        if (ReferenceEquals(stencil, _stencil)) return;
        _stencil = stencil;
        if (stencil is null)
        {
            batch.SetStencil(StencilPass.Off);
            return;
        }
        batch.ClearStencil();
        for (int i = 0; i < stencil.Count; i++)
        {
            batch.SetStencil(StencilPass.Write, i);
            DrawUnmasked(stencil[i], screen);
        }
        batch.SetStencil(StencilPass.Test, stencil.Count);
    }

    /// <summary>Ends a frame's masking, so the next frame (or the cameras) start unmasked.</summary>
    public void EndMasking()
    {
        _stencil = null;
        batch.SetStencil(StencilPass.Off);
    }

    /// <summary>Triangles of a UI graphic (a UI skeleton) in window pixels.</summary>
    public void Draw(UIMeshItem item, ScreenSpace screen)
    {
        Clip(item, screen);
        MeshSubmitter.Submit(batch, textures.Get(item.texture), GpuTextures.SamplerFor(item.texture), new UiMeshVertices(item, screen), item.triangles);
    }

    private readonly struct UiMeshVertices(UIMeshItem item, ScreenSpace screen) : IVertexSource
    {
        public int Count => item.vertices.Length;

        public VertexPositionColorTexture this[int i] =>
            new(screen.ToPixels(item.vertices[i]), WorldDrawer.VertexColor(item.colors, i), WorldDrawer.VertexUv(item.uv, i));
    }

    public void Draw(UIImageItem item, ScreenSpace screen)
    {
        Clip(item, screen);
        var texture = textures.Get(item.texture);
        var sampler = GpuTextures.SamplerFor(item.texture);
        var area = screen.ToPixels(item.rect);
        var uv = TopDown(item.uv);
        var color = item.color.ToXna();
        if (item.radialFill is { } fill)
            DrawRadial(item, fill, screen, texture, sampler, color);
        else if (item.sliced && item.border != Vector4.zero)
            NineSlice.Add(batch, texture, area, uv, SlicedBorder(item), UvBorder(item, texture), color, sampler: sampler);
        else
            batch.AddRectangle(texture, area, uv, color, sampler);
    }

    public void Draw(UITextItem item, ScreenSpace screen)
    {
        Clip(item, screen);
        var font = fonts.For(item.fontStyle).Get(item.fontSize);
        var anchor = (int)item.alignment;
        TextLayout.Draw(batch, font, item.text, screen.ToPixels(item.rect), anchor % 3 / 2f, anchor / 3 / 2f,
            _lines, item.wrap, item.color.ToXna(), item.lineSpacing, item.truncate);
    }

    private void Clip(UIDrawItem item, ScreenSpace screen) => batch.Clip = item.clip is { } clip ? screen.Scissor(clip) : null;

    private void DrawRadial(UIImageItem item, UIRadialFill fill, ScreenSpace screen, Texture2D? texture, SamplerState sampler, XnaColor color)
    {
        var fan = RadialFillShape.Fan(item.rect, fill);
        if (fan.Count < 3) return;
        var vertices = new VertexPositionColorTexture[fan.Count];
        for (var i = 0; i < fan.Count; i++)
        {
            var n = Rect.PointToNormalized(item.rect, fan[i]);
            var u = item.uv.x + n.x * item.uv.width;
            var v = item.uv.y + n.y * item.uv.height;
            vertices[i] = new VertexPositionColorTexture(screen.ToPixels(fan[i]), color, new XnaVector2(u, v));
        }
        var indices = new short[(fan.Count - 2) * 3];
        for (var i = 0; i < fan.Count - 2; i++)
        {
            indices[i * 3] = 0;
            indices[i * 3 + 1] = (short)(i + 1);
            indices[i * 3 + 2] = (short)(i + 2);
        }
        batch.Add(texture, vertices, indices, sampler);
    }

    // Texture coordinates count from the bottom (as the textures are uploaded) while the rectangle is drawn from
    // its top: the top edge takes the highest coordinate and the rectangle runs down from it.
    private static RectangleF TopDown(Rect uv) => new(uv.x, uv.yMax, uv.width, -uv.height);

    // Borders come as left, bottom, right, top in texture pixels; the slicer wants left, top, right, bottom.
    private static XnaVector4 SlicedBorder(UIImageItem item) =>
        new XnaVector4(item.border.x, item.border.w, item.border.z, item.border.y) * item.borderScale;

    private static XnaVector4 UvBorder(UIImageItem item, Texture2D? texture)
    {
        // Negative vertical borders: the coordinates run downwards from the top edge (see TopDown).
        if (texture is null) return XnaVector4.Zero;
        return new XnaVector4(item.border.x / texture.Width, -item.border.w / texture.Height, item.border.z / texture.Width, -item.border.y / texture.Height);
    }
}
