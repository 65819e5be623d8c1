/*
 * Runs the same dialog twice in a headless host, once starting at the final window size and once
 * reaching it through two resizes, and compares what the last frame draws. Run builds a fresh
 * fixture and the sample flow, opens the dialog, applies the sizes and returns the frame as the
 * strings made by Picture. Open hands back a deferred action because the popup can be asked for
 * only after Run has built the fixture.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;
using ORVEL;
using ORVEL.Samples;

namespace Client.Tests.Shell;

/// <summary>A size reached by resizing the window draws as the same size reached at start.</summary>
[Collection("AppState")]
public sealed class ResizeTests
{
    private const int Frames = 40;

    /// <summary>What a frame draws, in a form two runs can compare: kind, colour, corners, text.</summary>
    private static List<string> Picture(HeadlessHost host)
        => host.Recorder.LastFrame.Select(c => FormattableString.Invariant(
            $"{c.Kind} {c.Color} {c.Text} {c.P0.X:F1},{c.P0.Y:F1} {c.P2.X:F1},{c.P2.Y:F1} {c.Clip}")).ToList();

    private static List<string> Run(int width, int height, (int w, int h)[] resizes, Action open)
    {
        using var f = new ShellFixture(width, height);
        ShellSampleFlow.Build();
        f.Host.Step(Frames);
        open();
        f.Host.Step(Frames);
        foreach (var (w, h) in resizes)
        {
            f.Host.Resize(w, h);
            f.Host.Step(Frames);
        }
        // Pads a run without resizes to the same 4 x 40 = 160 frames as one with two, so anything
        // that moves with time is compared at the same moment.
        for (var i = resizes.Length; i < 2; i++) f.Host.Step(Frames);
        return Picture(f.Host);
    }

    public static TheoryData<string, int, int, int, int> Cases() => new()
    {
        // dialog, start size, final size (each run passes through a landscape 900 x 600 on the way)
        { "special", 540, 960, 400, 900 },
        { "simple", 540, 960, 400, 900 },
        { "long", 540, 960, 400, 900 },
        { "special", 400, 900, 540, 960 },
    };

    /// <summary>
    /// Any name other than the first two, here "long", opens a one-button popup with twelve copies
    /// of a long line.
    /// </summary>
    private static Action Open(string which) => which switch
    {
        "special" => () => ForegroundManager.Instance.OpenPopupSpecial(POPUP.VERSION_AVAILABLE, null, null, null, null, null, TextAnchor.MiddleCenter, BUTTON_NUM.TWO),
        "simple" => () => ForegroundManager.Instance.OpenPopupSimple(POPUP.SIMPLE_DIALOG, Constants.GetSimpleInfo(DialogData.kSimpleErrorProblem), null, null, null, null, TextAnchor.MiddleCenter, BUTTON_NUM.NONE),
        _ => () => ForegroundManager.Instance.OpenPopup1Btn(POPUP.SIMPLE_DIALOG,
            Enumerable.Repeat("A line of the rules that goes on for a while, again and again.", 12).ToArray(), "Info", "Ok", null, TextAnchor.UpperLeft),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_dialog_resized_through_landscape_draws_as_one_opened_at_the_final_size(string which, int w0, int h0, int w1, int h1)
    {
        var resized = Run(w0, h0, [(900, 600), (w1, h1)], Open(which));
        var started = Run(w1, h1, [], Open(which));
        // Comparing the set differences first makes a failure show just the lines that differ.
        // Except ignores order and duplicates, so the count and the line-by-line comparison are
        // still needed.
        Assert.Equal(string.Join("\n", started.Except(resized)), string.Join("\n", resized.Except(started)));
        Assert.Equal(started.Count, resized.Count);
        for (var i = 0; i < started.Count; i++) Assert.Equal(started[i], resized[i]);
    }
}
