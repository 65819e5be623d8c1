using System.Collections;
using System.Numerics;
using Engine;

public static partial class ExtensionMethods
{
    public static void SetPosition(this Transform t, float x, float y, float z) => t.Position = new Vector3(x, y, z);
    public static void SetLocalPosition(this Transform t, float x, float y, float z) => t.LocalPosition = new Vector3(x, y, z);
    public static void ShiftPosition(this Transform t, float x, float y, float z) => t.Position += new Vector3(x, y, z);
    public static void ShiftLocalPosition(this Transform t, float x, float y, float z) => t.LocalPosition += new Vector3(x, y, z);

    public static void SetX(this Transform t, float value) => t.Position = t.Position with { X = value };
    public static void SetY(this Transform t, float value) => t.Position = t.Position with { Y = value };
    public static void SetZ(this Transform t, float value) => t.Position = t.Position with { Z = value };

    public static void SetLocalX(this Transform t, float value) => t.LocalPosition = t.LocalPosition with { X = value };
    public static void SetLocalY(this Transform t, float value) => t.LocalPosition = t.LocalPosition with { Y = value };
    public static void SetLocalZ(this Transform t, float value) => t.LocalPosition = t.LocalPosition with { Z = value };

    public static void ShiftX(this Transform t, float value) => t.Position += new Vector3(value, 0, 0);
    public static void ShiftY(this Transform t, float value) => t.Position += new Vector3(0, value, 0);
    public static void ShiftZ(this Transform t, float value) => t.Position += new Vector3(0, 0, value);

    public static void ShiftLocalX(this Transform t, float value) => t.LocalPosition += new Vector3(value, 0, 0);
    public static void ShiftLocalY(this Transform t, float value) => t.LocalPosition += new Vector3(0, value, 0);
    public static void ShiftLocalZ(this Transform t, float value) => t.LocalPosition += new Vector3(0, 0, value);

    /// <summary>Sets one raw component of the world rotation quaternion, keeping the other three.</summary>
    public static void SetXRotation(this Transform t, float value) => t.Rotation = t.Rotation with { X = value };
    public static void SetYRotation(this Transform t, float value) => t.Rotation = t.Rotation with { Y = value };
    public static void SetZRotation(this Transform t, float value) => t.Rotation = t.Rotation with { Z = value };
    public static void SetWRotation(this Transform t, float value) => t.Rotation = t.Rotation with { W = value };

    /// <summary>Sets the local rotation from Euler angles in degrees.</summary>
    public static void SetRotationEulerAngles(this Transform t, float x, float y, float z) =>
        t.LocalRotation = MathUtil.FromEuler(x, y, z);

    public static void SetXScale(this Transform t, float value) => t.LocalScale = t.LocalScale with { X = value };
    public static void SetYScale(this Transform t, float value) => t.LocalScale = t.LocalScale with { Y = value };
    public static void SetZScale(this Transform t, float value) => t.LocalScale = t.LocalScale with { Z = value };

    /// <summary>+1 when the target lies to the right (seen along forward, up upwards), -1 to the left, 0 ahead or behind.</summary>
    public static float AngleDir(this Transform t, Transform target)
    {
        var toTarget = target.Position - t.Position;
        var perpendicular = Vector3.Cross(t.Forward, toTarget);
        var direction = Vector3.Dot(perpendicular, t.Up);
        return direction > 0f ? 1f : direction < 0f ? -1f : 0f;
    }

    public static void MoveInHierarchy(this Transform t, int step)
    {
        var index = t.GetSiblingIndex();
        Log.Info("index = " + index);
        t.SetSiblingIndex(index + step);
    }

    /// <summary>A task that moves the world position from start to end over the duration (game time).</summary>
    public static IEnumerator MoveObjectLerp(this Transform t, Vector3 startPos, Vector3 endPos, float time) =>
        Move(p => t.Position = p, startPos, endPos, time);

    /// <summary>A task that moves the local position from start to end over the duration (game time).</summary>
    public static IEnumerator MoveObjectLerpLocal(this Transform t, Vector3 startPos, Vector3 endPos, float time) =>
        Move(p => t.LocalPosition = p, startPos, endPos, time);

    private static IEnumerator Move(Action<Vector3> set, Vector3 start, Vector3 end, float time)
    {
        var i = 0f;
        var rate = 1f / time;
        do
        {
            // A duration of 0 gives an infinite rate: the first step lands on the end.
            i += float.IsInfinity(rate) ? 1f : Time.DeltaTime * rate;
            set(start + (end - start) * Math.Clamp(i, 0f, 1f));
            yield return null;
        } while (i < 1f);
    }
}
