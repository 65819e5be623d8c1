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
/// onto the window (with the sharp one beneath where the blur does not cover it all). When a frame's only
/// blur covers all of it at full strength, what comes before the blur is seen only blurred, and is drawn
/// straight at the size the blur starts from (half the frame's) instead. A large upright picture that is
/// mostly transparent (a thin ring) is drawn only over the parts of it that show (<see cref="Coverage"/>). The layers
/// over a blur that the last frame drew the same (the lobby over the moving game), and a frame without a blur that
/// the last one drew the same (a screen waiting for the player), are laid from a picture of them drawn once
/// (<see cref="KeptLayers"/>); the plain and gradient layers right over a blur that runs on the processor
/// are laid there, on its pixels (<see cref="ProcessorLayers"/>).
/// A frame drawn at a lower render scale is drawn whole into the target and the host scales it up.
/// Screenshots draw the last list again into the target and read that, so they are right whatever the
/// window system does with the back buffer.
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
    private readonly List<(float U0, float U1, float V0, float V1)> _parts = [];
    private VertexPositionColorTexture[] _meshScratch = new VertexPositionColorTexture[256];
    private short[] _indexScratch = new short[384];
    private int _frames;
    private bool _clippedAway;
    private float _scale = 1f;
    private readonly SpriteBatch _blurBlit;
    private readonly RenderTarget2D?[] _blurLevels = new RenderTarget2D?[BlurChain.MaxPasses + 1];
    // The first blur level's pixels, read back when the chain runs on the processor (and the kept layers' picture, a
    // band of rows at a time).
    private byte[] _readBack = [];
    // The frame being drawn: where its commands go now, whether it ends on the window or in the target, its
    // size, the size of what is bound and its scale from the list's pixels, the clip in force in the
    // list's pixels, and the index of the command drawn and of the list's last blur.
    private Stage _stage;
    private bool _toWindow, _lastOnWindow;
    private int _frameWidth, _frameHeight, _surfaceWidth, _surfaceHeight, _current, _lastBlur = -1;
    private float _surfaceScale = 1f;
    private Rect _clip;
    private DrawList? _lastList, _list;
    // The last command already drawn out of turn (the smooth layers drawn behind a blur, or the layers over the last
    // blur laid from their kept picture).
    private int _drawnAhead = -1;
    // The layers over the last blur of the frames before, and their picture once two frames in a row drew the same.
    private readonly KeptLayers _kept = new();
    private RenderTarget2D? _keptPicture;
    private bool _keptDrawn;
    // Whether the kept picture is a whole frame over its clear colour (not layers over a blur), and that colour.
    private bool _keptWhole;
    private Color _keptClear;
    // The smooth layers behind a blur laid by the processor this frame (where they end, the clip after them), and the
    // premultiplied pixels of the gradient pictures among them.
    private readonly ProcessorLayers _processorLayers = new();
    private bool _layersOnProcessor;
    private int _smoothEnd;
    private Rect _smoothClip;
    private readonly Dictionary<int, (int Version, byte[] Texels)> _columns = [];
    private int _keptLaid;
    private Coverage? _keptCoverage;

    private enum Stage
    {
        /// <summary>Everything up to a blur that hides it all, drawn straight into the blur's first level.</summary>
        BehindBlur,
        /// <summary>The off-screen frame (<see cref="Target"/>), which a blur can read.</summary>
        Frame,
        /// <summary>The window's back buffer.</summary>
        Window,
    }

    /// <summary>The effect the renderer's triangles draw with.</summary>
    internal Effect TriangleEffect => _batch.Effect;

    public MonoGameRenderer(GraphicsDevice device, bool softwareRasteriser = false)
    {
        _device = device;
        BlurOnProcessor = softwareRasteriser;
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

    /// <summary>Whether a blur runs its chain past the first level on the processor (set for a software rasteriser,
    /// where reading a level back costs no more than drawing one).</summary>
    public bool BlurOnProcessor { get; set; }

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
        _textures.Frame = ++_frames;
        if (_frames % 300 == 0)
        {
            _textures.Sweep();
            if (_frames - _keptLaid >= 300) ForgetKeptLayers();
        }
    }

    /// <summary>Lets go of the kept layers' picture (no frame has laid it for a while).</summary>
    private void ForgetKeptLayers()
    {
        _keptPicture?.Dispose();
        _keptPicture = null;
        _keptCoverage = null;
        _keptDrawn = false;
        _kept.Clear();
    }

    /// <summary>Lets go of the device's copies of pictures not drawn in the last <paramref name="frames"/> frames.</summary>
    public void ReleaseIdle(int frames) => _textures.Sweep(Math.Max(1, frames));

    /// <summary>Draws a list onto the window (<paramref name="toWindow"/>) or whole into <see cref="Target"/>.</summary>
    private void Draw(DrawList list, int tw, int th, bool toWindow)
    {
        _scale = tw == list.Width && th == list.Height ? 1f : list.RenderScale;
        _frameWidth = tw;
        _frameHeight = th;
        _toWindow = toWindow;
        _list = list;
        _drawnAhead = -1;
        var first = FirstShown(list, out _clip);
        var lastBlur = _lastBlur = LastBlur(list, first, out var blurs);
        if (blurs == 1 && HidesEverything(list.Commands[lastBlur]))
        {
            // What the blur covers is seen only blurred: it is drawn at the size the blur starts from.
            var (lw, lh) = BlurChain.LevelSize(tw, th, 1);
            Bind(Stage.BehindBlur, BlurLevel(1, lw, lh), lw, lh);
        }
        else if (toWindow && lastBlur < 0) Bind(Stage.Window, null, tw, th);
        else
        {
            EnsureTarget(tw, th);
            Bind(Stage.Frame, Target, tw, th);
        }
        try
        {
            // The projection maps the list's screen pixels onto the bound target, whatever its size.
            _batch.Begin(list.Width, list.Height);
            if (toWindow && lastBlur < 0 && LayKeptFrame(list, first))
            {
                LastDrawCalls = _batch.DrawCalls;
                return;
            }
            _device.Clear(Geometry.Premultiply(list.ClearColor with { A = 1f }));
            var commands = list.Commands;
            for (var i = first; i < commands.Count; i++)
            {
                DrawAt(commands, i);
                if (_drawnAhead > i) i = _drawnAhead;
                // Past the last blur nothing reads the frame again: the rest goes where the frame ends (the
                // blur itself moves there; this is for one that drew nothing).
                if (i == lastBlur && _stage != Stage.Window && (toWindow || _stage == Stage.BehindBlur)) ToOutput(null, 0f);
            }
            _batch.Flush();
            LastDrawCalls = _batch.DrawCalls;
        }
        finally
        {
            _device.SetRenderTarget(null);
            _lastBlur = -1;
        }
    }

    /// <summary>Draws the list's command at <paramref name="i"/>; one that fails is logged and left out.</summary>
    private void DrawAt(IReadOnlyList<DrawCommand> commands, int i)
    {
        var cmd = commands[i];
        _current = i;
        try { Draw(in cmd); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Exception(e, $"drawing a {cmd.Kind} command");
        }
    }

    /// <summary>Binds where the next commands go, with the clip in force.</summary>
    private void Bind(Stage stage, RenderTarget2D? target, int width, int height)
    {
        _batch.Flush();
        _device.SetRenderTarget(target);
        _stage = stage;
        _surfaceWidth = width;
        _surfaceHeight = height;
        _surfaceScale = _scale * width / _frameWidth;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = Scissored;
        ApplyClip();
    }

    private void ApplyClip()
    {
        var r = Geometry.ScaledScissor(_clip, _surfaceScale, _surfaceWidth, _surfaceHeight);
        _clippedAway = r.Width <= 0 || r.Height <= 0;
        if (!_clippedAway) _device.ScissorRectangle = r;
    }

    /// <summary>
    /// The first command that can show: the list's last opaque layer over the whole frame (a plain colour or a picture
    /// without a transparent pixel, upright, at full strength, blended normally, unclipped) hides everything drawn
    /// before it, which is then not drawn at all (a panel over the lobby, the lobby over the game). With
    /// <paramref name="clip"/> the clip in force there.
    /// </summary>
    private int FirstShown(DrawList list, out Rect clip)
    {
        var whole = new Rect(0, 0, list.Width, list.Height);
        var commands = list.Commands;
        var first = 0;
        clip = whole;
        var current = whole;
        for (var i = 0; i < commands.Count; i++)
        {
            var cmd = commands[i];
            if (cmd.Kind is DrawKind.PushClip or DrawKind.PopClip) current = cmd.Clip;
            else if (cmd.Kind == DrawKind.Quad && Covers(current, whole) && HidesWhatIsBelow(in cmd, whole))
            {
                first = i;
                clip = current;
            }
        }
        return first;
    }

    private bool HidesWhatIsBelow(in DrawCommand quad, Rect whole)
    {
        if (quad.Blend == BlendMode.Additive || quad.Grayscale || quad.Color.A < 1f) return false;
        if (quad.P0.Y != quad.P1.Y || quad.P3.Y != quad.P2.Y || quad.P0.X != quad.P3.X || quad.P1.X != quad.P2.X) return false;
        if (!Covers(quad.Bounds, whole)) return false;
        // Every pixel filtered from a picture without a transparent one is opaque, however it is wrapped or scaled.
        return quad.Texture is not { } t || _textures.IsOpaque(t);
    }

    /// <summary>The index of the list's last blur from <paramref name="first"/> on (-1 for none) and how many there are.</summary>
    private static int LastBlur(DrawList list, int first, out int count)
    {
        var commands = list.Commands;
        var last = -1;
        count = 0;
        for (var i = first; i < commands.Count; i++)
            if (commands[i].Kind == DrawKind.Blur)
            {
                last = i;
                count++;
            }
        return last;
    }

    /// <summary>Whether a blur replaces the whole frame with its blurred picture.</summary>
    private bool HidesEverything(in DrawCommand blur)
        => blur.Color.A >= 1f && Geometry.ScaledScissor(blur.Clip, _scale, _frameWidth, _frameHeight) == Whole;

    private Microsoft.Xna.Framework.Rectangle Whole => new(0, 0, _frameWidth, _frameHeight);

    /// <summary>
    /// Goes on drawing where the frame ends (the window, or <see cref="Target"/>). From the off-screen
    /// frame, that frame is laid there first, then a blur's picture over <paramref name="area"/> at
    /// <paramref name="amount"/> (the sharp frame is left out where a full blur covers it all); from behind
    /// a blur, the blur's picture alone.
    /// </summary>
    private void ToOutput(Microsoft.Xna.Framework.Rectangle? area, float amount)
    {
        var behind = _stage == Stage.BehindBlur;
        var covered = behind || (area is { } a && amount >= 1f && a.Contains(Whole));
        if (_toWindow) Bind(Stage.Window, null, _frameWidth, _frameHeight);
        else
        {
            EnsureTarget(_frameWidth, _frameHeight);
            Bind(Stage.Frame, Target, _frameWidth, _frameHeight);
        }
        if (!covered && _toWindow) Lay(Target!, Whole, 1f, BlendState.Opaque, SamplerState.PointClamp);
        if (behind) Lay(_blurLevels[1]!, Whole, 1f, BlendState.Opaque, SamplerState.LinearClamp);
        else if (area is { } blurred) Lay(_blurLevels[1]!, blurred, amount, covered ? BlendState.Opaque : BlendState.AlphaBlend, SamplerState.LinearClamp);
        ApplyClip();
    }

    private void EnsureTarget(int width, int height)
    {
        if (Target is { } t && t.Width == width && t.Height == height) return;
        Target?.Dispose();
        Target = new RenderTarget2D(_device, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0,
            RenderTargetUsage.PreserveContents);
    }

    private void Draw(in DrawCommand cmd)
    {
        switch (cmd.Kind)
        {
            case DrawKind.PushClip:
            case DrawKind.PopClip:
                _batch.Flush();
                _clip = cmd.Clip;
                ApplyClip();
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
                DrawBlur(in cmd);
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
        if (cmd.Texture is { } t && IsLargeUpright(in cmd, t) && _textures.CoverageOf(t) is { } coverage)
        {
            DrawShownParts(in cmd, tex, coverage);
            return;
        }
        Geometry.QuadVertices(in cmd, _quad);
        _batch.Add(tex, SamplerFor(cmd.Texture), BlendFor(cmd.Blend), _quad, Geometry.QuadIndices);
    }

    /// <summary>Whether a quad is worth drawing only where its picture shows: upright, large on the frame (a
    /// quarter of a 540-pixel square or more), from a clamped picture of 128 pixels or more each way.</summary>
    private static bool IsLargeUpright(in DrawCommand cmd, EngineTexture t)
    {
        if (!TextureCache.MayDrawInParts(t)) return false;
        if (cmd.P0.Y != cmd.P1.Y || cmd.P3.Y != cmd.P2.Y || cmd.P0.X != cmd.P3.X || cmd.P1.X != cmd.P2.X) return false;
        var uv = cmd.Uv;
        if (uv.Width == 0 || uv.Height == 0 || Math.Min(uv.X, uv.XMax) < 0 || Math.Max(uv.X, uv.XMax) > 1 || Math.Min(uv.Y, uv.YMax) < 0 || Math.Max(uv.Y, uv.YMax) > 1) return false;
        return MathF.Abs((cmd.P1.X - cmd.P0.X) * (cmd.P3.Y - cmd.P0.Y)) >= 270f * 270f;
    }

    /// <summary>An upright quad drawn as the rectangles of its picture that show anything (transparent texels
    /// add nothing to a premultiplied blend, so the frame is the same).</summary>
    private void DrawShownParts(in DrawCommand cmd, XnaTexture tex, Coverage coverage)
    {
        var uv = cmd.Uv;
        coverage.Parts(uv.X, uv.XMax, uv.Y, uv.YMax, _parts);
        var col = Geometry.Premultiply(cmd.Color);
        var sampler = SamplerFor(cmd.Texture);
        var blend = BlendFor(cmd.Blend);
        float x0 = cmd.P0.X, y0 = cmd.P0.Y, sx = (cmd.P1.X - x0) / uv.Width, sy = (cmd.P3.Y - y0) / uv.Height;
        foreach (var (u0, u1, v0, v1) in _parts)
        {
            float left = x0 + (u0 - uv.X) * sx, right = x0 + (u1 - uv.X) * sx, top = y0 + (v0 - uv.Y) * sy, bottom = y0 + (v1 - uv.Y) * sy;
            _quad[0] = new VertexPositionColorTexture(new Microsoft.Xna.Framework.Vector3(left, top, 0), col, new XnaVector2(u0, v0));
            _quad[1] = new VertexPositionColorTexture(new Microsoft.Xna.Framework.Vector3(right, top, 0), col, new XnaVector2(u1, v0));
            _quad[2] = new VertexPositionColorTexture(new Microsoft.Xna.Framework.Vector3(right, bottom, 0), col, new XnaVector2(u1, v1));
            _quad[3] = new VertexPositionColorTexture(new Microsoft.Xna.Framework.Vector3(left, bottom, 0), col, new XnaVector2(u0, v1));
            _batch.Add(tex, sampler, blend, _quad, Geometry.QuadIndices);
        }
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
    /// half its size (or was drawn there, behind a blur that hides everything), halved again for each
    /// further pass, then scaled back up level by level, all with linear filtering, and the result is laid
    /// over the area at the command's alpha.
    /// </summary>
    private void DrawBlur(in DrawCommand cmd)
    {
        if (_stage == Stage.Window) return;
        var behind = _stage == Stage.BehindBlur;
        var area = behind ? Whole : Geometry.ScaledScissor(cmd.Clip, _scale, _frameWidth, _frameHeight);
        var passes = Math.Clamp(cmd.BlurPasses, 1, BlurChain.MaxPasses);
        if (area.Width <= 0 || area.Height <= 0 || (!behind && Target is null)) return;
        _batch.Flush();
        if (BlurOnProcessor)
        {
            if (!behind)
            {
                var (w, h) = BlurChain.LevelSize(area.Width, area.Height, 1);
                Blit(BlurLevel(1, w, h), Target!, area);
            }
            _layersOnProcessor = behind && passes > 1 && PrepareLayersOnProcessor();
            BlurFirstLevelOnProcessor(passes - 1);
        }
        else
        {
            for (var i = behind ? 2 : 1; i <= passes; i++)
            {
                var (w, h) = BlurChain.LevelSize(area.Width, area.Height, i);
                var level = BlurLevel(i, w, h);
                var source = i == 1 ? Target! : _blurLevels[i - 1]!;
                Blit(level, source, i == 1 ? area : null);
            }
            for (var i = passes - 1; i >= 1; i--) Blit(_blurLevels[i]!, _blurLevels[i + 1]!, null);
        }
        var a = Math.Clamp(cmd.Color.A, 0f, 1f);
        if (_current == _lastBlur && (_toWindow || behind))
        {
            if (behind && _layersOnProcessor)
            {
                // Laid on the blurred picture already, before it went back to the device.
                _clip = _smoothClip;
                _drawnAhead = _smoothEnd - 1;
            }
            else if (behind) DrawSmoothLayers();
            _layersOnProcessor = false;
            ToOutput(area, a);
            if (_toWindow) DrawLayersOverBlur();
            return;
        }
        Bind(Stage.Frame, Target, _frameWidth, _frameHeight);
        Lay(_blurLevels[1]!, area, a, BlendState.AlphaBlend, SamplerState.LinearClamp);
        ApplyClip();
    }

    /// <summary>
    /// The layers over a frame's last blur, on the window (the lobby's over the blurred game): when the last frame drew
    /// the same, they are drawn once into a picture of their own (premultiplied, over transparent black) and that
    /// picture is laid on this frame and the next ones until they change; laying premultiplied layers one by one or
    /// their picture at once gives the same frame. Layers that change every frame are drawn as before.
    /// </summary>
    private void DrawLayersOverBlur()
    {
        var list = _list!;
        var start = Math.Max(_current, _drawnAhead) + 1;
        if (start >= list.Commands.Count) return;
        if (!KeepsLayers(list, start, whole: false)) return;
        if (!_keptDrawn || _keptPicture is null || _keptPicture.Width != _frameWidth || _keptPicture.Height != _frameHeight)
        {
            DrawKeptPicture(list, start, whole: false);
            _keptDrawn = true;
        }
        LayKept();
        _keptLaid = _frames;
        _drawnAhead = list.Commands.Count - 1;
    }

    /// <summary>
    /// A frame without a blur drawn on the window: when the last frame drew the same (a screen waiting for the
    /// player), its picture is drawn once, over the clear colour, and laid whole on this frame and the next ones
    /// until it changes. False when the frame is to be drawn as it is.
    /// </summary>
    private bool LayKeptFrame(DrawList list, int first)
    {
        if (!KeepsLayers(list, first, whole: true)) return false;
        if (!_keptDrawn || _keptPicture is null || _keptPicture.Width != _frameWidth || _keptPicture.Height != _frameHeight)
        {
            DrawKeptPicture(list, first, whole: true);
            _keptDrawn = true;
        }
        Lay(_keptPicture!, Whole, 1f, BlendState.Opaque, SamplerState.PointClamp);
        _keptLaid = _frames;
        return true;
    }

    /// <summary>Whether the commands from <paramref name="start"/> on are those kept from the last frame, kept the
    /// same way (a whole frame over its clear colour, or layers over a blur); if not, they are kept now.</summary>
    private bool KeepsLayers(DrawList list, int start, bool whole)
    {
        if (_kept.Matches(list, start) && _keptWhole == whole && (!whole || _keptClear == list.ClearColor)) return true;
        _kept.Keep(list, start);
        _keptWhole = whole;
        _keptClear = list.ClearColor;
        _keptDrawn = false;
        return false;
    }

    private void DrawKeptPicture(DrawList list, int start, bool whole)
    {
        if (_keptPicture is not { } p || p.Width != _frameWidth || p.Height != _frameHeight)
        {
            _keptPicture?.Dispose();
            _keptPicture = new RenderTarget2D(_device, _frameWidth, _frameHeight, false, SurfaceFormat.Color, DepthFormat.None, 0,
                RenderTargetUsage.PreserveContents);
        }
        var clip = _clip;
        _clip = new Rect(0, 0, list.Width, list.Height);
        Bind(Stage.Window, _keptPicture, _frameWidth, _frameHeight);
        _device.Clear(whole ? Geometry.Premultiply(list.ClearColor with { A = 1f }) : XnaColor.Transparent);
        _clip = clip;
        ApplyClip();
        var commands = list.Commands;
        for (var i = start; i < commands.Count; i++) DrawAt(commands, i);
        _batch.Flush();
        if (whole)
        {
            _keptCoverage = null;
            Bind(Stage.Window, null, _frameWidth, _frameHeight);
            return;
        }
        // Where the picture shows anything (read a band of rows at a time, into the blur's read-back buffer when it is
        // large enough): only those parts of it are laid.
        int width = _frameWidth, height = _frameHeight;
        var band = Coverage.BandBytes(width, height);
        if (_readBack.Length < band) _readBack = new byte[band];
        var scratch = _readBack;
        _keptCoverage = Coverage.Of(width, height, scratch, (first, rows) => GlPixels.Read(0, first, width, rows, scratch));
        Bind(Stage.Window, null, _frameWidth, _frameHeight);
    }

    /// <summary>Lays the kept layers' picture on the window, only over the cells of it that show anything (one
    /// pixel of the window to one of the picture, so the cells meet without a seam or an overlap).</summary>
    private void LayKept()
    {
        var picture = _keptPicture!;
        if (_keptCoverage is not { } coverage)
        {
            Lay(picture, Whole, 1f, BlendState.AlphaBlend, SamplerState.PointClamp);
            return;
        }
        int width = picture.Width, height = picture.Height, columns = coverage.Columns, rows = coverage.Rows;
        _blurBlit.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, Scissored);
        _device.ScissorRectangle = Whole;
        for (var r = 0; r < rows; r++)
        {
            int top = r * height / rows, bottom = (r + 1) * height / rows;
            for (var c = 0; c < columns; c++)
            {
                if (!coverage.Used(c, r)) continue;
                var end = c;
                while (end + 1 < columns && coverage.Used(end + 1, r)) end++;
                int left = c * width / columns, right = (end + 1) * width / columns;
                var part = new Microsoft.Xna.Framework.Rectangle(left, top, right - left, bottom - top);
                _blurBlit.Draw(picture, part, part, XnaColor.White);
                c = end;
            }
        }
        _blurBlit.End();
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = Scissored;
    }

    /// <summary>
    /// The rest of a blur's chain after its first level (the bound target) run on the processor
    /// (the same halvings and doublings, <see cref="BlurChain.Apply(Span{byte}, int, int, Rect, int, float)"/>):
    /// the first level is read back once, blurred in place and sent back. On a software rasteriser every level
    /// drawn from another is a round of its worker threads waiting for the last one; a quarter-size picture
    /// blurs on one core in well under a millisecond.
    /// </summary>
    private void BlurFirstLevelOnProcessor(int halvings)
    {
        if (halvings <= 0) return;
        var level = _blurLevels[1]!;
        var length = level.Width * level.Height * 4;
        if (_readBack.Length < length) _readBack = new byte[length];
        // The level is the bound target: its pixels are read straight into the kept buffer (the library's own
        // read-back allocates a picture's worth on every call).
        if (!GlPixels.Read(level.Width, level.Height, _readBack)) level.GetData(_readBack, 0, length);
        BlurChain.Apply(_readBack.AsSpan(0, length), level.Width, level.Height, new Rect(0, 0, level.Width, level.Height), halvings, 1f);
        if (_layersOnProcessor) _processorLayers.Apply(_readBack.AsSpan(0, length), level.Width);
        level.SetData(_readBack, 0, length);
    }

    /// <summary>
    /// Behind a blur that hides everything, the layers laid over the whole frame right after it that have no
    /// detail finer than two pixels (a plain colour, or a picture shown at least twice its size, such as a
    /// gradient) are drawn over the blurred picture at its size, before it is scaled up; the rest of the list
    /// then goes on after them.
    /// </summary>
    /// <summary>
    /// Behind a blur that hides everything and runs on the processor: when every smooth layer after it (see
    /// <see cref="DrawSmoothLayers"/>) is one the processor can lay (<see cref="ProcessorLayers.CanLay"/>), they are
    /// made ready to be laid on the blurred picture's pixels before they go back to the device. False when there is
    /// none, or one is not.
    /// </summary>
    private bool PrepareLayersOnProcessor()
    {
        var list = _list!;
        var commands = list.Commands;
        var end = SmoothLayersEnd(out var clip);
        var layers = 0;
        for (var i = _current + 1; i < end; i++)
        {
            var cmd = commands[i];
            if (cmd.Kind != DrawKind.Quad) continue;
            if (!ProcessorLayers.CanLay(in cmd)) return false;
            layers++;
        }
        if (layers == 0) return false;
        var (_, lh) = BlurChain.LevelSize(_frameWidth, _frameHeight, 1);
        _processorLayers.Begin(lh);
        for (var i = _current + 1; i < end; i++)
        {
            var cmd = commands[i];
            if (cmd.Kind == DrawKind.Quad) _processorLayers.Add(in cmd, list.Height, cmd.Texture is { } t ? ColumnOf(t) : default);
        }
        _smoothEnd = end;
        _smoothClip = clip;
        return true;
    }

    /// <summary>Where the smooth layers right after the blur being drawn end (the first command after them), with the
    /// clip in force there: the layers over the whole frame and the clips over all of it between them.</summary>
    private int SmoothLayersEnd(out Rect clip)
    {
        var list = _list!;
        var commands = list.Commands;
        var whole = new Rect(0, 0, list.Width, list.Height);
        clip = _clip;
        var next = _current + 1;
        for (; next < commands.Count; next++)
        {
            var cmd = commands[next];
            if (cmd.Kind is DrawKind.PushClip or DrawKind.PopClip && Covers(cmd.Clip, whole)) clip = cmd.Clip;
            else if (cmd.Kind != DrawKind.Quad || !IsSmoothLayer(in cmd, whole)) break;
        }
        return next;
    }

    /// <summary>A one-pixel-wide picture's pixels premultiplied, as the device holds them; kept for its version.</summary>
    private ReadOnlySpan<byte> ColumnOf(EngineTexture t)
    {
        if (_columns.TryGetValue(t.Id, out var kept) && kept.Version == t.Version) return kept.Texels;
        if (_columns.Count >= 64) _columns.Clear();
        var texels = new byte[t.Width * t.Height * 4];
        Geometry.PremultiplyPixels(t.PixelData, texels);
        _columns[t.Id] = (t.Version, texels);
        return texels;
    }

    private void DrawSmoothLayers()
    {
        var commands = _list!.Commands;
        var end = SmoothLayersEnd(out _);
        var (lw, lh) = BlurChain.LevelSize(_frameWidth, _frameHeight, 1);
        var bound = false;
        for (var i = _current + 1; i < end; i++)
        {
            var cmd = commands[i];
            if (cmd.Kind != DrawKind.Quad)
            {
                _clip = cmd.Clip;
                continue;
            }
            if (!bound) Bind(Stage.BehindBlur, _blurLevels[1], lw, lh);
            bound = true;
            DrawQuad(in cmd);
        }
        _batch.Flush();
        _drawnAhead = end - 1;
    }

    private bool IsSmoothLayer(in DrawCommand quad, Rect whole)
    {
        if (!Covers(quad.Bounds, whole) || quad.Grayscale) return false;
        if (quad.Texture is not { } t) return true;
        if (TextureFor(t) is null) return false;
        // Two pixels of the frame or more to each of the picture's: nothing is lost at half the size.
        var shownWidth = System.Numerics.Vector2.Distance(quad.P0, quad.P1);
        var shownHeight = System.Numerics.Vector2.Distance(quad.P0, quad.P3);
        return shownWidth >= 2f * MathF.Abs(quad.Uv.Width) * t.Width && shownHeight >= 2f * MathF.Abs(quad.Uv.Height) * t.Height;
    }

    private static bool Covers(Rect a, Rect b) => a.X <= b.X && a.Y <= b.Y && a.XMax >= b.XMax && a.YMax >= b.YMax;

    /// <summary>Lays a picture over <paramref name="area"/> of what is bound, at <paramref name="amount"/>.</summary>
    private void Lay(XnaTexture picture, Microsoft.Xna.Framework.Rectangle area, float amount, BlendState blend, SamplerState sampler)
    {
        _blurBlit.Begin(SpriteSortMode.Immediate, blend, sampler, DepthStencilState.None, Scissored);
        _device.ScissorRectangle = area;
        _blurBlit.Draw(picture, area, new XnaColor(amount, amount, amount, amount));
        _blurBlit.End();
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = Scissored;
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
        _keptPicture?.Dispose();
    }
}
