using Client.Tests.Wiring;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Microsoft.Extensions.Configuration;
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

    public static TheoryData<string> Names => [.. SampleScreens.Names];

    [Theory]
    [MemberData(nameof(Names))]
    public async Task Every_sample_screen_opens_headless_and_draws(string name)
    {
        // Booted as the desktop program boots before it opens a screen, with a local server beside it.
        var values = new Dictionary<string, string?>(Client.Tests.Net.NetFixture.Secrets) { ["LocalServer:Database"] = "", ["LocalServer:Port"] = "0" };
        await using var server = await LocalServer.LocalServerHost.StartAsync(
            new ConfigurationBuilder().AddInMemoryCollection(values).Build(), logging: Orvel.Tests.LogGuard.LoggerProvider);
        using var f = new WiringFixture();
        AppBoot.UseServer(server.BaseAddress.ToString());
        AppBoot.OnEngineReady(f.Host);

        Assert.True(SampleScreens.TryOpen(name));
        f.Host.Step(20);
        // A sample that signs in first draws once the server has answered.
        Assert.True(f.Host.RunUntilRealTime(() => f.Host.Recorder.LastFrame.Any(c => c.Kind is DrawKind.Quad or DrawKind.Triangles or DrawKind.Text), 30),
            $"'{name}' drew nothing");
    }
}
