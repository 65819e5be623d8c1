using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Engine.MonoGame;

/// <summary>
/// Collects textured, coloured triangles and draws them in as few calls as the state allows: a
/// call is made only when the texture, sampler or blend changes, the clip changes, or the buffer fills.
/// </summary>
internal sealed class TriangleBatch : IDisposable
{
    private const int MaxVertices = 65535;
    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    private VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[4096];
    private short[] _indices = new short[6144];
    private int _vertexCount, _indexCount;
    private XnaTexture? _texture;
    private SamplerState _sampler = SamplerState.LinearClamp;
    private BlendState _blend = BlendState.AlphaBlend;

    public TriangleBatch(GraphicsDevice device)
    {
        _device = device;
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
    }

    /// <summary>The effect every batch draws with.</summary>
    public Effect Effect => _effect;

    /// <summary>Draw calls made since the last <see cref="Begin"/>.</summary>
    public int DrawCalls { get; private set; }

    public void Begin(int width, int height)
    {
        _effect.World = Matrix.Identity;
        _effect.View = Matrix.Identity;
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, width, height, 0, 0, -1);
        DrawCalls = 0;
    }

    /// <summary>Adds triangles; the indices count from the first of <paramref name="vertices"/>.</summary>
    public void Add(XnaTexture texture, SamplerState sampler, BlendState blend,
        ReadOnlySpan<VertexPositionColorTexture> vertices, ReadOnlySpan<short> indices)
    {
        if (!ReferenceEquals(texture, _texture) || !ReferenceEquals(sampler, _sampler) || !ReferenceEquals(blend, _blend))
        {
            Flush();
            _texture = texture;
            _sampler = sampler;
            _blend = blend;
        }
        if (_vertexCount + vertices.Length > MaxVertices) Flush();
        Reserve(vertices.Length, indices.Length);
        vertices.CopyTo(_vertices.AsSpan(_vertexCount));
        var baseIndex = _vertexCount;
        for (var i = 0; i < indices.Length; i++) _indices[_indexCount + i] = (short)(indices[i] + baseIndex);
        _vertexCount += vertices.Length;
        _indexCount += indices.Length;
    }

    /// <summary>A mesh too large for the batch, drawn on its own with 32-bit indices.</summary>
    public void DrawLarge(XnaTexture texture, SamplerState sampler, BlendState blend,
        VertexPositionColorTexture[] vertices, int[] indices)
    {
        Flush();
        Apply(texture, sampler, blend);
        _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, vertices, 0, vertices.Length, indices, 0, indices.Length / 3);
        DrawCalls++;
    }

    public static bool FitsBatch(int vertexCount) => vertexCount <= MaxVertices;

    private void Reserve(int vertices, int indices)
    {
        if (_vertexCount + vertices > _vertices.Length)
            Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + vertices));
        if (_indexCount + indices > _indices.Length)
            Array.Resize(ref _indices, Math.Max(_indices.Length * 2, _indexCount + indices));
    }

    public void Flush()
    {
        if (_indexCount == 0 || _texture is null)
        {
            _vertexCount = _indexCount = 0;
            return;
        }
        Apply(_texture, _sampler, _blend);
        _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _vertexCount, _indices, 0, _indexCount / 3);
        DrawCalls++;
        _vertexCount = _indexCount = 0;
    }

    private void Apply(XnaTexture texture, SamplerState sampler, BlendState blend)
    {
        _device.BlendState = blend;
        _effect.Texture = texture;
        _effect.CurrentTechnique.Passes[0].Apply();
        // Applying the effect binds its texture; the sampler must be set after it.
        _device.SamplerStates[0] = sampler;
    }

    public void Dispose() => _effect.Dispose();
}
