using System.Numerics;

namespace ORVEL;

internal static class WidgetMath
{
    /// <summary>Moves <paramref name="current"/> straight towards <paramref name="target"/> by at
    /// most <paramref name="maxDistance"/>, landing exactly on it when that close.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var d = target - current;
        var len = d.Length();
        if (len <= maxDistance || len == 0f) return target;
        return current + d / len * maxDistance;
    }
}
