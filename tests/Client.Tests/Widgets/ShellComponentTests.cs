/*
 * Checks the camera blur's fade in and out against the values the camera receives, and the
 * tickets-per-hour text.
 */
using System.Globalization;
using Engine;
using ORVEL;

namespace Client.Tests.Widgets;

[Collection("AppState")]
public class ShellComponentTests
{
    [Fact]
    public void Blur_fades_in_and_a_fade_out_halfway_continues_from_the_time_run()
    {
        using var s = new WidgetScene();
        var overlays = 0;
        WidgetHooks.AddGameSelectionOverlay = () => overlays++;
        var go = new GameObject("Camera");
        var camera = go.AddComponent<Engine.Effects.Camera>();
        go.AddComponent<BlurOptimized>().BlurSize = 3f;
        var cam = go.AddComponent<BlurOptimizedCamera>();
        Assert.Equal(0, overlays);          // the renderer blurs: no overlay stands in
        Assert.Equal(0, camera.BlurPasses); // off until asked
        cam.Blur(1f);
        s.Host.Step(5, 0.1f);
        // Five frames of 0.1 s are half of the 1 s fade, so the size is half of 3.
        Assert.Equal(1.5f, cam.BlurEffect!.BlurSize, 3);
        Assert.Equal((3, 0.5f), (camera.BlurPasses, MathF.Round(camera.BlurAmount, 3)));   // downsample 1 + 2 iterations; half faded in
        cam.UnBlur(1f);
        s.Host.Step(0.1f);
        // The fade out starts with 0.5 s left, not from full strength: after one more frame 0.4
        // remains, and 0.4 × 3 = 1.2. Starting over would jump to 2.7.
        Assert.Equal(1.2f, cam.BlurEffect!.BlurSize, 3);
        s.Host.Step(5, 0.1f);
        Assert.Null(cam.BlurEffect);
        Assert.Equal(0, camera.BlurPasses); // the camera draws sharp again
    }

    /// <summary>
    /// 1800 s is half an hour, so 500 tickets make 1000 an hour; zero time gives 0 instead of a
    /// division by zero.
    /// </summary>
    [Theory]
    [InlineData(500L, 1800f, "TPH: 1000")]
    [InlineData(500L, 0f, "TPH: 0")]
    public void Tickets_per_hour_text(long tickets, float seconds, string expected)
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try { Assert.Equal(expected, TphTracker.TphText(tickets, seconds)); }
        finally { CultureInfo.CurrentCulture = culture; }
    }
}
