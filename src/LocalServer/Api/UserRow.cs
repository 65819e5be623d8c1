/*
 * Carries one row of the users table in memory, together with the column list and the mapper that
 * fill it. A query puts Columns after SELECT and passes Read as its mapper, as the lookups in
 * Users do. The fields are a snapshot: changing one does not write to the database.
 */
using Microsoft.Data.Sqlite;

namespace LocalServer.Api;

internal sealed class UserRow
{
    public string UserId = "", Kind = "", GuestId = "", DeviceId = "", Email = "", FbId = "";
    public string Name = "", LastName = "", BirthDate = "", CharityId = "", CashEmail = "";
    public string RefCodeUsed = "", PersonalRefCode = "", Created = "", LastUpdate = "", LastLogin = "";
    public long Tickets, Bank, Lifetime, LastDrawCredit, Level, RefTickets, RefPeople;
    public int PolicyAccepted, TutorialViewed, Status;
    public double CashBalance, CashedOut, Pending;
    public string PassSalt = "", PassHash = "";

    /// <summary>
    /// The order is a contract with Read, which fetches by position: user_id is 0, tickets 16,
    /// pass_hash 30. A column inserted in the middle shifts the index of those after it.
    /// </summary>
    public const string Columns = "user_id, kind, guest_id, device_id, email, fb_id, name, last_name, birth_date, charity_id, cash_email, " +
        "ref_code_used, personal_ref_code, created, last_update, last_login, tickets, bank, lifetime, last_draw_credit, level, " +
        "ref_tickets, ref_people, policy_accepted, tutorial_viewed, status, cash_balance, cashed_out, pending_balance, pass_salt, pass_hash";

    public static UserRow Read(SqliteDataReader r)
    {
        // A NULL text column becomes "", so text fields filled here are not null. The numeric
        // getters below have no such fallback and throw on NULL.
        string S(int i) => r.IsDBNull(i) ? "" : r.GetString(i);
        return new UserRow
        {
            UserId = S(0),
            Kind = S(1),
            GuestId = S(2),
            DeviceId = S(3),
            Email = S(4),
            FbId = S(5),
            Name = S(6),
            LastName = S(7),
            BirthDate = S(8),
            CharityId = S(9),
            CashEmail = S(10),
            RefCodeUsed = S(11),
            PersonalRefCode = S(12),
            Created = S(13),
            LastUpdate = S(14),
            LastLogin = S(15),
            Tickets = r.GetInt64(16),
            Bank = r.GetInt64(17),
            Lifetime = r.GetInt64(18),
            LastDrawCredit = r.GetInt64(19),
            Level = r.GetInt64(20),
            RefTickets = r.GetInt64(21),
            RefPeople = r.GetInt64(22),
            PolicyAccepted = r.GetInt32(23),
            TutorialViewed = r.GetInt32(24),
            Status = r.GetInt32(25),
            CashBalance = r.GetDouble(26),
            CashedOut = r.GetDouble(27),
            Pending = r.GetDouble(28),
            PassSalt = S(29),
            PassHash = S(30),
        };
    }
}
