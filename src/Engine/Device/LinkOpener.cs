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
    public bool Launch(string url)
    {
        if (OperatingSystem.IsWindows())
        {
            Log.Error("Opening links is not supported on this system.");
            return false;
        }
        var psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        try
        {
            using var process = Process.Start(psi);
            return process != null;
        }
        catch (Win32Exception e)
        {
            Log.Error($"Cannot start '{psi.FileName}' to open a link: {e.Message}");
            return false;
        }
    }
}
