using System.Collections;
using System.Globalization;
using Engine;
using Engine.Web;

namespace ORVEL;

/// <summary>
/// The offer wall's own report to the server of the credits a player earned on it. A real network makes it
/// server to server; the desktop network makes it to the local server on this machine, and to no other server,
/// so that the server books offer-wall credits only up to what the wall granted.
/// </summary>
public static class OfferWallReport
{
    public const string GrantPath = "/offerwall/grant";

    /// <summary>The address the report goes to, or null when the server is not on this machine.</summary>
    public static Uri? Address(string server) =>
        Uri.TryCreate(server, UriKind.Absolute, out var uri) && uri.IsLoopback && uri.Scheme == Uri.UriSchemeHttp
            ? new Uri(uri, GrantPath) : null;

    /// <summary>Sends the report (main thread); nothing when there is no local server to tell.</summary>
    public static void Send(string userId, int credits)
    {
        if (!World.HasCurrent || credits <= 0 || string.IsNullOrEmpty(userId) || Address(NetworkCommunication.CurrentServer) is not { } address) return;
        TimeManager.Instance.StartTask(Post(address, userId, credits), nameof(OfferWallReport));
    }

    private static IEnumerator Post(Uri address, string userId, int credits)
    {
        var form = new WebForm();
        form.AddField("userId", userId);
        // The installation the player plays on vouches for the report with its own registration.
        form.AddField("appId", NetworkID.AppID);
        form.AddField("appToken", NetworkID.AppToken);
        form.AddField("credits", credits.ToString(CultureInfo.InvariantCulture));
        using var request = WebRequest.Post(address.AbsoluteUri, form);
        request.Timeout = 10;
        request.Send();
        yield return request;
        if (request.Result != WebRequestResult.Success) Log.Warn("Offer-wall report not delivered: " + request.ResponseCode);
    }
}
