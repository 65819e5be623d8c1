/*
 * Holds the SQLite script that creates the server's main tables: installations, players and
 * sessions, booked credits, pots with their draws and winners, boosters, cash movements and
 * scores. Every statement carries IF NOT EXISTS, so the script can run on a new or a filled
 * database and leaves existing tables and rows alone. It has to run before the script in
 * RuleSchema, which builds an index on the credits table made here. Tables refer to one another
 * only through id columns such as user_id and draw_id; no foreign key is declared, so the database
 * neither checks nor cascades these links.
 */
namespace LocalServer.Data;

/// <summary>
/// Keys carry the rules against counting something twice. A credit is unique by user_id,
/// event_name, play_id, stamp and key together: a second row with the same five values is refused,
/// while one that differs in stamp alone is a new credit. The daily table takes one row per player
/// and day, winner_likes one like per winner and player, bonus_used one use of a code per player.
/// In users, email and fb_id are unique but may be NULL; SQLite counts NULLs as distinct, so many
/// players can lack an email, whereas two empty strings would collide.
/// </summary>
internal static class Schema
{
    /// <summary>
    /// A column changed here does not reach a database that already has the table. A new users row
    /// must supply user_id, kind, personal_ref_code, created, last_update and last_login; its other
    /// columns have a default or may be NULL. Tickets are whole numbers, a player's cash is REAL,
    /// and dates are TEXT. AUTOINCREMENT ids only grow, which lets Ledger sort credits, claims and
    /// reports by id to list them oldest first. Ledger names these columns in its own SQL, so a
    /// rename made only here fails there at run time, not at compile time.
    /// </summary>
    public const string Sql = """
        CREATE TABLE IF NOT EXISTS apps(
            app_id TEXT PRIMARY KEY, app_token TEXT NOT NULL, device_id TEXT NOT NULL UNIQUE,
            platform TEXT NOT NULL, created TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS users(
            user_id TEXT PRIMARY KEY, kind TEXT NOT NULL, guest_id TEXT, device_id TEXT,
            email TEXT UNIQUE, pass_salt TEXT, pass_hash TEXT, fb_id TEXT UNIQUE,
            name TEXT NOT NULL DEFAULT '', last_name TEXT NOT NULL DEFAULT '', birth_date TEXT,
            policy_accepted INTEGER NOT NULL DEFAULT 0, tutorial_viewed INTEGER NOT NULL DEFAULT 0,
            tickets INTEGER NOT NULL DEFAULT 0, bank INTEGER NOT NULL DEFAULT 0, lifetime INTEGER NOT NULL DEFAULT 0,
            last_draw_credit INTEGER NOT NULL DEFAULT 0, level INTEGER NOT NULL DEFAULT 1,
            charity_id TEXT NOT NULL DEFAULT '', cash_email TEXT NOT NULL DEFAULT '',
            cash_balance REAL NOT NULL DEFAULT 0, cashed_out REAL NOT NULL DEFAULT 0, pending_balance REAL NOT NULL DEFAULT 0,
            ref_code_used TEXT NOT NULL DEFAULT '', personal_ref_code TEXT NOT NULL UNIQUE,
            ref_tickets INTEGER NOT NULL DEFAULT 0, ref_people INTEGER NOT NULL DEFAULT 0,
            push_token TEXT, status INTEGER NOT NULL DEFAULT 1, deleted INTEGER NOT NULL DEFAULT 0,
            created TEXT NOT NULL, last_update TEXT NOT NULL, last_login TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS users_guest ON users(guest_id);
        CREATE TABLE IF NOT EXISTS sessions(
            token TEXT PRIMARY KEY, user_id TEXT NOT NULL, app_id TEXT NOT NULL,
            created TEXT NOT NULL, revoked INTEGER NOT NULL DEFAULT 0);
        CREATE INDEX IF NOT EXISTS sessions_user ON sessions(user_id);
        CREATE TABLE IF NOT EXISTS credits(
            id INTEGER PRIMARY KEY AUTOINCREMENT, user_id TEXT NOT NULL, event_name TEXT NOT NULL,
            play_id TEXT NOT NULL, stamp TEXT NOT NULL, key TEXT NOT NULL, game TEXT NOT NULL,
            num INTEGER NOT NULL, tickets INTEGER NOT NULL, special INTEGER NOT NULL, pot_id TEXT NOT NULL,
            method INTEGER NOT NULL, applied TEXT NOT NULL,
            UNIQUE(user_id, event_name, play_id, stamp, key));
        CREATE TABLE IF NOT EXISTS pots(
            pot_id TEXT PRIMARY KEY, type INTEGER NOT NULL, name TEXT NOT NULL, min_amount INTEGER NOT NULL,
            max_amount INTEGER NOT NULL, background INTEGER NOT NULL, cycle_days INTEGER NOT NULL,
            target_draw TEXT NOT NULL, status INTEGER NOT NULL, created TEXT NOT NULL, last_update TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS draws(
            id INTEGER PRIMARY KEY AUTOINCREMENT, pot_id TEXT NOT NULL, pot_name TEXT NOT NULL,
            drawn TEXT NOT NULL, total INTEGER NOT NULL, random_number INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS winners(
            winner_id TEXT PRIMARY KEY, draw_id INTEGER NOT NULL, winner_type INTEGER NOT NULL,
            user_id TEXT NOT NULL, name TEXT NOT NULL, last_name TEXT NOT NULL, fb_id TEXT NOT NULL,
            amount INTEGER NOT NULL, amount_min INTEGER NOT NULL, amount_max INTEGER NOT NULL,
            total INTEGER NOT NULL, winner_credit INTEGER NOT NULL, min_range INTEGER NOT NULL, max_range INTEGER NOT NULL,
            random_number INTEGER NOT NULL, pot_name TEXT NOT NULL, level INTEGER NOT NULL,
            country TEXT NOT NULL, image TEXT NOT NULL, blurb TEXT NOT NULL, created TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS winner_likes(
            winner_id TEXT NOT NULL, user_id TEXT NOT NULL, PRIMARY KEY(winner_id, user_id));
        CREATE TABLE IF NOT EXISTS boosters(
            user_id TEXT PRIMARY KEY, name TEXT NOT NULL, times REAL NOT NULL, expires TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS booster_offers(
            id INTEGER PRIMARY KEY AUTOINCREMENT, user_id TEXT NOT NULL, name TEXT NOT NULL,
            times REAL NOT NULL, seconds INTEGER NOT NULL, source TEXT NOT NULL, used INTEGER NOT NULL DEFAULT 0, created TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS daily(
            user_id TEXT NOT NULL, day TEXT NOT NULL, type INTEGER NOT NULL, amount INTEGER NOT NULL,
            multiplier INTEGER NOT NULL, PRIMARY KEY(user_id, day));
        CREATE TABLE IF NOT EXISTS pending_refs(
            id INTEGER PRIMARY KEY AUTOINCREMENT, user_id TEXT NOT NULL, name TEXT NOT NULL, last_name TEXT NOT NULL,
            emails TEXT NOT NULL, phones TEXT NOT NULL, created TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS earnings(
            id INTEGER PRIMARY KEY AUTOINCREMENT, user_id TEXT NOT NULL, type INTEGER NOT NULL, amount REAL NOT NULL,
            base_user_id TEXT NOT NULL, base_name TEXT NOT NULL, base_last_name TEXT NOT NULL, base_fb_id TEXT NOT NULL,
            created TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS used_devices(device_id TEXT PRIMARY KEY);
        CREATE TABLE IF NOT EXISTS offerwall_grants(user_id TEXT PRIMARY KEY, credits INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS bank_moves(
            id INTEGER PRIMARY KEY AUTOINCREMENT, user_id TEXT NOT NULL, amount INTEGER NOT NULL, created TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS transfers(
            id INTEGER PRIMARY KEY AUTOINCREMENT, user_id TEXT NOT NULL, tickets INTEGER NOT NULL, cash REAL NOT NULL, created TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS claims(
            id INTEGER PRIMARY KEY AUTOINCREMENT, user_id TEXT NOT NULL, email TEXT NOT NULL, amount REAL NOT NULL, created TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS scores(
            user_id TEXT NOT NULL, game TEXT NOT NULL, list TEXT NOT NULL, score INTEGER NOT NULL, created TEXT NOT NULL,
            last_update TEXT NOT NULL, PRIMARY KEY(user_id, game, list));
        CREATE TABLE IF NOT EXISTS achievements(
            user_id TEXT NOT NULL, game TEXT NOT NULL, data TEXT NOT NULL, PRIMARY KEY(user_id, game));
        CREATE TABLE IF NOT EXISTS challenges(
            user_id TEXT NOT NULL, event_name TEXT NOT NULL, times INTEGER NOT NULL, credit INTEGER NOT NULL,
            created TEXT NOT NULL, last_update TEXT NOT NULL, PRIMARY KEY(user_id, event_name));
        CREATE TABLE IF NOT EXISTS bonus_used(user_id TEXT NOT NULL, code TEXT NOT NULL, PRIMARY KEY(user_id, code));
        CREATE TABLE IF NOT EXISTS captchas(user_id TEXT PRIMARY KEY, code TEXT NOT NULL, expires TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS reports(id INTEGER PRIMARY KEY AUTOINCREMENT, text TEXT NOT NULL, created TEXT NOT NULL);
        """;
}
