/*
 * Runs a lottery in which a player's chance is the number of tickets held in the users table.
 * RunDueDraws (on schedule) and RunDrawNow (at once) both open a transaction and call DrawNow,
 * which picks a player by weight, books the prize, picks a charity by its supporters' tickets,
 * then sets tickets to zero and moves the next draw time. The active pot of type 0 drives the draw
 * and the one of type 1 adds the charity prize, so EnsurePots must have stored them first. The
 * other methods report pots, countdown, winners and charities, and store likes and a player's
 * choice of charity.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using LocalServer.Protocol;
using Microsoft.Extensions.Logging;

namespace LocalServer.Api;

/// <summary>The outcome of one draw.</summary>
public sealed record DrawResult(string PotId, long TotalTickets, long RandomNumber, string? WinnerUserId, long Prize,
    string? CharityId, DateTimeOffset NextDraw);

/// <summary>The pots and their draws, the winners and their likes, and the charities the players support.</summary>
internal sealed class Draws(ServiceContext shared, Users users) : ServicePart(shared)
{
    private readonly Users _users = users;

    /// <summary>
    /// Target is parsed for date arithmetic, while Created and LastUpdate stay in their stored text
    /// form until shown.
    /// </summary>
    private sealed record PotRow(string PotId, int Type, string Name, long Min, long Max, int Background, int CycleDays,
        DateTimeOffset Target, int Status, string Created, string LastUpdate);

    /// <summary>
    /// ReadPot reads these columns by position and EnsurePots lists its values in the same order,
    /// so a change here has to be made in all three places.
    /// </summary>
    private const string PotColumns = "pot_id, type, name, min_amount, max_amount, background, cycle_days, target_draw, status, created, last_update";

    private static PotRow ReadPot(Microsoft.Data.Sqlite.SqliteDataReader r) => new(r.GetString(0), r.GetInt32(1), r.GetString(2),
        r.GetInt64(3), r.GetInt64(4), r.GetInt32(5), r.GetInt32(6), ParseIso(r.GetString(7)), r.GetInt32(8), r.GetString(9), r.GetString(10));

    /// <summary>
    /// Only active pots (status 1). Sorting by type and then id makes "the first pot of type 0" the
    /// same pot on each call.
    /// </summary>
    private List<PotRow> Pots() => _db.Query($"SELECT {PotColumns} FROM pots WHERE status=1 ORDER BY type, pot_id", ReadPot);

    /// <summary>Makes the seed's pots that are not stored yet, drawn one interval from now.</summary>
    internal void EnsurePots()
    {
        var next = Iso(Now.AddSeconds(_settings.DrawIntervalSeconds));
        foreach (var p in _seed.Array("pots").OfType<JsonObject>())
        {
            // Status 1 makes the new pot visible to Pots(). A pot whose id is already stored is
            // skipped, so it keeps its stored amounts and draw time even if the seed now differs.
            _db.Exec($"""
                INSERT OR IGNORE INTO pots({PotColumns}) VALUES($id, $t, $n, $min, $max, $b, 1, $target, 1, $c, $c)
                """, ("$id", (string?)p["potId"] ?? NewId("p")), ("$t", p["type"]?.GetValue<int>() ?? 0), ("$n", (string?)p["name"] ?? "Pot"),
                ("$min", p["potMinAmount"]?.GetValue<long>() ?? 0), ("$max", p["potMaxAmount"]?.GetValue<long>() ?? 0),
                ("$b", p["background"]?.GetValue<int>() ?? 0), ("$target", next), ("$c", Stamp()));
        }
    }

    /// <summary>
    /// Null when no pot of type 0 is active; the credit code then stores an empty pot id.
    /// </summary>
    internal string? CurrentPotId() => Pots().FirstOrDefault(p => p.Type == 0)?.PotId;

    internal JsonArray PotList()
    {
        var list = new JsonArray();
        // Each pot shows this same total, since tickets belong to players and not to a pot.
        // COALESCE gives 0 when there are no users.
        var total = _db.Long("SELECT COALESCE(SUM(tickets),0) FROM users WHERE deleted=0");
        foreach (var p in Pots())
            list.Add(new JsonObject
            {
                ["type"] = p.Type,
                ["totalCredit"] = total,
                ["potMinAmount"] = p.Min,
                ["potMaxAmount"] = p.Max,
                ["background"] = p.Background,
                ["nextDrawCyclePerDays"] = p.CycleDays,
                ["drawTime"] = p.Target.UtcDateTime.ToString("HH:mm:ss", CultureInfo.InvariantCulture),
                ["targetDraw"] = p.Target.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss.f", CultureInfo.InvariantCulture),
                ["repeatable"] = 1,
                ["lastUpdate"] = Shown(p.LastUpdate),
                ["created"] = Shown(p.Created),
                ["performFlag"] = 0,
                ["potId"] = p.PotId,
                ["status"] = p.Status,
                ["name"] = p.Name,
            });
        return list;
    }

    internal Reply ActivePots()
    {
        var pots = PotList();
        // No active pot is answered with the NotFound code instead of an empty list.
        return pots.Count == 0 ? Reply.Code200(Codes.NotFound) : Reply.Ok(pots);
    }

    internal double AverageTickets()
    {
        // Players without tickets are left out of both count and sum: 10, 25 and 0 tickets average
        // 17.5. Returning early on zero players avoids the division and a SUM over no rows, which
        // is NULL.
        var players = _db.Long("SELECT COUNT(*) FROM users WHERE deleted=0 AND tickets>0");
        if (players == 0) return 0;
        return Math.Round((double)_db.Long("SELECT SUM(tickets) FROM users WHERE deleted=0 AND tickets>0") / players, 1);
    }

    internal JsonArray Countdown()
    {
        var main = Pots().FirstOrDefault(p => p.Type == 0);
        var last = _db.One("SELECT pot_name, drawn FROM draws ORDER BY id DESC LIMIT 1", r => new[] { r.GetString(0), r.GetString(1) });
        // -1 means no announcement is running. With an announcement time of 60 seconds and a draw
        // made 45 seconds ago, about 15 are left; fractions are cut off.
        long announcement = -1;
        if (last is not null)
        {
            var end = ParseIso(last[1]).AddSeconds(_settings.AnnouncementSeconds);
            if (end > Now) announcement = (long)(end - Now).TotalSeconds;
        }
        // -1 means there is no main pot and 0 that its draw is due. Rounding up keeps 0 from
        // showing early: 0.2 seconds left still reads as 1.
        var left = main is null ? -1 : Math.Max(0, (long)Math.Ceiling((main.Target - Now).TotalSeconds));
        return new JsonArray
        {
            new JsonObject
            {
                ["potName"] = main?.Name ?? "",
                ["finishedPotName"] = last?[0] ?? "",
                ["timeLeftInSeconds"] = left,
                ["timeLeftInSecondsToAnnouncement"] = announcement,
            },
        };
    }

    /// <summary>Index picked by weight: a number in 1..total falls into the range of one entry.</summary>
    internal static int PickByWeight(IReadOnlyList<long> weights, long number)
    {
        // With weights 5, 0, 3 the numbers 1 to 5 give index 0 and 6 to 8 give index 2; index 1
        // has an empty range and can't be picked. A negative weight counts as zero. A number above
        // the sum gives -1, and callers must not pass less than 1.
        long upper = 0;
        for (int i = 0; i < weights.Count; i++)
        {
            upper += Math.Max(0, weights[i]);
            if (number <= upper && weights[i] > 0) return i;
        }
        return -1;
    }

    /// <summary>Runs the draw of every pot whose time has come; returns the draws made.</summary>
    public List<DrawResult> RunDueDraws() => _db.InTransaction(() =>
    {
        // Only the main pot's time is looked at; the charity pot is drawn inside DrawNow. The list
        // therefore holds at most one result, even when several intervals have passed.
        var results = new List<DrawResult>();
        var main = Pots().FirstOrDefault(p => p.Type == 0);
        if (main is not null && main.Target <= Now) results.Add(DrawNow(main));
        return results;
    });

    /// <summary>Draws the main pot now, whatever its schedule.</summary>
    public DrawResult? RunDrawNow() => _db.InTransaction(() =>
    {
        // Without an active main pot nothing is written and the result is null.
        var main = Pots().FirstOrDefault(p => p.Type == 0);
        return main is null ? null : DrawNow(main);
    });

    private DrawResult DrawNow(PotRow pot)
    {
        // The order fixes which ticket numbers belong to whom. PickByWeight and the lower bound
        // stored for the winner both count through this same list, so they agree.
        var entries = _db.Query("SELECT user_id, tickets FROM users WHERE deleted=0 AND tickets>0 ORDER BY user_id",
            r => (Id: r.GetString(0), Tickets: r.GetInt64(1)));
        long total = entries.Sum(e => e.Tickets);
        // PickByWeight needs a number from 1 to total, hence the start at 1 and the bound of total
        // + 1. With no tickets the number is 0 and the index -1; the draw is still recorded, but
        // without a winning player.
        long number = total > 0 ? _shared.NextRandomLong(1, total + 1) : 0;
        int index = total > 0 ? PickByWeight(entries.Select(e => e.Tickets).ToList(), number) : -1;
        // When the maximum is not above the minimum there is no range to draw from, and the
        // maximum is the prize.
        long prize = pot.Max > pot.Min ? _shared.NextRandomLong(pot.Min, pot.Max + 1) : pot.Max;
        var now = Stamp();
        _db.Exec("INSERT INTO draws(pot_id, pot_name, drawn, total, random_number) VALUES($p, $n, $d, $t, $r)",
            ("$p", pot.PotId), ("$n", pot.Name), ("$d", now), ("$t", total), ("$r", number));
        // Has to come before any other insert, because the winner and earnings rows below would
        // change the last row id.
        var drawId = _db.Long("SELECT last_insert_rowid()");

        string? winnerId = null;
        if (index >= 0)
        {
            var w = _users.GetUser(entries[index].Id)!;
            winnerId = w.UserId;
            // With tickets 5, 3, 4 and index 2 the lower bound is 5 + 3 + 1 = 9 and the range 9 to
            // 12. The winner's tickets still have their entered value here, because they are set
            // to zero only at the end.
            long lower = entries.Take(index).Sum(e => e.Tickets) + 1;
            AddWinner(drawId, 0, w.UserId, w.Name, w.LastName, w.FbId, prize, pot, total, w.Tickets, lower, lower + w.Tickets - 1, number,
                _levels.For(w.Lifetime).Level, "user wins");
            // The prize goes to the cash balance and, as the same amount, to an earnings row; the
            // two belong together.
            _db.Exec("UPDATE users SET cash_balance=cash_balance+$a WHERE user_id=$u", ("$a", (double)prize), ("$u", w.UserId));
            _db.Exec("""
                INSERT INTO earnings(user_id, type, amount, base_user_id, base_name, base_last_name, base_fb_id, created)
                VALUES($u, 0, $a, '', '', '', '', $c)
                """, ("$u", w.UserId), ("$a", (double)prize), ("$c", now));
        }

        // The charity winner: a charity drawn by the tickets of the players who support it.
        string? charityWinner = null;
        var charityPot = Pots().FirstOrDefault(p => p.Type == 1);
        if (charityPot is not null)
        {
            var charities = _seed.Array("charities").OfType<JsonObject>().Select(c => (string?)c["charityId"] ?? "").ToList();
            // Weights keep the order of the charities list, so an index picked from one is valid
            // in the other. They must be read before the tickets are set to zero below.
            var weights = charities.Select(CharityTickets).ToList();
            long charityTotal = weights.Sum();
            // No tickets among supporters means no charity winner, and charityWinner stays null.
            if (charityTotal > 0)
            {
                long cn = _shared.NextRandomLong(1, charityTotal + 1);
                int ci = PickByWeight(weights, cn);
                charityWinner = charities[ci];
                // The charity prize is only recorded as a winner row; no balance is changed for
                // it.
                long charityPrize = charityPot.Max > charityPot.Min ? _shared.NextRandomLong(charityPot.Min, charityPot.Max + 1) : charityPot.Max;
                var name = (string?)_seed.Array("charities").OfType<JsonObject>().First(c => (string?)c["charityId"] == charityWinner)["name"] ?? "";
                long lower = weights.Take(ci).Sum() + 1;
                AddWinner(drawId, 1, charityWinner, name, "", "", charityPrize, charityPot, charityTotal, weights[ci], lower, lower + weights[ci] - 1, cn, 0, "charity wins");
            }
        }

        // Tickets entered in this draw are used up; the next draw starts from zero.
        _db.Exec("UPDATE users SET last_draw_credit=tickets, tickets=0, last_update=$n WHERE deleted=0", ("$n", now));
        // Counting on from the old target keeps the rhythm: with a target of 12:00, an hourly
        // interval and a draw at 14:30, the next is 15:00. A manual draw ahead of time leaves the
        // target where it was. The loop needs an interval above zero to end.
        var next = pot.Target;
        while (next <= Now) next = next.AddSeconds(_settings.DrawIntervalSeconds);
        // Sets the same time on all active pots, which keeps the charity pot in step with the main
        // one.
        _db.Exec("UPDATE pots SET target_draw=$t, last_update=$n WHERE status=1", ("$t", Iso(next)), ("$n", now));
        _log.LogInformation("Draw of {Pot}: {Total} tickets, winner {Winner}, charity {Charity}", pot.PotId, total, winnerId ?? "none", charityWinner ?? "none");
        return new DrawResult(pot.PotId, total, number, winnerId, prize, charityWinner, next);
    }

    private long CharityTickets(string charityId) =>
        _db.Long("SELECT COALESCE(SUM(tickets),0) FROM users WHERE deleted=0 AND charity_id=$c", ("$c", charityId));

    /// <summary>
    /// Type 0 is a player and type 1 a charity, whose charity id then goes into user_id. Together,
    /// min, max and number let a reader check the pick: the number lies within the winner's range.
    /// </summary>
    private void AddWinner(long drawId, int type, string userId, string name, string last, string fbId, long prize, PotRow pot,
        long total, long credit, long min, long max, long number, long level, string blurb)
    {
        _db.Exec("""
            INSERT INTO winners(winner_id, draw_id, winner_type, user_id, name, last_name, fb_id, amount, amount_min, amount_max, total,
                winner_credit, min_range, max_range, random_number, pot_name, level, country, image, blurb, created)
            VALUES($id, $d, $t, $u, $n, $l, $f, $a, $amin, $amax, $tot, $wc, $min, $max, $r, $pn, $lv, 'US', '', $b, $c)
            """, ("$id", NewId("w")), ("$d", drawId), ("$t", type), ("$u", userId), ("$n", name), ("$l", last), ("$f", fbId),
            ("$a", prize), ("$amin", pot.Min), ("$amax", pot.Max), ("$tot", total), ("$wc", credit), ("$min", min), ("$max", max),
            ("$r", number), ("$pn", pot.Name), ("$lv", level), ("$b", blurb), ("$c", Stamp()));
    }

    internal Reply Winners(Call call)
    {
        var f = call.Form;
        if (!int.TryParse(f.Get("lastN"), NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count <= 0)
            return Refused(call.Kind, Codes.BadRequest, "winner count not valid");
        // A missing or invalid page falls back to the first, whereas a bad count is refused above.
        // Ten per page and page 3 skip (3 - 1) * 10 = 20 rows.
        int page = int.TryParse(f.Get("pageN"), NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p > 0 ? p : 1;
        // The reader below takes columns by position, so a column added in the middle shifts those
        // after it. On equal stamps the player comes before the charity. The random number is
        // capped at the int maximum for the reply only; the table keeps the full value.
        var rows = _db.Query("""
            SELECT w.winner_id, w.winner_type, w.user_id, w.amount, w.amount_max, w.amount_min, w.fb_id, w.max_range, w.min_range,
                   w.total, w.winner_credit, w.random_number, w.pot_name, w.created, w.level,
                   (SELECT COUNT(*) FROM winner_likes l WHERE l.winner_id=w.winner_id), w.image, w.blurb, w.name, w.last_name, w.country
            FROM winners w ORDER BY w.created DESC, w.winner_type LIMIT $n OFFSET $o
            """, r => new JsonObject
        {
            ["winnerType"] = r.GetInt32(1),
            ["type"] = r.GetInt32(1),
            ["winnerId"] = r.GetString(0),
            ["winnerUserId"] = r.GetString(2),
            ["productName"] = _seed.ProductName,
            ["drawActualAmount"] = r.GetInt64(3),
            ["drawAmountMax"] = r.GetInt64(4),
            ["drawAmountMin"] = r.GetInt64(5),
            ["fbId"] = r.GetString(6),
            ["maxRangeOfWinner"] = r.GetInt64(7).ToString(CultureInfo.InvariantCulture),
            ["minRangeOfWinner"] = r.GetInt64(8).ToString(CultureInfo.InvariantCulture),
            ["totalCreditForDraw"] = r.GetInt64(9),
            ["winnerTotalCreditAtDraw"] = r.GetInt64(10),
            ["drawRandomNumber"] = (int)Math.Min(int.MaxValue, r.GetInt64(11)),
            ["potName"] = r.GetString(12),
            ["created"] = Shown(r.GetString(13)),
            ["lastUpdate"] = Shown(r.GetString(13)),
            ["levelName"] = r.GetInt64(14).ToString(CultureInfo.InvariantCulture),
            ["likes"] = r.GetInt32(15),
            ["winnerImage"] = WinnerPictures.WinnerPictureOf(r.GetString(0), r.GetString(16)),
            ["blurb"] = r.GetString(17),
            ["winnerName"] = r.GetString(18),
            ["winnerLastName"] = r.GetString(19),
            ["country"] = r.GetString(20),
        }, ("$n", count), ("$o", (page - 1) * count));
        var list = new JsonArray();
        foreach (var row in rows) list.Add(row);
        return Reply.Ok(list);
    }

    internal Reply LikeWinner(Call call)
    {
        if (_db.Long("SELECT COUNT(*) FROM winners WHERE winner_id=$w", ("$w", call.Id)) == 0)
            return Refused(call.Kind, Codes.NotFound, "winner unknown");
        // A repeated like that conflicts with a stored row is ignored and still answered with Ok.
        // Winners counts these rows to get the number of likes.
        _db.Exec("INSERT OR IGNORE INTO winner_likes(winner_id, user_id) VALUES($w, $u)", ("$w", call.Id), ("$u", call.User!.UserId));
        return Reply.Ok();
    }

    internal JsonArray Charities()
    {
        var list = new JsonArray();
        var created = Shown(Stamp());
        foreach (var c in _seed.Array("charities").OfType<JsonObject>())
        {
            var id = (string?)c["charityId"] ?? "";
            // The current figures are written into the seed's own object on each call, replacing
            // those of the call before.
            c["currentCredit"] = CharityTickets(id);
            c["lifetimeCredit"] = _db.Long("SELECT COALESCE(SUM(lifetime),0) FROM users WHERE deleted=0 AND charity_id=$c", ("$c", id));
            c["future"] = 0;
            c["status"] = true;
            c["created"] = created;
            c["lastUpdate"] = created;
            // A JSON node can have only one parent, and c already sits in the seed's array, so
            // adding it without a clone would throw.
            list.Add(c.DeepClone());
        }
        var supporters = _db.Long("SELECT COUNT(*) FROM users WHERE deleted=0 AND charity_id<>''");
        // The reply is a pair: first the summary, with totalP as the number of players who chose a
        // charity and totalR as the number of charities, then the list itself.
        return new JsonArray { new JsonObject { ["status"] = list.Count > 0, ["totalP"] = supporters, ["totalR"] = list.Count }, list };
    }

    internal Reply UpdateCharity(Call call)
    {
        var name = call.Form.Get("charityName");
        // Only the text before the first '|' counts: "Green Fund|7" is looked up as "Green Fund".
        // It may be a name or a charity id, in any letter case.
        var display = (name.Contains('|') ? name[..name.IndexOf('|')] : name).Trim();
        var charity = _seed.Array("charities").OfType<JsonObject>().FirstOrDefault(c =>
            string.Equals((string?)c["name"], display, StringComparison.OrdinalIgnoreCase)
            || string.Equals((string?)c["charityId"], display, StringComparison.OrdinalIgnoreCase));
        if (charity is null) return Refused(call.Kind, Codes.NotFound, "charity unknown");
        // Stores the id from the seed and not the text sent, because CharityTickets compares
        // charity_id with the seed's ids.
        _db.Exec("UPDATE users SET charity_id=$c, last_update=$n WHERE user_id=$u",
            ("$c", (string?)charity["charityId"] ?? ""), ("$n", Stamp()), ("$u", call.User!.UserId));
        return Reply.Ok();
    }
}
