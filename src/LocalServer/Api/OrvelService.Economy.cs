/*
 * Moves tickets and cash between a player's balances, pays referral rewards, and stores and lists
 * invited people and earnings. The bank, claim and conversion calls recompute an MD5 key over the
 * raw amount text, then parse the amount, compare it with the balance and only then write. Each
 * balance change goes with a row in a record table, so both writes must succeed or fail together.
 * No method here opens a transaction: Handle provides it, along with the freshly read call.User
 * that the balance checks rely on.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using LocalServer.Protocol;

namespace LocalServer.Api;

internal sealed partial class OrvelService
{
    /// <summary>Books tickets the server grants itself (referrals), with a ledger row for the audit.</summary>
    private void ServerCredit(string userId, string eventName, long tickets, string reference)
    {
        // The ledger row and the ticket balance below are two separate statements, so a caller
        // must run both inside its own transaction. The reference takes the play_id column and
        // says which referral the tickets came from.
        _db.Exec("""
            INSERT INTO credits(user_id, event_name, play_id, stamp, key, game, num, tickets, special, pot_id, method, applied)
            VALUES($u, $e, $p, $s, '-', 'Server', 1, $t, $sp, $pot, 0, $a)
            """, ("$u", userId), ("$e", eventName), ("$p", reference), ("$s", Stamp()), ("$t", tickets), ("$sp", SpecialOf(eventName)),
            ("$pot", _draws.CurrentPotId() ?? ""), ("$a", Stamp()));
        _db.Exec("UPDATE users SET tickets=tickets+$t, last_update=$n WHERE user_id=$u", ("$t", tickets), ("$n", Stamp()), ("$u", userId));
    }

    internal Reply Bank(Call call, bool deposit)
    {
        var u = call.User!;
        var eventName = deposit ? "Bank_Deposit" : "Bank_Withdraw";
        var amountText = call.Form.Get("amount");
        // The event name is part of the hash, so a key made for a deposit does not match a
        // withdrawal of the same amount. The amount goes in as the text received, before any
        // parsing.
        var expected = Signing.Md5Hex(eventName, _settings.Md5Salt, u.UserId, "Bank", amountText);
        if (!Signing.SameHex(expected, call.Form.Get("key"))) return Refused(call.Kind, Codes.BadKey, "bank key does not match");
        // NumberStyles.None admits digits only: a sign, a space, a separator or a number too large
        // for a long fails to parse, and "0" parses but is refused by the second test.
        if (!long.TryParse(amountText, NumberStyles.None, CultureInfo.InvariantCulture, out var amount) || amount <= 0)
            return Refused(call.Kind, Codes.BadRequest, "bank amount is not a positive number");
        if ((deposit ? u.Tickets : u.Bank) < amount) return Refused(call.Kind, Codes.NotEnough, "not enough tickets to move");
        // One signed number serves both directions. Moving 30 in gives 30, so tickets fall and the
        // bank rises by 30; moving 30 out gives -30, and the same statement does the reverse. The
        // sum of the two balances stays the same.
        long delta = deposit ? amount : -amount;
        _db.Exec("UPDATE users SET tickets=tickets-$d, bank=bank+$d, last_update=$n WHERE user_id=$u",
            ("$d", delta), ("$n", Stamp()), ("$u", u.UserId));
        _db.Exec("INSERT INTO bank_moves(user_id, amount, created) VALUES($u, $d, $n)", ("$u", u.UserId), ("$d", delta), ("$n", Stamp()));
        // The user is read again because u still holds the balances from before the update.
        return Reply.Ok(_profiles.UserInfo(_users.GetUser(u.UserId)!));
    }

    /// <summary>Reads a cash amount written with a point or a comma as decimal separator.</summary>
    internal static bool TryParseCash(string text, out double value)
    {
        var t = text.Trim();
        // A lone comma is taken as the decimal separator, so "12,50" reads as 12.50. In "1,234.50"
        // the comma stays and the parse fails, since group separators are not admitted.
        if (t.Contains(',') && !t.Contains('.')) t = t.Replace(',', '.');
        // The finite test is needed because TryParse can succeed with NaN or, for a huge number,
        // infinity, and neither can be turned into cents.
        return double.TryParse(t, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);
    }

    internal Reply CashClaim(Call call)
    {
        var u = call.User!;
        var email = call.Form.Get("cashemail");
        var amountText = call.Form.Get("amount");
        var expected = Signing.Md5Hex(u.UserId, _settings.Md5Salt, _seed.ProductName, email, amountText);
        if (!Signing.SameHex(expected, call.Form.Get("key"))) return Refused(call.Kind, Codes.BadKey, "claim key does not match");
        if (!EmailPattern.IsMatch(email)) return Refused(call.Kind, Codes.BadRequest, "cash-out e-mail not valid");
        if (!TryParseCash(amountText, out var asked) || asked <= 0) return Refused(call.Kind, Codes.BadRequest, "claim amount not valid");
        // Money is counted in whole cents; the app sends its balance as a float's text, so the claim is the
        // nearest cent.
        var cents = Cents(asked);
        // Both limits are compared in whole cents, after rounding: 10.004 becomes 1000 and passes
        // the minimum, 9.99 becomes 999 and does not. Rounding the balance the same way keeps a
        // tiny float difference from refusing a claim for all of it.
        if (cents < MinimumClaimCents) return Refused(call.Kind, Codes.NotEnough, "claim below the cash-out minimum");
        if (cents > Cents(u.CashBalance)) return Refused(call.Kind, Codes.NotEnough, "claim exceeds the cash balance");
        var amount = cents / 100.0;
        // The claim moves money from the cash balance to the pending one. ROUND holds both at
        // whole cents after float arithmetic, and MAX keeps the cash balance from ending below
        // zero.
        _db.Exec("""
            UPDATE users SET cash_balance=MAX(0, ROUND(cash_balance-$a, 2)), pending_balance=ROUND(pending_balance+$a, 2), cash_email=$e,
            last_update=$n WHERE user_id=$u
            """, ("$a", amount), ("$e", email), ("$n", Stamp()), ("$u", u.UserId));
        _db.Exec("INSERT INTO claims(user_id, email, amount, created) VALUES($u, $e, $a, $n)",
            ("$u", u.UserId), ("$e", email), ("$a", amount), ("$n", Stamp()));
        return Reply.Ok();
    }

    /// <summary>The smallest cash-out, in cents: $10.00.</summary>
    public const long MinimumClaimCents = 1000;

    /// <summary>
    /// Halves round away from zero, so 0.125 dollars gives 13 cents, where the default rounding to
    /// even would give 12.
    /// </summary>
    private static long Cents(double dollars) => (long)Math.Round(dollars * 100, MidpointRounding.AwayFromZero);

    internal Reply TransferCash(Call call)
    {
        var u = call.User!;
        var amountText = call.Form.Get("amount");
        // The app id is hashed too, so a key made under one app registration does not match under
        // another.
        var expected = Signing.Md5Hex(u.UserId, _settings.Md5Salt, _seed.ProductName, call.AppId, amountText);
        if (!Signing.SameHex(expected, call.Form.Get("key"))) return Refused(call.Kind, Codes.BadKey, "transfer key does not match");
        if (!long.TryParse(amountText, NumberStyles.None, CultureInfo.InvariantCulture, out var tickets) || tickets <= 0)
            return Refused(call.Kind, Codes.BadRequest, "transfer amount is not a positive number");
        // Tickets convert only in the server's stated unit (cashConTkt tickets for cashConAmt dollars, which the app
        // converts one unit at a time); a part of a unit would have to be rounded to the cent, and many small
        // conversions would then pay more than one large one.
        var unit = _seed.CashConversionTickets;
        var unitCents = Cents(_seed.CashConversionAmount);
        // Both values come from the seed. A unit of zero would make the remainder below divide by
        // zero, and zero cents would take tickets for nothing.
        if (unit <= 0 || unitCents <= 0) return Refused(call.Kind, Codes.BadRequest, "tickets cannot be converted");
        if (tickets % unit != 0) return Refused(call.Kind, Codes.BadRequest, "transfer is not a whole number of conversion units");
        if (u.Tickets < tickets) return Refused(call.Kind, Codes.NotEnough, "not enough tickets to convert");
        // The division is exact, as the remainder was tested above. With a unit of 1000 tickets
        // for 50 cents, 3000 tickets give 3 * 50 = 150 cents, or 1.5 dollars. An overflow throws
        // instead of wrapping to a wrong amount.
        var cash = checked(tickets / unit * unitCents) / 100.0;
        _db.Exec("UPDATE users SET tickets=tickets-$t, cash_balance=ROUND(cash_balance+$c, 2), last_update=$n WHERE user_id=$u",
            ("$t", tickets), ("$c", cash), ("$n", Stamp()), ("$u", u.UserId));
        _db.Exec("INSERT INTO transfers(user_id, tickets, cash, created) VALUES($u, $t, $c, $n)",
            ("$u", u.UserId), ("$t", tickets), ("$c", cash), ("$n", Stamp()));
        // The conversion is a row of the earned list (type 3), as the wallet lists it.
        _db.Exec("""
            INSERT INTO earnings(user_id, type, amount, base_user_id, base_name, base_last_name, base_fb_id, created)
            VALUES($u, 3, $c, '', '', '', '', $n)
            """, ("$u", u.UserId), ("$c", cash), ("$n", Stamp()));
        return Reply.Ok(_profiles.UserInfo(_users.GetUser(u.UserId)!));
    }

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
            // Three things must hold: the friend is another player, the friend's account records
            // this player's code as used, and the code sent is this player's own.
            bool genuine = friend is not null && friend.UserId != u.UserId
                && string.Equals(friend.RefCodeUsed, u.PersonalRefCode, StringComparison.OrdinalIgnoreCase)
                && string.Equals(code, u.PersonalRefCode, StringComparison.OrdinalIgnoreCase);
            return genuine ? ConfirmReferral(u, friend!) : Reply.Code200(1);
        }

        // Upper-casing makes the lookup indifferent to how the code was typed. An unknown code is
        // answered with code 1, while the refusals below have codes of their own.
        var referrer = _users.FindUser("personal_ref_code", code.ToUpperInvariant());
        if (referrer is null) return Reply.Code200(1);
        if (referrer.UserId == u.UserId) return Refused(call.Kind, 3, "own referral code");
        if (u.RefCodeUsed.Length > 0) return Refused(call.Kind, 2, "a referral code was already used");
        var device = _users.DeviceOf(call.AppId);
        if (device.Length > 0 && _db.Long("SELECT COUNT(*) FROM used_devices WHERE device_id=$d", ("$d", device)) > 0)
            return Refused(call.Kind, 4, "a referral code was already used on this device");

        var invite = _seed.InviteTickets;
        // Setting ref_code_used is what makes a second attempt stop at the check above, so it
        // belongs in the same transaction as the credits.
        _db.Exec("UPDATE users SET ref_code_used=$c WHERE user_id=$u", ("$c", referrer.PersonalRefCode), ("$u", u.UserId));
        if (device.Length > 0) _db.Exec("INSERT OR IGNORE INTO used_devices(device_id) VALUES($d)", ("$d", device));
        ServerCredit(u.UserId, "user_referral", invite, "referral-used:" + referrer.UserId);
        // Both sides get the same number of tickets, and each reference names the other player.
        // Only the referrer also gets the referral totals and an earnings row of type 1, the type
        // EarnedList filters on.
        ServerCredit(referrer.UserId, "user_referral", invite, "referral-earned:" + u.UserId);
        _db.Exec("UPDATE users SET ref_tickets=ref_tickets+$t, ref_people=ref_people+1 WHERE user_id=$u",
            ("$t", invite), ("$u", referrer.UserId));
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
        var list = new List<PendingEntry>();
        // Splitting "Ann|Lee$&$mailA$&$555|Bob|Ray$&$mailB$&$777" gives five parts. The first pass
        // takes Ann Lee, mailA and 555, and carries "Bob|Ray" over as the next name; the second
        // takes Bob Ray, mailB and 777.
        var parts = text.Split("$&$");
        string namePart = parts[0];
        // An entry needs both an e-mail and a phone part, so an incomplete tail is dropped, and a
        // text without the separator yields an empty list.
        for (int i = 1; i + 1 < parts.Length; i += 2)
        {
            var emails = parts[i];
            var phoneAndNext = parts[i + 1];
            int bar = phoneAndNext.IndexOf('|');
            var phones = bar < 0 ? phoneAndNext : phoneAndNext[..bar];
            // Only the first bar divides the name: without one the last name is empty, and further
            // bars stay in the last name.
            int nb = namePart.IndexOf('|');
            var first = nb < 0 ? namePart : namePart[..nb];
            var last = nb < 0 ? "" : namePart[(nb + 1)..];
            list.Add(new PendingEntry(first.Trim(), last.Trim(), emails, phones));
            namePart = bar < 0 ? "" : phoneAndNext[(bar + 1)..];
        }
        return list;
    }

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
    /// Lists the oldest invitation first. The amount is the seed's present invite reward, not a
    /// value stored with the invitation.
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

    internal JsonArray EarnedList(UserRow u, bool referralsOnly)
    {
        // With $r at 0 the condition holds for every type; at 1 only type 1 remains, which leaves
        // out the conversions TransferCash books as type 3. Newest rows come first.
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
}
