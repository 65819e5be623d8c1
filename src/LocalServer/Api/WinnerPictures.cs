namespace LocalServer.Api;

/// <summary>
/// Winner pictures: a winner without a picture of its own gets one drawn here, served under the web site's
/// picture folder so that the winners answer can name it ("winnerImage", relative to the site).
/// </summary>
internal sealed class WinnerPictures(ServiceContext shared) : ServicePart(shared)
{
    public const string WinnerPictureFolder = "/ogw/resources/img/winners/";
    public const int WinnerPictureWidth = 320, WinnerPictureHeight = 200;

    /// <summary>The winner's own picture address, or the drawn one's path.</summary>
    internal static string WinnerPictureOf(string winnerId, string image) =>
        image.Length > 0 ? image : WinnerPictureFolder + Uri.EscapeDataString(winnerId) + ".png";

    /// <summary>The drawn picture of a known winner (a landscape card in the winner's own colour), or null.</summary>
    public byte[]? WinnerPicture(string file)
    {
        if (!file.EndsWith(".png", StringComparison.Ordinal)) return null;
        var id = file[..^4];
        if (_db.Long("SELECT COUNT(*) FROM winners WHERE winner_id=$w", ("$w", id)) == 0) return null;
        var hue = (uint)id.Aggregate(17, (h, c) => h * 31 + c) % 360;
        var (r, g, b) = Hsv(hue, 0.55, 0.85);
        var (r2, g2, b2) = Hsv((hue + 40) % 360, 0.65, 0.45);
        const int w = WinnerPictureWidth, h = WinnerPictureHeight;
        return Png.Encode(w, h, rgb: true, (x, y) =>
        {
            double dx = x - w / 2.0, dyHead = y - h * 0.38, dyBody = y - h * 1.05;
            var person = dx * dx + dyHead * dyHead < 34 * 34 || dx * dx + dyBody * dyBody < 78 * 78;
            var t = (double)y / h;
            int R = (int)(r + (r2 - r) * t), G = (int)(g + (g2 - g) * t), B = (int)(b + (b2 - b) * t);
            if (person) (R, G, B) = (245, 240, 232);
            return (R << 16) | (G << 8) | B;
        });
    }

    public const string FlagFolder = "/ogw/resources/img/flags/";
    public const int FlagWidth = 48, FlagHeight = 32;

    /// <summary>The flag of a two-letter country code ("US.png"): three bands in colours drawn from the code, so
    /// each country keeps its own; null for any other name.</summary>
    public static byte[]? Flag(string file)
    {
        if (file.Length != 6 || !file.EndsWith(".png", StringComparison.Ordinal)) return null;
        var code = file[..2];
        if (!code.All(char.IsAsciiLetterUpper)) return null;
        var hue = (code[0] - 'A') * 360.0 / 26;
        var bands = new[] { Hsv(hue, 0.7, 0.8), (240, 240, 240), Hsv((hue + 120 + (code[1] - 'A') * 5) % 360, 0.7, 0.7) };
        var vertical = (code[1] - 'A') % 2 == 0;
        return Png.Encode(FlagWidth, FlagHeight, rgb: true, (x, y) =>
        {
            var (R, G, B) = bands[vertical ? x * 3 / FlagWidth : y * 3 / FlagHeight];
            return (R << 16) | (G << 8) | B;
        });
    }

    private static (int, int, int) Hsv(double h, double s, double v)
    {
        var c = v * s;
        var x = c * (1 - Math.Abs(h / 60 % 2 - 1));
        var m = v - c;
        var (r, g, b) = h switch
        {
            < 60 => (c, x, 0.0),
            < 120 => (x, c, 0.0),
            < 180 => (0.0, c, x),
            < 240 => (0.0, x, c),
            < 300 => (x, 0.0, c),
            _ => (c, 0.0, x),
        };
        return ((int)((r + m) * 255), (int)((g + m) * 255), (int)((b + m) * 255));
    }

}
