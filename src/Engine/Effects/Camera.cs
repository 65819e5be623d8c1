using System.Numerics;
using Engine.Rendering;

namespace Engine.Effects;

public enum CameraClearFlags { SolidColor, Depth, Nothing }

/// <summary>
/// An orthographic camera. It draws the renderers whose layer is in its <see cref="CullingMask"/>
/// into its viewport: <see cref="OrthographicSize"/> world units from the centre to the top edge,
/// centred on the camera's x and y. Cameras draw in ascending <see cref="Depth"/> and all of them
/// before the screen-space canvases: a camera's <see cref="RenderOrder"/> is
/// <c>Depth × 10 − 100000</c> (cameras of depth −1000 to 1000 stay below order −90000, which
/// canvases never use). A camera with a <see cref="TargetTexture"/> draws nothing on screen; it
/// renders into the texture when <see cref="Render"/> is called.
///
/// Screen points: the "screen" conversions use pixels from the bottom-left corner with y up, as
/// <see cref="Input.MousePosition"/> gives them; the "pixel" conversions use the draw list's
/// top-left origin with y down. Viewport points run 0..1 from the bottom-left of the viewport.
/// </summary>
public sealed class Camera : Component, IRenderSource
{
    public const int RenderOrderBase = -100_000;
    private EngineHost? _host;
    private readonly List<Renderer> _visible = [];

    /// <summary>Sorting layer order, then far to near, then the order they were enabled in. A delegate
    /// made once: sorting a list through a comparer object makes a new delegate at every sort.</summary>
    private static readonly Comparison<Renderer> DrawOrder = static (a, b) =>
    {
        var c = a.SortingOrder.CompareTo(b.SortingOrder);
        if (c != 0) return c;
        c = b.SortDepth.CompareTo(a.SortDepth);
        return c != 0 ? c : a.EnableSerial.CompareTo(b.EnableSerial);
    };

    public float OrthographicSize { get; set; } = 5f;
    public float Depth { get; set; }
    public Color BackgroundColor { get; set; } = Color.Black;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public int CullingMask { get; set; } = -1;

    /// <summary>Normalised viewport (0..1, from the bottom-left).</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    public Texture2D? TargetTexture { get; set; }

    /// <summary>Halvings of the camera's blur (0: drawn sharp); see <see cref="DrawList.Blur"/>.</summary>
    public int BlurPasses { get; set; }

    /// <summary>How much of the blurred view replaces the sharp one (0..1).</summary>
    public float BlurAmount { get; set; }

    public int RenderOrder => (int)MathF.Round(Depth * 10f) + RenderOrderBase;

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            if (!EngineHost.HasCurrent) return null;
            foreach (var c in EffectsRegistry.Current.Cameras)
                if (c.IsActiveAndEnabled && c.GameObject.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    /// <summary>Enabled cameras by ascending depth.</summary>
    public static Camera[] AllCameras
        => EngineHost.HasCurrent ? [.. EffectsRegistry.Current.Cameras.Where(c => c.IsActiveAndEnabled).OrderBy(c => c.Depth)] : [];

    /// <summary>Width and height of what the camera draws into: its target texture, else the screen.</summary>
    public Vector2 TargetSize => TargetTexture is { } t ? new Vector2(t.Width, t.Height)
        : EngineHost.HasCurrent ? new Vector2(EngineHost.Current.ScreenWidth, EngineHost.Current.ScreenHeight) : Vector2.Zero;

    public int PixelWidth => (int)MathF.Round(TargetSize.X * Rect.Width);
    public int PixelHeight => (int)MathF.Round(TargetSize.Y * Rect.Height);
    public float Aspect => PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f;

    protected internal override void OnEnable()
    {
        _host = EngineHost.Current;
        EffectsRegistry.For(_host).Cameras.Add(this);
        _host.AddRenderSource(this);
    }

    protected internal override void OnDisable()
    {
        if (_host is null) return;
        EffectsRegistry.For(_host).Cameras.Remove(this);
        _host.RemoveRenderSource(this);
        _host = null;
    }

    internal CameraView View(Vector2 targetSize)
    {
        var r = Rect;
        var pixel = new Rect(r.X * targetSize.X, (1f - r.Y - r.Height) * targetSize.Y, r.Width * targetSize.X, r.Height * targetSize.Y);
        var p = Transform.Position;
        var ppu = OrthographicSize > 0 ? pixel.Height / (2f * OrthographicSize) : 1f;
        return new CameraView(this, pixel, new Vector2(p.X, p.Y), ppu);
    }

    private CameraView View() => View(TargetSize);

    // ----- conversions -----

    /// <summary>World point to screen pixels from the bottom-left (z: distance in front of the camera).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var px = View().ToPixels(world);
        return new Vector3(px.X, TargetSize.Y - px.Y, world.Z - Transform.Position.Z);
    }

    /// <summary>Screen pixels from the bottom-left (as the pointer gives them) to a world point at
    /// the given z distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var w = View().ToWorld(new Vector2(screen.X, TargetSize.Y - screen.Y));
        return new Vector3(w, Transform.Position.Z + screen.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world) => ScreenToViewportPoint(WorldToScreenPoint(world));
    public Vector3 ViewportToWorldPoint(Vector3 viewport) => ScreenToWorldPoint(ViewportToScreenPoint(viewport));

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var s = TargetSize;
        var r = Rect;
        var w = r.Width * s.X;
        var h = r.Height * s.Y;
        return new Vector3(w > 0 ? (screen.X - r.X * s.X) / w : 0, h > 0 ? (screen.Y - r.Y * s.Y) / h : 0, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var s = TargetSize;
        var r = Rect;
        return new Vector3(r.X * s.X + viewport.X * r.Width * s.X, r.Y * s.Y + viewport.Y * r.Height * s.Y, viewport.Z);
    }

    /// <summary>World point to draw-list pixels (origin top-left, y down).</summary>
    public Vector2 WorldToPixelPoint(Vector3 world) => View().ToPixels(world);

    /// <summary>Draw-list pixels (origin top-left, y down) to a world point on the camera's plane.</summary>
    public Vector2 PixelToWorldPoint(Vector2 pixel) => View().ToWorld(pixel);

    // ----- drawing -----

    void IRenderSource.Render(DrawList list)
    {
        if (TargetTexture is not null) return;
        DrawInto(list, new Vector2(list.Width, list.Height));
    }

    /// <summary>Draws the camera's view into a list of the given target size.</summary>
    internal void DrawInto(DrawList list, Vector2 targetSize)
    {
        if (_host is null) return;
        var view = View(targetSize);
        if (view.PixelRect.IsEmpty) return;
        list.PushClip(view.PixelRect);
        if (ClearFlags == CameraClearFlags.SolidColor)
            list.Rectangle(view.PixelRect, BackgroundColor, source: this);
        // Reused between frames: drawing a camera allocates nothing.
        var visible = _visible;
        visible.Clear();
        foreach (var r in EffectsRegistry.For(_host).Renderers)
            if (r.IsActiveAndEnabled && (CullingMask & (1 << (r.GameObject.Layer & 31))) != 0)
            {
                r.SortDepth = r.Transform.Position.Z;
                visible.Add(r);
            }
        visible.Sort(DrawOrder);
        foreach (var r in visible)
        {
            try { r.Draw(list, view); }
            catch (Exception e) { Log.Exception(e, $"drawing {r.GetType().Name} on '{r.Name}'"); }
        }
        visible.Clear();
        if (BlurPasses > 0 && BlurAmount > 0f) list.Blur(view.PixelRect, BlurPasses, BlurAmount, this);
        list.PopClip();
    }

    /// <summary>Renders the camera now into its <see cref="TargetTexture"/> (nothing without one).</summary>
    public void Render()
    {
        if (TargetTexture is not { } target) return;
        var list = new DrawList { Width = target.Width, Height = target.Height, ClearColor = Color.Clear };
        DrawInto(list, new Vector2(target.Width, target.Height));
        var image = ScreenCapture.Backend.Rasterise(list);
        Array.Copy(image.Pixels, target.Pixels, Math.Min(image.Pixels.Length, target.Pixels.Length));
        target.Apply();
    }
}
