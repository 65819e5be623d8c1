/*
 * Runs boosters in two steps: level-ups and the daily bonus write rows to booster_offers, and
 * ActivateBooster spends one of them to set the user's single row in boosters, which ActiveBooster
 * reads until it expires. The daily bonus keeps one row per day taken, from which DailyState works
 * out whether today is used and how far the streak multiplier has grown. Days are counted in UTC.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using LocalServer.Protocol;

namespace LocalServer.Api;

/// <summary>
/// Boosters (offered by a level reached or the daily bonus, then activated), the daily bonus and the challenges a
/// player completed.
/// </summary>
internal sealed class Rewards(ServiceContext shared, Users users) : ServicePart(shared)
{
    private readonly Users _users = users;

    /// <summary>
    /// The order carries meaning: the index gives the client number in BoosterValue, the strength
    /// of a level booster and the family picked by the daily bonus.
    /// </summary>
    private static readonly string[] Families = { "SUPER", "MEGA", "EPIC" };

    /// <summary>The booster kind's number as the client numbers its kinds; 0 for an unknown name.</summary>
    internal static int BoosterValue(string name)
    {
        // Plain names give 1 to 3. Names with a multiplier follow in blocks of six: SUPER2X is 4,
        // SUPER7X is 9, MEGA2X is 10 and EPIC7X is 4 + 2*6 + 5 = 21.
        for (int f = 0; f < Families.Length; f++)
        {
            if (name == Families[f]) return f + 1;
            for (int n = 2; n <= 7; n++)
                if (name == Families[f] + n.ToString(CultureInfo.InvariantCulture) + "X") return 4 + f * 6 + (n - 2);
        }
        return 0;
    }

    /// <summary>The kind a level awards.</summary>
    internal static string BoosterForLevel(long level)
    {
        // Levels below 7 follow their own table, with 6 giving EPIC. From 7 on a cycle of five
        // applies: 7 MEGA, 8 SUPER, 9 MEGA, 10 EPIC, 11 SUPER.
        if (level < 7) return level is 2 or 3 ? "SUPER" : level is 4 or 5 ? "MEGA" : "EPIC";
        if (level % 5 == 0) return "EPIC";
        return (level % 5) % 2 == 1 ? "SUPER" : "MEGA";
    }

    /// <summary>
    /// Multiplier 1 adds no suffix: family 0 gives "SUPER" at 1 and "SUPER3X" at 3. The result must
    /// stay a name BoosterValue knows, which holds for multipliers up to 7.
    /// </summary>
    private static string BoosterName(int family, int multiplier) =>
        Families[family] + (multiplier > 1 ? multiplier.ToString(CultureInfo.InvariantCulture) + "X" : "");

    private void Offer(string userId, string name, double times, int seconds, string source) =>
        _db.Exec("INSERT INTO booster_offers(user_id, name, times, seconds, source, created) VALUES($u, $n, $t, $s, $src, $c)",
            ("$u", userId), ("$n", name), ("$t", times), ("$s", seconds), ("$src", source), ("$c", Stamp()));

    /// <summary>Offers the level-up booster of every level reached since the last check.</summary>
    internal void OfferLevelBoosters(string userId)
    {
        // The user is read here rather than passed in, so lifetime credit added earlier in the
        // same call counts. The user must exist.
        var u = _users.GetUser(userId)!;
        var level = _levels.For(u.Lifetime).Level;
        // Starts above the stored level, so a jump from 3 to 5 makes two offers, for 4 and for 5.
        for (long l = u.Level + 1; l <= level; l++)
        {
            var name = BoosterForLevel(l);
            // Level boosters last 300 seconds and multiply by 2 for SUPER, 3 for MEGA and 4 for
            // EPIC.
            Offer(userId, name, Array.IndexOf(Families, name) + 2, 300, "level " + l.ToString(CultureInfo.InvariantCulture));
        }
        // Moves the starting point for the next check; without it the same levels would be offered
        // again.
        if (level != u.Level) _db.Exec("UPDATE users SET level=$l WHERE user_id=$u", ("$l", level), ("$u", userId));
    }

    internal (string Name, double Times, DateTimeOffset Expires)? ActiveBooster(string userId)
    {
        var row = _db.One("SELECT name, times, expires FROM boosters WHERE user_id=$u",
            r => new object[] { r.GetString(0), r.GetDouble(1), r.GetString(2) }, ("$u", userId));
        if (row is null) return null;
        var expires = ParseIso((string)row[2]);
        // An expired row stays in the table and simply reads as no booster, until the next
        // activation overwrites it.
        return expires > Now ? ((string)row[0], (double)row[1], expires) : null;
    }

    internal JsonObject BoosterSummary(string userId)
    {
        var b = ActiveBooster(userId);
        // No booster is told as a factor of 1 and no time left; otherwise expiry is the remaining
        // whole seconds, not a point in time.
        return b is null
            ? new JsonObject { ["times"] = 1, ["name"] = "NONE", ["expiry"] = 0 }
            : new JsonObject { ["times"] = b.Value.Times, ["name"] = b.Value.Name, ["expiry"] = (long)(b.Value.Expires - Now).TotalSeconds };
    }

    /// <summary>
    /// Activates a booster. The client's proof is MD5(user id + name) with no secret, which anyone can make,
    /// so the server grants only a booster it offered this user (daily bonus, level award) and not used yet.
    /// </summary>
    internal Reply ActivateBooster(Call call)
    {
        var u = call.User!;
        var name = call.Form.Get("boosterName");
        var proof = Signing.Md5Hex(u.UserId, name);
        if (!Signing.SameHex(proof, call.Form.Get("purchaseData")) || !Signing.SameHex(proof, call.Form.Get("purchaseAppId"))
            || call.Form.Get("storeName") != "InternalStore")
            return Refused(call.Kind, Codes.BoosterNotIssued, "booster purchase proof not valid");
        // The same name may have been offered several times; the oldest unused offer is spent
        // first, one for each activation.
        var offer = _db.One("SELECT id, times, seconds FROM booster_offers WHERE user_id=$u AND name=$n AND used=0 ORDER BY id LIMIT 1",
            r => new object[] { r.GetInt64(0), r.GetDouble(1), r.GetInt32(2) }, ("$u", u.UserId), ("$n", name));
        if (offer is null) return Refused(call.Kind, Codes.BoosterNotIssued, "booster was not offered to this user");
        _db.Exec("UPDATE booster_offers SET used=1 WHERE id=$i", ("$i", offer[0]));
        // The time runs from activation, so an offer loses nothing by waiting.
        var expires = Now.AddSeconds((int)offer[2]);
        // One row per user: activating a booster while another runs replaces it, and the time left
        // on the old one is lost.
        _db.Exec("""
            INSERT INTO boosters(user_id, name, times, expires) VALUES($u, $n, $t, $e)
            ON CONFLICT(user_id) DO UPDATE SET name=$n, times=$t, expires=$e
            """, ("$u", u.UserId), ("$n", name), ("$t", offer[1]), ("$e", Iso(expires)));
        return Reply.Ok(new JsonObject { ["times"] = (double)offer[1], ["boosterName"] = name, ["rowsEffected"] = 1, ["expiry"] = (long)(int)offer[2] });
    }

    /// <summary>
    /// Multiplier is the one already applied when UsedToday is true, else the one the next bonus
    /// taken today would get.
    /// </summary>
    internal sealed record DailyStatus(bool UsedToday, int Multiplier, int DaysSince);

    internal DailyStatus DailyState(string userId)
    {
        var last = _db.One("SELECT day, multiplier FROM daily WHERE user_id=$u ORDER BY day DESC LIMIT 1",
            r => new object[] { r.GetString(0), r.GetInt32(1) }, ("$u", userId));
        var today = DateOnly.FromDateTime(Now.UtcDateTime);
        if (last is null) return new DailyStatus(false, 1, 0);
        var day = DateOnly.ParseExact((string)last[0], "yyyy-MM-dd", CultureInfo.InvariantCulture);
        int since = today.DayNumber - day.DayNumber;
        int m = (int)last[1];
        // A bonus taken yesterday raises the multiplier by one, up to 7: 3 becomes 4, and 7 stays
        // 7. A longer gap starts again at 1.
        return since switch
        {
            0 => new DailyStatus(true, m, 0),
            1 => new DailyStatus(false, Math.Min(7, m + 1), 1),
            _ => new DailyStatus(false, 1, since),
        };
    }

    private static readonly long[] DailyTicketAmounts = { 50, 100, 1000 };

    internal Reply DailyBonus(Call call)
    {
        var u = call.User!;
        var state = DailyState(u.UserId);
        if (state.UsedToday) return Refused(call.Kind, 2, "daily bonus already taken today");
        int type = _shared.NextRandom(0, 2);
        // Type 0 draws one of the ticket amounts. Type 1 draws a booster factor of 2 to 4, the
        // upper bound being left out as the array index needs.
        long amount = type == 0 ? DailyTicketAmounts[_shared.NextRandom(0, DailyTicketAmounts.Length)] : _shared.NextRandom(2, 5);
        // DailyState parses this exact format and sorts the days as text, which matches date order
        // only because of the year-first, zero-padded form.
        var day = DateOnly.FromDateTime(Now.UtcDateTime).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        // Saving the multiplier lets tomorrow's DailyState continue the streak. For type 0 the
        // drawn amount is recorded and returned, with no credit call made here.
        _db.Exec("INSERT INTO daily(user_id, day, type, amount, multiplier) VALUES($u, $d, $t, $a, $m)",
            ("$u", u.UserId), ("$d", day), ("$t", type), ("$a", amount), ("$m", state.Multiplier));
        // With amount 3 and multiplier 2 the offer is "MEGA2X", factor 3, for 600 seconds: the
        // multiplier lengthens the booster and does not strengthen it.
        if (type == 1)
            Offer(u.UserId, BoosterName((int)amount - 2, state.Multiplier), amount, 300 * state.Multiplier, "daily " + day);
        _users.Touch(u.UserId);
        return Reply.Ok(new JsonObject { ["amount"] = amount, ["multiplier"] = state.Multiplier, ["type"] = type });
    }

    /// <summary>
    /// Ordered by event name; the event id is that name with "se-" in front.
    /// </summary>
    internal JsonArray Challenges(string userId)
    {
        var rows = _db.Query("SELECT event_name, times, credit, created, last_update FROM challenges WHERE user_id=$u ORDER BY event_name",
            r => new JsonObject
            {
                ["credit"] = r.GetInt64(2),
                ["userId"] = userId,
                ["specialEventId"] = "se-" + r.GetString(0),
                ["created"] = Shown(r.GetString(3)),
                ["lastUpdate"] = Shown(r.GetString(4)),
                ["eventName"] = r.GetString(0),
                ["times"] = r.GetInt64(1),
                ["type"] = 1,
            }, ("$u", userId));
        var list = new JsonArray();
        foreach (var row in rows) list.Add(row);
        return list;
    }
}
