using System.Numerics;

/// <summary>Small helpers that read like methods of transforms, UI graphics, lists and arrays.</summary>
public static partial class ExtensionMethods
{
    public static Vector3 Multiply(this Vector3 vector, Vector3 other) => vector * other;

    /// <summary>Element 0, or the element type's empty value when the list is empty.</summary>
    public static T? First<T>(this List<T> list) => list.Count > 0 ? list[0] : default;

    public static T? First<T>(this T[] array) => array.Length > 0 ? array[0] : default;

    public static T? Last<T>(this List<T> list) => list.Count > 0 ? list[^1] : default;

    public static T? Last<T>(this T[] array) => array.Length > 0 ? array[^1] : default;

    public static T? Random<T>(this List<T> list) =>
        list.Count > 0 ? list[ORVEL.CoreRandom.Range(0, list.Count)] : default;

    public static T? Random<T>(this T[] array) =>
        array.Length > 0 ? array[ORVEL.CoreRandom.Range(0, array.Length)] : default;

    /// <summary>Shuffles in place; every order is equally likely.</summary>
    public static void Shuffle<T>(this List<T> list) => ShuffleInPlace(list);

    public static void Shuffle<T>(this T[] array) => ShuffleInPlace(array);

    private static void ShuffleInPlace<T>(IList<T> items)
    {
        var count = items.Count;
        for (var i = 0; i < count; i++)
        {
            var j = ORVEL.CoreRandom.Range(i, count);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }
}
