using System.Numerics;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// An engine with a hand-moved clock and a recording renderer, for tests: step frames, run until
/// a condition holds, inject pointer and key input, read what was drawn.
/// </summary>
public sealed class HeadlessHost : EngineHost
{
    public HeadlessHost(int width = 540, int height = 960, DateTimeOffset? utcStart = null)
        : this(new ManualTimeProvider(utcStart), width, height) { }

    /// <summary>An engine on a clock the caller made (and may hand to others that must read the same time).</summary>
    public HeadlessHost(ManualTimeProvider clock, int width, int height) : base(clock, new RecordingRenderer())
    {
        Clock = clock;
        SetScreenSize(width, height);
    }

    public ManualTimeProvider Clock { get; }
    public RecordingRenderer Recorder => (RecordingRenderer)Renderer;

    /// <summary>Moves the clock by <paramref name="seconds"/> and runs one frame.</summary>
    public void Step(float seconds = 1f / 60f)
    {
        // Rounded to the nearest clock tick, so frames of 1/60 s add up to whole seconds.
        Clock.Advance(TimeSpan.FromTicks((long)Math.Round(seconds * (double)TimeSpan.TicksPerSecond)));
        RunFrame();
    }

    public void Step(int frames, float seconds = 1f / 60f)
    {
        for (var i = 0; i < frames; i++) Step(seconds);
    }

    /// <summary>Runs frames for a span of game time.</summary>
    public void RunFor(float seconds, float frame = 1f / 60f)
    {
        var frames = (int)Math.Ceiling(seconds / frame - 1e-6);
        Step(frames, frame);
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false when <paramref name="maxFrames"/>
    /// frames pass first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600, float seconds = 1f / 60f)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(seconds);
        }
        return condition();
    }

    /// <summary>
    /// Steps frames as long as the real time that passes (at least 1 ms, at most 0.1 s a frame) until
    /// <paramref name="condition"/> holds; false when <paramref name="maxSeconds"/> of real time pass
    /// first. For tests that talk to real sockets: time-outs counted on the engine clock then run at
    /// the wall clock's pace, however busy the machine is.
    /// </summary>
    public bool RunUntilRealTime(Func<bool> condition, double maxSeconds)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var last = TimeSpan.Zero;
        while (true)
        {
            if (condition()) return true;
            if (watch.Elapsed.TotalSeconds > maxSeconds) return false;
            Thread.Sleep(1);
            var now = watch.Elapsed;
            Step((float)Math.Clamp((now - last).TotalSeconds, 0.001, 0.1));
            last = now;
        }
    }

    public void PointerMove(Vector2 p) => Input.Post(new InputEvent(InputEventKind.PointerMove, p));
    public void PointerDown(Vector2 p) => Input.Post(new InputEvent(InputEventKind.PointerDown, p));
    public void PointerUp(Vector2 p) => Input.Post(new InputEvent(InputEventKind.PointerUp, p));

    /// <summary>Presses and releases the pointer at a screen point over two frames.</summary>
    public void Click(Vector2 p)
    {
        PointerMove(p);
        PointerDown(p);
        Step();
        PointerUp(p);
        Step();
    }

    /// <summary>Presses and releases the pointer at a screen point within the coming frame, as a
    /// quick click or a touchpad tap arrives; call it twice before a step for a double click.</summary>
    public void Tap(Vector2 p)
    {
        PointerMove(p);
        PointerDown(p);
        PointerUp(p);
    }

    public void Wheel(float notches, Vector2 at)
    {
        PointerMove(at);
        Input.Post(new InputEvent(InputEventKind.Wheel, at, notches));
    }

    public void KeyPress(Key key, KeyModifiers mods = KeyModifiers.None)
    {
        Input.Post(new InputEvent(InputEventKind.KeyDown, Key: key, Modifiers: mods));
        Input.Post(new InputEvent(InputEventKind.KeyUp, Key: key, Modifiers: mods));
    }

    public void TypeText(string text) => Input.Post(new InputEvent(InputEventKind.Text, Text: text));

    public void Resize(int width, int height) => SetScreenSize(width, height);
}
