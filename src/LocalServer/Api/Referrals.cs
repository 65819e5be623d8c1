/*
 * Handles the two ways a referral code call can go and the lists kept around referrals. Without a
 * social id, EnterReferralCode ties the caller to a referrer, credits both and logs an earning;
 * with one, it checks the claimed friend and lets ConfirmReferral record a grant.
 * AddPendingReferrals parses, checks and stores invited people, and PendingList and EarnedList
 * read the stored rows back as JSON.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using LocalServer.Protocol;

namespace LocalServer.Api;

/// <summary>
/// Referrals: a referral code entered (both players credited once), a social friend confirmed, the people a player
/// invited, and the list of what a player earned (prizes, referrals, conversions).
/// </summary>
internal sealed class Referrals(ServiceContext shared, Users users, Credits credits) : ServicePart(shared)
{
    private readonly Users _users = users;
    private readonly Credits _credits = credits;

    /// <summary>
    /// The checks run in a set order and the first that fails decides the answer: blank code,
    /// unknown code, own code, a code already used by the player, then one already used on the
    /// device. Nothing is written until all have passed.
    /// </summary>
    internal Reply EnterReferralCode(Call call)
    {
        var u = call.User!;
        var code = call.Form.Get("refCode").Trim();
        if (code.Length == 0) return Refused(call.Kind, 9, "referral code blank");
        var fbId = call.Form.Get("fbid");
        if (fbId.Length > 0)
        {
            // The player reports that a social friend installed with the player's own code: that friend must have entered it.
            var friend = _users.FindUser("fb_id", fbId);
            // The friend must be another user who entered the caller's own code, and the code sent
            // must be that same code. On this path the code field thus holds the caller's code,
            // not a referrer's.
            bool genuine = friend is not null && friend.UserId != u.UserId
                && string.Equals(friend.RefCodeUsed, u.PersonalRefCode, StringComparison.OrdinalIgnoreCase)
                && string.Equals(code, u.PersonalRefCode, StringComparison.OrdinalIgnoreCase);
            return genuine ? ConfirmReferral(u, friend!) : Reply.Code200(1);
        }

        // The code is upper-cased before the lookup, so "ab12" is searched as "AB12".
        var referrer = _users.FindUser("personal_ref_code", code.ToUpperInvariant());
        if (referrer is null) return Reply.Code200(1);
        if (referrer.UserId == u.UserId) return Refused(call.Kind, 3, "own referral code");
        if (u.RefCodeUsed.Length > 0) return Refused(call.Kind, 2, "a referral code was already used");
        // An empty device id means none is known; both the check here and the recording below are
        // then skipped.
        var device = _users.DeviceOf(call.AppId);
        if (device.Length > 0 && _db.Long("SELECT COUNT(*) FROM used_devices WHERE device_id=$d", ("$d", device)) > 0)
            return Refused(call.Kind, 4, "a referral code was already used on this device");

        var invite = _seed.InviteTickets;
        // Stores the referrer's code as kept in the referrer's row, not the text typed. This is
        // the value the friend check above compares when the referrer later reports this player.
        _db.Exec("UPDATE users SET ref_code_used=$c WHERE user_id=$u", ("$c", referrer.PersonalRefCode), ("$u", u.UserId));
        if (device.Length > 0) _db.Exec("INSERT OR IGNORE INTO used_devices(device_id) VALUES($d)", ("$d", device));
        _credits.ServerCredit(u.UserId, "user_referral", invite, "referral-used:" + referrer.UserId);
        _credits.ServerCredit(referrer.UserId, "user_referral", invite, "referral-earned:" + u.UserId);
        // Only the referrer's totals grow; the player who entered the code gets the tickets but no
        // count and no earnings row.
        _db.Exec("UPDATE users SET ref_tickets=ref_tickets+$t, ref_people=ref_people+1 WHERE user_id=$u",
            ("$t", invite), ("$u", referrer.UserId));
        // Type 1 marks a referral, which EarnedList filters on. The new player's names are copied
        // into the row, so the list keeps them as they were at this moment.
        _db.Exec("""
            INSERT INTO earnings(user_id, type, amount, base_user_id, base_name, base_last_name, base_fb_id, created)
            VALUES($u, 1, $a, $b, $n, $l, $f, $c)
            """, ("$u", referrer.UserId), ("$a", (double)invite), ("$b", u.UserId), ("$n", u.Name), ("$l", u.LastName),
            ("$f", u.FbId), ("$c", Stamp()));
        return Reply.Ok();
    }

    /// <summary>One invited person of the pending-referral text.</summary>
    internal sealed record PendingEntry(string Name, string LastName, string Emails, string Phones);

    /// <summary>
    /// Splits the pending-referral text: entries of "first|last$&amp;$emails$&amp;$phones" joined by "|".
    /// The phone part never holds "|", so the next entry's name starts after the first "|" that follows it.
    /// </summary>
    internal static List<PendingEntry> ParsePending(string text)
    {
        // For example "Ann|Lee$&$e1$&$p1|Bob|Ray$&$e2$&$p2" splits into "Ann|Lee", "e1",
        // "p1|Bob|Ray", "e2" and "p2". The third part gives Ann's phones "p1" and the next name
        // "Bob|Ray", so two entries result.
        var list = new List<PendingEntry>();
        var parts = text.Split("$&$");
        string namePart = parts[0];
        // Each step takes an e-mail part and a phone part, so a trailing entry without its phone
        // part is dropped. Text with no separator, empty text included, gives an empty list.
        for (int i = 1; i + 1 < parts.Length; i += 2)
        {
            var emails = parts[i];
            var phoneAndNext = parts[i + 1];
            int bar = phoneAndNext.IndexOf('|');
            var phones = bar < 0 ? phoneAndNext : phoneAndNext[..bar];
            // Without a bar the whole name is the first name; with several, all after the first
            // bar goes to the last name.
            int nb = namePart.IndexOf('|');
            var first = nb < 0 ? namePart : namePart[..nb];
            var last = nb < 0 ? "" : namePart[(nb + 1)..];
            list.Add(new PendingEntry(first.Trim(), last.Trim(), emails, phones));
            namePart = bar < 0 ? "" : phoneAndNext[(bar + 1)..];
        }
        return list;
    }

    /// <summary>
    /// The whole list is checked before the first insert, so one bad entry refuses the call with no
    /// row stored.
    /// </summary>
    internal Reply AddPendingReferrals(Call call)
    {
        var entries = ParsePending(call.Form.Get("nameLastNames"));
        if (entries.Count == 0) return Refused(call.Kind, Codes.BadRequest, "pending-referral text holds no entry");
        if (PendingProblem(call.User!.UserId, entries) is { } problem) return Refused(call.Kind, Codes.BadRequest, problem);
        foreach (var e in entries)
            _db.Exec("INSERT INTO pending_refs(user_id, name, last_name, emails, phones, created) VALUES($u, $n, $l, $e, $p, $c)",
                ("$u", call.User!.UserId), ("$n", e.Name), ("$l", e.LastName), ("$e", e.Emails), ("$p", e.Phones), ("$c", Stamp()));
        return Reply.Ok();
    }

    /// <summary>
    /// Oldest invitation first. The amount is the invite reward set in the seed now, not a figure
    /// stored with the invitation.
    /// </summary>
    internal JsonArray PendingList(UserRow u)
    {
        var rows = _db.Query("SELECT name, last_name, created FROM pending_refs WHERE user_id=$u ORDER BY id",
            r => (Name: r.GetString(0), Last: r.GetString(1), Created: r.GetString(2)), ("$u", u.UserId));
        var list = new JsonArray();
        foreach (var row in rows)
            list.Add(new JsonObject
            {
                ["name"] = row.Name,
                ["lastName"] = row.Last,
                ["profileImage"] = "",
                ["amount"] = _seed.InviteTickets,
                ["fbId"] = "",
                ["created"] = Shown(row.Created),
                ["lastUpdate"] = Shown(row.Created),
                ["refCode"] = u.PersonalRefCode,
                ["totalDrawAmount"] = 0,
            });
        return list;
    }

    /// <summary>
    /// Newest first. With $r=0 the type condition is switched off and all earnings come back; with
    /// 1 only referrals do.
    /// </summary>
    internal JsonArray EarnedList(UserRow u, bool referralsOnly)
    {
        var rows = _db.Query(
            "SELECT type, amount, base_name, base_last_name, base_fb_id FROM earnings WHERE user_id=$u AND ($r=0 OR type=1) ORDER BY id DESC",
            r => new JsonObject
            {
                ["userId"] = u.UserId,
                ["type"] = r.GetInt32(0),
                ["amount"] = r.GetDouble(1),
                ["baseName"] = r.GetString(2),
                ["baseLastname"] = r.GetString(3),
                ["baseFbId"] = r.GetString(4),
            }, ("$u", u.UserId), ("$r", referralsOnly ? 1 : 0));
        var list = new JsonArray();
        foreach (var row in rows) list.Add(row);
        return list;
    }

    /// <summary>
    /// A social friend who entered the player's code is confirmed once: the player may then credit one referral
    /// for that friend. A friend already credited is no longer a new referral.
    /// </summary>
    private Reply ConfirmReferral(UserRow user, UserRow friend)
    {
        var claimed = _db.Scalar("SELECT claimed FROM referral_grants WHERE user_id=$u AND friend_id=$f",
            ("$u", user.UserId), ("$f", friend.UserId));
        // No row yet means the friend is new and a grant is recorded. A row not yet claimed
        // answers Ok again without a second insert, so a repeated confirmation does no harm; a
        // claimed one answers code 1. Nothing here sets the claimed mark.
        if (claimed is null)
            _db.Exec("INSERT INTO referral_grants(user_id, friend_id, created) VALUES($u, $f, $c)",
                ("$u", user.UserId), ("$f", friend.UserId), ("$c", Stamp()));
        else if (Convert.ToInt64(claimed, CultureInfo.InvariantCulture) == 1) return Reply.Code200(1);
        return Reply.Ok();
    }

    /// <summary>Why a pending-referral list is refused: too many people at once or in all, or over-long parts.</summary>
    private string? PendingProblem(string userId, List<PendingEntry> entries)
    {
        // The limits on the call itself come first, so an oversized or malformed list is refused
        // without a query.
        if (entries.Count > InputRules.MaxPendingPerCall) return "too many invited people in one call";
        foreach (var e in entries)
        {
            if (!InputRules.IsName(e.Name) || !InputRules.IsName(e.LastName))
                return "an invited person's name is too long or holds control characters";
            if (e.Emails.Length > InputRules.MaxPendingPart || e.Phones.Length > InputRules.MaxPendingPart)
                return "an invited person's addresses are too long";
        }
        // Counts what is stored plus what is about to be added; reaching the limit exactly is
        // still allowed.
        var stored = _db.Long("SELECT COUNT(*) FROM pending_refs WHERE user_id=$u", ("$u", userId));
        return stored + entries.Count > InputRules.MaxPendingPerUser ? "the player invited more people than the list keeps" : null;
    }
}
