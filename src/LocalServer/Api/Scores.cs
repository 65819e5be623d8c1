/*
 * Keeps one best score per user, game and list, and one achievements text per user and game.
 * AddScore and AddAchievement check a salted MD5 key, then insert or update; AddScore answers with
 * the board that Leaderboard reads back. Methods taking a Call use call.User without a null check,
 * so the user must be verified beforehand.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using LocalServer.Protocol;

namespace LocalServer.Api;

/// <summary>The players' scores on the leaderboards and their achievements in each game.</summary>
internal sealed class Scores(ServiceContext shared) : ServicePart(shared)
{
    internal Reply AddScore(Call call, string list)
    {
        var u = call.User!;
        var f = call.Form;
        var game = f.Get("gameName");
        var scoreText = f.Get("score");
        // The key is computed over the score text exactly as sent, so parsing and reformatting the
        // number first could break the match.
        if (!Signing.SameHex(Signing.Md5Hex(scoreText, _settings.Md5Salt, u.UserId, game), f.Get("key")))
            return Refused(call.Kind, Codes.BadKey, "score key does not match");
        if (!long.TryParse(scoreText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var score) || game.Length == 0)
            return Refused(call.Kind, Codes.BadRequest, "score or game not valid");
        // MAX keeps the better score: 500 followed by 300 stays 500, yet last_update still moves.
        // created keeps the time of the first insert.
        _db.Exec("""
            INSERT INTO scores(user_id, game, list, score, created, last_update) VALUES($u, $g, $l, $s, $n, $n)
            ON CONFLICT(user_id, game, list) DO UPDATE SET score=MAX(score, $s), last_update=$n
            """, ("$u", u.UserId), ("$g", game), ("$l", list), ("$s", score), ("$n", Stamp()));
        return Reply.Ok(Leaderboard(u, game, list));
    }

    internal JsonArray Leaderboard(UserRow me, string game, string list)
    {
        JsonObject Row(Microsoft.Data.Sqlite.SqliteDataReader r, int rank) => new()
        {
            ["fbId"] = r.GetString(1),
            ["created"] = Shown(r.GetString(4)),
            ["userId"] = r.GetString(0),
            ["score"] = r.GetInt64(5),
            ["rank"] = rank,
            ["productName"] = _seed.ProductName,
            ["gameName"] = game,
            ["lastUpdated"] = Shown(r.GetString(6)),
            ["userScoreId"] = "s-" + r.GetString(0),
            ["name"] = r.GetString(2),
            ["lastName"] = r.GetString(3),
            ["profileImage"] = "",
        };
        // Rank is one more than the count of higher scores, so ties share it: 100, 90, 90, 80 rank
        // 1, 2, 2, 4. Row reads these columns by position, so keep both in step.
        const string select = """
            SELECT s.user_id, COALESCE(u.fb_id,''), u.name, u.last_name, s.created, s.score, s.last_update,
                   (SELECT COUNT(*) FROM scores x WHERE x.game=s.game AND x.list=s.list AND x.score>s.score) + 1
            FROM scores s JOIN users u ON u.user_id=s.user_id
            WHERE s.game=$g AND s.list=$l AND u.deleted=0
            """;
        var rows = _db.Query(select + " ORDER BY s.score DESC, s.user_id LIMIT 20", r => Row(r, r.GetInt32(7)), ("$g", game), ("$l", list));
        // A caller outside the first 20 is appended as an extra last row; one with no score here
        // adds nothing.
        if (!rows.Any(r => (string?)r["userId"] == me.UserId))
            rows.AddRange(_db.Query(select + " AND s.user_id=$u", r => Row(r, r.GetInt32(7)), ("$g", game), ("$l", list), ("$u", me.UserId)));
        var array = new JsonArray();
        foreach (var row in rows) array.Add(row);
        return array;
    }

    internal Reply AddAchievement(Call call)
    {
        var u = call.User!;
        var game = call.Form.Get("gameName");
        if (!Signing.SameHex(Signing.Md5Hex(_settings.Md5Salt, u.UserId, game), call.Form.Get("key")))
            return Refused(call.Kind, Codes.BadKey, "achievement key does not match");
        var data = call.Form.Get("achievements");
        // A later call replaces the stored text whole; nothing is merged.
        _db.Exec("INSERT INTO achievements(user_id, game, data) VALUES($u, $g, $d) ON CONFLICT(user_id, game) DO UPDATE SET data=$d",
            ("$u", u.UserId), ("$g", game), ("$d", data));
        return Reply.Ok(JsonValue.Create(data));
    }

    internal Reply GetAchievement(Call call)
    {
        // No stored row gives null, which is answered as an empty string.
        var data = _db.Text("SELECT data FROM achievements WHERE user_id=$u AND game=$g",
            ("$u", call.User!.UserId), ("$g", call.Form.Get("gameName"))) ?? "";
        return Reply.Ok(JsonValue.Create(data));
    }
}
