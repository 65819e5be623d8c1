using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Rendering;

namespace Engine.Effects;

/// <summary>
/// Base of everything a <see cref="Camera"/> draws. A renderer on an active object is drawn by
/// every enabled camera whose culling mask holds the object's layer, in ascending
/// <see cref="SortingOrder"/>, then farther (larger z) first, then in the order they were enabled.
/// </summary>
public abstract class Renderer : Component
{
    private Material? _shared;
    private bool _instanced;
    internal long EnableSerial;
    /// <summary>The registry whose list holds this renderer, if any.</summary>
    internal EffectsRegistry? Registry;
    internal float SortDepth;

    /// <summary>Draw order among renderers seen by one camera; higher draws on top.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The material shared with whoever else holds it (changes show on all of them).</summary>
    public Material? SharedMaterial
    {
        get => _shared;
        set { _shared = value; _instanced = false; }
    }

    /// <summary>This renderer's own material: on first use a copy of the shared one is made.</summary>
    public Material Material
    {
        get
        {
            if (!_instanced || _shared is null)
            {
                _shared = _shared is null ? new Material() : new Material(_shared);
                _instanced = true;
            }
            return _shared;
        }
        set { _shared = value; _instanced = true; }
    }

    protected internal override void OnEnable() => EffectsRegistry.Current.Add(this);
    protected internal override void OnDisable() => EffectsRegistry.Current.Remove(this);

    /// <summary>Adds this renderer's drawing, projected by <paramref name="view"/>.</summary>
    internal abstract void Draw(DrawList list, CameraView view);
}

/// <summary>The renderers and cameras of one engine host.</summary>
[SurvivesReset("one per host, held weakly by the host: it goes with its host")]
internal sealed class EffectsRegistry
{
    private static readonly ConditionalWeakTable<EngineHost, EffectsRegistry> All = new();
    private long _serial;

    public static EffectsRegistry Current => For(EngineHost.Current);
    public static EffectsRegistry For(EngineHost host) => All.GetValue(host, static _ => new EffectsRegistry());

    public readonly List<Renderer> Renderers = [];
    public readonly List<Camera> Cameras = [];

    public void Add(Renderer r)
    {
        if (r.Registry == this) return;
        r.Registry = this;
        r.EnableSerial = ++_serial;
        Renderers.Add(r);
    }

    /// <summary>Takes a renderer off the list (looked for from the end: the one switched off is most often
    /// one switched on a moment before, as a pooled object is).</summary>
    public void Remove(Renderer r)
    {
        if (r.Registry != this) return;
        r.Registry = null;
        var i = Renderers.LastIndexOf(r);
        if (i >= 0) Renderers.RemoveAt(i);
    }
}

/// <summary>How one camera maps world points to draw-list pixels (origin top-left, y down).</summary>
internal readonly struct CameraView(Camera camera, Rect pixelRect, Vector2 centre, float pixelsPerUnit)
{
    public readonly Camera Camera = camera;
    /// <summary>The viewport in draw-list pixels (X, Y top-left corner).</summary>
    public readonly Rect PixelRect = pixelRect;
    public readonly Vector2 Centre = centre;
    public readonly float PixelsPerUnit = pixelsPerUnit;

    public Vector2 ToPixels(Vector3 world)
        => new(PixelRect.X + PixelRect.Width * 0.5f + (world.X - Centre.X) * PixelsPerUnit,
               PixelRect.Y + PixelRect.Height * 0.5f - (world.Y - Centre.Y) * PixelsPerUnit);

    public Vector2 ToWorld(Vector2 pixels)
        => new(Centre.X + (pixels.X - PixelRect.X - PixelRect.Width * 0.5f) / PixelsPerUnit,
               Centre.Y - (pixels.Y - PixelRect.Y - PixelRect.Height * 0.5f) / PixelsPerUnit);
}
