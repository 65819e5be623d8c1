using LocalServer.Api;

namespace LocalServer;

/// <summary>A player's balances as the server holds them.</summary>
public sealed record PlayerBalance(string UserId, long Tickets, long Bank, long Lifetime, long LastDrawCredit, long Level,
    double CashBalance, double PendingBalance, string CharityId);

/// <summary>One credit booked on the server.</summary>
public sealed record LedgerEntry(string UserId, string EventName, string PlayId, string Stamp, long Num, long Tickets, int Special);

/// <summary>Read access to the server's books, for test assertions.</summary>
public sealed class Ledger
{
    private readonly OrvelService _service;

    internal Ledger(OrvelService service) => _service = service;

    public PlayerBalance? Balance(string userId)
    {
        var u = _service.Users.GetUser(userId);
        return u is null ? null : new PlayerBalance(u.UserId, u.Tickets, u.Bank, u.Lifetime, u.LastDrawCredit,
            _service.Levels.For(u.Lifetime).Level, u.CashBalance, u.Pending, u.CharityId);
    }

    public IReadOnlyList<LedgerEntry> Credits(string userId) => _service.Db.Query(
        "SELECT user_id, event_name, play_id, stamp, num, tickets, special FROM credits WHERE user_id=$u ORDER BY id",
        r => new LedgerEntry(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt64(4), r.GetInt64(5), r.GetInt32(6)),
        ("$u", userId));

    /// <summary>Sets a player's current and bank tickets, as an operator's correction would.</summary>
    public void SetTickets(string userId, long tickets, long bank) =>
        _service.Db.Exec("UPDATE users SET tickets=$t, bank=$b WHERE user_id=$u", ("$t", tickets), ("$b", bank), ("$u", userId));

    /// <summary>Sets a player's available cash, in dollars.</summary>
    public void SetCash(string userId, double cash) =>
        _service.Db.Exec("UPDATE users SET cash_balance=$c WHERE user_id=$u", ("$c", cash), ("$u", userId));

    /// <summary>The claims sent to the payment account: address and amount, oldest first.</summary>
    public IReadOnlyList<(string Email, double Amount)> Claims(string userId) => _service.Db.Query(
        "SELECT email, amount FROM claims WHERE user_id=$u ORDER BY id", r => (r.GetString(0), r.GetDouble(1)), ("$u", userId));

    /// <summary>Sets a player's lifetime tickets (which give the level), as an operator's correction would.</summary>
    public void SetLifetime(string userId, long lifetime) =>
        _service.Db.Exec("UPDATE users SET lifetime=$l WHERE user_id=$u", ("$l", lifetime), ("$u", userId));

    /// <summary>The code shown on the last account-deletion picture issued for a user.</summary>
    public string? DeletionCode(string userId) => _service.Accounts.CaptchaOf(userId);

    /// <summary>Signed requests kept to answer a copy of them with their first answer.</summary>
    public long RememberedRequests() => _service.Db.Long("SELECT COUNT(*) FROM signed_requests");

    /// <summary>Error reports received, with credential values blanked.</summary>
    public IReadOnlyList<string> Reports() => _service.Db.Query("SELECT text FROM reports ORDER BY id", r => r.GetString(0));
}
