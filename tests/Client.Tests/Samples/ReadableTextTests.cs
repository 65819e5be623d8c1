using Client.Tests.Wiring;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Microsoft.Extensions.Configuration;
using ORVEL;
using ORVEL.Samples;

namespace Client.Tests.Samples;

/// <summary>
/// Text on the light cards reads: every line drawn on a card, a row or a tab stands out from the solid fill
/// under it by at least 3:1 (the contrast ratio of the two colours' relative luminance), read from the frame's
/// draw list; a gold run of the texts on a card carries a dark edge. Labels on the coloured buttons are not
/// checked here.
/// </summary>
[Collection("AppState")]
public sealed class ReadableTextTests
{
    public static TheoryData<string> Screens => ["wallet", "wallet-pending", "bank", "settings", "language", "friends", "first-time"];

    [Theory]
    [MemberData(nameof(Screens))]
    public async Task Text_on_the_light_cards_stands_out_from_what_lies_under_it(string name)
    {
        var values = new Dictionary<string, string?>(Client.Tests.Net.NetFixture.Secrets) { ["LocalServer:Database"] = "", ["LocalServer:Port"] = "0" };
        await using var server = await LocalServer.LocalServerHost.StartAsync(
            new ConfigurationBuilder().AddInMemoryCollection(values).Build(), logging: Orvel.Tests.LogGuard.LoggerProvider);
        using var f = new WiringFixture();
        AppBoot.UseServer(server.BaseAddress.ToString());
        AppBoot.OnEngineReady(f.Host);
        Assert.True(SampleScreens.TryOpen(name));
        f.Host.Step(20);
        Assert.True(f.Host.RunUntilRealTime(() => f.Host.Recorder.Texts.Any(), 30), $"'{name}' drew no text");
        // The panel slides in once the sample's lobby stands (some samples sign in first).
        f.Host.RunFor(2f);
        Assert.True(f.Host.RunUntilRealTime(() => Check(f.Host.Recorder.LastFrame).OnLight > 0, 30), $"'{name}' showed no text on a light card");
        f.Host.RunFor(1f);
        var poor = Check(f.Host.Recorder.LastFrame).Poor;
        Assert.True(poor.Count == 0, $"'{name}': " + string.Join("; ", poor));
    }

    private static (int OnLight, List<string> Poor) Check(IReadOnlyList<DrawCommand> frame)
    {
        var poor = new List<string>();
        var onLight = 0;
        for (var i = 0; i < frame.Count; i++)
        {
            if (frame[i] is not { Kind: DrawKind.Text, Source: Text text } cmd || string.IsNullOrWhiteSpace(cmd.Text) || cmd.Color.A < 0.5f) continue;
            var (back, under) = Backdrop(frame, i, cmd.Bounds.Center);
            if (under is null || Luminance(back) < 0.5 || under.GetComponent<Button>() is not null) continue;
            onLight++;
            var ratio = Contrast(Over(cmd.Color, back), back);
            if (ratio >= 3.0 || text.GetComponent<Outline>() is { Enabled: true }) continue;
            poor.Add(FormattableString.Invariant($"'{cmd.Text}' ({text.GameObject.Name}) on {under.Name}: {ratio:0.00}"));
        }
        return (onLight, poor);
    }

    /// <summary>The solid fills drawn before command <paramref name="index"/> at a point, laid over each other, and
    /// the topmost one's object.</summary>
    private static (Color Colour, GameObject? Top) Backdrop(IReadOnlyList<DrawCommand> frame, int index, System.Numerics.Vector2 at)
    {
        var colour = Color.Black;
        GameObject? top = null;
        for (var j = 0; j < index; j++)
        {
            var q = frame[j];
            if (q.Kind != DrawKind.Quad || q.Bounds.Width < 6 || q.Bounds.Height < 6 || !q.Bounds.Contains(at)) continue;
            if (q.Source is not Image { } image) continue;
            var fill = q.Color;
            if (q.Texture is { } texture)
            {
                // The sprite's own pixel there: a ring's open middle, a rounded corner or a gradient's shade.
                var b = q.Bounds;
                var u = q.Uv.X + (at.X - b.X) / b.Width * q.Uv.Width;
                var v = q.Uv.Y + (at.Y - b.Y) / b.Height * q.Uv.Height;
                var texel = texture.GetPixel(Math.Clamp((int)(u * texture.Width), 0, texture.Width - 1), texture.Height - 1 - Math.Clamp((int)(v * texture.Height), 0, texture.Height - 1));
                fill = new Color(fill.R * texel.R, fill.G * texel.G, fill.B * texel.B, fill.A * texel.A);
            }
            if (fill.A < 0.01f) continue;
            colour = Over(fill, colour);
            top = image.GameObject;
        }
        return (colour, top);
    }

    private static Color Over(Color top, Color under)
        => new(top.R * top.A + under.R * (1 - top.A), top.G * top.A + under.G * (1 - top.A), top.B * top.A + under.B * (1 - top.A));

    private static double Luminance(Color c)
    {
        static double Channel(float v)
        {
            var x = (double)Math.Clamp(v, 0f, 1f);
            return x <= 0.03928 ? x / 12.92 : Math.Pow((x + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }

    private static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }
}
