/*
 * Turns a list of points into a textured ribbon of triangles, rebuilt in pixels on each draw. Draw
 * projects the points, sums the distance between them, sets two vertices astride each point and
 * joins neighbouring pairs into quads. Width, colour and texture follow the fraction of projected
 * length, not the point index, so uneven spacing does not skew them. The scratch arrays are shared
 * between draws and must stay sized together.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Effects;

/// <summary>A polyline of a given width, coloured and sized from its start to its end along its
/// length. Points are world positions, or local ones when <see cref="UseWorldSpace"/> is off.</summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = [];
    private Vector2[] _pts = [];
    private float[] _lengths = [];
    private Vertex[] _verts = [];
    private int[] _idx = [];

    public bool UseWorldSpace { get; set; } = true;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public bool Loop { get; set; }

    public int PositionCount
    {
        get => _positions.Length;
        // Kept points survive a resize, added ones start at the origin, and a negative count
        // becomes 0.
        set => Array.Resize(ref _positions, Math.Max(0, value));
    }

    public void SetPosition(int index, Vector3 position) => _positions[index] = position;
    public Vector3 GetPosition(int index) => _positions[index];

    public void SetPositions(Vector3[] positions) => _positions = (Vector3[])positions.Clone();

    public Vector3[] GetPositions() => (Vector3[])_positions.Clone();

    internal override void Draw(DrawList list, CameraView view)
    {
        var n = _positions.Length;
        if (n < 2) return;
        // A loop repeats the first point at the end: 4 points give 5, and index 4 % 4 reads point
        // 0 again.
        var count = Loop ? n + 1 : n;
        var m = Transform.LocalToWorldMatrix;
        // Buffers are kept while the point count stays the same: a steady line allocates nothing.
        if (_pts.Length != count)
        {
            _pts = new Vector2[count];
            _lengths = new float[count];
            _verts = new Vertex[count * 2];
            _idx = new int[(count - 1) * 6];
        }
        var pts = _pts;
        for (var i = 0; i < count; i++)
        {
            var p = _positions[i % n];
            pts[i] = view.ToPixels(UseWorldSpace ? p : Vector3.Transform(p, m));
        }
        var lengths = _lengths;
        lengths[0] = 0f;
        for (var i = 1; i < count; i++) lengths[i] = lengths[i - 1] + Vector2.Distance(pts[i - 1], pts[i]);
        // The floor avoids dividing by zero when all points coincide; t is then 0 throughout.
        var total = MathF.Max(lengths[^1], 1e-6f);
        var scale = UseWorldSpace ? 1f : Collider2DScale();
        var tint = SharedMaterial?.Color ?? Color.White;
        var verts = _verts;
        for (var i = 0; i < count; i++)
        {
            var before = i > 0 ? pts[i] - pts[i - 1] : pts[1] - pts[0];
            var after = i < count - 1 ? pts[i + 1] - pts[i] : before;
            // Unit vectors are summed so that a long segment does not outweigh a short one at the
            // joint. An exact reversal sums to zero, hence the fallback below.
            var dir = Normalize(Normalize(before) + Normalize(after));
            if (dir == Vector2.Zero) dir = Normalize(after);
            var normal = new Vector2(-dir.Y, dir.X);
            var t = lengths[i] / total;
            // A width of 0.1 at scale 1 and 96 pixels per unit gives 4.8 pixels on each side.
            var half = float.Lerp(StartWidth, EndWidth, t) * scale * view.PixelsPerUnit * 0.5f;
            var c = Color.Lerp(StartColor, EndColor, t) * tint;
            verts[2 * i] = new Vertex(pts[i] + normal * half, new Vector2(t, 0), c);
            verts[2 * i + 1] = new Vertex(pts[i] - normal * half, new Vector2(t, 1), c);
        }
        var idx = _idx;
        for (var i = 0; i < count - 1; i++)
        {
            var k = i * 6;
            var v = i * 2;
            // For i = 1 the triangles are 2, 3, 4 and 4, 3, 5, sharing the edge 3–4.
            idx[k] = v; idx[k + 1] = v + 1; idx[k + 2] = v + 2;
            idx[k + 3] = v + 2; idx[k + 4] = v + 1; idx[k + 5] = v + 3;
        }
        list.Triangles(SharedMaterial?.MainTexture, verts, idx, SharedMaterial?.BlendMode ?? BlendMode.Alpha, this);
    }

    private float Collider2DScale() => MathF.Max(MathF.Abs(Transform.LossyScale.X), MathF.Abs(Transform.LossyScale.Y));

    /// <summary>
    /// Near-zero vectors give zero, since normalising a zero vector yields NaN.
    /// </summary>
    private static Vector2 Normalize(Vector2 v) => v.LengthSquared() > 1e-12f ? Vector2.Normalize(v) : Vector2.Zero;
}
