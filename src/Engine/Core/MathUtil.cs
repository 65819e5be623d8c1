/*
 * Converts between Euler angles and quaternions, builds look rotations, and does interpolation,
 * stepping, float comparison and polygon distance. It holds no state, so calls can come in any
 * order. FromEuler and ToEuler rely on the same axis order and must change together. Angles are
 * degrees for callers and radians inside.
 */
using System.Numerics;

namespace Engine;

/// <summary>Angle and rotation helpers shared by transforms, UI and physics.</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Rotation from Euler angles in degrees, applied about Z, then X, then Y.</summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * Deg2Rad);
        return Quaternion.Normalize(Quaternion.Concatenate(Quaternion.Concatenate(qz, qx), qy));
    }

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Euler angles in degrees, each in [0, 360), for the Z-X-Y order of <see cref="FromEuler(Vector3)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rounding can push this sine just past 1, where Asin returns NaN, hence the clamp. Asin
        // covers only -90 to 90, so an X of 100 comes back as 80 with Y and Z turned by 180.
        var sinX = Math.Clamp(2f * (q.W * q.X - q.Y * q.Z), -1f, 1f);
        var x = MathF.Asin(sinX);
        var y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        var z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Wrap(x * Rad2Deg), Wrap(y * Rad2Deg), Wrap(z * Rad2Deg));
    }

    private static float Wrap(float degrees)
    {
        // The remainder keeps its sign, so -90 becomes 270. A tiny negative angle lands at or just
        // under 360 after the addition and is returned as 0.
        var d = degrees % 360f;
        if (d < 0) d += 360f;
        return MathF.Abs(d - 360f) < 1e-4f ? 0f : d;
    }

    /// <summary>Rotation whose forward (+Z) axis points along <paramref name="forward"/> with the given up.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        // With up parallel to forward the cross product vanishes, so world X takes the place of
        // up.
        if (x.LengthSquared() < 1e-12f) x = Vector3.Cross(Vector3.UnitX, z);
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Equal ends give 0 instead of a division by zero; reversed ends work, so (10, 0, 2.5) gives
    /// 0.75.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Math.Clamp((v - a) / (b - a), 0f, 1f);

    public static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistance)
    {
        var d = target - current;
        var len = d.Length();
        return len <= maxDistance || len == 0 ? target : current + d / len * maxDistance;
    }

    public static float SmoothStep(float from, float to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        t = t * t * (3f - 2f * t);
        return from + (to - from) * t;
    }

    /// <summary>
    /// The tolerance grows with the larger magnitude, about 0.001 at 1000. The tiny floor lets two
    /// zeros pass the strict comparison.
    /// </summary>
    public static bool Approximately(float a, float b)
        => MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);

    /// <summary>Signed distance from a point to a polygon (negative inside), for drawing shapes with smooth edges.</summary>
    public static float PolygonDistance(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        // Distances stay squared until the single root at the end. The polygon needs at least one
        // point, and j starts at the last one to close the outline.
        var d = Vector2.DistanceSquared(p, v[0]);
        var s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = e.X * w.Y > e.Y * w.X;
            // Flips the sign for each edge that crosses p's height on one side of p, so an odd
            // count means inside, whichever way the points wind.
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }
}
