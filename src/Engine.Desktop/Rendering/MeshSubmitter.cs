using Engine.Desktop.Graphics;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.Desktop.Rendering;

// Engine has types of the same names; inside its namespace these mean the graphics library's.
using GpuTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

/// <summary>The vertices of an engine mesh, as the batch takes them (a struct, so reading one costs no call).</summary>
public interface IVertexSource
{
    int Count { get; }
    VertexPositionColorTexture this[int index] { get; }
}

/// <summary>
/// Hands an engine mesh (vertices plus three indices per triangle) to the batch, written straight into the
/// batch's buffers. A mesh too large for the batch's 16-bit indices goes in pieces of whole triangles.
/// </summary>
public static class MeshSubmitter
{
    private const int Piece = 30000;

    public static void Submit<TSource>(TriangleBatch batch, GpuTexture? texture, SamplerState sampler, in TSource source, int[] triangles)
        where TSource : struct, IVertexSource
    {
        var vertexCount = source.Count;
        var indexCount = triangles.Length - triangles.Length % 3;
        if (vertexCount == 0 || indexCount == 0) return;
        for (var i = 0; i < indexCount; i++)
        {
            if ((uint)triangles[i] >= (uint)vertexCount)
                throw new ArgumentException($"triangle index {triangles[i]} at {i} refers to no vertex (the mesh has {vertexCount})", nameof(triangles));
        }
        if (vertexCount > short.MaxValue)
        {
            SubmitInPieces(batch, texture, sampler, source, triangles, indexCount);
            return;
        }
        batch.Append(texture, sampler, vertexCount, indexCount, out var vertices, out var indices, out var first);
        for (var i = 0; i < vertexCount; i++) vertices[i] = source[i];
        for (var i = 0; i < indexCount; i++) indices[i] = (short)(first + triangles[i]);
    }

    private static void SubmitInPieces<TSource>(TriangleBatch batch, GpuTexture? texture, SamplerState sampler, in TSource source, int[] triangles, int indexCount)
        where TSource : struct, IVertexSource
    {
        for (var start = 0; start < indexCount; start += Piece)
        {
            var count = Math.Min(Piece, indexCount - start);
            batch.Append(texture, sampler, count, count, out var vertices, out var indices, out var first);
            for (var k = 0; k < count; k++)
            {
                vertices[k] = source[triangles[start + k]];
                indices[k] = (short)(first + k);
            }
        }
    }
}
