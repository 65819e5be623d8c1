using System.Diagnostics;
using System.Text.Json;
using Xunit.Abstractions;

namespace Engine.Tests.Desktop;

/// <summary>
/// The built desktop app in a real window on its own virtual screen, driven with real X events
/// (xdotool). What happened is read from the state the app writes after every frame, never guessed
/// from timing. Reported as skipped, with the reason, when the app is not built or Xvfb or xdotool is missing.
/// </summary>
public sealed class RealWindowTests(ITestOutputHelper output)
{
    [DesktopFact(RealWindow.Xvfb, RealWindow.Xdotool)]
    public void Instant_clicks_double_clicks_fast_drags_and_typing_reach_the_gallery_widgets()
    {
        using var w = RealWindow.Open(output, "gallery");
        var s = w.Settle();
        Assert.True(s.Get("RememberToggle").GetProperty("on").GetBoolean());

        w.Click(s.Get("RememberToggle"));
        w.Click(s.Get("EmailField"), atLeft: true);
        s = w.Settle();
        Assert.False(s.Get("RememberToggle").GetProperty("on").GetBoolean());
        Assert.True(s.Get("EmailField").GetProperty("focused").GetBoolean());

        var before = s.Get("EmailField").GetProperty("text").GetString()!;
        w.Xdo("key", "End");
        w.Xdo("type", "--delay", "20", "xyz");
        s = w.Settle();
        Assert.Equal(before + "xyz", s.Get("EmailField").GetProperty("text").GetString());

        // a key typed and a click elsewhere at once: the key still lands in the field it was typed in
        var (tx, ty, _, _) = w.Rect(s.Get("PasswordField"));
        w.XdoScript($"key --delay 0 q\nmousemove --window {w.WindowId} {tx} {ty} click 1\n");
        s = w.Settle();
        Assert.Equal(before + "xyzq", s.Get("EmailField").GetProperty("text").GetString());
        Assert.True(s.Get("PasswordField").GetProperty("focused").GetBoolean());

        var (x, y, _, _) = w.Rect(s.Get("PlayButton"));
        w.Xdo("mousemove", "--window", w.WindowId, $"{x}", $"{y}", "click", "--repeat", "2", "--delay", "1", "1");
        var slider = s.Get("VolumeSlider");
        var (sx, sy, sw, _) = w.Rect(slider);
        var left = slider.GetProperty("x").GetDouble();
        w.Xdo("mousemove", "--window", w.WindowId, $"{(int)(left + 10)}", $"{sy}", "mousedown", "1",
            "mousemove", "--window", w.WindowId, $"{(int)(left + sw * 2 - 20)}", $"{sy}", "mouseup", "1");
        s = w.Settle();
        Assert.Equal(2, s.Get("PlayButton").GetProperty("presses").GetInt32());
        Assert.True(s.Get("VolumeSlider").GetProperty("value").GetDouble() > 0.9, "the slider followed the drag");
    }

    [DesktopFact(RealWindow.Xvfb, RealWindow.Xdotool)]
    public void Every_dialog_of_the_shell_sample_shows_all_its_text_at_the_default_and_the_smallest_size()
    {
        using var w = RealWindow.Open(output, "shell");
        var s = w.Settle(60);
        foreach (var opener in new[] { "SimpleDialogButton", "LongDialogButton", "NoInternetButton", "TutorialButton", "TwoButtonButton" })
        {
            w.Click(s.Get(opener));
            s = w.Settle(12);
            Assert.True(s.Has("Button1"), $"{opener} opened a dialog");
            Assert.Equal([], s.Cut().Select(c => $"{opener}: {c}"));
            w.Xdo("windowsize", w.WindowId, "64", "64");
            s = w.Settle(6, width: 64);
            Assert.Equal([], s.Cut().Select(c => $"{opener} at 64 x 64: {c}"));
            w.Xdo("windowsize", w.WindowId, "540", "960");
            s = w.Settle(6, width: 540);
            for (var i = 0; i < 5 && s.Has("Button1"); i++)
            {
                w.Click(s.Get("Button1"));
                s = w.Settle(6);
            }
            Assert.False(s.Has("Button1"), $"the dialog of {opener} closed");
        }
    }

    /// <summary>The window is drawn straight on its back buffer and screenshots draw the frame again off
    /// screen: what the screen shows inside the window must be the screenshot.</summary>
    [DesktopFact(RealWindow.Xvfb, RealWindow.Xdotool)]
    public void The_window_shows_what_its_screenshot_shows()
    {
        using var w = RealWindow.Open(output, "dialog");
        w.Settle(90);
        var dir = Directory.CreateTempSubdirectory("orvel-shown-").FullName;
        try
        {
            var shot = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(w.Screenshot(Path.Combine(dir, "shot.png"))), StbImageSharp.ColorComponents.RedGreenBlue);
            w.Settle(4);
            var (width, height, shown) = w.Shown();
            Assert.Equal((shot.Width, shot.Height), (width, height));
            var differing = 0;
            for (var i = 0; i < shown.Length; i += 3)
                if (Math.Abs(shown[i] - shot.Data[i]) + Math.Abs(shown[i + 1] - shot.Data[i + 1]) + Math.Abs(shown[i + 2] - shot.Data[i + 2]) > 24) differing++;
            // A frame left black or a layer missing changes thousands of pixels.
            Assert.True(differing < 500, $"{differing} of {width * height} pixels differ");
        }
        finally { Directory.Delete(dir, true); }
    }

    [DesktopFact(RealWindow.Xvfb, RealWindow.Xdotool)]
    public void A_window_resized_through_landscape_draws_as_one_started_at_that_size()
    {
        var dir = Directory.CreateTempSubdirectory("orvel-resize-").FullName;
        try
        {
            string resized, started;
            using (var w = RealWindow.Open(output, "dialog"))
            {
                w.Settle(60);
                w.Xdo("windowsize", w.WindowId, "900", "600");
                w.Settle(20, width: 900);
                w.Xdo("windowsize", w.WindowId, "400", "900");
                w.Settle(30, width: 400);
                resized = w.Screenshot(Path.Combine(dir, "resized.png"));
            }
            using (var w = RealWindow.Open(output, "dialog", 400, 900))
            {
                w.Settle(120);
                started = w.Screenshot(Path.Combine(dir, "started.png"));
            }
            var a = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(resized), StbImageSharp.ColorComponents.RedGreenBlue);
            var b = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(started), StbImageSharp.ColorComponents.RedGreenBlue);
            Assert.Equal((b.Width, b.Height), (a.Width, a.Height));
            var differing = 0;
            for (var i = 0; i < a.Data.Length; i += 3)
                if (Math.Abs(a.Data[i] - b.Data[i]) + Math.Abs(a.Data[i + 1] - b.Data[i + 1]) + Math.Abs(a.Data[i + 2] - b.Data[i + 2]) > 24) differing++;
            // A line of text left unwrapped or a missing bar changes thousands of pixels; edge rounding a few.
            Assert.True(differing < 200, $"{differing} pixels differ");
        }
        finally { Directory.Delete(dir, true); }
    }
}

/// <summary>One frame's state as the app wrote it.</summary>
internal sealed class WindowState(JsonElement root)
{
    public int Frame => root.GetProperty("frame").GetInt32();
    public int Width => root.GetProperty("width").GetInt32();

    private IEnumerable<JsonElement> Objects => root.GetProperty("objects").EnumerateArray();

    public bool Has(string name) => Objects.Any(o => o.GetProperty("name").GetString() == name);

    public JsonElement Get(string name)
        => Objects.FirstOrDefault(o => o.GetProperty("name").GetString() == name) is { ValueKind: JsonValueKind.Object } o
            ? o : throw new Xunit.Sdk.XunitException($"no active '{name}' in frame {Frame}");

    public IEnumerable<string> Cut()
        => Objects.Where(o => o.TryGetProperty("cut", out _)).Select(o => o.GetProperty("cut").GetString()!);
}

/// <summary>A virtual screen with the app running on it, its state file and its command input.</summary>
internal sealed class RealWindow : IDisposable
{
    private readonly ITestOutputHelper _output;
    private readonly string _dir = Directory.CreateTempSubdirectory("orvel-window-").FullName;
    private Process? _server, _app;
    private string _display = "";
    private readonly System.Text.StringBuilder _errors = new();

    private RealWindow(ITestOutputHelper output) => _output = output;

    public string WindowId { get; private set; } = "";
    private string StatePath => Path.Combine(_dir, "state.json");
    // The virtual screen keeps what it shows in a file here (an X window dump).
    private string FrameBufferDir => Path.Combine(_dir, "screen");

    /// <summary>The tools a real window needs; tests that open one carry <c>[DesktopFact(RealWindow.Xvfb, RealWindow.Xdotool)]</c>.</summary>
    public const string Xvfb = "Xvfb", Xdotool = "xdotool";

    public static RealWindow Open(ITestOutputHelper output, string screen, int width = 540, int height = 960)
    {
        var w = new RealWindow(output);
        try
        {
            w.Start(DesktopApp.Path, screen, width, height);
            return w;
        }
        catch
        {
            w.Dispose();
            throw;
        }
    }

    private void Start(string app, string screen, int width, int height)
    {
        var xvfb = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        Directory.CreateDirectory(FrameBufferDir);
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-fbdir", FrameBufferDir }) xvfb.ArgumentList.Add(a);
        _server = Process.Start(xvfb)!;
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var number = _server.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number)) throw new InvalidOperationException("Xvfb did not report its display");
        _display = ":" + number.Trim();

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { app, "--screen", screen, "--width", $"{width}", "--height", $"{height}", "--state", StatePath }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _display;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(_dir, "data");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(_dir, "config");
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        _app = Process.Start(psi)!;
        _app.OutputDataReceived += (_, _) => { };
        _app.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not { } line) return;
            Log(line);
            lock (_errors) _errors.AppendLine(line);
        };
        _app.BeginOutputReadLine();
        _app.BeginErrorReadLine();
        WaitFor(() => File.Exists(StatePath), "the app's first frame");
        WindowId = Xdo("search", "--sync", "--name", "Orvel").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
    }

    private void Log(string line)
    {
        try { _output.WriteLine(line); }
        catch (InvalidOperationException) { }
    }

    /// <summary>Waits on the app's own progress (bounded only so a hung app fails the test).</summary>
    private void WaitFor(Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (_app is { HasExited: true }) throw new Xunit.Sdk.XunitException($"the app exited ({_app.ExitCode}) waiting for {what}");
            if (watch.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException($"waited 60 s for {what}");
            Thread.Sleep(10);
        }
    }

    public WindowState Read()
    {
        for (var attempt = 0; ; attempt++)
        {
            try { return new WindowState(JsonDocument.Parse(File.ReadAllText(StatePath)).RootElement.Clone()); }
            catch (Exception e) when ((e is IOException or JsonException) && attempt < 50) { Thread.Sleep(10); }
        }
    }

    /// <summary>The state once the app has run <paramref name="frames"/> more frames (so every X event
    /// sent before was taken in), and, when asked, once the window has the given width.</summary>
    public WindowState Settle(int frames = 8, int? width = null)
    {
        var target = Read().Frame + frames;
        WindowState s = Read();
        WaitFor(() => (s = Read()).Frame >= target && (width is null || s.Width == width), $"frame {target}");
        return s;
    }

    public (int X, int Y, int W, int H) Rect(JsonElement o)
    {
        double x = o.GetProperty("x").GetDouble(), y = o.GetProperty("y").GetDouble(), w = o.GetProperty("w").GetDouble(), h = o.GetProperty("h").GetDouble();
        return ((int)(x + w / 2), (int)(y + h / 2), (int)(w / 2), (int)(h / 2));
    }

    /// <summary>An instant click (press and release with nothing between) on an object, once nothing
    /// covers it (a start-up cover or a panel still sliding in).</summary>
    public void Click(JsonElement o, bool atLeft = false)
    {
        var name = o.GetProperty("name").GetString()!;
        WindowState s = Read();
        WaitFor(() => (s = Read()).Has(name) && s.Get(name).TryGetProperty("reachable", out var r) && r.GetBoolean(), $"'{name}' to be reachable");
        o = s.Get(name);
        var (x, y, _, _) = Rect(o);
        if (atLeft) x = (int)o.GetProperty("x").GetDouble() + 20;
        Xdo("mousemove", "--window", WindowId, $"{x}", $"{y}", "click", "1");
    }

    public string Screenshot(string path)
    {
        _app!.StandardInput.WriteLine($"screenshot {path}");
        _app.StandardInput.Flush();
        WaitFor(() => File.Exists(path), "the screenshot");
        return path;
    }

    /// <summary>What the virtual screen shows inside the window: width, height and RGB bytes, top row first.</summary>
    public (int Width, int Height, byte[] Rgb) Shown()
    {
        var geometry = Xdo("getwindowgeometry", "--shell", WindowId).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=')).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => int.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture));
        int x0 = geometry["X"], y0 = geometry["Y"], width = geometry["WIDTH"], height = geometry["HEIGHT"];
        var dump = File.ReadAllBytes(Path.Combine(FrameBufferDir, "Xvfb_screen0"));
        uint Field(int i) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(dump.AsSpan(i * 4));
        // The dump's header: its size, then (among others) bits per pixel, bytes per line and colour-map entries.
        var headerSize = (int)Field(0);
        if (Field(11) != 32) throw new InvalidOperationException($"the screen dump has {Field(11)} bits per pixel");
        var stride = (int)Field(12);
        var pixels = headerSize + (int)Field(19) * 12;
        var rgb = new byte[width * height * 3];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                // 32-bit pixels, least significant byte first: blue, green, red.
                var o = pixels + (y0 + y) * stride + (x0 + x) * 4;
                var d = (y * width + x) * 3;
                rgb[d] = dump[o + 2];
                rgb[d + 1] = dump[o + 1];
                rgb[d + 2] = dump[o];
            }
        return (width, height, rgb);
    }

    /// <summary>Runs xdotool commands, one a line, in one go (so they come as close together as X allows).</summary>
    public void XdoScript(string commands)
    {
        var path = Path.Combine(_dir, "script.xdo");
        File.WriteAllText(path, commands);
        Xdo(path);
    }

    public string Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _display;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000)) p.Kill();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new Xunit.Sdk.XunitException($"xdotool {string.Join(' ', args)}: {stderr.Result}");
        return stdout.Result;
    }

    public void Dispose()
    {
        try
        {
            if (_app is { HasExited: false })
            {
                _app.StandardInput.WriteLine("quit");
                _app.StandardInput.Flush();
                if (!_app.WaitForExit(20_000)) _app.Kill(entireProcessTree: true);
            }
        }
        catch (IOException) { _app?.Kill(entireProcessTree: true); }
        finally
        {
            _app?.WaitForExit();   // its error output read to the end
            _app?.Dispose();
            lock (_errors) Orvel.Tests.LogGuard.ReportAppLog(_errors.ToString());
            if (_server is { HasExited: false }) _server.Kill();
            _server?.Dispose();
            try { Directory.Delete(_dir, true); }
            catch (IOException) { }
        }
    }
}

/// <summary>Finds the built desktop app and the tools the window tests need.</summary>
internal static class DesktopApp
{
    private static readonly Lazy<(string? App, string? Missing)> Built = new(FindApp);

    /// <summary>The built app's Orvel.dll; only called by tests that are not skipped.</summary>
    public static string Path => Built.Value.App ?? throw new InvalidOperationException(Built.Value.Missing);

    /// <summary>Why a test that runs the built app with these tools cannot run here, or null when it can.</summary>
    public static string? Missing(IEnumerable<string> tools)
    {
        if (Built.Value.Missing is { } missing) return missing;
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator).Where(d => d.Length > 0).ToList();
        foreach (var tool in tools)
            if (!path.Any(d => File.Exists(System.IO.Path.Combine(d, tool)))) return $"{tool} is not installed";
        return null;
    }

    private static (string?, string?) FindApp()
    {
        var root = AppContext.BaseDirectory;
        var dir = new DirectoryInfo(root);
        while (dir is not null && !File.Exists(System.IO.Path.Combine(dir.FullName, "Orvel.slnx"))) dir = dir.Parent;
        if (dir is null) return (null, "the repository root (Orvel.slnx) was not found");
        var sep = System.IO.Path.DirectorySeparatorChar;
        var config = root.Contains($"{sep}Release{sep}") ? "Release" : "Debug";
        var app = System.IO.Path.Combine(dir.FullName, "src", "Client.Desktop", "bin", config, "net10.0", "Orvel.dll");
        return File.Exists(app) ? (app, null) : (null, $"{app} is not built");
    }
}

/// <summary>
/// A test that runs the built desktop app, using the named tools (xvfb-run, Xvfb, xdotool ...). It is
/// reported as skipped, with the reason, when the app is not built or a tool is missing, so a machine
/// without them never counts these tests as passed.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
internal sealed class DesktopFactAttribute : FactAttribute
{
    public DesktopFactAttribute(params string[] tools)
    {
        if (DesktopApp.Missing(tools) is { } reason) Skip = reason;
    }
}
