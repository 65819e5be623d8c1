using Engine;
using Engine.Effects;
using Engine.Rendering;

namespace ORVEL;

public static partial class Utilities
{
    /// <summary>What the cameras render in the rectangle (0, 0, width, height), in 24-bit RGB.</summary>
    public static Texture2D TakeScreenshot(List<Camera> cameras, int width, int height) =>
        TakeScreenshot(cameras, new Rect(0, 0, width, height), TextureFormat.RGB24);

    /// <summary>What the cameras render in the rectangle, with the channels of <paramref name="format"/>:
    /// RGB24 keeps no transparency (every pixel opaque), Alpha8 only the coverage (white at each pixel's
    /// alpha), the 32-bit formats all four channels.</summary>
    public static Texture2D TakeScreenshot(List<Camera> cameras, Rect rect, TextureFormat format)
    {
        var shot = TakeScreenshot(cameras, rect);
        if (format is TextureFormat.RGBA32 or TextureFormat.ARGB32) return shot;
        var p = shot.Pixels;
        for (var i = 0; i < p.Length; i += 4)
        {
            if (format == TextureFormat.RGB24) p[i + 3] = 255;
            else p[i] = p[i + 1] = p[i + 2] = 255;
        }
        shot.Apply();
        return shot;
    }

    /// <summary>
    /// A new texture of the rectangle's size holding what the cameras render there, over transparent black,
    /// in depth order (a temporary background camera at depth -10 comes first). The caller's list is left
    /// sorted by depth. The rectangle is measured from the bottom-left corner, as screen points are.
    /// </summary>
    public static Texture2D TakeScreenshot(List<Camera> cameras, Rect rect)
    {
        ArgumentNullException.ThrowIfNull(cameras);
        var background = new GameObject("BGCamera").AddComponent<Camera>();
        background.BackgroundColor = Color.Clear;
        background.Depth = -10;
        background.OrthographicSize = 1;
        cameras.Insert(0, background);
        cameras.Sort(CameraComparer);
        try
        {
            return ScreenCapture.CaptureCameras(cameras.Where(c => c is not null && EngineObject.IsAlive(c) && c.Enabled), rect, Color.Clear);
        }
        finally
        {
            cameras.Remove(background);
            EngineObject.DestroyImmediate(background.GameObject);
            Resources.UnloadUnusedAssets();
        }
    }

    /// <summary>Orders cameras by depth, ascending; a missing camera sorts first.</summary>
    public static int CameraComparer(Camera? a, Camera? b)
    {
        if (ReferenceEquals(a, b)) return 0;
        if (a is null) return -1;
        if (b is null) return 1;
        return a.Depth.CompareTo(b.Depth);
    }
}
