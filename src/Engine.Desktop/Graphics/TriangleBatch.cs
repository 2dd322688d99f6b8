using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.Desktop.Graphics;

// Engine has types of the same names; inside its namespace these mean the graphics library's.
using Color = Microsoft.Xna.Framework.Color;
using Vector2 = Microsoft.Xna.Framework.Vector2;
using Vector3 = Microsoft.Xna.Framework.Vector3;
using Texture2D = Microsoft.Xna.Framework.Graphics.Texture2D;
using XnaBlend = Microsoft.Xna.Framework.Graphics.Blend;

/// <summary>
/// Collects textured, vertex-coloured triangles and draws them in as few calls as possible: a batch is flushed
/// only when the texture, the transform or the clip rectangle changes. Sprites, lines, meshes and text glyphs all
/// end up here, so drawing order is exactly submission order.
/// </summary>
public sealed class TriangleBatch : IFontStashRenderer2, IDisposable
{
    private readonly BasicEffect _effect;
    private readonly RasterizerState _clipped = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly RasterizerState _unclipped = new() { CullMode = CullMode.None, ScissorTestEnable = false };
    private VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[4096];
    private short[] _indices = new short[6144];
    private int _vertexCount;
    private int _indexCount;
    private Texture2D? _texture;
    private SamplerState _sampler = SamplerState.LinearClamp;
    private Matrix _transform = Matrix.Identity;
    private Rectangle? _clip;
    private Rectangle? _viewport;
    private BlendKind _blend;
    // Blend states belong to one device (a window), so each batch makes its own.
    private readonly BlendState[] _blendStates;
    private StencilPass _stencilPass;
    private int _stencilReference;
    private readonly AlphaTestEffect _shapeEffect;
    private readonly BlendState _noColor = new() { ColorWriteChannels = ColorWriteChannels.None };
    private readonly Dictionary<(StencilPass, int), DepthStencilState> _stencilStates = [];
    // A software rasteriser starts painting only what it was handed. Batches stop at 16 384 vertices (4 096
    // quads) and a draw of 4 096 vertices or more is handed over at once, so the painting of a large scene runs
    // while the rest of it is built and drawn (at 10 000 moving sprites a frame took 15-20% less time than with
    // batches as large as the 16-bit indices allow; 8 192 gained no more).
    private const int BatchVertices = 16384;
    private const int HandOverAtOnce = 4096;

    private readonly Action? _beforeFirstPixels;

    /// <param name="device">The device drawn with.</param>
    /// <param name="beforeFirstPixels">
    /// Called before every clear and draw the batch issues (the window shows its previous frame and clears the
    /// back buffer there, the first time in a frame); setting state and collecting triangles do not call it.
    /// </param>
    public TriangleBatch(GraphicsDevice device, Action? beforeFirstPixels = null)
    {
        GraphicsDevice = device;
        _beforeFirstPixels = beforeFirstPixels;
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        _blendStates =
        [
            BlendState.NonPremultiplied,
            BlendState.Opaque,
            // Vertex colours carry straight alpha: light is added in proportion to it.
            new BlendState { ColorSourceBlend = XnaBlend.SourceAlpha, ColorDestinationBlend = XnaBlend.One, AlphaSourceBlend = XnaBlend.SourceAlpha, AlphaDestinationBlend = XnaBlend.One },
            new BlendState { ColorSourceBlend = XnaBlend.DestinationColor, ColorDestinationBlend = XnaBlend.InverseSourceAlpha, AlphaSourceBlend = XnaBlend.One, AlphaDestinationBlend = XnaBlend.InverseSourceAlpha },
            new BlendState { ColorSourceBlend = XnaBlend.One, ColorDestinationBlend = XnaBlend.InverseSourceColor, AlphaSourceBlend = XnaBlend.One, AlphaDestinationBlend = XnaBlend.InverseSourceAlpha },
        ];
        // Shapes write the stencil only where their texels are not (nearly) transparent.
        _shapeEffect = new AlphaTestEffect(device) { VertexColorEnabled = true, AlphaFunction = CompareFunction.Greater, ReferenceAlpha = 8 };
        White = new Texture2D(device, 1, 1);
        White.SetData([Color.White]);
    }

    public GraphicsDevice GraphicsDevice { get; }

    /// <summary>A 1x1 white texture for untextured geometry (lines, vertex-coloured meshes).</summary>
    public Texture2D White { get; }

    /// <summary>Number of draw calls issued since the last <see cref="ResetStatistics"/>.</summary>
    public int DrawCalls { get; private set; }

    public void ResetStatistics() => DrawCalls = 0;

    /// <summary>The matrix that takes submitted positions to clip space (world × view × projection).</summary>
    public Matrix Transform
    {
        get => _transform;
        set
        {
            if (value == _transform) return;
            Flush();
            _transform = value;
        }
    }

    /// <summary>Back buffer rectangle outside which nothing is drawn; null draws everywhere.</summary>
    public Rectangle? Clip
    {
        get => _clip;
        set
        {
            if (value == _clip) return;
            Flush();
            _clip = value;
        }
    }

    /// <summary>The part of the back buffer drawn into (pixels, top left origin); null is the whole buffer.</summary>
    public Rectangle? Viewport
    {
        get => _viewport;
        set
        {
            if (value == _viewport) return;
            Flush();
            _viewport = value;
            ApplyViewport();
        }
    }

    /// <summary>How the next triangles meet what is drawn already (straight alpha unless a material says otherwise).</summary>
    public BlendKind Blend
    {
        get => _blend;
        set
        {
            if (value == _blend) return;
            Flush();
            _blend = value;
        }
    }

    /// <summary>
    /// How the next triangles use the stencil buffer: <see cref="StencilPass.Write"/> paints nothing but raises
    /// the stencil from <paramref name="reference"/> to the next value where they cover (and the stencil held the
    /// reference); <see cref="StencilPass.Test"/> paints only where the stencil equals the reference.
    /// </summary>
    public void SetStencil(StencilPass pass, int reference = 0)
    {
        if (pass == _stencilPass && reference == _stencilReference) return;
        Flush();
        _stencilPass = pass;
        _stencilReference = reference;
    }

    /// <summary>Sets the whole stencil buffer to 0.</summary>
    public void ClearStencil()
    {
        Flush();
        _beforeFirstPixels?.Invoke();
        var device = GraphicsDevice;
        device.RasterizerState = _unclipped;
        device.Clear(ClearOptions.Stencil, Color.Transparent, 1f, 0);
    }

    private DepthStencilState StencilState()
    {
        if (_stencilPass == StencilPass.Off) return DepthStencilState.None;
        if (!_stencilStates.TryGetValue((_stencilPass, _stencilReference), out var state))
        {
            state = new DepthStencilState
            {
                DepthBufferEnable = false,
                StencilEnable = true,
                StencilFunction = CompareFunction.Equal,
                ReferenceStencil = _stencilReference,
                StencilPass = _stencilPass == StencilPass.Write ? StencilOperation.Increment : StencilOperation.Keep,
            };
            _stencilStates[(_stencilPass, _stencilReference)] = state;
        }
        return state;
    }

    /// <summary>Fills the viewport with a colour (and resets depth), as a camera does before drawing.</summary>
    public void ClearViewport(Color color)
    {
        Flush();
        _beforeFirstPixels?.Invoke();
        var device = GraphicsDevice;
        var whole = new Rectangle(0, 0, device.PresentationParameters.BackBufferWidth, device.PresentationParameters.BackBufferHeight);
        // A clear ignores the viewport but not the scissor rectangle.
        device.RasterizerState = _clipped;
        device.ScissorRectangle = _viewport ?? whole;
        device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer, color, 1f, 0);
    }

    /// <summary>A transform that maps back buffer pixels (origin top left, y down) to clip space.</summary>
    public static Matrix PixelSpace(int width, int height) =>
        Matrix.CreateOrthographicOffCenter(0, width, height, 0, -1000, 1000);

    /// <summary>Adds triangles; <paramref name="indices"/> refer to <paramref name="vertices"/> from 0.</summary>
    public void Add(Texture2D? texture, ReadOnlySpan<VertexPositionColorTexture> vertices, ReadOnlySpan<short> indices,
        SamplerState? sampler = null)
    {
        if (vertices.Length > short.MaxValue)
            throw new ArgumentException($"a single submission holds at most {short.MaxValue} vertices, got {vertices.Length}; split the mesh", nameof(vertices));
        Use(texture, sampler, vertices.Length);
        Reserve(vertices.Length, indices.Length);
        vertices.CopyTo(_vertices.AsSpan(_vertexCount));
        var baseIndex = (short)_vertexCount;
        for (var i = 0; i < indices.Length; i++) _indices[_indexCount + i] = (short)(indices[i] + baseIndex);
        _vertexCount += vertices.Length;
        _indexCount += indices.Length;
    }

    /// <summary>
    /// Makes room for a submission and hands out where to write it: the vertices, and the indices, which must
    /// be written as <paramref name="baseIndex"/> plus the index into these vertices.
    /// </summary>
    public void Append(Texture2D? texture, SamplerState? sampler, int vertexCount, int indexCount,
        out Span<VertexPositionColorTexture> vertices, out Span<short> indices, out short baseIndex)
    {
        if (vertexCount > short.MaxValue)
            throw new ArgumentException($"a single submission holds at most {short.MaxValue} vertices, got {vertexCount}; split the mesh", nameof(vertexCount));
        Use(texture, sampler, vertexCount);
        Reserve(vertexCount, indexCount);
        vertices = _vertices.AsSpan(_vertexCount, vertexCount);
        indices = _indices.AsSpan(_indexCount, indexCount);
        baseIndex = (short)_vertexCount;
        _vertexCount += vertexCount;
        _indexCount += indexCount;
    }

    /// <summary>Adds one quad given its corners in order top left, top right, bottom left, bottom right.</summary>
    public void AddQuad(Texture2D? texture, in VertexPositionColorTexture topLeft, in VertexPositionColorTexture topRight,
        in VertexPositionColorTexture bottomLeft, in VertexPositionColorTexture bottomRight, SamplerState? sampler = null)
    {
        Use(texture, sampler, 4);
        Reserve(4, 6);
        var b = (short)_vertexCount;
        _vertices[b] = topLeft;
        _vertices[b + 1] = topRight;
        _vertices[b + 2] = bottomLeft;
        _vertices[b + 3] = bottomRight;
        _indices[_indexCount] = b;
        _indices[_indexCount + 1] = (short)(b + 1);
        _indices[_indexCount + 2] = (short)(b + 2);
        _indices[_indexCount + 3] = (short)(b + 1);
        _indices[_indexCount + 4] = (short)(b + 3);
        _indices[_indexCount + 5] = (short)(b + 2);
        _vertexCount += 4;
        _indexCount += 6;
    }

    /// <summary>Adds an axis-aligned rectangle in the current transform's space, with texture coordinates 0..1.</summary>
    public void AddRectangle(Texture2D? texture, RectangleF area, Color color) =>
        AddRectangle(texture, area, new RectangleF(0, 0, 1, 1), color);

    public void AddRectangle(Texture2D? texture, RectangleF area, RectangleF uv, Color color, SamplerState? sampler = null) =>
        AddQuad(texture,
            new VertexPositionColorTexture(new Vector3(area.X, area.Y, 0), color, new Vector2(uv.X, uv.Y)),
            new VertexPositionColorTexture(new Vector3(area.Right, area.Y, 0), color, new Vector2(uv.Right, uv.Y)),
            new VertexPositionColorTexture(new Vector3(area.X, area.Bottom, 0), color, new Vector2(uv.X, uv.Bottom)),
            new VertexPositionColorTexture(new Vector3(area.Right, area.Bottom, 0), color, new Vector2(uv.Right, uv.Bottom)),
            sampler);

    void IFontStashRenderer2.DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight) =>
        AddQuad(texture, topLeft, topRight, bottomLeft, bottomRight);

    private void ApplyViewport()
    {
        var device = GraphicsDevice;
        var bounds = _viewport ?? new Rectangle(0, 0, device.PresentationParameters.BackBufferWidth, device.PresentationParameters.BackBufferHeight);
        device.Viewport = new Viewport(bounds);
    }

    /// <summary>Draws everything collected so far.</summary>
    public void Flush()
    {
        if (_indexCount == 0) return;
        _beforeFirstPixels?.Invoke();
        var device = GraphicsDevice;
        bool shape = _stencilPass == StencilPass.Write;
        device.BlendState = shape ? _noColor : _blendStates[(int)_blend];
        device.DepthStencilState = StencilState();
        device.SamplerStates[0] = _sampler;
        if (_clip is { } clip)
        {
            device.RasterizerState = _clipped;
            device.ScissorRectangle = clip;
        }
        else
        {
            device.RasterizerState = _unclipped;
        }
        Effect effect;
        if (shape)
        {
            _shapeEffect.World = Matrix.Identity;
            _shapeEffect.View = Matrix.Identity;
            _shapeEffect.Projection = _transform;
            _shapeEffect.Texture = _texture;
            effect = _shapeEffect;
        }
        else
        {
            _effect.World = Matrix.Identity;
            _effect.View = Matrix.Identity;
            _effect.Projection = _transform;
            _effect.Texture = _texture;
            effect = _effect;
        }
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _vertexCount, _indices, 0, _indexCount / 3);
        }
        if (_vertexCount >= HandOverAtOnce) GlPipeline.Flush();
        DrawCalls++;
        _vertexCount = 0;
        _indexCount = 0;
    }

    // Starts a new batch when the texture or its sampling changes or the batch is full (a larger submission
    // goes alone; the caller keeps it within the 16-bit indices).
    private void Use(Texture2D? texture, SamplerState? sampler, int vertices)
    {
        texture ??= White;
        sampler ??= SamplerState.LinearClamp;
        if (texture == _texture && sampler == _sampler && _vertexCount + vertices <= BatchVertices) return;
        Flush();
        _texture = texture;
        _sampler = sampler;
    }

    private void Reserve(int vertices, int indices)
    {
        if (_vertexCount + vertices > _vertices.Length)
            Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + vertices));
        if (_indexCount + indices > _indices.Length)
            Array.Resize(ref _indices, Math.Max(_indices.Length * 2, _indexCount + indices));
    }

    public void Dispose()
    {
        _effect.Dispose();
        _shapeEffect.Dispose();
        _noColor.Dispose();
        for (int i = 2; i < _blendStates.Length; i++) _blendStates[i].Dispose();
        foreach (var state in _stencilStates.Values) state.Dispose();
        White.Dispose();
        _clipped.Dispose();
        _unclipped.Dispose();
    }
}

/// <summary>
/// How triangles meet what is drawn already: by straight alpha, replacing it, adding, multiplying or screening.
/// <see cref="Opaque"/> is for triangles whose every texel and vertex colour has full alpha, where it paints the
/// same picture as <see cref="Alpha"/> without reading the back buffer.
/// </summary>
public enum BlendKind { Alpha, Opaque, Additive, Multiply, Screen }

/// <summary>How triangles use the stencil buffer (see <see cref="TriangleBatch.SetStencil"/>).</summary>
public enum StencilPass { Off, Write, Test }
