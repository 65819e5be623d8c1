using System.Numerics;
using Engine;
using Engine.Effects;
using Engine.Rendering;

namespace ORVEL;

/// <summary>
/// The highlight of a first-time tutorial step, drawn by the particle camera: a ring round a button or a
/// rounded frame round a box of the strip, sized to what it points at and pulsing gently until it is hidden.
/// The frame is nine-sliced from a rounded-frame sprite (four corners at a fixed size, four edges stretched),
/// so its stroke keeps its width whatever the box's shape.
/// </summary>
public sealed class TutorialHighlight : Component
{
    /// <summary>Space between the element and the highlight, each side (world units of the particle camera).</summary>
    public const float Margin = 0.12f;
    /// <summary>How far the highlight grows beyond <see cref="Margin"/> at the top of its pulse.</summary>
    public const float Pulse = 0.1f;
    public const float Period = 1.2f;
    /// <summary>The frame's corner size (world units).</summary>
    public const float Corner = 0.34f;

    /// <summary>The ring of a round highlight.</summary>
    public SpriteRenderer? Ring;
    /// <summary>The frame's pieces: corners bottom-left, bottom-right, top-left, top-right, then the bottom,
    /// top, left and right edges.</summary>
    public SpriteRenderer[]? Pieces;
    /// <summary>Length of an edge piece along its edge, in its own units (a corner is one unit square).</summary>
    public float EdgeLength = 1f;
    public Color Colour = new(1f, 0.9f, 0.4f, 0.95f);

    private Vector2 _size;
    private Vector2 _outer;
    private float _age;

    public bool Round => Ring is not null;

    /// <summary>The size of what the highlight surrounds (local units of the particle camera).</summary>
    public Vector2 Size => _size;

    /// <summary>The highlight's own outer size now (local units), margin and pulse included.</summary>
    public Vector2 Outer => _outer;

    /// <summary>Shows the highlight round an element with this centre and size (local units of the camera).</summary>
    public void Surround(Vector2 centre, Vector2 size)
    {
        Transform.LocalPosition = new Vector3(centre, Transform.LocalPosition.Z);
        _size = Vector2.Max(size, Vector2.Zero);
        _age = 0;
        GameObject.SetActive(true);
        Apply();
    }

    public void Hide() => GameObject.SetActive(false);

    protected override void Update()
    {
        _age = (_age + Time.UnscaledDeltaTime) % Period;
        Apply();
    }

    private void Apply()
    {
        var t = 0.5f - 0.5f * MathF.Cos(_age / Period * MathF.Tau);
        var pad = Margin + Pulse * t;
        var colour = Colour with { A = Colour.A * (0.7f + 0.3f * (1f - t)) };
        if (Ring is not null)
        {
            var d = MathF.Max(_size.X, _size.Y) + 2 * pad;
            _outer = new Vector2(d, d);
            var s = d / MathF.Max(Ring.Size.X, 1e-4f);
            Ring.Transform.LocalScale = new Vector3(s, s, 1);
            Ring.Color = colour;
            return;
        }
        if (Pieces is not { Length: 8 } p) return;
        _outer = _size + new Vector2(2 * pad);
        var (w, h) = (_outer.X, _outer.Y);
        var c = MathF.Min(Corner, MathF.Min(w, h) / 2);
        var (x, y) = (w / 2 - c / 2, h / 2 - c / 2);
        Place(p[0], -x, -y, c, c);
        Place(p[1], x, -y, c, c);
        Place(p[2], -x, y, c, c);
        Place(p[3], x, y, c, c);
        var across = MathF.Max(0, w - 2 * c) / EdgeLength;
        var up = MathF.Max(0, h - 2 * c) / EdgeLength;
        Place(p[4], 0, -y, across, c);
        Place(p[5], 0, y, across, c);
        Place(p[6], -x, 0, c, up);
        Place(p[7], x, 0, c, up);
        foreach (var piece in p) piece.Color = colour;
    }

    private static void Place(SpriteRenderer piece, float x, float y, float sx, float sy)
    {
        piece.Transform.LocalPosition = new Vector3(x, y, 0);
        piece.Transform.LocalScale = new Vector3(sx, sy, 1);
    }

    /// <summary>The nine-slice pieces of a sprite with equal borders, in the order of <see cref="Pieces"/>,
    /// each sprite one unit per border width; also the edge pieces' length in those units.</summary>
    public static (Sprite[] Pieces, float EdgeLength) Slice(Sprite frame)
    {
        var r = frame.Rect;
        var b = MathF.Max(1, frame.Border.X);
        var mid = MathF.Max(1, r.Width - 2 * b);
        Sprite Cut(float x, float y, float w, float h) => Sprite.Create(frame.Texture, new Rect(r.X + x, r.Y + y, w, h), null, b);
        var far = r.Width - b;
        return ([
            Cut(0, 0, b, b), Cut(far, 0, b, b), Cut(0, far, b, b), Cut(far, far, b, b),
            Cut(b, 0, mid, b), Cut(b, far, mid, b), Cut(0, b, b, mid), Cut(far, b, b, mid),
        ], mid / b);
    }
}

/// <summary>The intro tutorial's sparkle: a few small stars that twinkle one after another.</summary>
public sealed class TutorialSparkle : Component
{
    public const float Period = 1.6f;
    public SpriteRenderer[] Stars = [];
    public float[] Sizes = [];
    public Color Colour = new(1f, 0.88f, 0.35f);
    private float _age;
    private bool _playing;

    public bool IsPlaying => _playing;

    public void Play()
    {
        _playing = true;
        GameObject.SetActive(true);
        Apply();
    }

    public void Stop()
    {
        _playing = false;
        _age = 0;
        GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!_playing) return;
        _age = (_age + Time.UnscaledDeltaTime) % Period;
        Apply();
    }

    private void Apply()
    {
        for (var i = 0; i < Stars.Length; i++)
        {
            // Each star glints in its own part of the period and rests faintly between glints.
            var phase = (_age / Period + i / (float)Stars.Length) % 1f;
            var glint = MathF.Max(0, MathF.Sin(phase * MathF.Tau));
            var size = (i < Sizes.Length ? Sizes[i] : 0.4f) * (0.55f + 0.45f * glint);
            var s = size / MathF.Max(Stars[i].Size.X, 1e-4f);
            Stars[i].Transform.LocalScale = new Vector3(s, s, 1);
            Stars[i].Color = Colour with { A = 0.25f + 0.75f * glint };
        }
    }
}
