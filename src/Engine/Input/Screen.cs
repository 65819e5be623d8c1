namespace Engine;

/// <summary>The window's size in pixels (0 while minimised) and its pixel density.</summary>
public static class Screen
{
    public static int Width => EngineHost.HasCurrent ? EngineHost.Current.ScreenWidth : 0;
    public static int Height => EngineHost.HasCurrent ? EngineHost.Current.ScreenHeight : 0;
    public static float Dpi => EngineHost.HasCurrent ? EngineHost.Current.ScreenDpi : 96f;

    /// <summary>Frames per second the host aims for (-1: as fast as the display allows).</summary>
    public static int TargetFrameRate
    {
        get => EngineHost.HasCurrent ? EngineHost.Current.TargetFrameRate : 60;
        set { if (EngineHost.HasCurrent) EngineHost.Current.TargetFrameRate = value; }
    }
}
