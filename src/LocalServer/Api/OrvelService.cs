using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using LocalServer.Data;
using LocalServer.Game;
using LocalServer.Protocol;
using Microsoft.Extensions.Logging;

namespace LocalServer.Api;

/// <summary>One verified call: its route, fields and the identities it proved.</summary>
internal sealed record Call(Kind Kind, string Id, FormBody Form, string AppId, UserRow? User)
{
    /// <summary>Names the signed request's exact bytes; "" for a call that is not remembered.</summary>
    public string ReplayKey { get; init; } = "";
    /// <summary>Unix seconds after which the request's time stamp no longer admits it.</summary>
    public long ReplayUntil { get; init; }
    /// <summary>The password's hash against the stored salt, made before the transaction; null when not made.</summary>
    public (string Salt, string Hash)? Password { get; init; }
    /// <summary>A new account's salt and hash, made before the transaction.</summary>
    public (string Salt, string Hash)? NewPassword { get; init; }
}

/// <summary>The rules of the service: every call kind, over the SQLite state.</summary>
internal sealed partial class OrvelService : ServicePart
{
    private readonly Users _users;
    private readonly Draws _draws;
    private readonly Rewards _rewards;
    private readonly Profiles _profiles;
    private readonly CreditRules _rules;

    public OrvelService(ServerSettings settings, Db db, SeedData seed, LevelTable levels, TimeProvider time, ILogger log)
        : this(new ServiceContext(settings, db, seed, levels, time, log))
    {
    }

    private OrvelService(ServiceContext shared) : base(shared)
    {
        _users = new Users(shared);
        _draws = new Draws(shared, _users);
        Pictures = new WinnerPictures(shared);
        _rewards = new Rewards(shared, _users);
        _profiles = new Profiles(shared, _rewards);
        Scores = new Scores(shared);
        _rules = new CreditRules(shared, _users);
        Credits = new Credits(shared, _users, _draws, _rewards, _profiles, _rules);
        Referrals = new Referrals(shared, _users, Credits);
        Bank = new BankAndCash(shared, _users, _profiles);
        _db.Exec(Schema.Sql);
        _db.Exec(RuleSchema.Sql);
        _rules.RepairFigures();
        _draws.EnsurePots();
    }

    public ServerSettings Settings => _settings;
    internal Db Db => _db;
    internal SeedData Seed => _seed;
    internal LevelTable Levels => _levels;
    internal Users Users => _users;
    internal Draws Draws => _draws;
    internal WinnerPictures Pictures { get; }
    internal Rewards Rewards => _rewards;
    internal Profiles Profiles => _profiles;
    internal Scores Scores { get; }
    internal CreditRules CreditRules => _rules;
    internal Credits Credits { get; }
    internal Referrals Referrals { get; }
    internal BankAndCash Bank { get; }

    // ---------------------------------------------------------------- verification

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
