using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using LocalServer.Protocol;
using Microsoft.Extensions.Logging;

namespace LocalServer.Api;

/// <summary>
/// Installations and accounts: registering an app, signing up and in (e-mail, social, guest), the account's own
/// settings (terms, tutorial, push token, social link), password resets and the account's deletion.
/// </summary>
internal sealed class Accounts(ServiceContext shared, Users users) : ServicePart(shared)
{
    private readonly Users _users = users;

    private static readonly Regex Md5Pattern = new("^[0-9a-f]{32}$", RegexOptions.CultureInvariant);

    internal Reply RegisterApp(Call call)
    {
        var device = call.Id;
        var expected = Signing.Md5Hex(_settings.RegistrationPrefix, device, _settings.RegistrationSuffix);
        if (!Signing.SameHex(expected, call.Form.Get("secret")))
            return Refused(call.Kind, Codes.BadKey, "registration secret does not match the device");
        var token = NewToken();
        var appId = _db.Text("SELECT app_id FROM apps WHERE device_id=$d", ("$d", device));
        if (appId is null)
        {
            appId = NewId("a");
            _db.Exec("INSERT INTO apps(app_id, app_token, device_id, platform, created) VALUES($a, $t, $d, $p, $n)",
                ("$a", appId), ("$t", token), ("$d", device), ("$p", call.Form.Get("type")), ("$n", Stamp()));
        }
        else
        {
            // A new registration of the same device (the app lost its registration, or anyone who knows the device id)
            // gets a new token, and the sessions of the old one end with it: they are never handed to a caller who
            // holds none of their tokens. A guest signs in again by its device as before; anyone else by their login.
            _db.Exec("UPDATE apps SET app_token=$t WHERE app_id=$a", ("$t", token), ("$a", appId));
            var ended = _db.Exec("UPDATE sessions SET revoked=1 WHERE app_id=$a AND revoked=0", ("$a", appId));
            if (ended > 0) _log.LogInformation("The device registered again; {Count} session(s) of its old registration ended", ended);
        }
        return Reply.Ok(new JsonObject { ["appId"] = appId, ["token"] = token });
    }

    private static (string Salt, string Hash) HashPassword(string md5Hex, string? salt = null)
    {
        var saltBytes = salt is null ? RandomNumberGenerator.GetBytes(16) : Convert.FromHexString(salt);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(md5Hex.ToLowerInvariant()), saltBytes, 20_000, HashAlgorithmName.SHA256, 32);
        return (Convert.ToHexStringLower(saltBytes), Convert.ToHexStringLower(hash));
    }

    /// <summary>Whether a password (its MD5) is the user's; the call's hash made before the transaction is used when it
    /// was made with the user's salt, so the slow hashing never holds the database.</summary>
    private static bool PasswordMatches(UserRow u, string md5Hex, Call call)
    {
        if (u.PassSalt.Length == 0) return false;
        var hash = call.Password is { } p && p.Salt == u.PassSalt ? p.Hash : HashPassword(md5Hex, u.PassSalt).Hash;
        return Signing.SameHex(hash, u.PassHash);
    }

    /// <summary>
    /// The work of a call that needs no database lock, done before its transaction: the password hashes of an
    /// e-mail login or sign-up (against the stored salt as read now, and a fresh one for a new account).
    /// </summary>
    public Call Prepare(Call call)
    {
        string password;
        if (call.Kind == Kind.LOGIN_EMAIL) password = call.Form.Get("password");
        else if (call.Kind == Kind.REGISTER_EMAIL) password = call.Form.Get("pass").ToLowerInvariant();
        else return call;
        var user = _users.FindUser("email", call.Id.Trim().ToLowerInvariant());
        var check = user is { PassSalt.Length: > 0 } ? (user.PassSalt, HashPassword(password, user.PassSalt).Hash) : ((string, string)?)null;
        return call with { Password = check, NewPassword = call.Kind == Kind.REGISTER_EMAIL ? HashPassword(password) : null };
    }

    internal Reply RegisterEmail(Call call)
    {
        var email = call.Id.Trim().ToLowerInvariant();
        var pass = call.Form.Get("pass").ToLowerInvariant();
        if (!InputRules.EmailPattern.IsMatch(email)) return Refused(call.Kind, 1, "e-mail address not valid");
        if (!Md5Pattern.IsMatch(pass)) return Refused(call.Kind, Codes.BadRequest, "password hash malformed");
        var existing = _users.FindUser("email", email);
        if (existing is not null)
        {
            if (existing.Kind == "social") return Refused(call.Kind, Codes.EmailUsedBySocial, "e-mail used by a social account");
            // A sign-up that never got past the terms (an age refusal sends the player back to the start) may be
            // made again with the same e-mail and password: it signs in, and the terms are asked for again.
            if (existing.PolicyAccepted == 0 && PasswordMatches(existing, pass, call))
                return Reply.Ok(Users.LoginAnswer(existing, _users.OpenSession(existing.UserId, call.AppId)));
            return Reply.Code200(1);
        }

        UserRow user;
        var gid = call.Form.Get("gid");
        var (name, lastName) = (InputRules.Shown(call.Form.Get("name")), InputRules.Shown(call.Form.Get("lastName")));
        var guest = gid.Length > 0 ? _users.FindUser("guest_id", gid) : null;
        if (guest is not null && guest.Kind == "guest")
            user = guest; // the guest account becomes an e-mail account and keeps its tickets
        else
            user = _users.CreateUser("email", _users.DeviceOf(call.AppId));
        var (salt, hash) = call.NewPassword ?? HashPassword(pass);
        _db.Exec("""
            UPDATE users SET kind='email', email=$e, pass_salt=$s, pass_hash=$h, name=$n, last_name=$l, last_update=$t
            WHERE user_id=$u
            """, ("$e", email), ("$s", salt), ("$h", hash), ("$n", name), ("$l", lastName),
            ("$t", Stamp()), ("$u", user.UserId));
        var token = _users.OpenSession(user.UserId, call.AppId);
        return Reply.Ok(Users.LoginAnswer(_users.GetUser(user.UserId)!, token));
    }

    internal Reply LoginEmail(Call call)
    {
        var email = call.Id.Trim().ToLowerInvariant();
        if (!InputRules.EmailPattern.IsMatch(email)) return Refused(call.Kind, 1, "e-mail address not valid");
        var user = _users.FindUser("email", email);
        if (user is not null && user.Kind == "social" && user.PassSalt.Length == 0)
            return Refused(call.Kind, Codes.EmailUsedBySocial, "e-mail belongs to a social login");
        if (user is null || !PasswordMatches(user, call.Form.Get("password"), call))
            return Refused(call.Kind, Codes.NotFound, "e-mail login failed");
        return Reply.Ok(Users.LoginAnswer(user, _users.OpenSession(user.UserId, call.AppId)));
    }

    /// <summary>
    /// Social login. The local server cannot ask the social network whether the access token is genuine;
    /// it requires one and binds the account to the social id of the path.
    /// </summary>
    internal Reply LoginSocial(Call call)
    {
        var fbId = call.Id;
        if (fbId.Length == 0 || call.Form.Get("fbUserAccessToken").Length == 0)
            return Refused(call.Kind, Codes.BadRequest, "social id or token missing");
        var user = _users.FindUser("fb_id", fbId);
        if (user is null)
        {
            var gid = call.Form.Get("gid");
            var guest = gid.Length > 0 ? _users.FindUser("guest_id", gid) : null;
            user = guest is not null && guest.Kind == "guest" && guest.FbId.Length == 0 ? guest : _users.CreateUser("social", _users.DeviceOf(call.AppId));
            _db.Exec("UPDATE users SET kind='social', fb_id=$f, last_update=$t WHERE user_id=$u",
                ("$f", fbId), ("$t", Stamp()), ("$u", user.UserId));
            user = _users.GetUser(user.UserId)!;
        }
        return Reply.Ok(Users.LoginAnswer(user, _users.OpenSession(user.UserId, call.AppId)));
    }

    internal Reply LoginGuest(Call call)
    {
        var device = call.Form.Get("deviceId");
        if (device.Length == 0) return Refused(call.Kind, Codes.BadRequest, "device id missing");
        var user = _db.One($"SELECT {UserRow.Columns} FROM users WHERE kind='guest' AND device_id=$d AND deleted=0",
            UserRow.Read, ("$d", device));
        user ??= _users.CreateUser("guest", device, NewId("g"));
        return Reply.Ok(Users.LoginAnswer(user, _users.OpenSession(user.UserId, call.AppId)));
    }

    internal Reply Logout(Call call)
    {
        _db.Exec("UPDATE sessions SET revoked=1 WHERE token=$t", ("$t", call.Form.Get("token")));
        return Reply.Ok();
    }

    internal Reply SwitchToSocial(Call call)
    {
        var u = call.User!;
        var fbId = call.Form.Get("facebookId");
        if (fbId.Length == 0 || call.Form.Get("fbUserAccessToken").Length == 0)
            return Refused(call.Kind, Codes.BadRequest, "social id or token missing");
        var owner = _users.FindUser("fb_id", fbId);
        if (owner is not null && owner.UserId != u.UserId) return Refused(call.Kind, 7, "social id already linked to another user");
        _db.Exec("UPDATE users SET kind='social', fb_id=$f, last_update=$t WHERE user_id=$u",
            ("$f", fbId), ("$t", Stamp()), ("$u", u.UserId));
        return Reply.Ok(Users.LoginAnswer(_users.GetUser(u.UserId)!, call.Form.Get("token")));
    }

    internal Reply Agreement(Call call)
    {
        var u = call.User!;
        var birth = call.Form.Get("birthDate");
        if (birth.Length > 0)
        {
            if (!DateTime.TryParseExact(birth, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var born)
                || born > Now.UtcDateTime)
                return Refused(call.Kind, 2, "birth date not valid");
            var today = Now.UtcDateTime.Date;
            int age = today.Year - born.Year - (today < born.AddYears(today.Year - born.Year) ? 1 : 0);
            if (age < _settings.MinimumAge) return Refused(call.Kind, 4, "below the minimum age");
        }
        if (call.Form.Get("termsFlag") != "1") return Refused(call.Kind, Codes.BadRequest, "terms not accepted");
        _db.Exec("UPDATE users SET policy_accepted=1, birth_date=CASE WHEN $b='' THEN birth_date ELSE $b END, last_update=$t WHERE user_id=$u",
            ("$b", birth), ("$t", Stamp()), ("$u", u.UserId));
        return Reply.Ok();
    }

    internal Reply ResetPassword(Call call)
    {
        var email = call.Form.Get("email").Trim().ToLowerInvariant();
        var user = email.Length > 0 ? _users.FindUser("email", email) : null;
        if (user is null) return Reply.Code200(1);
        if (user.PassSalt.Length == 0) return Refused(call.Kind, Codes.EmailUsedBySocial, "account has no password");
        _log.LogInformation("Password reset requested for user {UserId}", user.UserId);
        return Reply.Ok();
    }

    internal Reply TutorialSaw(Call call)
    {
        _db.Exec("UPDATE users SET tutorial_viewed=1, last_update=$t WHERE user_id=$u", ("$t", Stamp()), ("$u", call.User!.UserId));
        return Reply.Ok();
    }

    internal Reply SubmitPush(Call call)
    {
        _db.Exec("UPDATE users SET push_token=$p WHERE user_id=$u", ("$p", call.Form.Get("notificationToken")), ("$u", call.User!.UserId));
        return Reply.Ok();
    }

    /// <summary>
    /// Account deletion (plain GET, outside the signed protocol). The client sends no user token, so the server
    /// requires a valid app registration that holds a live session of that very user, plus the captcha it issued.
    /// Returns the HTTP status and, for step 1, the picture.
    /// </summary>
    public (int Status, byte[]? Png) DeleteAccount(string userId, string appId, string appToken, string actionType, string captcha) =>
        _db.InTransaction<(int, byte[]?)>(() =>
        {
            var token = _db.Text("SELECT app_token FROM apps WHERE app_id=$a", ("$a", appId));
            if (token is null || !Signing.SameHex(token, appToken))
            {
                _log.LogWarning("Refused account deletion: app registration not valid");
                return (403, null);
            }
            if (_users.GetUser(userId) is null) return (404, null);
            if (_db.Long("SELECT COUNT(*) FROM sessions WHERE user_id=$u AND app_id=$a AND revoked=0", ("$u", userId), ("$a", appId)) == 0)
            {
                _log.LogWarning("Refused account deletion: the installation holds no session of the user");
                return (403, null);
            }
            if (actionType == "1")
            {
                var code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", System.Globalization.CultureInfo.InvariantCulture);
                _db.Exec("""
                    INSERT INTO captchas(user_id, code, expires) VALUES($u, $c, $e)
                    ON CONFLICT(user_id) DO UPDATE SET code=$c, expires=$e
                    """, ("$u", userId), ("$c", code), ("$e", Iso(Now.AddSeconds(_settings.CaptchaSeconds))));
                _db.Exec("DELETE FROM captcha_misses WHERE user_id=$u", ("$u", userId));
                return (200, CaptchaImage.Render(code));
            }
            if (actionType != "2") return (400, null);
            var row = _db.One("SELECT code, expires FROM captchas WHERE user_id=$u", r => new[] { r.GetString(0), r.GetString(1) }, ("$u", userId));
            if (row is null || ParseIso(row[1]) < Now || !Signing.SameHex(row[0], captcha.Trim()))
            {
                // A picture admits a few guesses only: after them it is gone, and a new one must be asked for.
                if (row is not null)
                {
                    _db.Exec("""
                        INSERT INTO captcha_misses(user_id, misses) VALUES($u, 1) ON CONFLICT(user_id) DO UPDATE SET misses=misses+1
                        """, ("$u", userId));
                    if (_db.Long("SELECT misses FROM captcha_misses WHERE user_id=$u", ("$u", userId)) >= MaxCaptchaGuesses)
                        _db.Exec("DELETE FROM captchas WHERE user_id=$u", ("$u", userId));
                }
                _log.LogWarning("Refused account deletion: confirmation code wrong or expired");
                return (403, null);
            }
            _db.Exec("DELETE FROM captchas WHERE user_id=$u", ("$u", userId));
            _db.Exec("DELETE FROM captcha_misses WHERE user_id=$u", ("$u", userId));
            _db.Exec("UPDATE sessions SET revoked=1 WHERE user_id=$u", ("$u", userId));
            _db.Exec("UPDATE users SET deleted=1, email=NULL, fb_id=NULL, pass_hash=NULL, pass_salt=NULL, cash_email='', push_token=NULL WHERE user_id=$u", ("$u", userId));
            _log.LogInformation("Account {UserId} deleted", userId);
            return (200, null);
        });

    /// <summary>Wrong codes a deletion picture admits before it is gone.</summary>
    public const int MaxCaptchaGuesses = 3;

    /// <summary>The code of the last picture issued for a user (for test harnesses).</summary>
    internal string? CaptchaOf(string userId) => _db.Text("SELECT code FROM captchas WHERE user_id=$u", ("$u", userId));
}
