using Engine.Rendering;
using FontStashSharp;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework.Graphics;
using EngineTexture = Engine.Rendering.Texture2D;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Engine.MonoGame;

/// <summary>
/// Draws the engine's list: quads and meshes as textured triangles, text through FontStashSharp, clips
/// as scissor rectangles, blurs through a chain of smaller render targets. When the frame is the
/// window's size it goes straight to the window's back buffer, except what a blur reads: everything
/// up to the list's last blur is drawn into an off-screen target, whose blurred picture is then laid
/// onto the window (with the sharp one beneath where the blur does not cover it all). A frame drawn at a
/// lower render scale is drawn whole into the target and the host scales it up. Screenshots draw the
/// last list again into the target and read that, so they are right whatever the window system does
/// with the back buffer.
/// </summary>
public sealed class MonoGameRenderer : IRenderer, IDisposable
{
    private static readonly BlendState PremultipliedAdditive = new()
    {
        Name = "PremultipliedAdditive",
        ColorSourceBlend = Blend.One,
        ColorDestinationBlend = Blend.One,
        AlphaSourceBlend = Blend.Zero,
        AlphaDestinationBlend = Blend.One,
    };

    private static readonly RasterizerState Scissored = new()
    {
        CullMode = CullMode.None,
        ScissorTestEnable = true,
        Name = "Scissored",
    };

    private readonly GraphicsDevice _device;
    private readonly TriangleBatch _batch;
    private readonly TextureCache _textures;
    private readonly XnaTexture _white;
    private readonly GlyphSink _glyphs;
    private readonly VertexPositionColorTexture[] _quad = new VertexPositionColorTexture[4];
    private VertexPositionColorTexture[] _meshScratch = new VertexPositionColorTexture[256];
    private short[] _indexScratch = new short[384];
    private int _frames;
    private bool _clippedAway;
    private float _scale = 1f;
    private readonly SpriteBatch _blurBlit;
    private readonly RenderTarget2D?[] _blurLevels = new RenderTarget2D?[BlurChain.MaxPasses + 1];
    // The frame being drawn: whether it ends on the window, and whether it is there yet.
    private bool _toWindow, _onWindow, _lastOnWindow;
    private int _current, _lastBlur;
    private DrawList? _lastList;

    public MonoGameRenderer(GraphicsDevice device)
    {
        _device = device;
        _batch = new TriangleBatch(device);
        _textures = new TextureCache(device);
        _white = new XnaTexture(device, 1, 1, false, SurfaceFormat.Color);
        _white.SetData([XnaColor.White]);
        _glyphs = new GlyphSink(this);
        _blurBlit = new SpriteBatch(device);
    }

    /// <summary>The off-screen frame: the whole last frame when it was drawn at a lower render scale
    /// (<see cref="FrameOnWindow"/> false), otherwise what the last blur read. Null before it is needed.</summary>
    public RenderTarget2D? Target { get; private set; }

    /// <summary>True when the last <see cref="Render"/> drew its frame on the window's back buffer, not yet
    /// shown; the host then presents it as it is. Cleared by <see cref="TakeWindowFrame"/>.</summary>
    public bool FrameOnWindow { get; private set; }

    /// <summary>Whether a frame waits on the back buffer (and forgets it: one frame is shown once).</summary>
    public bool TakeWindowFrame()
    {
        var on = FrameOnWindow;
        FrameOnWindow = false;
        return on;
    }

    public int LastDrawCalls { get; private set; }
    public int CachedTextures => _textures.Count;

    public void Render(DrawList list)
    {
        if (list.Width <= 0 || list.Height <= 0) return;
        _lastList = list;
        var (tw, th) = Geometry.TargetSize(list.Width, list.Height, list.RenderScale);
        var pp = _device.PresentationParameters;
        var toWindow = tw == pp.BackBufferWidth && th == pp.BackBufferHeight;
        FrameOnWindow = false;
        Draw(list, tw, th, toWindow);
        FrameOnWindow = _lastOnWindow = toWindow;
        if (++_frames % 300 == 0) _textures.Sweep();
    }

    /// <summary>Draws a list into the window (<paramref name="toWindow"/>) or whole into <see cref="Target"/>.</summary>
    private void Draw(DrawList list, int tw, int th, bool toWindow)
    {
        _scale = tw == list.Width && th == list.Height ? 1f : list.RenderScale;
        var lastBlur = _lastBlur = toWindow ? LastBlur(list) : -1;
        _toWindow = toWindow;
        _onWindow = toWindow && lastBlur < 0;
        var clear = Geometry.Premultiply(list.ClearColor with { A = 1f });
        if (_onWindow) _device.SetRenderTarget(null);
        else
        {
            EnsureTarget(tw, th);
            _device.SetRenderTarget(Target);
        }
        try
        {
            _device.Clear(clear);
            _device.DepthStencilState = DepthStencilState.None;
            _device.RasterizerState = Scissored;
            _device.ScissorRectangle = new Microsoft.Xna.Framework.Rectangle(0, 0, tw, th);
            _clippedAway = false;
            // The projection maps the list's screen pixels onto the target, whatever its size.
            _batch.Begin(list.Width, list.Height);
            var commands = list.Commands;
            for (var i = 0; i < commands.Count; i++)
            {
                var cmd = commands[i];
                _current = i;
                try { Draw(in cmd, list); }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Log.Exception(e, $"drawing a {cmd.Kind} command");
                }
                // Past the last blur nothing reads the frame again: the rest is drawn on the window (the blur
                // itself moves there; this is for one that drew nothing).
                if (i == lastBlur && !_onWindow) MoveToWindow(null, 0f);
            }
            _batch.Flush();
            LastDrawCalls = _batch.DrawCalls;
        }
        finally
        {
            if (!_onWindow || !toWindow) _device.SetRenderTarget(null);
            _toWindow = _onWindow = false;
            _lastBlur = -1;
        }
    }

    private static int LastBlur(DrawList list)
    {
        var commands = list.Commands;
        for (var i = commands.Count - 1; i >= 0; i--)
            if (commands[i].Kind == DrawKind.Blur) return i;
        return -1;
    }

    /// <summary>
    /// Goes on drawing on the window: lays the off-screen frame there, then, for a blur, its blurred
    /// picture over <paramref name="area"/> at <paramref name="amount"/> (the sharp frame is left out
    /// where a full blur covers it all).
    /// </summary>
    private void MoveToWindow(Microsoft.Xna.Framework.Rectangle? area, float amount)
    {
        var frame = Target!;
        _batch.Flush();
        var scissor = _device.ScissorRectangle;
        _device.SetRenderTarget(null);
        _onWindow = true;
        var whole = new Microsoft.Xna.Framework.Rectangle(0, 0, frame.Width, frame.Height);
        var covered = area is { } a && amount >= 1f && a.Contains(whole);
        if (!covered)
        {
            _blurBlit.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
            _blurBlit.Draw(frame, whole, XnaColor.White);
            _blurBlit.End();
        }
        if (area is { } blurred) LayBlur(blurred, amount, covered ? BlendState.Opaque : BlendState.AlphaBlend);
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = Scissored;
        _device.ScissorRectangle = scissor;
    }

    private void EnsureTarget(int width, int height)
    {
        if (Target is { } t && t.Width == width && t.Height == height) return;
        Target?.Dispose();
        Target = new RenderTarget2D(_device, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0,
            RenderTargetUsage.PreserveContents);
    }

    private void Draw(in DrawCommand cmd, DrawList list)
    {
        switch (cmd.Kind)
        {
            case DrawKind.PushClip:
            case DrawKind.PopClip:
                _batch.Flush();
                var r = Geometry.ScaledScissor(cmd.Clip, _scale, Target!.Width, Target.Height);
                _clippedAway = r.Width <= 0 || r.Height <= 0;
                if (!_clippedAway) _device.ScissorRectangle = r;
                break;
            case DrawKind.Quad when !_clippedAway:
                DrawQuad(in cmd);
                break;
            case DrawKind.Triangles when !_clippedAway:
                DrawTriangles(in cmd);
                break;
            case DrawKind.Text when !_clippedAway:
                DrawText(in cmd);
                break;
            case DrawKind.Blur when !_clippedAway:
                DrawBlur(in cmd, list);
                break;
        }
    }

    private static BlendState BlendFor(BlendMode mode) => mode == BlendMode.Additive ? PremultipliedAdditive : BlendState.AlphaBlend;

    private static SamplerState SamplerFor(EngineTexture? t) => t is null
        ? SamplerState.PointClamp
        : (t.FilterMode, t.WrapMode) switch
        {
            (FilterMode.Point, WrapMode.Clamp) => SamplerState.PointClamp,
            (FilterMode.Point, WrapMode.Repeat) => SamplerState.PointWrap,
            (_, WrapMode.Repeat) => SamplerState.LinearWrap,
            _ => SamplerState.LinearClamp,
        };

    private XnaTexture? TextureFor(EngineTexture? t) => t is null ? _white : _textures.Get(t);

    private void DrawQuad(in DrawCommand cmd)
    {
        var tex = TextureFor(cmd.Texture);
        if (tex is null) return;
        Geometry.QuadVertices(in cmd, _quad);
        _batch.Add(tex, SamplerFor(cmd.Texture), BlendFor(cmd.Blend), _quad, Geometry.QuadIndices);
    }

    private void DrawTriangles(in DrawCommand cmd)
    {
        var verts = cmd.Vertices;
        var idx = cmd.Indices;
        if (verts is null || idx is null || verts.Length == 0) return;
        var tex = TextureFor(cmd.Texture);
        if (tex is null) return;
        var count = idx.Length - idx.Length % 3;
        if (_meshScratch.Length < verts.Length) _meshScratch = new VertexPositionColorTexture[Math.Max(verts.Length, _meshScratch.Length * 2)];
        for (var i = 0; i < verts.Length; i++) _meshScratch[i] = Geometry.Convert(in verts[i], cmd.Color);
        for (var i = 0; i < count; i++)
            if ((uint)idx[i] >= (uint)verts.Length)
            {
                Log.Warn($"a mesh index ({idx[i]}) is outside its {verts.Length} vertices; the mesh is skipped");
                return;
            }
        if (!TriangleBatch.FitsBatch(verts.Length))
        {
            _batch.DrawLarge(tex, SamplerFor(cmd.Texture), BlendFor(cmd.Blend), _meshScratch[..verts.Length], idx[..count]);
            return;
        }
        if (_indexScratch.Length < count) _indexScratch = new short[Math.Max(count, _indexScratch.Length * 2)];
        for (var i = 0; i < count; i++) _indexScratch[i] = (short)idx[i];
        _batch.Add(tex, SamplerFor(cmd.Texture), BlendFor(cmd.Blend), _meshScratch.AsSpan(0, verts.Length), _indexScratch.AsSpan(0, count));
    }

    /// <summary>
    /// Blurs the frame drawn so far inside the command's rectangle: the area is copied into a target of
    /// half its size, halved again for each further pass, then scaled back up level by level, all with
    /// linear filtering, and the result is laid over the area at the command's alpha.
    /// </summary>
    private void DrawBlur(in DrawCommand cmd, DrawList list)
    {
        if (Target is not { } frame || _onWindow) return;
        var area = Geometry.ScaledScissor(cmd.Clip, _scale, frame.Width, frame.Height);
        var passes = Math.Clamp(cmd.BlurPasses, 1, BlurChain.MaxPasses);
        if (area.Width <= 0 || area.Height <= 0) return;
        _batch.Flush();
        var scissor = _device.ScissorRectangle;
        for (var i = 1; i <= passes; i++)
        {
            var (w, h) = BlurChain.LevelSize(area.Width, area.Height, i);
            var level = BlurLevel(i, w, h);
            var source = i == 1 ? frame : _blurLevels[i - 1]!;
            Blit(level, source, i == 1 ? area : null);
        }
        for (var i = passes - 1; i >= 1; i--) Blit(_blurLevels[i]!, _blurLevels[i + 1]!, null);
        var a = Math.Clamp(cmd.Color.A, 0f, 1f);
        if (_toWindow && _current == _lastBlur)
        {
            MoveToWindow(area, a);
            return;
        }
        _device.SetRenderTarget(frame);
        LayBlur(area, a, BlendState.AlphaBlend);
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = Scissored;
        _device.ScissorRectangle = scissor;
    }

    /// <summary>Lays the blur's first level over <paramref name="area"/> of the target bound now.</summary>
    private void LayBlur(Microsoft.Xna.Framework.Rectangle area, float amount, BlendState blend)
    {
        _blurBlit.Begin(SpriteSortMode.Immediate, blend, SamplerState.LinearClamp, DepthStencilState.None, Scissored);
        _device.ScissorRectangle = area;
        _blurBlit.Draw(_blurLevels[1]!, area, new XnaColor(amount, amount, amount, amount));
        _blurBlit.End();
    }

    private void Blit(RenderTarget2D into, XnaTexture source, Microsoft.Xna.Framework.Rectangle? from)
    {
        _device.SetRenderTarget(into);
        _blurBlit.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        _blurBlit.Draw(source, new Microsoft.Xna.Framework.Rectangle(0, 0, into.Width, into.Height), from, XnaColor.White);
        _blurBlit.End();
    }

    /// <summary>The blur's target for a level, kept between frames while its size stays.</summary>
    private RenderTarget2D BlurLevel(int level, int width, int height)
    {
        if (_blurLevels[level] is { } t && t.Width == width && t.Height == height) return t;
        _blurLevels[level]?.Dispose();
        return _blurLevels[level] = new RenderTarget2D(_device, width, height, false, SurfaceFormat.Color, DepthFormat.None);
    }

    private void DrawText(in DrawCommand cmd)
    {
        if (string.IsNullOrEmpty(cmd.Text) || cmd.Font is null || cmd.FontSize <= 0) return;
        var font = FontLibrary.Get(cmd.Font, cmd.FontSize, cmd.Bold, out var scale, out var fauxBold);
        if (font is null) return;
        var angle = Geometry.TextAngle(in cmd);
        var colour = Geometry.Premultiply(cmd.Color);
        var pos = new XnaVector2(cmd.P0.X, cmd.P0.Y);
        var sc = new XnaVector2(scale, scale);
        _glyphs.Blend = BlendFor(cmd.Blend);
        font.DrawText(_glyphs, cmd.Text, pos, colour, angle, default, sc);
        if (fauxBold)
        {
            var d = FontStashMetrics.FauxBoldOffset(cmd.FontSize);
            var shift = new XnaVector2(MathF.Cos(angle) * d, MathF.Sin(angle) * d);
            font.DrawText(_glyphs, cmd.Text, pos + shift, colour, angle, default, sc);
        }
    }

    /// <summary>Receives FontStashSharp's glyph quads and puts them in the same batch as everything else.</summary>
    private sealed class GlyphSink(MonoGameRenderer owner) : IFontStashRenderer2
    {
        private readonly VertexPositionColorTexture[] _v = new VertexPositionColorTexture[4];
        public BlendState Blend = BlendState.AlphaBlend;

        public GraphicsDevice GraphicsDevice => owner._device;

        public void DrawQuad(XnaTexture texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
            ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
        {
            _v[0] = topLeft;
            _v[1] = topRight;
            _v[2] = bottomRight;
            _v[3] = bottomLeft;
            owner._batch.Add(texture, SamplerState.LinearClamp, Blend, _v, Geometry.QuadIndices);
        }
    }

    /// <summary>The last frame as straight RGBA bytes, top row first, fully opaque.</summary>
    public (int width, int height, byte[] rgba)? CaptureFrame()
    {
        if (_lastList is { } list && _lastOnWindow)
        {
            // The window holds the last frame; the target only what its last blur read.
            var (w, h) = Geometry.TargetSize(list.Width, list.Height, list.RenderScale);
            Draw(list, w, h, toWindow: false);
            _lastOnWindow = false;
        }
        if (Target is not { } t) return null;
        var data = new byte[t.Width * t.Height * 4];
        t.GetData(data);
        for (var i = 3; i < data.Length; i += 4) data[i] = 255;
        return (t.Width, t.Height, data);
    }

    public void Dispose()
    {
        _batch.Dispose();
        _textures.Dispose();
        _white.Dispose();
        _blurBlit.Dispose();
        foreach (var level in _blurLevels) level?.Dispose();
        Target?.Dispose();
    }
}
