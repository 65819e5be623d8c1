using System.ComponentModel;
using System.Diagnostics;

namespace Engine.Device;

/// <summary>Starts the program that opens a link. Replaced in tests so nothing is launched.</summary>
public interface ILinkLauncher
{
    /// <summary>Opens the already-checked link; false when it could not be handed over.</summary>
    bool Launch(string url);
}

/// <summary>
/// Opens links (web pages, mail, store and social-app links) in the desktop's handler for them.
/// Only absolute links whose scheme is in <see cref="AllowedSchemes"/> are opened, since a link can
/// come from a server reply: on a desktop an unchecked "file:" or program path would start
/// whatever it names. Anything else is refused with a logged warning.
/// </summary>
public static class LinkOpener
{
    static LinkOpener() => StaticState.Register(typeof(LinkOpener), () => { _schemes = new(["http", "https", "mailto"], StringComparer.OrdinalIgnoreCase); Launcher = new DesktopLinkLauncher(); });

    private static HashSet<string> _schemes = new(["http", "https", "mailto"], StringComparer.OrdinalIgnoreCase);

    public static ILinkLauncher Launcher { get; set; } = new DesktopLinkLauncher();

    /// <summary>Told, on the main thread, of a link the desktop's opener could not open (no opener, or no program
    /// that takes the link), so the app can say so; by default only the log hears of it.</summary>
    public static Action<string>? NotOpened { get; set; }

    internal static void ReportNotOpened(string url)
    {
        Log.Warn("No program opened the link.");
        NotOpened?.Invoke(url);
    }

    /// <summary>The schemes that may be opened (from the app's settings; by default http, https
    /// and mailto). App-link schemes like "market" are added here by the host.</summary>
    public static IReadOnlyCollection<string> AllowedSchemes
    {
        get => Volatile.Read(ref _schemes);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var set = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            foreach (var s in value)
            {
                var scheme = s.Trim().TrimEnd(':', '/');
                if (!Uri.CheckSchemeName(scheme)) throw new ArgumentException($"'{s}' is not a link scheme.", nameof(value));
                set.Add(scheme);
            }
            Volatile.Write(ref _schemes, set);
        }
    }

    /// <summary>Opens the link when it is allowed. Returns whether it was handed to the opener.</summary>
    public static bool Open(string? url)
    {
        var refusal = Check(url);
        if (refusal != null)
        {
            Log.Warn("Link not opened: " + refusal);
            return false;
        }
        try
        {
            return Launcher.Launch(url!);
        }
        catch (Exception e)
        {
            Log.Exception(e, "LinkOpener.Open");
            return false;
        }
    }

    /// <summary>Why the link is refused, or null when it may be opened.</summary>
    internal static string? Check(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "empty link";
        if (url.Any(c => char.IsControl(c) || char.IsWhiteSpace(c))) return "the link contains spaces or control characters";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.IsUnc || url.StartsWith('/'))
            return "not an absolute link";
        if (!Volatile.Read(ref _schemes).Contains(uri.Scheme)) return $"scheme '{uri.Scheme}' is not allowed";
        if (uri.Scheme is "http" or "https" && string.IsNullOrEmpty(uri.Host)) return "web link without a host";
        return null;
    }
}

/// <summary>Hands links to xdg-open (the "open" command on macOS) as a single argument, never
/// through a shell.</summary>
public sealed class DesktopLinkLauncher : ILinkLauncher
{
    /// <summary>The opener program (tests give one of their own).</summary>
    public string Program { get; init; } = OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>Hands the link over; when the opener cannot start, or ends saying it found no program for the link,
    /// <see cref="LinkOpener.NotOpened"/> hears of it on the main thread.</summary>
    public bool Launch(string url)
    {
        if (OperatingSystem.IsWindows())
        {
            Log.Error("Opening links is not supported on this system.");
            LinkOpener.ReportNotOpened(url);
            return false;
        }
        var psi = new ProcessStartInfo(Program) { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        var queue = MainThread.CurrentQueue;
        try
        {
            var process = Process.Start(psi);
            if (process is null)
            {
                LinkOpener.ReportNotOpened(url);
                return false;
            }
            _ = process.WaitForExitAsync().ContinueWith(_ =>
            {
                var failed = process.ExitCode != 0;
                process.Dispose();
                if (failed) queue.Post(() => LinkOpener.ReportNotOpened(url));
            }, System.Threading.Tasks.TaskScheduler.Default);
            return true;
        }
        catch (Win32Exception e)
        {
            Log.Error($"Cannot start '{psi.FileName}' to open a link: {e.Message}");
            LinkOpener.ReportNotOpened(url);
            return false;
        }
    }
}
