namespace Engine.MonoGame;

/// <summary>How the desktop window starts and how long it runs.</summary>
public sealed record DesktopOptions
{
    public string Title { get; init; } = "Orvel";

    /// <summary>Client area in pixels; portrait, phone aspect by default.</summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;

    public bool VSync { get; init; } = true;
    public bool FullScreen { get; init; }

    /// <summary>Run this many frames, then close (0: until the window is closed).</summary>
    public int Frames { get; init; }

    /// <summary>Off: the mouse and keyboard are not read (a recorded play drives the input).</summary>
    public bool LiveInput { get; init; } = true;

    /// <summary>Off: frames run one after another as fast as they can, whatever frame rate the engine asks
    /// for (a recorded play moves its own clock, so it runs the same at any pace).</summary>
    public bool Paced { get; init; } = true;

    /// <summary>Write the last frame here as PNG before closing.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Write what the interface shows here as JSON after every frame, and take commands from standard
    /// input, one a line: "screenshot FILE" (the frame just drawn, as PNG) and "quit". For driving the
    /// window from outside.
    /// </summary>
    public string? StatePath { get; init; }

    /// <summary>
    /// Where to note that the graphics driver's shader cache holds the code the first screens draw with (a file in the
    /// program's cache folder); null: the software rasteriser compiles it as the window first draws.
    /// </summary>
    public string? ShaderCacheMarker { get; init; }

    /// <summary>The reasons the options cannot be used, if any.</summary>
    public IEnumerable<string> Problems()
    {
        if (Width is < 64 or > 16384) yield return $"width {Width} is outside 64..16384";
        if (Height is < 64 or > 16384) yield return $"height {Height} is outside 64..16384";
        if (Frames < 0) yield return $"frames {Frames} is negative";
    }
}
