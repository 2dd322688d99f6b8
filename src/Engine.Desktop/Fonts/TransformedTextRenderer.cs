using Engine.Desktop.Graphics;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.Desktop.Fonts;

// Engine has types of the same names; inside its namespace these mean the graphics library's.
using Vector3 = Microsoft.Xna.Framework.Vector3;
using Texture2D = Microsoft.Xna.Framework.Graphics.Texture2D;

/// <summary>Hands text glyphs to the batch after moving their corners by a transform (text placed in the world).</summary>
public sealed class TransformedTextRenderer(TriangleBatch batch) : IFontStashRenderer2
{
    public Matrix Transform { get; set; } = Matrix.Identity;

    public GraphicsDevice GraphicsDevice => batch.GraphicsDevice;

    public void DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight) =>
        batch.AddQuad(texture, Moved(topLeft), Moved(topRight), Moved(bottomLeft), Moved(bottomRight));

    private VertexPositionColorTexture Moved(VertexPositionColorTexture v) =>
        new(Vector3.Transform(v.Position, Transform), v.Color, v.TextureCoordinate);
}
