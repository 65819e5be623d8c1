using System.Security.Cryptography;
using LocalServer.Protocol;
using Microsoft.Extensions.Logging;

namespace LocalServer.Api;

internal sealed partial class OrvelService
{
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
