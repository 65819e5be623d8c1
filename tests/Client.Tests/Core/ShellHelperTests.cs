/*
 * Tests helpers around the engine: waiting for an animator state, sorting cameras and taking
 * screenshots, probing a web page and measuring the frame rate. Tests that need game objects start
 * a CoreEngine and step its host, since waits and meters advance only with frames. The page probe
 * needs no engine; it swaps the static CorePlatform.HttpGet for a canned answer and puts the old
 * delegate back afterwards.
 */
using Engine;
using Engine.Animation;
using Engine.Effects;
using ORVEL;

namespace Client.Tests.Core;

/// <summary>The animator wait of the timer host, the camera order of screenshots and the frame-rate meter.</summary>
[Collection("AppState")]
public sealed class ShellHelperTests
{
    /// <summary>
    /// Builds an active object whose animator knows "Open" and "Closed" and is told to play the
    /// given one. It needs a running engine, and the caller must step the host before relying on
    /// the state.
    /// </summary>
    private static Animator AnimatorIn(string state)
    {
        var controller = new AnimatorController();
        controller.AddState("Open");
        controller.AddState("Closed");
        var animator = new GameObject("Animated").AddComponent<Animator>();
        animator.Controller = controller;
        animator.Play(state);
        return animator;
    }

    [Fact]
    public void The_animator_wait_calls_back_at_once_without_the_flag_and_else_a_frame_after_the_state_is_seen()
    {
        using var e = new CoreEngine();
        var calls = 0;
        var animator = AnimatorIn("Open");
        e.Host.Step();
        // With the flag off the state is not looked at: the callback runs inside the call although
        // the animator is in "Open".
        TimeManager.Instance.AnimatorDelayed(animator, "Closed", () => calls++, false);
        Assert.Equal(1, calls);

        TimeManager.Instance.AnimatorDelayed(animator, "Closed", () => calls++, true);
        for (var i = 0; i < 3; i++) e.Host.Step();
        Assert.Equal(1, calls);                              // still in "Open"

        animator.GameObject.SetActive(false);
        animator.Play("Closed");
        for (var i = 0; i < 3; i++) e.Host.Step();
        Assert.Equal(1, calls);                              // an inactive object is not checked
        animator.GameObject.SetActive(true);
        // The state is requested again once the object is active, and only then does the wait
        // started above finish.
        animator.Play("Closed");
        for (var i = 0; i < 3; i++) e.Host.Step();
        Assert.Equal(2, calls);

        var gone = AnimatorIn("Open");
        TimeManager.Instance.AnimatorDelayed(gone, "Closed", () => calls++, true);
        EngineObject.DestroyImmediate(gone.GameObject);
        e.Host.Step();
        // The callback still runs when the animator is gone, so the count goes from 2 to 3 and a
        // caller is not left waiting.
        Assert.Equal(3, calls);                              // a destroyed animator ends the wait
    }

    [Fact]
    public void Cameras_sort_by_depth_with_a_missing_one_first_and_the_screenshot_leaves_the_list_as_it_was_sorted()
    {
        using var e = new CoreEngine();
        Camera Make(float depth)
        {
            var c = new GameObject("Cam" + depth).AddComponent<Camera>();
            c.Depth = depth;
            return c;
        }
        var far = Make(5);
        var near = Make(-2);
        var list = new List<Camera?> { far, null, near };
        // The comparer has to accept null, and it puts null ahead of even a negative depth.
        list.Sort(Utilities.CameraComparer);
        Assert.Equal([null, near, far], list);

        var cameras = new List<Camera> { far, near };
        var shot = Utilities.TakeScreenshot(cameras, 20, 10);
        Assert.Equal((20, 10), (shot.Width, shot.Height));
        // The screenshot sorts the caller's own list by depth and leaves it so: it went in as far,
        // near.
        Assert.Equal([near, far], cameras);
        // No object of this name may remain in the scene after the screenshot.
        Assert.Null(GameObject.Find("BGCamera"));
    }

    [Fact]
    public void A_screenshot_keeps_the_channels_of_its_pixel_format()
    {
        using var e = new CoreEngine();
        // Nothing is drawn: every pixel is the background's transparent black.
        var cam = new GameObject("Cam").AddComponent<Camera>();
        // Depth clears no colour, so the camera adds nothing to the background and the alpha read
        // below is that of the format.
        cam.ClearFlags = CameraClearFlags.Depth;
        var area = new Engine.Rect(0, 0, 4, 3);
        // Takes a fresh screenshot for each format and reads one inner pixel, so the formats are
        // compared on the same scene.
        Color Pixel(Engine.Rendering.TextureFormat f) => Utilities.TakeScreenshot([cam], area, f).GetPixel(1, 1);
        Assert.Equal(0f, Pixel(Engine.Rendering.TextureFormat.RGBA32).A);
        Assert.Equal(0f, Pixel(Engine.Rendering.TextureFormat.ARGB32).A);
        var rgb = Pixel(Engine.Rendering.TextureFormat.RGB24);
        Assert.Equal((0f, 1f), (rgb.R, rgb.A));                 // opaque black: no transparency kept
        var alpha = Pixel(Engine.Rendering.TextureFormat.Alpha8);
        Assert.Equal((1f, 0f), (alpha.R, alpha.A));             // coverage only
        Assert.Equal(1f, Utilities.TakeScreenshot([cam], 4, 3).GetPixel(0, 0).A);   // the short form is 24-bit RGB
    }

    /// <summary>
    /// The accepted range starts at 200 and ends at 298: 199 and 299 are both refused, even with a
    /// body.
    /// </summary>
    [Theory]
    [InlineData(200, "<html>ok</html>", true)]
    [InlineData(298, "", true)]            // a success with no body still reads as something
    [InlineData(299, "<html>", false)]
    [InlineData(199, "<html>", false)]
    [InlineData(404, "missing", false)]
    public void The_page_probe_reads_eighty_characters_of_a_success_and_nothing_else(int status, string body, bool answers)
    {
        var get = CorePlatform.HttpGet;
        // The hundred extra characters make the answer longer than the buffer, so the length check
        // below proves the cut.
        CorePlatform.HttpGet = (_, _) => new HttpProbeAnswer(status, body + new string('x', 100));
        try
        {
            var text = Utilities.GetHtmlFromUri("https://example.test/", 1000);
            if (!answers)
            {
                // A refused status gives empty text, whatever the body holds.
                Assert.Equal("", text);
                return;
            }
            Assert.Equal(Utilities.HtmlBuffer, text.Length);
            Assert.StartsWith(body, text, StringComparison.Ordinal);
            CorePlatform.HttpGet = (_, _) => new HttpProbeAnswer(status, body);
            text = Utilities.GetHtmlFromUri("https://example.test/", 1000);
            Assert.Equal(Utilities.HtmlBuffer, text.Length);
            // A short body is padded with NUL characters to the full buffer length, so even an
            // empty success has a non-empty text. Callers cannot use the length to tell how much
            // was read.
            Assert.Equal(new string('\0', Utilities.HtmlBuffer - body.Length), text[body.Length..]);
        }
        finally
        {
            // The delegate is static, so it must be restored even when an assertion fails.
            CorePlatform.HttpGet = get;
        }
    }

    [Fact]
    public void The_frame_rate_meter_fixes_the_rate_and_reports_after_two_intervals()
    {
        using var e = new CoreEngine();
        var go = new GameObject("FPS");
        // Kept inactive while the fields are set and the label is added, so that the meter starts
        // with both when it is activated.
        go.SetActive(false);
        var meter = go.AddComponent<FPSControl>();
        meter.fixedFrameRate = 30;
        // So short that each step should pass an interval; the loop below then needs few frames.
        meter.updateInterval = 0.0001f;
        var label = go.AddComponent<TextMesh>();
        go.SetActive(true);
        Assert.Equal(30, Screen.TargetFrameRate);
        // Stops at the first report, with eight steps as the limit so that a silent meter fails
        // the test instead of hanging it.
        for (var i = 0; i < 8 && !meter.HasFPS(); i++) e.Host.Step();
        Assert.True(meter.HasFPS());
        Assert.StartsWith("FPS: ", label.Text);
        Assert.EndsWith("\nVersion: 0.0.1", label.Text);
    }
}
