using Engine;
using Engine.UI;
using ORVEL;
using ORVEL.Samples;

namespace Client.Tests.Samples;

[Collection("AppState")]
public class SampleScreenTests
{
    [Fact]
    public void The_sample_screen_runs_its_widgets_without_errors()
    {
        using var host = new HeadlessHost(540, 960);
        Log.StartCapture();
        var before = Log.Captured.Count;
        var root = WidgetSampleScreen.Build();
        host.RunFor(4f);
        Assert.DoesNotContain(Log.Captured.Skip(before), l => !l.StartsWith("warn:", StringComparison.Ordinal));

        // The header took its colours from its list, the counter grew and sized itself, the pager moved on.
        var band = root.Transform.Find("WidgetSample/Header/Band")!.GetComponent<Image>()!;
        Assert.Equal(Color.FromBytes(59, 123, 255), band.Color);
        var count = root.GetComponentInChildren<AutoUpdateTextField>()!;
        Assert.True(count.Count > 980);
        Assert.NotEqual(0, root.GetComponentInChildren<ScrollRectSnap>()!.CurrentPage);
        Assert.Contains(host.Recorder.Texts, t => t.Text == "Shell widgets");
    }
}
