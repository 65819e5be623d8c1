namespace LocalServer.Data;

/// <summary>
/// Tables of the server's own rules: remembered signed requests, confirmed referrals, claimed daily bonuses, the
/// time span of each play of an installation, each player's game tickets so far, the offer wall's grants by day,
/// and the index the per-play rules read. (New rules get new tables: a table of an older database keeps its columns.)
/// </summary>
internal static class RuleSchema
{
    public const string Sql = """
        CREATE TABLE IF NOT EXISTS signed_requests(
            request_key TEXT PRIMARY KEY, until INTEGER NOT NULL, status INTEGER NOT NULL, code INTEGER NOT NULL,
            payload TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS signed_requests_until ON signed_requests(until);
        CREATE TABLE IF NOT EXISTS referral_grants(
            user_id TEXT NOT NULL, friend_id TEXT NOT NULL, claimed INTEGER NOT NULL DEFAULT 0, created TEXT NOT NULL,
            PRIMARY KEY(user_id, friend_id));
        CREATE INDEX IF NOT EXISTS credits_user_play ON credits(user_id, play_id);
        CREATE TABLE IF NOT EXISTS daily_claims(user_id TEXT NOT NULL, day TEXT NOT NULL, PRIMARY KEY(user_id, day));
        CREATE TABLE IF NOT EXISTS play_spans(
            app_id TEXT NOT NULL, play_id TEXT NOT NULL, user_id TEXT NOT NULL, first_ms INTEGER NOT NULL, last_ms INTEGER NOT NULL,
            PRIMARY KEY(app_id, play_id));
        CREATE INDEX IF NOT EXISTS play_spans_time ON play_spans(app_id, first_ms);
        CREATE TABLE IF NOT EXISTS game_totals(user_id TEXT PRIMARY KEY, tickets INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS report_days(app_id TEXT NOT NULL, day TEXT NOT NULL, count INTEGER NOT NULL, PRIMARY KEY(app_id, day));
        CREATE TABLE IF NOT EXISTS captcha_misses(user_id TEXT PRIMARY KEY, misses INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS offerwall_days(
            user_id TEXT NOT NULL, day TEXT NOT NULL, credits INTEGER NOT NULL, PRIMARY KEY(user_id, day));
        """;
}
