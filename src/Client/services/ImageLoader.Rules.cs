using System.Numerics;
using Engine;

namespace ORVEL;

/// <summary>The rules of the avatar rows that need no picture: names, addresses and sizes.</summary>
public partial class ImageLoader
{
    public const float TIME_OUT = 3.0f;
    public const int MAX_CHAR = 20;
    internal const int MaxSocialIdLength = 32;

    /// <summary>The name as a row shows it, shortened to about <paramref name="maxChar"/> characters.</summary>
    public static string ShortenName(string? myName, int maxChar)
    {
        if (maxChar <= 0) return myName ?? "";
        if (string.IsNullOrEmpty(myName)) return UiCaptions.Text("No name");
        var cut = myName.IndexOf("$&$", StringComparison.Ordinal);
        if (cut >= 0) myName = myName[..cut];
        if (myName.Length <= maxChar) return myName;
        var at = myName.IndexOf('@');
        if (at >= 0) return Conversion.FirstCapLetter(myName[..at]);
        if (!myName.Contains(' ')) return myName[..maxChar];
        var parts = myName.Split(' ');
        var second = parts[1];
        var initial = second.Length >= 2
            ? char.ToUpper(second[0], System.Globalization.CultureInfo.CurrentCulture) + "."
            : second.ToUpper(System.Globalization.CultureInfo.CurrentCulture);
        return Conversion.FirstCapLetter(parts[0]) + " " + initial;
    }

    /// <summary>
    /// The picture address for a row, or null for the default picture. Both inputs come from server
    /// data: a picture address is taken only as an absolute https address, a social id only as
    /// digits, which then name the social network's profile picture at normal size.
    /// </summary>
    public static string? PictureAddress(string? imagePath, string? fbId, string graphBase)
    {
        if (!string.IsNullOrEmpty(imagePath))
        {
            if (Uri.TryCreate(imagePath, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps && uri.Host.Length > 0)
                return imagePath;
            Log.Warn("ImageLoader: a picture address that is not https was ignored");
        }
        if (!string.IsNullOrEmpty(fbId))
        {
            if (fbId.Length <= MaxSocialIdLength && fbId.All(char.IsAsciiDigit) && graphBase.Length > 0)
                return graphBase.TrimEnd('/') + "/" + fbId + Constants.FB_IMAGE_LINK + Constants.FB_MEDIUM;
            Log.Warn("ImageLoader: a social id that is not a number was ignored");
        }
        return null;
    }

    /// <summary>The picture's size in a frame: its shorter side matches the frame, the longer overflows.</summary>
    public static Vector2 ScaledSize(Vector2 frame, int width, int height)
    {
        if (width <= 0 || height <= 0) return frame;
        var factor = width < height ? frame.X / width : frame.Y / height;
        return new Vector2(factor * width, factor * height);
    }
}
