using System.Globalization;
using LocalServer.Protocol;

namespace LocalServer.Api;

/// <summary>
/// What a call must prove before it is answered: the common headers and fields of its kind, its digest and time
/// stamp, and the app registration and user token its route needs.
/// </summary>
internal sealed class Verification(ServiceContext shared, Users users) : ServicePart(shared)
{
    private readonly Users _users = users;

    /// <summary>The common headers every call carries, with the one value each may have.</summary>
    internal static readonly (string Name, string Value)[] CommonHeaders =
    [
        ("User-Agent", "Mobile Orvel-App Android"),
        ("X-Orvel-App-Version", "1.0.7-3.7.8-1.0.7"),
    ];

    /// <summary>The platform version every call names in its "fullversion" field.</summary>
    internal const string PlatformVersion = "3.7.8";

    /// <summary>
    /// Checks what every call of a kind carries before its own fields: the common headers, and the
    /// common fields first and in their order ("appId", "appToken", "fullversion" for a call of a
    /// registered app; "fullversion" alone for the registration); a call of a user also names its
    /// "token". Null when they hold.
    /// </summary>
    public Reply? VerifyCommon(CallRoute route, FormBody form, Func<string, string?> header)
    {
        foreach (var (name, value) in CommonHeaders)
            if (header(name) != value)
                return Refused(route.Kind, Codes.BadRequest, $"header {name} missing or not the expected value");
        string[] lead = route.NeedsApp ? ["appId", "appToken", "fullversion"] : ["fullversion"];
        var fields = form.Fields;
        for (int i = 0; i < lead.Length; i++)
        {
            if (i >= fields.Count || fields[i].Key != lead[i])
                return Refused(route.Kind, Codes.BadRequest, $"common field {lead[i]} missing or out of order");
            if (fields[i].Value.Length == 0)
                return Refused(route.Kind, Codes.BadRequest, $"common field {lead[i]} is empty");
        }
        if (fields[lead.Length - 1].Value != PlatformVersion)
            return Refused(route.Kind, Codes.BadRequest, "fullversion names another platform version");
        if (route.NeedsToken && form.Get("token").Length == 0)
            return Refused(route.Kind, Codes.BadRequest, "user call without its token");
        return null;
    }

    /// <summary>
    /// Checks the digest headers and time stamp of a signed call against the one address form the
    /// client signs (scheme, host and the request target as sent); null when they hold.
    /// </summary>
    public Reply? VerifyDigest(Kind kind, string url, FormBody form, string? tsText, string? digest, string? version)
    {
        if (!long.TryParse(tsText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var ts))
            return Refused(kind, Codes.StaleTimestamp, "missing or unreadable time stamp");
        if (Math.Abs(NowSeconds - ts) > _settings.TimestampWindowSeconds)
            return Refused(kind, Codes.StaleTimestamp, "time stamp outside the accepted window");
        if (version != "2")
            return Refused(kind, Codes.BadDigest, "unsupported digest version");
        if (string.IsNullOrEmpty(digest))
            return Refused(kind, Codes.BadDigest, "missing digest");
        var methodParams = Signing.MethodParams(form.Fields);
        if (Signing.SameHex(Signing.Digest(url, methodParams, ts, _settings.DigestSecret), digest)) return null;
        return Refused(kind, Codes.BadDigest, "digest does not match");
    }

    /// <summary>Checks the app identity and, where the route needs it, the user and its token.</summary>
    public Reply? VerifyIdentity(CallRoute route, string id, FormBody form, out string appId, out UserRow? user)
    {
        user = null;
        appId = form.Get("appId");
        if (!route.NeedsApp) return null;
        var token = _db.Text("SELECT app_token FROM apps WHERE app_id=$a", ("$a", appId));
        if (token is null) return Refused(route.Kind, Codes.UnknownApp, "unknown app registration");
        if (!Signing.SameHex(token, form.Get("appToken"))) return Refused(route.Kind, Codes.BadAppToken, "app token does not match");
        if (!route.NeedsToken) return null;

        var userToken = form.Get("token");
        var session = _db.One("SELECT user_id, app_id FROM sessions WHERE token=$t AND revoked=0",
            r => new[] { r.GetString(0), r.GetString(1) }, ("$t", userToken));
        if (session is null || session[1] != appId)
            return Refused(route.Kind, Codes.BadUserToken, "user token unknown, revoked or issued to another installation");
        if (route.UserInPath && session[0] != id)
            return Refused(route.Kind, Codes.BadUserToken, "user token belongs to another user");
        user = _users.GetUser(session[0]);
        if (user is null) return Refused(route.Kind, Codes.UnknownUser, "user does not exist");
        return null;
    }
}
