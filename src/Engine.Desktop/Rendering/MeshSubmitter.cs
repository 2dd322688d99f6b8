using Engine.Desktop.Graphics;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.Desktop.Rendering;

// Engine has types of the same names; inside its namespace these mean the graphics library's.
using GpuTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

/// <summary>
/// Hands an engine mesh (vertices plus three indices per triangle) to the batch, reusing its scratch arrays
/// from item to item. A mesh too large for the batch's 16-bit indices goes in pieces of whole triangles.
/// </summary>
public sealed class MeshSubmitter(TriangleBatch batch)
{
    private const int Piece = 30000;
    private VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[1024];
    private short[] _indices = new short[1536];

    public void Submit(GpuTexture? texture, SamplerState sampler, int vertexCount, int[] triangles, Func<int, VertexPositionColorTexture> vertex)
    {
        var indexCount = triangles.Length - triangles.Length % 3;
        if (vertexCount == 0 || indexCount == 0) return;
        if (vertexCount > short.MaxValue)
        {
            SubmitInPieces(texture, sampler, triangles, indexCount, vertex);
            return;
        }
        if (_vertices.Length < vertexCount) _vertices = new VertexPositionColorTexture[Math.Max(vertexCount, _vertices.Length * 2)];
        if (_indices.Length < indexCount) _indices = new short[Math.Max(indexCount, _indices.Length * 2)];
        for (var i = 0; i < vertexCount; i++) _vertices[i] = vertex(i);
        for (var i = 0; i < indexCount; i++)
        {
            var index = triangles[i];
            if ((uint)index >= (uint)vertexCount)
                throw new ArgumentException($"triangle index {index} at {i} refers to no vertex (the mesh has {vertexCount})", nameof(triangles));
            _indices[i] = (short)index;
        }
        batch.Add(texture, _vertices.AsSpan(0, vertexCount), _indices.AsSpan(0, indexCount), sampler);
    }

    private void SubmitInPieces(GpuTexture? texture, SamplerState sampler, int[] triangles, int indexCount, Func<int, VertexPositionColorTexture> vertex)
    {
        if (_vertices.Length < Piece) _vertices = new VertexPositionColorTexture[Piece];
        if (_indices.Length < Piece) _indices = new short[Piece];
        var used = 0;
        for (var t = 0; t < indexCount; t++)
        {
            _vertices[used] = vertex(triangles[t]);
            _indices[used] = (short)used;
            used++;
            if (used % 3 == 0 && used + 3 > Piece)
            {
                batch.Add(texture, _vertices.AsSpan(0, used), _indices.AsSpan(0, used), sampler);
                used = 0;
            }
        }
        if (used > 0) batch.Add(texture, _vertices.AsSpan(0, used), _indices.AsSpan(0, used), sampler);
    }
}
