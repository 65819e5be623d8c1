using System.Globalization;
using System.Text.Json.Nodes;
using LocalServer.Protocol;
using Microsoft.Extensions.Logging;

namespace LocalServer.Api;

/// <summary>
/// What a credit record may book. The record keys are made from constants every client holds, so a valid key
/// proves only that the record is well formed; the amounts, the kinds and the one-time grants are decided here.
/// </summary>
internal sealed class CreditRules(ServiceContext shared, Users users) : ServicePart(shared)
{
    private readonly Users _users = users;

    /// <summary>Most tickets a player holds in play and in the bank together, and most lifetime points.</summary>
    public const long MaxBalance = 1_000_000_000_000;
    /// <summary>Most tickets one record books.</summary>
    public const long MaxTicketsPerRecord = 1_000_000;
    /// <summary>Completions of one challenge that earn its tickets.</summary>
    public const int MaxChallengeCompletions = 5;
    /// <summary>Most units one offer-wall record carries.</summary>
    public const long MaxOfferWallUnits = 100_000;
    /// <summary>Most units of any other one-shot record (bonus codes, slot results ...).</summary>
    public const long MaxOtherUnits = 10_000;

    /// <summary>Events only the server grants: a client's record of one is refused.</summary>
    private static readonly HashSet<string> ServerOnlyEvents = new(StringComparer.Ordinal)
    {
        "Manual_Credit", "Manual_Debit", "Bank_Deposit", "Bank_Withdraw", "DeviceRefUsed",
    };

    /// <summary>Grants one batch of records takes up, checked as a whole before anything is booked.</summary>
    internal sealed class BatchClaims
    {
        public readonly Dictionary<string, long> PlayTickets = new(StringComparer.Ordinal);
        public readonly Dictionary<string, int> Challenges = new(StringComparer.Ordinal);
        public readonly HashSet<string> ChallengePlays = new(StringComparer.Ordinal);
        public readonly List<string> DailyDays = new();
        public readonly Dictionary<string, int> VideosByDay = new(StringComparer.Ordinal);
        public readonly HashSet<string> OnceEvents = new(StringComparer.Ordinal);
        public readonly List<long> Tweets = new();
        /// <summary>Time span (first and last stamp, ms) of each play of the batch, by play id.</summary>
        public readonly Dictionary<string, (long First, long Last)> Spans = new(StringComparer.Ordinal);
        public long OfferWallUnits;
        public long Referrals;
        public long Rewards;
        public long Tickets;
        public long Lifetime;
        public long GameTickets;
        /// <summary>The player's game tickets booked before this batch; read once.</summary>
        public long? GameTicketsBefore;
    }

    private static bool IsGameEvent(string ev, int special) =>
        special == 0 || ev.EndsWith("-CharacterBonus", StringComparison.Ordinal) || ev == "slot_winning_losing";

    /// <summary>Social actions the free-stuff panel credits once per player (the app keeps its own mark of each).</summary>
    private static readonly HashSet<string> OncePerPlayer = new(StringComparer.Ordinal)
    {
        "AdMediation-FollowUsOnTwitter", "AdMediation-LikeUsOnFB", "AdMediation-ShareUsOnFB",
    };

    private const string Tweet = "AdMediation-TweetAboutUs";
    /// <summary>The post button locks itself for four hours after a post; posts credited closer than that (less the
    /// time-stamp window, for a device clock that is a little off) were not made through it.</summary>
    private long TweetSpacingMs => 4 * 3_600_000L - _settings.TimestampWindowSeconds * 1000L;

    /// <summary>The play id the app uses while no play is tracked: it names no one play.</summary>
    private const string BlankPlay = "null";

    /// <summary>Records of an event booked for a user, in either name form ("E" or "_E_").</summary>
    internal long CountOf(string userId, string ev) =>
        _db.Long("SELECT COUNT(*) FROM credits WHERE user_id=$u AND event_name IN ($e, $w)", ("$u", userId), ("$e", ev), ("$w", "_" + ev + "_"));

    private long TicketsOf(CreditRecord r) =>
        _seed.EventValues.TryGetValue(r.Event, out var value) ? r.Num * value : 0;

    /// <summary>Why a record's time stamp is not a real time of this account, or null.</summary>
    internal string? StampProblem(UserRow user, string stamp)
    {
        if (stamp.Length is 0 or > 15 || !stamp.All(char.IsAsciiDigit)) return "record time stamp is not a time in milliseconds";
        var ms = long.Parse(stamp, NumberStyles.None, CultureInfo.InvariantCulture);
        var window = _settings.TimestampWindowSeconds * 1000L;
        if (ms > Now.ToUnixTimeMilliseconds() + window) return "record time stamp lies in the future";
        var created = ParseIso(user.Created);
        if (created > DateTimeOffset.UnixEpoch && ms < created.ToUnixTimeMilliseconds() - window)
            return "record time stamp lies before the account existed";
        return null;
    }

    /// <summary>
    /// Checks every fresh record of a batch against the rules, in order, as if the earlier ones were booked.
    /// Returns the reason of the first refusal, or null with the claims the batch takes up.
    /// </summary>
    internal string? BatchProblem(UserRow user, string appId, List<CreditRecord> records, out BatchClaims claims)
    {
        claims = new BatchClaims();
        for (int i = 0; i < records.Count; i++)
            if (RecordProblem(user, records[i], claims) is { } reason)
                return $"credit record {i + 1} of {records.Count}: {reason}";
        if (SpanProblem(appId, claims) is { } overlap) return overlap;
        var current = _users.GetUser(user.UserId)!;
        if (current.Tickets + current.Bank > MaxBalance - claims.Tickets || current.Lifetime > MaxBalance - claims.Lifetime)
            return "the batch would take the balance beyond its bound";
        return null;
    }

    private string? RecordProblem(UserRow user, CreditRecord r, BatchClaims claims)
    {
        var ev = r.Event;
        if (ServerOnlyEvents.Contains(ev)) return "the event is granted by the server only";
        if (StampProblem(user, r.Stamp) is { } stampProblem) return stampProblem;
        if (r.Game.Length > InputRules.MaxName || r.PlayId.Length > InputRules.MaxId || r.Code.Length > InputRules.MaxName
            || r.PotName.Length > InputRules.MaxId)
            return "a record field is longer than allowed";
        long tickets;
        try { tickets = checked(r.Num * _seed.EventValues[ev]); }
        catch (OverflowException) { return "record amount beyond its bound"; }
        if (tickets > MaxTicketsPerRecord) return "record amount beyond its bound";

        var special = Credits.SpecialOf(ev);
        string? problem;
        if (ev.Contains("-Challenge", StringComparison.Ordinal)) problem = ChallengeProblem(user, r, claims);
        else if (ev == "user_daily_deal") problem = DailyProblem(user, r, claims);
        else if (ev == "user_referral") problem = ReferralProblem(user, r, claims);
        else if (ev == "rewards") problem = RewardProblem(user, r, claims);
        else if (ev == "AdMediation-WatchAVideo") problem = VideoProblem(user, r, claims);
        else if (ev.StartsWith("AdMediation-", StringComparison.Ordinal) && ev.Contains("OfferWall", StringComparison.Ordinal))
            problem = OfferWallProblem(user, r, claims);
        else if (OncePerPlayer.Contains(ev)) problem = OnceProblem(user, r, claims);
        else if (ev == Tweet) problem = TweetProblem(user, r, claims);
        else if (ev.StartsWith("AdMediation-", StringComparison.Ordinal))
            problem = r.Num > 1 ? "too many units for the event" : null;
        else if (ev.StartsWith("user_bonus", StringComparison.Ordinal)) problem = BonusProblem(user, r, claims);
        else if (IsGameEvent(ev, special)) problem = PlayProblem(user, r, tickets, claims);
        else problem = r.Num > MaxOtherUnits ? "too many units for the event" : null;
        if (problem is not null) return problem;

        claims.Tickets += tickets;
        if (special == 0) claims.Lifetime += tickets;
        return null;
    }

    /// <summary>
    /// Offer-wall units are booked only up to what the offer wall itself granted the user (its own report to
    /// this server); the client's count of them proves nothing.
    /// </summary>
    private string? OfferWallProblem(UserRow user, CreditRecord r, BatchClaims claims)
    {
        if (r.Num > MaxOfferWallUnits) return "too many units for the event";
        var granted = _db.Long("SELECT COALESCE(MAX(credits),0) FROM offerwall_grants WHERE user_id=$u", ("$u", user.UserId));
        // Every name form counts: "_AdMediation-..._" is the same offer-wall credit as "AdMediation-...".
        var booked = _db.Long("SELECT COALESCE(SUM(num),0) FROM credits WHERE user_id=$u AND event_name LIKE '%AdMediation-%OfferWall%'", ("$u", user.UserId));
        if (booked + claims.OfferWallUnits + r.Num > granted) return "offer-wall credits beyond what the offer wall granted";
        claims.OfferWallUnits += r.Num;
        return null;
    }

    /// <summary>
    /// The offer wall's report of credits a user earned on it, made by the installation the user plays on (its app
    /// id and token, holding a live session of the user). At most <see cref="MaxOfferWallUnits"/> a day per user.
    /// Null when granted, else why not.
    /// </summary>
    public string? GrantOfferWall(string userId, string appId, string appToken, long credits) => _db.InTransaction(() =>
    {
        if (credits is <= 0 or > MaxOfferWallUnits) return "credits out of their bound";
        var token = _db.Text("SELECT app_token FROM apps WHERE app_id=$a", ("$a", appId));
        if (token is null || !Signing.SameHex(token, appToken)) return "app registration not valid";
        if (_users.GetUser(userId) is null
            || _db.Long("SELECT COUNT(*) FROM sessions WHERE user_id=$u AND app_id=$a AND revoked=0", ("$u", userId), ("$a", appId)) == 0)
            return "the installation holds no session of the user";
        var day = Now.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var today = _db.Long("SELECT COALESCE(MAX(credits),0) FROM offerwall_days WHERE user_id=$u AND day=$d", ("$u", userId), ("$d", day));
        if (today + credits > MaxOfferWallUnits) return "the day's offer-wall credits were all granted";
        _db.Exec("INSERT INTO offerwall_days(user_id, day, credits) VALUES($u, $d, $c) ON CONFLICT(user_id, day) DO UPDATE SET credits=credits+$c",
            ("$u", userId), ("$d", day), ("$c", credits));
        _db.Exec("INSERT INTO offerwall_grants(user_id, credits) VALUES($u, $c) ON CONFLICT(user_id) DO UPDATE SET credits = MIN(credits + $c, $max)",
            ("$u", userId), ("$c", credits), ("$max", MaxBalance));
        return null;
    });

    /// <summary>A social action the app credits once: one unit, once per player.</summary>
    private string? OnceProblem(UserRow user, CreditRecord r, BatchClaims claims)
    {
        if (r.Num != 1) return "one unit per record";
        if (claims.OnceEvents.Contains(r.Event) || CountOf(user.UserId, r.Event) > 0) return "the action was already credited";
        claims.OnceEvents.Add(r.Event);
        return null;
    }

    /// <summary>A post about the app: one unit, and never closer to another credited post than the button allows.</summary>
    private string? TweetProblem(UserRow user, CreditRecord r, BatchClaims claims)
    {
        if (r.Num != 1) return "one unit per record";
        var ms = long.Parse(r.Stamp, NumberStyles.None, CultureInfo.InvariantCulture);
        var spacing = TweetSpacingMs;
        var near = _db.Long("""
            SELECT COUNT(*) FROM credits WHERE user_id=$u AND event_name IN ($e, $w)
            AND CAST(stamp AS INTEGER) > $from AND CAST(stamp AS INTEGER) < $to
            """, ("$u", user.UserId), ("$e", Tweet), ("$w", "_" + Tweet + "_"), ("$from", ms - spacing), ("$to", ms + spacing));
        if (near > 0 || claims.Tweets.Any(t => Math.Abs(t - ms) < spacing)) return "a post was credited shortly before or after";
        claims.Tweets.Add(ms);
        return null;
    }

    /// <summary>
    /// A bonus: one unit. With a code, the code is checked (a code the server knows, once per player); without
    /// one (the app's own bonus codes, or the app-bonus reward), the bonus event is credited once per player.
    /// </summary>
    private string? BonusProblem(UserRow user, CreditRecord r, BatchClaims claims)
    {
        if (r.Num != 1) return "a bonus is one unit";
        var key = r.Code.Length > 0 && r.Code != "NO_BONUS" ? "code:" + r.Code.ToLowerInvariant() : r.Event;
        if (claims.OnceEvents.Contains(key)) return "the bonus was already credited";
        if (key == r.Event && CountOf(user.UserId, r.Event) > 0) return "the bonus was already credited";
        claims.OnceEvents.Add(key);
        return null;
    }

    private string? ChallengeProblem(UserRow user, CreditRecord r, BatchClaims claims)
    {
        if (r.Num != 1) return "a challenge is completed once per record";
        if (r.PlayId != Credits.LegacyPlay && (claims.ChallengePlays.Contains(r.PlayId)
            || _db.Long("SELECT COUNT(*) FROM credits WHERE user_id=$u AND play_id=$p AND special=1 AND event_name LIKE '%-Challenge%'",
                ("$u", user.UserId), ("$p", r.PlayId)) > 0))
            return "the play already completed a challenge";
        var done = _db.Long("SELECT COALESCE(MAX(times),0) FROM challenges WHERE user_id=$u AND event_name=$e", ("$u", user.UserId), ("$e", r.Event));
        claims.Challenges.TryGetValue(r.Event, out var inBatch);
        if (done + inBatch >= MaxChallengeCompletions) return "every completion of the challenge was credited";
        claims.Challenges[r.Event] = inBatch + 1;
        claims.ChallengePlays.Add(r.PlayId);
        return null;
    }

    /// <summary>Units of the daily bonus a ticket award of the given amount and multiplier is credited with.</summary>
    internal static long DailyUnits(long amount, int multiplier) => amount switch
    {
        50 => multiplier,
        100 => 2L * multiplier,
        1000 => 20L * multiplier,
        _ => 0,
    };

    private string? DailyProblem(UserRow user, CreditRecord r, BatchClaims claims)
    {
        var open = _db.Query("""
            SELECT d.day, d.amount, d.multiplier FROM daily d
            WHERE d.user_id=$u AND d.type=0 AND NOT EXISTS (SELECT 1 FROM daily_claims c WHERE c.user_id=d.user_id AND c.day=d.day)
            ORDER BY d.day DESC
            """, x => (Day: x.GetString(0), Amount: x.GetInt64(1), Multiplier: x.GetInt32(2)), ("$u", user.UserId));
        foreach (var d in open)
        {
            if (claims.DailyDays.Contains(d.Day) || DailyUnits(d.Amount, d.Multiplier) != r.Num) continue;
            claims.DailyDays.Add(d.Day);
            return null;
        }
        return "no daily ticket award of this size waits to be credited";
    }

    private string? ReferralProblem(UserRow user, CreditRecord r, BatchClaims claims)
    {
        var open = _db.Long("SELECT COUNT(*) FROM referral_grants WHERE user_id=$u AND claimed=0", ("$u", user.UserId));
        if (r.Num > open - claims.Referrals) return "more referrals than the server confirmed";
        claims.Referrals += r.Num;
        return null;
    }

    /// <summary>Reward messages carry their tickets; what they handed out is all a player's reward credits may book.</summary>
    private string? RewardProblem(UserRow user, CreditRecord r, BatchClaims claims)
    {
        long handedOut = _seed.Array("messages").OfType<JsonObject>()
            .Sum(m => m["reward"] is JsonValue v && v.TryGetValue<long>(out var n) && n > 0 ? n : 0);
        var credited = _db.Long("SELECT COALESCE(SUM(num),0) FROM credits WHERE user_id=$u AND event_name='rewards'", ("$u", user.UserId));
        if (r.Num > handedOut - credited - claims.Rewards) return "more reward tickets than the server's messages handed out";
        claims.Rewards += r.Num;
        return null;
    }

    private string? VideoProblem(UserRow user, CreditRecord r, BatchClaims claims)
    {
        if (r.Num != 1) return "one video per record";
        var ms = long.Parse(r.Stamp, NumberStyles.None, CultureInfo.InvariantCulture);
        var dayStart = ms - ms % 86_400_000;
        var day = dayStart.ToString(CultureInfo.InvariantCulture);
        var limit = _seed.EventValues.TryGetValue("AdVideoWatch-Daily-Display", out var l) && l > 0 ? l : 10;
        var watched = _db.Long("""
            SELECT COUNT(*) FROM credits WHERE user_id=$u AND event_name IN ($e, $w)
            AND CAST(stamp AS INTEGER) >= $from AND CAST(stamp AS INTEGER) < $to
            """, ("$u", user.UserId), ("$e", r.Event), ("$w", "_" + r.Event + "_"), ("$from", dayStart), ("$to", dayStart + 86_400_000));
        claims.VideosByDay.TryGetValue(day, out var inBatch);
        if (watched + inBatch >= limit) return "the day's videos were all credited";
        claims.VideosByDay[day] = inBatch + 1;
        return null;
    }

    /// <summary>
    /// Game tickets (ticket, score, character-bonus and slot events): bounded per play, and bounded by time, since
    /// a player earns them only while playing: all of a player's game tickets never exceed what the fastest play
    /// could earn over the account's whole life (from its creation, less the time-stamp window, to now). An offline
    /// play sent later keeps its earlier time and fits the same bound.
    /// </summary>
    private string? PlayProblem(UserRow user, CreditRecord r, long tickets, BatchClaims claims)
    {
        var cap = _settings.MaxGameTicketsPerPlay;
        if (r.PlayId == Credits.LegacyPlay)
        {
            if (tickets > cap) return "more game tickets than one play can earn";
        }
        else
        {
            claims.PlayTickets.TryGetValue(r.PlayId, out var inBatch);
            var booked = _db.Long("SELECT COALESCE(SUM(tickets),0) FROM credits WHERE user_id=$u AND play_id=$p AND special IN (0, 7, 10)",
                ("$u", user.UserId), ("$p", r.PlayId));
            if (booked + inBatch + tickets > cap) return "more game tickets than one play can earn";
            claims.PlayTickets[r.PlayId] = inBatch + tickets;
        }

        claims.GameTicketsBefore ??= GameTicketsOf(user.UserId);
        var lifeMs = Now.ToUnixTimeMilliseconds() - (ParseIso(user.Created).ToUnixTimeMilliseconds() - _settings.TimestampWindowSeconds * 1000L);
        var budget = Math.Max(0, lifeMs) / 1000 * _settings.GameTicketsPerSecond;
        if (claims.GameTicketsBefore + claims.GameTickets + tickets > budget)
            return "more game tickets than play in the account's lifetime can earn";
        claims.GameTickets += tickets;

        if (r.PlayId is not (Credits.LegacyPlay or BlankPlay))
        {
            var ms = long.Parse(r.Stamp, NumberStyles.None, CultureInfo.InvariantCulture);
            claims.Spans[r.PlayId] = claims.Spans.TryGetValue(r.PlayId, out var span)
                ? (Math.Min(span.First, ms), Math.Max(span.Last, ms)) : (ms, ms);
        }
        return null;
    }

    /// <summary>A player's game tickets booked so far (kept as a running total; worked out from the ledger once).</summary>
    private long GameTicketsOf(string userId)
    {
        if (_db.Scalar("SELECT tickets FROM game_totals WHERE user_id=$u", ("$u", userId)) is { } kept)
            return Convert.ToInt64(kept, CultureInfo.InvariantCulture);
        var total = _db.Long("""
            SELECT COALESCE(SUM(tickets),0) FROM credits WHERE user_id=$u
            AND (special IN (0, 10) OR event_name LIKE '%-CharacterBonus%')
            """, ("$u", userId));
        _db.Exec("INSERT INTO game_totals(user_id, tickets) VALUES($u, $t)", ("$u", userId), ("$t", total));
        return total;
    }

    /// <summary>
    /// Plays of one installation follow each other: the time stamps of one play's events never lie inside another
    /// play's (touching at an instant is allowed).
    /// </summary>
    private string? SpanProblem(string appId, BatchClaims claims)
    {
        var merged = new List<(string Play, long First, long Last)>();
        foreach (var (play, span) in claims.Spans)
        {
            var kept = _db.One("SELECT first_ms, last_ms FROM play_spans WHERE app_id=$a AND play_id=$p",
                x => new[] { x.GetInt64(0), x.GetInt64(1) }, ("$a", appId), ("$p", play));
            var (first, last) = kept is null ? span : (Math.Min(kept[0], span.First), Math.Max(kept[1], span.Last));
            var overlapping = _db.Long("""
                SELECT COUNT(*) FROM play_spans WHERE app_id=$a AND play_id<>$p AND first_ms < $last AND $first < last_ms
                """, ("$a", appId), ("$p", play), ("$first", first), ("$last", last));
            if (overlapping > 0) return "a play's time overlaps another play of this installation";
            merged.Add((play, first, last));
        }
        for (int i = 0; i < merged.Count; i++)
            for (int j = i + 1; j < merged.Count; j++)
                if (merged[i].First < merged[j].Last && merged[j].First < merged[i].Last)
                    return "two plays of the batch overlap in time";
        claims.Spans.Clear();
        foreach (var m in merged) claims.Spans[m.Play] = (m.First, m.Last);
        return null;
    }

    /// <summary>Marks the daily awards and referrals a booked batch used up, and keeps its plays' spans and game tickets.</summary>
    internal void TakeClaims(string userId, string appId, BatchClaims claims)
    {
        foreach (var (play, span) in claims.Spans)
            _db.Exec("""
                INSERT INTO play_spans(app_id, play_id, user_id, first_ms, last_ms) VALUES($a, $p, $u, $f, $l)
                ON CONFLICT(app_id, play_id) DO UPDATE SET first_ms=$f, last_ms=$l
                """, ("$a", appId), ("$p", play), ("$u", userId), ("$f", span.First), ("$l", span.Last));
        if (claims.GameTickets > 0)
            _db.Exec("UPDATE game_totals SET tickets=tickets+$t WHERE user_id=$u", ("$t", claims.GameTickets), ("$u", userId));
        foreach (var day in claims.DailyDays)
            _db.Exec("INSERT OR IGNORE INTO daily_claims(user_id, day) VALUES($u, $d)", ("$u", userId), ("$d", day));
        if (claims.Referrals > 0)
            _db.Exec("""
                UPDATE referral_grants SET claimed=1 WHERE rowid IN
                (SELECT rowid FROM referral_grants WHERE user_id=$u AND claimed=0 ORDER BY created LIMIT $n)
                """, ("$u", userId), ("$n", claims.Referrals));
    }

    /// <summary>
    /// Puts balances a damaged or forged past left outside their bounds (or stored as non-integers) back
    /// inside them, so every read and every draw works again.
    /// </summary>
    internal void RepairFigures()
    {
        foreach (var column in new[] { "tickets", "bank", "lifetime", "last_draw_credit" })
        {
            var fixedRows = _db.Exec($"""
                UPDATE users SET {column} = MIN(MAX(CAST({column} AS INTEGER), 0), $max)
                WHERE typeof({column}) <> 'integer' OR {column} < 0 OR {column} > $max
                """, ("$max", MaxBalance));
            if (fixedRows > 0)
                _log.LogWarning("Put {Count} stored {Column} figure(s) back inside their bounds", fixedRows, column);
        }
    }
}
