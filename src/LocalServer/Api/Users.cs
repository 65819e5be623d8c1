/*
 * Looks up and creates rows of the users table and records login sessions. Lookups skip rows
 * marked deleted and return null when nothing matches. CreateUser picks an unused referral code,
 * inserts the row and reads it back; OpenSession stores a fresh token, which Verification later
 * looks up to find the caller.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace LocalServer.Api;

/// <summary>The users and their sessions as stored: reading, finding and making them, and opening a session.</summary>
internal sealed class Users(ServiceContext shared) : ServicePart(shared)
{
    internal UserRow? GetUser(string userId) =>
        _db.One($"SELECT {UserRow.Columns} FROM users WHERE user_id=$u AND deleted=0", UserRow.Read, ("$u", userId));

    /// <summary>
    /// The column name goes into the SQL text itself, so it must be a fixed name from code; only
    /// the value is a parameter. If several rows match, the first one read is returned.
    /// </summary>
    internal UserRow? FindUser(string column, string value) =>
        _db.One($"SELECT {UserRow.Columns} FROM users WHERE {column}=$v AND deleted=0", UserRow.Read, ("$v", value));

    internal UserRow CreateUser(string kind, string deviceId, string guestId = "")
    {
        var now = Stamp();
        var id = NewId("u");
        string code;
        // Draws again until no user holds the code; deleted users count too, so their codes are
        // not reused.
        do code = NewRefCode();
        while (_db.Long("SELECT COUNT(*) FROM users WHERE personal_ref_code=$c", ("$c", code)) > 0);
        _db.Exec("""
            INSERT INTO users(user_id, kind, guest_id, device_id, personal_ref_code, created, last_update, last_login)
            VALUES($u, $k, $g, $d, $c, $n, $n, $n)
            """, ("$u", id), ("$k", kind), ("$g", guestId), ("$d", deviceId), ("$c", code), ("$n", now));
        // Reading back picks up the column defaults the insert left out.
        return GetUser(id)!;
    }

    private static string NewRefCode()
    {
        // The 32 characters leave out I, O, 0 and 1, which are easily confused; seven of them give
        // 32^7, about 34 billion codes.
        const string alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
        Span<char> code = stackalloc char[7];
        for (int i = 0; i < code.Length; i++) code[i] = alphabet[RandomNumberGenerator.GetInt32(alphabet.Length)];
        return new string(code);
    }

    internal void Touch(string userId) =>
        _db.Exec("UPDATE users SET last_update=$n WHERE user_id=$u", ("$n", Stamp()), ("$u", userId));

    /// <summary>
    /// The session is tied to appId as well as the user: VerifyIdentity refuses the token when
    /// another installation presents it.
    /// </summary>
    internal string OpenSession(string userId, string appId)
    {
        var token = NewToken();
        _db.Exec("INSERT INTO sessions(token, user_id, app_id, created) VALUES($t, $u, $a, $n)",
            ("$t", token), ("$u", userId), ("$a", appId), ("$n", Stamp()));
        _db.Exec("UPDATE users SET last_login=$n WHERE user_id=$u", ("$n", Stamp()), ("$u", userId));
        return token;
    }

    /// <summary>The login answer; only a guest account names its guest id, so an upgraded account is no guest to the app.</summary>
    internal static JsonObject LoginAnswer(UserRow u, string token) => new()
    {
        ["guestId"] = u.Kind == "guest" ? u.GuestId : "",
        ["userId"] = u.UserId,
        ["policyAccepted"] = u.PolicyAccepted,
        ["tutorialviewed"] = u.TutorialViewed,
        ["token"] = token,
        ["group"] = 0,
    };

    /// <summary>The device an installation registered with; "" when unknown.</summary>
    internal string DeviceOf(string appId) => _db.Text("SELECT device_id FROM apps WHERE app_id=$a", ("$a", appId)) ?? "";
}
