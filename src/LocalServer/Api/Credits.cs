/*
 * Turns credit records sent by a player into tickets. A record is parsed, its MD5 key is
 * recomputed from its own fields, and only a match is booked as a row in the credits table
 * together with the user's new totals. AddCredit takes a batch or a single record and works in
 * stages: check the records, drop the repeats, ask the rules, check bonus codes, then write.
 * AddAppBonusCredit books one bonus through the same Apply, while ServerCredit writes a row of its
 * own with no key to check. The credits table is the shared memory: the repeat check and
 * CheckBonusCredit both read it.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using LocalServer.Protocol;
using Microsoft.Extensions.Logging;

namespace LocalServer.Api;

/// <summary>One credit record as received, after its integrity key was checked.</summary>
internal sealed record CreditRecord(string EventName, string Event, string Game, string PlayId, string Stamp, string Key,
    long Num, string PotName, int Method, string Code);

/// <summary>
/// Credit records: their fields and integrity keys checked, the rules asked, and the tickets booked with a ledger
/// row each (as the credit list, the app bonus, or the server's own grants).
/// </summary>
internal sealed class Credits(ServiceContext shared, Users users, Draws draws, Rewards rewards, Profiles profiles, CreditRules rules)
    : ServicePart(shared)
{
    private readonly Users _users = users;
    private readonly Draws _draws = draws;
    private readonly Rewards _rewards = rewards;
    private readonly Profiles _profiles = profiles;
    private readonly CreditRules _rules = rules;

    /// <summary>
    /// PotKey folds this name and the empty name into "_", so both give the same key input.
    /// </summary>
    internal const string VoidPot = "void-pot";
    /// <summary>
    /// Fixed play id for method 3 records and the app bonus, which carry no play of their own; the
    /// repeat check compares it like a real one.
    /// </summary>
    internal const string LegacyPlay = "legacy-orvel-event";

    /// <summary>Special code of an event id; the first rule that matches wins.</summary>
    internal static int SpecialOf(string eventId)
    {
        // Order matters: "user_bonus_sp" also contains "user_bonus", so it has to be tested first
        // to give 1 instead of 7. In the same way "user_bonus-Challenge" gives 1, because the
        // challenge test comes before both.
        if (eventId.Contains("-Challenge", StringComparison.Ordinal)) return 1;
        if (eventId.Contains("AdMediation", StringComparison.Ordinal)) return 2;
        if (eventId.Contains("user_referral", StringComparison.Ordinal)) return 3;
        if (eventId.Contains("user_daily_deal", StringComparison.Ordinal)) return 4;
        if (eventId.Contains("user_bonus_sp", StringComparison.Ordinal)) return 1;
        if (eventId.Contains("user_bonus", StringComparison.Ordinal) || eventId.Contains("-CharacterBonus", StringComparison.Ordinal)) return 7;
        if (eventId.Contains("slot_winning_losing", StringComparison.Ordinal)) return 10;
        if (eventId.Contains("rewards", StringComparison.Ordinal)) return 12;
        // Zero marks an ordinary event, the one case in which Apply adds lifetime points.
        return 0;
    }

    private static string PotKey(string potName) => potName.Length == 0 || potName == VoidPot ? "_" : potName;

    /// <summary>
    /// "_user_bonus_" becomes "user_bonus". The length test leaves "__" as it is instead of cutting
    /// it to nothing. The key and the ledger use the name as received; the value lookup uses the
    /// unwrapped one.
    /// </summary>
    private static string Unwrap(string eventName) =>
        eventName.Length > 2 && eventName[0] == '_' && eventName[^1] == '_' ? eventName[1..^1] : eventName;

    /// <summary>Parses one "key#value|..." record; null when a field the method needs is missing.</summary>
    internal static Dictionary<string, string>? ParseRecordFields(string record)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var part in record.Split('|'))
        {
            // Only the first '#' splits, so "code#a#b" gives code the value "a#b". A part without
            // '#' (-1) or with an empty name (0) rejects the whole record, which also covers an
            // empty record and a trailing '|'.
            int hash = part.IndexOf('#');
            if (hash <= 0) return null;
            // The first of two equal names wins, as it does for the plain form in AddCredit.
            fields.TryAdd(part[..hash], part[(hash + 1)..]);
        }
        return fields;
    }

    /// <summary>Checks a record's fields and integrity key; the reason is set when it is refused.</summary>
    private CreditRecord? CheckRecord(Dictionary<string, string> f, string userId, out string reason)
    {
        // A missing field reads as empty text, so fields that may be empty but must be present are
        // tested with ContainsKey instead.
        string F(string k) => f.TryGetValue(k, out var v) ? v : "";
        reason = "";
        var method = F("method");
        var eventName = F("eventName");
        var stamp = F("timestamp");
        var numText = F("num");
        var pot = F("potName");
        if (eventName.Length == 0 || stamp.Length == 0 || numText.Length == 0 || F("key").Length == 0)
        { reason = "record lacks a required field"; return null; }
        // NumberStyles.None takes digits alone: "-5", "+5" and " 5" are refused, as is a number
        // too large for long. Zero passes.
        if (!long.TryParse(numText, NumberStyles.None, CultureInfo.InvariantCulture, out var num))
        { reason = "record count is not a non-negative number"; return null; }
        if (F("productName") != _seed.ProductName)
        { reason = f.ContainsKey("productName") ? "record names another product" : "record lacks its product name"; return null; }

        string expected, playId;
        if (method == "4")
        {
            playId = F("gamePlayId");
            if (playId.Length == 0 || !f.ContainsKey("score") || !f.ContainsKey("gamePlayTime"))
            { reason = "record lacks play fields"; return null; }
            // The argument order is part of the key. The count goes in as the text received, not
            // as the parsed number, so "007" and "7" give different keys. The user id is hashed
            // too, which ties the record to this user.
            expected = Signing.Md5Hex(stamp, eventName, F("score"), F("gamePlayTime"), _settings.Md5CreditSalt, playId, userId, PotKey(pot), numText);
        }
        else if (method == "3")
        {
            playId = LegacyPlay;
            // Method 3 has no play fields to hash and uses a different salt from method 4.
            expected = Signing.Md5Hex(stamp, eventName, _settings.Md5Salt, userId, PotKey(pot), numText);
        }
        else { reason = "record method unknown"; return null; }

        if (!Signing.SameHex(expected, F("key"))) { reason = "record key does not match"; return null; }
        var ev = Unwrap(eventName);
        // Apply indexes EventValues with this name and relies on it being there.
        if (!_seed.EventValues.ContainsKey(ev)) { reason = "record names an unknown event"; return null; }
        // The parse can't fail, since method is "3" or "4" by now.
        return new CreditRecord(eventName, ev, F("gameName"), playId, stamp, F("key"), num, pot, int.Parse(method, CultureInfo.InvariantCulture), F("code"));
    }

    /// <summary>
    /// A record counts as the same only if user, event name as received, play id, stamp and key all
    /// agree with a stored row.
    /// </summary>
    private bool AlreadyApplied(string userId, CreditRecord r) =>
        _db.Long("SELECT COUNT(*) FROM credits WHERE user_id=$u AND event_name=$e AND play_id=$p AND stamp=$s AND key=$k",
            ("$u", userId), ("$e", r.EventName), ("$p", r.PlayId), ("$s", r.Stamp), ("$k", r.Key)) > 0;

    /// <summary>Books one record: tickets, lifetime points (ordinary events only), level and challenge counters.</summary>
    private long Apply(UserRow user, CreditRecord r)
    {
        // Three units of an event worth 50 give 150 tickets. An overflow throws here, before this
        // record writes anything, instead of wrapping to a wrong amount.
        var tickets = checked(r.Num * _seed.EventValues[r.Event]);
        var special = SpecialOf(r.Event);
        var pot = _draws.CurrentPotId() ?? "";
        _db.Exec("""
            INSERT INTO credits(user_id, event_name, play_id, stamp, key, game, num, tickets, special, pot_id, method, applied)
            VALUES($u, $e, $p, $s, $k, $g, $n, $t, $sp, $pot, $m, $a)
            """, ("$u", user.UserId), ("$e", r.EventName), ("$p", r.PlayId), ("$s", r.Stamp), ("$k", r.Key), ("$g", r.Game),
            ("$n", r.Num), ("$t", tickets), ("$sp", special), ("$pot", pot), ("$m", r.Method), ("$a", Stamp()));
        long lifetimeGain = special == 0 ? tickets : 0;
        _db.Exec("UPDATE users SET tickets=tickets+$t, lifetime=lifetime+$l, last_update=$n WHERE user_id=$u",
            ("$t", tickets), ("$l", lifetimeGain), ("$n", Stamp()), ("$u", user.UserId));
        // The first record of a challenge creates its row; later ones add their count and tickets
        // to it. The test is on the end of the name, so it is narrower than the one in SpecialOf,
        // which matches anywhere.
        if (r.Event.EndsWith("-Challenge", StringComparison.Ordinal))
        {
            _db.Exec("""
                INSERT INTO challenges(user_id, event_name, times, credit, created, last_update) VALUES($u, $e, $n, $t, $a, $a)
                ON CONFLICT(user_id, event_name) DO UPDATE SET times=times+$n, credit=credit+$t, last_update=$a
                """, ("$u", user.UserId), ("$e", r.Event), ("$n", r.Num), ("$t", tickets), ("$a", Stamp()));
        }
        // Asked only when lifetime points grew, and after the new total is stored.
        if (lifetimeGain > 0) _rewards.OfferLevelBoosters(user.UserId);
        return tickets;
    }

    /// <summary>
    /// A batch is refused as a whole: each refusal returns before the first Apply, so one bad
    /// record keeps the good ones beside it from being booked too.
    /// </summary>
    internal Reply AddCredit(Call call)
    {
        var user = call.User!;
        var combo = call.Form["combo"];
        var records = new List<CreditRecord>();
        if (combo is not null)
        {
            // Records are split at '&' and their fields at '|'. A trailing '&' leaves an empty
            // last record, which fails to parse and refuses the call.
            var texts = combo.Split('&');
            for (int i = 0; i < texts.Length; i++)
            {
                var fields = ParseRecordFields(texts[i]);
                // Stands when the text could not be parsed; CheckRecord overwrites it otherwise.
                string reason = "record is not a list of key#value fields";
                var rec = fields is null ? null : CheckRecord(fields, user.UserId, out reason);
                if (rec is null) return Refused(call.Kind, Codes.InvalidQueue, $"credit record {i + 1} of {texts.Length}: {reason}");
                records.Add(rec);
            }
        }
        else
        {
            // Without a combo field the form itself is the single record.
            var fields = call.Form.Fields.GroupBy(p => p.Key).ToDictionary(g => g.Key, g => g.First().Value, StringComparer.Ordinal);
            var rec = CheckRecord(fields, user.UserId, out var reason);
            if (rec is null) return Refused(call.Kind, Codes.InvalidQueue, "credit: " + reason);
            records.Add(rec);
        }

        // A record seen before (a resend after a lost answer) is acknowledged without crediting again.
        var fresh = records.Where(r => !AlreadyApplied(user.UserId, r)).DistinctBy(r => (r.EventName, r.PlayId, r.Stamp, r.Key)).ToList();
        // By now fresh has lost the records found in the ledger and also the repeats inside this
        // batch, which the ledger can't show yet. The claims handed back are taken only after
        // booking.
        if (_rules.BatchProblem(user, call.AppId, fresh, out var claims) is { } problem) return Refused(call.Kind, Codes.InvalidQueue, problem);
        // Bonus codes get a loop of their own ahead of the writes; checked while booking, a bad
        // code in the last record would leave the earlier records credited.
        foreach (var r in fresh)
        {
            if (r.Code.Length > 0 && r.Code != "NO_BONUS")
            {
                var bonus = CheckBonusCode(user.UserId, r.Code);
                if (bonus != Codes.Ok)
                {
                    _log.LogWarning("Refused {Kind} with code {Code}: bonus code not accepted", call.Kind, bonus);
                    return Reply.Code200(bonus);
                }
            }
        }
        foreach (var r in fresh)
        {
            if (r.Code.Length > 0 && r.Code != "NO_BONUS") MarkBonusUsed(user.UserId, r.Code);
            Apply(user, r);
        }
        _rules.TakeClaims(user.UserId, call.AppId, claims);
        // The difference counts ledger repeats and repeats within the batch alike.
        if (records.Count != fresh.Count)
            _log.LogInformation("Credit call acknowledged {Repeated} record(s) already applied", records.Count - fresh.Count);
        // The user is read again because call.User was loaded before the ticket totals changed.
        return Reply.Ok(_profiles.UserInfo(_users.GetUser(user.UserId)!));
    }

    /// <summary>Validates a bonus code for a user (without using it up).</summary>
    private int CheckBonusCode(string userId, string code)
    {
        // Letter case is ignored here, and uses are stored in lower case, so "ABC" and "abc" count
        // as one code.
        var entry = _seed.Array("bonusCodes").OfType<JsonObject>()
            .FirstOrDefault(b => string.Equals((string?)b["code"], code, StringComparison.OrdinalIgnoreCase));
        if (entry is null) return Codes.BonusNotValid;
        var expires = (string?)entry["expires"] ?? "";
        // An entry without an expiry stays valid; one that expires exactly now is already expired.
        if (expires.Length > 0 && ParseIso(expires) <= Now) return Codes.BonusExpired;
        var key = code.ToLowerInvariant();
        if (_db.Long("SELECT COUNT(*) FROM bonus_used WHERE user_id=$u AND code=$c", ("$u", userId), ("$c", key)) > 0)
            return Codes.BonusAlreadyUsed;
        return Codes.Ok;
    }

    private void MarkBonusUsed(string userId, string code) =>
        _db.Exec("INSERT OR IGNORE INTO bonus_used(user_id, code) VALUES($u, $c)", ("$u", userId), ("$c", code.ToLowerInvariant()));

    /// <summary>The one-time install bonus of the app (method 3 with the legacy constant).</summary>
    internal Reply AddAppBonusCredit(Call call)
    {
        var user = call.User!;
        var f = call.Form;
        var eventName = f.Get("eventName");
        var stamp = f.Get("timestamp");
        var num = f.Get("num");
        // Same hash input as a method 3 record in CheckRecord.
        var expected = Signing.Md5Hex(stamp, eventName, _settings.Md5Salt, user.UserId, PotKey(f.Get("potName")), num);
        if (!Signing.SameHex(expected, f.Get("key"))) return Refused(call.Kind, Codes.BadKey, "bonus credit key does not match");
        // The event is looked up as sent, without Unwrap.
        if (!long.TryParse(num, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || !_seed.EventValues.ContainsKey(eventName))
            return Refused(call.Kind, Codes.BadRequest, "bonus credit names an unknown event or count");
        var rec = new CreditRecord(eventName, eventName, f.Get("gameName"), LegacyPlay, stamp, f.Get("key"), n, f.Get("potName"), 3, f.Get("code"));
        // Comes before the once-per-player test, so that a resend of the booked bonus gets the
        // user info and not BonusAlreadyUsed.
        if (AlreadyApplied(user.UserId, rec)) return Reply.Ok(_profiles.UserInfo(user));
        if (!eventName.StartsWith("user_bonus", StringComparison.Ordinal) || n != 1)
            return Refused(call.Kind, Codes.BadRequest, "the app bonus is one unit of a bonus event");
        if (_rules.StampProblem(user, stamp) is { } stampProblem) return Refused(call.Kind, Codes.BadRequest, stampProblem);
        // Once per player, whichever call booked it (this one, or a record of the credit queue).
        if (_rules.CountOf(user.UserId, eventName) > 0) return Reply.Code200(Codes.BonusAlreadyUsed);
        Apply(user, rec);
        return Reply.Ok(_profiles.UserInfo(_users.GetUser(user.UserId)!));
    }

    internal Reply CheckBonusCredit(Call call)
    {
        // The ledger keeps event names as received, so both the plain and the underscore-wrapped
        // form are searched. The answer is the text "1" or "0", not a boolean.
        var credited = _db.Long("SELECT COUNT(*) FROM credits WHERE user_id=$u AND (event_name=$e OR event_name=$w)",
            ("$u", call.User!.UserId), ("$e", call.Form.Get("eventName")), ("$w", "_" + call.Form.Get("eventName") + "_")) > 0;
        return Reply.Ok(JsonValue.Create(credited ? "1" : "0"));
    }

    /// <summary>Books tickets the server grants itself (referrals), with a ledger row for the audit.</summary>
    internal void ServerCredit(string userId, string eventName, long tickets, string reference)
    {
        // The tickets are given as a total, not as count times event value, so num is 1. Method 0
        // and key '-' set these rows apart from received records, and the reference takes the
        // place of the play id. Lifetime points stay unchanged, unlike for ordinary events in
        // Apply.
        _db.Exec("""
            INSERT INTO credits(user_id, event_name, play_id, stamp, key, game, num, tickets, special, pot_id, method, applied)
            VALUES($u, $e, $p, $s, '-', 'Server', 1, $t, $sp, $pot, 0, $a)
            """, ("$u", userId), ("$e", eventName), ("$p", reference), ("$s", Stamp()), ("$t", tickets), ("$sp", SpecialOf(eventName)),
            ("$pot", _draws.CurrentPotId() ?? ""), ("$a", Stamp()));
        _db.Exec("UPDATE users SET tickets=tickets+$t, last_update=$n WHERE user_id=$u", ("$t", tickets), ("$n", Stamp()), ("$u", userId));
    }
}
