using System.Numerics;
using Engine;
using Engine.Effects;

namespace ORVEL;

/// <summary>
/// A touchable rectangle in its object's own plane (the daily scene's collider). A touch hits it when the
/// pointer, seen through a camera, falls inside the rectangle as the camera draws it.
/// </summary>
public sealed class DailyHitArea : Component
{
    private static readonly List<DailyHitArea> All = [];

    static DailyHitArea() => StaticState.Register(typeof(DailyHitArea));

    /// <summary>Width and height in the object's local units.</summary>
    public Vector2 Size = Vector2.One;
    /// <summary>The rectangle's centre in the object's local units.</summary>
    public Vector2 Offset;

    protected override void OnEnable() => All.Add(this);
    protected override void OnDisable() => All.Remove(this);

    /// <summary>Whether a screen point (pixels from the bottom-left) falls inside as <paramref name="camera"/> draws it.</summary>
    public bool Contains(Camera camera, Vector2 screen)
    {
        var m = Transform.LocalToWorldMatrix;
        var h = Size / 2f;
        Span<Vector2> q =
        [
            Screen(camera, m, Offset + new Vector2(-h.X, -h.Y)), Screen(camera, m, Offset + new Vector2(h.X, -h.Y)),
            Screen(camera, m, Offset + new Vector2(h.X, h.Y)), Screen(camera, m, Offset + new Vector2(-h.X, h.Y)),
        ];
        // Inside a convex quad: the point lies on the same side of all four edges.
        var sign = 0;
        for (var i = 0; i < 4; i++)
        {
            var a = q[i];
            var b = q[(i + 1) % 4];
            var cross = (b.X - a.X) * (screen.Y - a.Y) - (b.Y - a.Y) * (screen.X - a.X);
            if (MathF.Abs(cross) < 1e-6f) continue;
            var s = cross > 0 ? 1 : -1;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return sign != 0;
    }

    private static Vector2 Screen(Camera camera, Matrix4x4 m, Vector2 local)
    {
        var p = camera.WorldToScreenPoint(Vector3.Transform(new Vector3(local, 0), m));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The nearest enabled area that the camera sees under a screen point, or null.</summary>
    public static DailyHitArea? Cast(Camera? camera, Vector2 screen)
    {
        if (camera is null || !camera.IsActiveAndEnabled) return null;
        DailyHitArea? best = null;
        var bestZ = float.MaxValue;
        foreach (var area in All)
        {
            if (!IsAlive(area) || !area.IsActiveAndEnabled || (camera.CullingMask & (1 << (area.GameObject.Layer & 31))) == 0) continue;
            var z = area.Transform.Position.Z;
            if (z >= bestZ || !area.Contains(camera, screen)) continue;
            best = area;
            bestZ = z;
        }
        return best;
    }
}
