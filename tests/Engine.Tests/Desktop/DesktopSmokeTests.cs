/*
 * Each test starts the built app as a child process and judges it from outside, by exit code,
 * output and the files it leaves. Most tests go through Run, which gets its process settings from
 * Start, waits for the end and returns the code with both streams. The test of the stop request
 * calls Start itself, because it must act while the app is still running. The temporary folder
 * holds the screenshots and also the app's data and configuration, so files placed there before a
 * run are what the app finds at start-up.
 */
using System.Diagnostics;
using Engine.MonoGame;
using Xunit.Abstractions;

namespace Engine.Tests.Desktop;

/// <summary>
/// Runs the built desktop app (Orvel.dll) as a child process: under a virtual screen for the window
/// tests, without one for the launcher's own checks. Reported as skipped, with the reason, when the
/// app is not built or xvfb-run is missing.
/// </summary>
public sealed class DesktopSmokeTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no test sees another's files, while two runs
    /// inside one test share the same data folder.
    /// </summary>
    private readonly string _temp = Directory.CreateTempSubdirectory("orvel-desktop-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_temp, true); }
        catch (IOException) { }
    }

    [DesktopFact("xvfb-run")]
    public void The_window_runs_frames_and_writes_a_screenshot_of_its_size_that_is_not_flat()
    {
        var app = DesktopApp.Path;
        var shot = Path.Combine(_temp, "shot.png");
        // The -a option lets xvfb-run pick a free display number, and -s hands the next argument
        // whole to the X server. The screen is larger than the window, and the frame count makes
        // the app end by itself, which Run relies on.
        var r = Run(["xvfb-run", "-a", "-s", "-screen 0 1280x1024x24", "dotnet", app, "--frames", "60", "--screenshot", shot]);
        Assert.True(r.Code == 0, $"exit {r.Code}: {r.Err}");
        var check = ScreenshotCheck.CheckFile(shot);
        Assert.True(check.Ok, check.Message);
        // No size is passed on the command line, so this pins the app's default of 540 wide and
        // 960 high.
        Assert.Equal((540, 960), (check.Width, check.Height));
    }

    [DesktopFact("xvfb-run")]
    public void The_widget_gallery_draws_every_widget_and_its_list_stays_inside_its_mask()
    {
        var app = DesktopApp.Path;
        var shot = Path.Combine(_temp, "gallery.png");
        var r = Run(["xvfb-run", "-a", "-s", "-screen 0 1280x1024x24", "dotnet", app, "--frames", "30", "--screen", "gallery", "--screenshot", shot]);
        Assert.True(r.Code == 0, $"exit {r.Code}: {r.Err}");
        var check = ScreenshotCheck.CheckFile(shot);
        Assert.True(check.Ok, check.Message);

        // Asking for four components fixes the layout at 4 bytes a pixel whatever the PNG holds,
        // so pixel (4, 828) of a 540 wide image starts at byte (828 * 540 + 4) * 4 = 1788496.
        var img = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        (byte, byte, byte) At(int x, int y)
        {
            var i = (y * img.Width + x) * 4;
            return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
        }
        // The scrolling list's last row reaches past the bottom of its viewport; between the list's
        // card and the card below only the background may show.
        var background = At(4, 828);
        // The grid covers x from 60 to 474 and y from 822 to 834, 70 by 5 points. They are
        // compared exactly, so the background must be one flat colour across this band.
        for (var x = 60; x < 480; x += 6)
            for (var y = 822; y <= 834; y += 3)
                Assert.Equal(background, At(x, y));
        // The row above the edge is drawn (its colour differs from the background).
        Assert.NotEqual(background, At(270, 800));
    }

    [DesktopFact("xvfb-run")]
    public void The_shell_widgets_sample_runs_and_draws()
    {
        var app = DesktopApp.Path;
        var shot = Path.Combine(_temp, "widgets.png");
        var r = Run(["xvfb-run", "-a", "-s", "-screen 0 1280x1024x24", "dotnet", app, "--frames", "90", "--screen", "widgets", "--screenshot", shot]);
        Assert.True(r.Code == 0, $"exit {r.Code}: {r.Err}");
        var check = ScreenshotCheck.CheckFile(shot);
        Assert.True(check.Ok, check.Message);
        // An exception that is logged and survived would still leave exit code 0 and a picture
        // that is not flat, so the error output is searched as well.
        Assert.DoesNotContain("exception", r.Err, StringComparison.OrdinalIgnoreCase);
    }

    [DesktopFact("xvfb-run")]
    public void A_dialog_opens_over_the_dimmed_panel()
    {
        var app = DesktopApp.Path;
        var shot = Path.Combine(_temp, "dialog.png");
        var r = Run(["xvfb-run", "-a", "-s", "-screen 0 1280x1024x24", "dotnet", app, "--frames", "60", "--screen", "dialog", "--screenshot", shot]);
        Assert.True(r.Code == 0, $"exit {r.Code}: {r.Err}");
        Assert.True(ScreenshotCheck.CheckFile(shot).Ok);
        var img = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        // The plain mean of the three colour bytes, from 0 to 255, with alpha left out.
        int Brightness(int x, int y)
        {
            var i = (y * img.Width + x) * 4;
            return (img.Data[i] + img.Data[i + 1] + img.Data[i + 2]) / 3;
        }
        // The dialog's light frame in the middle, the panel behind it dimmed below it.
        Assert.True(Brightness(270, 620) > 200, $"dialog frame brightness {Brightness(270, 620)}");
        Assert.True(Brightness(270, 900) < 160, $"backdrop brightness {Brightness(270, 900)}");
    }

    [DesktopFact("xvfb-run")]
    public void The_window_size_comes_from_the_command_line()
    {
        var app = DesktopApp.Path;
        var shot = Path.Combine(_temp, "small.png");
        // Both values differ from the default 540 x 960, so the size check below cannot pass if
        // the options are ignored.
        var r = Run(["xvfb-run", "-a", "-s", "-screen 0 1280x1024x24", "dotnet", app, "--frames", "5", "--width", "360", "--height", "640", "--screenshot", shot]);
        Assert.True(r.Code == 0, $"exit {r.Code}: {r.Err}");
        var check = ScreenshotCheck.CheckFile(shot);
        Assert.True(check.Ok, check.Message);
        Assert.Equal((360, 640), (check.Width, check.Height));
    }

    [DesktopFact("xvfb-run", "kill")]
    public async Task A_stop_request_closes_the_window_normally_and_still_writes_the_screenshot()
    {
        var app = DesktopApp.Path;
        var shot = Path.Combine(_temp, "stopped.png");
        var pidFile = Path.Combine(_temp, "pid");
        // The shell puts the app in the background so that $! is the app's own process id, and the
        // signal reaches the app rather than xvfb-run or the shell. The closing wait makes the
        // shell end with the app's exit code. No frame count is given, so the app runs until it is
        // told to stop.
        var psi = Start(["xvfb-run", "-a", "-s", "-screen 0 1280x1024x24", "sh", "-c",
            $"dotnet '{app}' --verbose --screenshot '{shot}' & echo $! > '{pidFile}'; wait $!"]);
        using var p = Process.Start(psi)!;
        // The error stream is drained while the loop below reads the other one; a full pipe would
        // otherwise block the app before its first frame.
        var err = p.StandardError.ReadToEndAsync();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null && !line.Contains("first frame"))
            Assert.True(DateTime.UtcNow < deadline, "no first frame within 60 s");
        // A null line means the output ended before any first frame was reported, so there is
        // nothing to signal.
        Assert.NotNull(line);
        using (var kill = Process.Start("kill", ["-TERM", File.ReadAllText(pidFile).Trim()])) kill.WaitForExit();
        if (!p.WaitForExit(30_000)) p.Kill(entireProcessTree: true);
        // The log is collected and printed before the exit code is checked, so a failed run still
        // shows what the app said.
        var log = await err;
        output.WriteLine(log);
        Orvel.Tests.LogGuard.ReportAppLog(log);
        Assert.Equal(0, p.ExitCode);
        var check = ScreenshotCheck.CheckFile(shot);
        Assert.True(check.Ok, check.Message);
    }

    [DesktopFact("xvfb-run")]
    public void Start_up_moves_each_damaged_file_aside_and_reaches_the_first_frame()
    {
        var app = DesktopApp.Path;
        // Start points XDG_DATA_HOME at the "data" folder, and the app keeps its files in "orvel"
        // below it. The damaged files must be in place before Run.
        var data = Path.Combine(_temp, "data", "orvel");
        Directory.CreateDirectory(Path.Combine(data, "credentials"));
        // The settings file holds a table of another shape, the local server's database is not a
        // database, and the credential store's file does not decrypt under its key.
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(data, "settings.db")};Pooling=false"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "CREATE TABLE settings(name TEXT, data BLOB)";
            cmd.ExecuteNonQuery();
        }
        // The cast wraps at 256, giving 0, 13, 26 up to 247 and then 4, so the file does not begin
        // with SQLite's header text.
        File.WriteAllBytes(Path.Combine(data, "local-server.db"), Enumerable.Range(0, 5000).Select(i => (byte)(i * 13)).ToArray());
        File.WriteAllBytes(Path.Combine(data, "credentials", "credentials.key"), new byte[32]);
        File.WriteAllBytes(Path.Combine(data, "credentials", "credentials.bin"), [.. "OCS1"u8, .. new byte[60]]);

        var r = Run(["xvfb-run", "-a", "-s", "-screen 0 1280x1024x24", "dotnet", app, "--frames", "5", "--verbose"]);

        Assert.True(r.Code == 0, $"exit {r.Code}: {r.Err}");
        Assert.Contains("first frame", r.Out + r.Err);
        // The database files get a suffix that varies, hence the pattern, and exactly one match is
        // expected for each. The credential file below gets a fixed name.
        Assert.Single(Directory.GetFiles(data, "settings.db.damaged-*"));
        Assert.Single(Directory.GetFiles(data, "local-server.db.damaged-*"));
        Assert.True(File.Exists(Path.Combine(data, "credentials", "credentials.bin.damaged")), "the credential store was not read at start-up");
    }

    [DesktopFact]
    public void A_data_folder_that_is_a_plain_file_is_reported_as_that()
    {
        var app = DesktopApp.Path;
        Directory.CreateDirectory(Path.Combine(_temp, "data"));
        // A plain file now occupies the path where the app expects its data folder.
        File.WriteAllText(Path.Combine(_temp, "data", "orvel"), "not a folder");

        var r = Run(["dotnet", app, "--frames", "5"]);

        // Code 2 belongs to the bad folder. No virtual screen is started here, yet the answer must
        // not be the 3 that stands for a missing display.
        Assert.Equal(2, r.Code);
        Assert.Contains("is a file, not a folder", r.Err);
        // The local server keeps its database in that same folder; the message must name the
        // folder as the cause, not the server.
        Assert.DoesNotContain("local server", r.Err);
    }

    [DesktopFact]
    public void With_no_display_to_open_the_app_says_so_and_exits_3()
    {
        var app = DesktopApp.Path;
        // Start removes variables given as null, so the child inherits no display from the machine
        // running the tests. Naming x11 keeps SDL from choosing another video driver that needs no
        // display.
        var r = Run(["dotnet", app, "--frames", "5"], new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["SDL_VIDEODRIVER"] = "x11" });
        Assert.Equal(3, r.Code);
        Assert.Contains("orvel: ", r.Err);
    }

    /// <summary>On a software rasteriser the first start compiles its shaders on a thread of its own, and notes
    /// it in the cache folder so that later starts do not; a window closed at once waits for it and exits cleanly.</summary>
    [DesktopFact("xvfb-run")]
    public void A_first_start_compiles_the_first_screens_shaders_ahead_once_per_driver()
    {
        var app = DesktopApp.Path;
        var cache = Path.Combine(_temp, "cache");
        // The cache starts out empty inside the temporary folder and both runs share it, so what
        // the first run stored is the only planned difference between them.
        var env = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = cache };
        string[] command = ["xvfb-run", "-a", "-s", "-screen 0 1280x1024x24", "dotnet", app, "--frames", "2", "--verbose"];

        var first = Run(command, env);
        Assert.True(first.Code == 0, $"exit {first.Code}: {first.Err}");
        var log = first.Out + first.Err;
        // With another driver the test ends here as passed, having checked only that the first run
        // exits with 0.
        if (!log.Contains("graphics device ready: llvmpipe", StringComparison.Ordinal)) return; // a driver that keeps its own cache
        Assert.Contains("shader warm-up: the first screens' shaders compiled ahead", log);
        var marker = Path.Combine(cache, "orvel", "shaders.driver");
        var driver = File.ReadAllText(marker);
        Assert.Contains("llvmpipe", driver);
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(cache, "mesa_shader_cache"), "*", SearchOption.AllDirectories));

        var second = Run(command, env);
        Assert.True(second.Code == 0, $"exit {second.Code}: {second.Err}");
        // The missing log line is the sign that the second start found the marker and skipped the
        // work.
        Assert.DoesNotContain("shader warm-up", second.Out + second.Err);
        Assert.Equal(driver, File.ReadAllText(marker));
    }

    [DesktopFact]
    public void The_screenshot_check_and_bad_arguments_answer_with_exit_codes()
    {
        var app = DesktopApp.Path;
        var flat = Path.Combine(_temp, "flat.png");
        var t = new Engine.Rendering.Texture2D(8, 8);
        // One colour everywhere makes the flat case. It has to be encoded before the white pixel
        // is set below, since both pictures come from the same texture and a single differing
        // pixel is enough to pass the check.
        t.Fill(Color.Black);
        File.WriteAllBytes(flat, t.EncodeToPng());
        var good = Path.Combine(_temp, "good.png");
        t.SetPixel(1, 1, Color.White);
        File.WriteAllBytes(good, t.EncodeToPng());

        var r = Run(["dotnet", app, "--check-screenshot", flat]);
        Assert.Equal(1, r.Code);
        Assert.Contains("flat", r.Err);
        Assert.Equal(0, Run(["dotnet", app, "--check-screenshot", good]).Code);
        // A file that does not exist answers 1, the same code as a flat picture, while unusable
        // arguments answer 2.
        Assert.Equal(1, Run(["dotnet", app, "--check-screenshot", Path.Combine(_temp, "none.png")]).Code);
        var bad = Run(["dotnet", app, "--frames", "many"]);
        Assert.Equal(2, bad.Code);
        Assert.Contains("--frames", bad.Err);
        // A value that parses can still be refused: a width of 10 gives the same code as the word
        // "many".
        Assert.Equal(2, Run(["dotnet", app, "--width", "10"]).Code);
    }

    /// <summary>
    /// Arguments go in one by one through ArgumentList, so an entry with spaces, such as the X
    /// server's screen setting, stays one argument without quoting.
    /// </summary>
    private ProcessStartInfo Start(string[] command, Dictionary<string, string?>? env = null)
    {
        var psi = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
        // These replace what the child would inherit, which keeps the app away from the user's own
        // data and settings.
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(_temp, "data");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(_temp, "config");
        // OpenAL Soft's null driver lets the app start on a machine without a sound device.
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        // The caller's entries come last and so win over the ones above. A null value removes the
        // variable, which is not the same as setting it to empty text.
        foreach (var (k, v) in env ?? [])
            if (v is null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        return psi;
    }

    private (int Code, string Out, string Err) Run(string[] command, Dictionary<string, string?>? env = null)
    {
        using var p = Process.Start(Start(command, env))!;
        // Both streams are read from the start, because a child that fills one pipe while nobody
        // reads it stops and would run into the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            // xvfb-run has the X server and the app as children, so killing it alone could leave
            // them running.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{string.Join(' ', command)} did not finish in 60 s");
        }
        p.WaitForExit();
        output.WriteLine($"$ {string.Join(' ', command)} -> {p.ExitCode}\n{stdout.Result}{stderr.Result}");
        Orvel.Tests.LogGuard.ReportAppLog(stderr.Result);
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
