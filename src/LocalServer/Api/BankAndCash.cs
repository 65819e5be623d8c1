using System.Globalization;
using System.Text.Json.Nodes;
using LocalServer.Protocol;

namespace LocalServer.Api;

/// <summary>The bank (tickets kept out of the draw), cash claims and the conversion of tickets into cash.</summary>
internal sealed class BankAndCash(ServiceContext shared, Users users, Profiles profiles) : ServicePart(shared)
{
    private readonly Users _users = users;
    private readonly Profiles _profiles = profiles;

    internal Reply Move(Call call, bool deposit)
    {
        var u = call.User!;
        var eventName = deposit ? "Bank_Deposit" : "Bank_Withdraw";
        var amountText = call.Form.Get("amount");
        var expected = Signing.Md5Hex(eventName, _settings.Md5Salt, u.UserId, "Bank", amountText);
        if (!Signing.SameHex(expected, call.Form.Get("key"))) return Refused(call.Kind, Codes.BadKey, "bank key does not match");
        if (!long.TryParse(amountText, NumberStyles.None, CultureInfo.InvariantCulture, out var amount) || amount <= 0)
            return Refused(call.Kind, Codes.BadRequest, "bank amount is not a positive number");
        if ((deposit ? u.Tickets : u.Bank) < amount) return Refused(call.Kind, Codes.NotEnough, "not enough tickets to move");
        long delta = deposit ? amount : -amount;
        _db.Exec("UPDATE users SET tickets=tickets-$d, bank=bank+$d, last_update=$n WHERE user_id=$u",
            ("$d", delta), ("$n", Stamp()), ("$u", u.UserId));
        _db.Exec("INSERT INTO bank_moves(user_id, amount, created) VALUES($u, $d, $n)", ("$u", u.UserId), ("$d", delta), ("$n", Stamp()));
        return Reply.Ok(_profiles.UserInfo(_users.GetUser(u.UserId)!));
    }

    /// <summary>Reads a cash amount written with a point or a comma as decimal separator.</summary>
    internal static bool TryParseCash(string text, out double value)
    {
        var t = text.Trim();
        if (t.Contains(',') && !t.Contains('.')) t = t.Replace(',', '.');
        return double.TryParse(t, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);
    }

    internal Reply CashClaim(Call call)
    {
        var u = call.User!;
        var email = call.Form.Get("cashemail");
        var amountText = call.Form.Get("amount");
        var expected = Signing.Md5Hex(u.UserId, _settings.Md5Salt, _seed.ProductName, email, amountText);
        if (!Signing.SameHex(expected, call.Form.Get("key"))) return Refused(call.Kind, Codes.BadKey, "claim key does not match");
        if (!InputRules.EmailPattern.IsMatch(email)) return Refused(call.Kind, Codes.BadRequest, "cash-out e-mail not valid");
        if (!TryParseCash(amountText, out var asked) || asked <= 0) return Refused(call.Kind, Codes.BadRequest, "claim amount not valid");
        // Money is counted in whole cents; the app sends its balance as a float's text, so the claim is the
        // nearest cent.
        var cents = Cents(asked);
        if (cents < MinimumClaimCents) return Refused(call.Kind, Codes.NotEnough, "claim below the cash-out minimum");
        if (cents > Cents(u.CashBalance)) return Refused(call.Kind, Codes.NotEnough, "claim exceeds the cash balance");
        var amount = cents / 100.0;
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

    private static long Cents(double dollars) => (long)Math.Round(dollars * 100, MidpointRounding.AwayFromZero);

    internal Reply TransferCash(Call call)
    {
        var u = call.User!;
        var amountText = call.Form.Get("amount");
        var expected = Signing.Md5Hex(u.UserId, _settings.Md5Salt, _seed.ProductName, call.AppId, amountText);
        if (!Signing.SameHex(expected, call.Form.Get("key"))) return Refused(call.Kind, Codes.BadKey, "transfer key does not match");
        if (!long.TryParse(amountText, NumberStyles.None, CultureInfo.InvariantCulture, out var tickets) || tickets <= 0)
            return Refused(call.Kind, Codes.BadRequest, "transfer amount is not a positive number");
        // Tickets convert only in the server's stated unit (cashConTkt tickets for cashConAmt dollars, which the app
        // converts one unit at a time); a part of a unit would have to be rounded to the cent, and many small
        // conversions would then pay more than one large one.
        var unit = _seed.CashConversionTickets;
        var unitCents = Cents(_seed.CashConversionAmount);
        if (unit <= 0 || unitCents <= 0) return Refused(call.Kind, Codes.BadRequest, "tickets cannot be converted");
        if (tickets % unit != 0) return Refused(call.Kind, Codes.BadRequest, "transfer is not a whole number of conversion units");
        if (u.Tickets < tickets) return Refused(call.Kind, Codes.NotEnough, "not enough tickets to convert");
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
}
