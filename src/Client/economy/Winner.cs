using System.Globalization;
using DIVevo;
using Engine.Rendering;

namespace ORVEL;

/// <summary>One winner of a past draw, as the winners lists show it. The pictures are kept once loaded.</summary>
public sealed class Winner
{
    /// <summary>The form of the server's draw times.</summary>
    public const string DrawTimeFormat = "yyyy-MM-dd HH:mm:ss";

    public int WinnerType;
    public string? WinnerUserId;
    public string? WinnerId;
    public int NumLikes;
    public string? Level;
    public long Tickets;
    public long Prize;
    public string? Blurb;
    public string? ImageLocation;
    public string? FBImageLocation;
    public DateTime DrawTime;
    public Texture2D? Picture;
    public Texture2D? Flag;
    public string? FirstName;
    public string? LastName;
    public string? FlagLocation;

    /// <summary>
    /// The winner of one entry of the server's winners answer. <paramref name="siteBase"/> is the
    /// web site's base address, <paramref name="pictureBase"/> the social network's picture
    /// endpoint (a trailing "/" is allowed). A draw time not of the exact form "yyyy-MM-dd HH:mm:ss" gives the smallest date.
    /// </summary>
    public static Winner FromData(in WinnerData data, string siteBase, string pictureBase)
    {
        var site = siteBase ?? "";
        var image = site + data.winnerImage;
        return new Winner
        {
            WinnerType = data.winnerType,
            WinnerUserId = data.winnerUserId,
            WinnerId = data.winnerId,
            NumLikes = data.likes,
            Level = data.levelName,
            Tickets = data.winnerTotalCreditAtDraw,
            Prize = data.drawActualAmount,
            Blurb = data.blurb,
            FirstName = data.winnerName,
            LastName = data.winnerLastName,
            DrawTime = DateTime.TryParseExact(data.created, DrawTimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var t)
                ? t : DateTime.MinValue,
            ImageLocation = image,
            FBImageLocation = string.IsNullOrEmpty(data.fbId) ? image : (pictureBase ?? "").TrimEnd('/') + "/" + Uri.EscapeDataString(data.fbId) + "/picture?type=large",
            FlagLocation = string.IsNullOrEmpty(data.country) ? "" : site + "/ogw/resources/img/flags/" + Uri.EscapeDataString(data.country) + ".png",
        };
    }
}
