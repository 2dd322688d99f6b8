using Engine.Desktop.Graphics;
using Engine.Desktop.Fonts;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.Desktop.Rendering;

// Engine has types of the same names; inside its namespace these mean the graphics library's.
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaMatrix = Microsoft.Xna.Framework.Matrix;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

/// <summary>
/// Draws what the cameras hand over: each camera sets the viewport, clears as it is set to and gives the
/// world-to-clip transform; its meshes (sprites, lines, meshes and skeletons all arrive as triangles) and its
/// 3D text are drawn with that transform, in the order given.
/// </summary>
public sealed class WorldDrawer(TriangleBatch batch, GpuTextures textures, FontLibrary fonts)
{
    private readonly TransformedTextRenderer _text = new(batch);
    private readonly TextLayout.LineCache _lines = new();

    /// <summary>Lines of 3D text measured since the drawer was made; a text that stays costs none.</summary>
    public long TextLinesMeasured => _lines.LinesMeasured;

    public void Begin(CameraDrawItem camera, ScreenSpace screen)
    {
        batch.Clip = null;
        batch.Viewport = screen.Scissor(camera.pixelRect);
        if (camera.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox)
            batch.ClearViewport(Opaque(camera.backgroundColor));
        batch.Transform = ToXna(ToZeroToOneDepth(camera.viewProjection));
    }

    public void Draw(MeshDrawItem item)
    {
        var texture = textures.Get(item.texture, out bool opaqueTexture);
        var blend = MaterialBlend.For(item.material);
        // Nothing shows through a mesh that is opaque throughout, so it needs no blending (the same picture).
        batch.Blend = blend == BlendKind.Alpha && opaqueTexture && AllOpaque(item.colors, item.vertices.Length) ? BlendKind.Opaque : blend;
        var sampler = GpuTextures.SamplerFor(item.texture);
        if (IsQuad(item)) DrawQuad(item, texture, sampler);
        else MeshSubmitter.Submit(batch, texture, sampler, new MeshVertices(item), item.triangles);
    }

    // Sprites are most of what a scene draws, and each is one quad with every vertex attribute present.
    private static bool IsQuad(MeshDrawItem item)
    {
        if (item.vertices.Length != 4 || item.uv.Length != 4 || item.colors.Length != 4 || item.triangles.Length != 6) return false;
        foreach (var index in item.triangles)
            if ((uint)index >= 4) return false;
        return true;
    }

    /// <summary>A quad written straight into the batch's buffers.</summary>
    private void DrawQuad(MeshDrawItem item, Microsoft.Xna.Framework.Graphics.Texture2D? texture, SamplerState sampler)
    {
        batch.Append(texture, sampler, 4, 6, out var vertices, out var indices, out var first);
        Vector3[] positions = item.vertices;
        Vector2[] uv = item.uv;
        Color32[] colors = item.colors;
        for (var i = 0; i < 4; i++)
        {
            var c = colors[i];
            vertices[i] = new VertexPositionColorTexture(
                new XnaVector3(positions[i].x, positions[i].y, positions[i].z), new XnaColor(c.r, c.g, c.b, c.a), new XnaVector2(uv[i].x, uv[i].y));
        }
        int[] triangles = item.triangles;
        for (var i = 0; i < 6; i++) indices[i] = (short)(first + triangles[i]);
    }

    private readonly struct MeshVertices(MeshDrawItem item) : IVertexSource
    {
        public int Count => item.vertices.Length;

        public VertexPositionColorTexture this[int i]
        {
            get
            {
                var p = item.vertices[i];
                return new VertexPositionColorTexture(new XnaVector3(p.x, p.y, p.z), VertexColor(item.colors, i), VertexUv(item.uv, i));
            }
        }
    }

    public void Draw(TextDrawItem item)
    {
        batch.Blend = BlendKind.Alpha;
        if (string.IsNullOrEmpty(item.text) || item.fontSize <= 0) return;
        var font = fonts.Regular.Get(item.fontSize);
        // Laid out and measured once per text: a still text costs no allocation and no measuring.
        var laidOut = _lines.Get(font, item.text, null);
        var lines = laidOut.Lines;
        var widths = laidOut.Widths;
        var blockWidth = laidOut.Width;
        var lineHeight = font.LineHeight * item.lineSpacing;
        var anchor = (int)item.anchor;
        var left = -blockWidth * (anchor % 3 / 2f);
        var top = -lineHeight * lines.Count * (anchor / 3 / 2f);

        // Text pixels run right and down; local units run right and up, one pixel being a tenth of the character size.
        var unit = item.characterSize / 10f;
        _text.Transform = XnaMatrix.CreateScale(unit, -unit, 1) * ToXna(item.localToWorld);
        var color = item.color.ToXna();
        for (var i = 0; i < lines.Count; i++)
        {
            if (lines[i].Length == 0) continue;
            var x = left + item.alignment switch
            {
                TextAlignment.Center => (blockWidth - widths[i]) / 2,
                TextAlignment.Right => blockWidth - widths[i],
                _ => 0,
            };
            font.DrawText(_text, lines[i], new XnaVector2(x, top + i * lineHeight), color);
        }
    }

    // Vertices past the colours are white (see VertexColor).
    private static bool AllOpaque(Color32[] colors, int vertexCount)
    {
        int count = Math.Min(colors.Length, vertexCount);
        for (int i = 0; i < count; i++)
            if (colors[i].a != 255) return false;
        return true;
    }

    /// <summary>The vertex's colour; white where the mesh has no colours.</summary>
    public static XnaColor VertexColor(Color32[] colors, int i)
    {
        if (i >= colors.Length) return XnaColor.White;
        var c = colors[i];
        return new XnaColor(c.r, c.g, c.b, c.a);
    }

    /// <summary>The vertex's texture coordinate (origin at the lower left, as textures are uploaded); 0 where the mesh has none.</summary>
    public static XnaVector2 VertexUv(Vector2[] uv, int i) => i < uv.Length ? new XnaVector2(uv[i].x, uv[i].y) : XnaVector2.Zero;

    // The camera's background alpha is usually 0; the window shows no transparency, so the clear is opaque.
    private static XnaColor Opaque(Color c) => new(Math.Clamp(c.r, 0f, 1f), Math.Clamp(c.g, 0f, 1f), Math.Clamp(c.b, 0f, 1f), 1f);

    /// <summary>
    /// The engine's cameras put depth in -1..1 (the convention of GL); the graphics library expects 0..1 and maps it
    /// to -1..1 itself, so the depth row becomes its average with the w row.
    /// </summary>
    public static Matrix4x4 ToZeroToOneDepth(Matrix4x4 m)
    {
        m.m20 = (m.m20 + m.m30) / 2;
        m.m21 = (m.m21 + m.m31) / 2;
        m.m22 = (m.m22 + m.m32) / 2;
        m.m23 = (m.m23 + m.m33) / 2;
        return m;
    }

    /// <summary>The engine's matrix (acting on column vectors) as the graphics library's (acting on row vectors).</summary>
    public static XnaMatrix ToXna(Matrix4x4 m) => new(
        m.m00, m.m10, m.m20, m.m30,
        m.m01, m.m11, m.m21, m.m31,
        m.m02, m.m12, m.m22, m.m32,
        m.m03, m.m13, m.m23, m.m33);
}
