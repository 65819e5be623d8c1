/*
 * Turns a user row into the JSON objects that answers carry, adding the level from the level table
 * and the booster and daily-bonus state asked of Rewards. UserSection joins the three objects into
 * one array. The code here formats and derives values and issues no SQL itself, so what it shows
 * is as fresh as the row handed in.
 */
using System.Text.Json.Nodes;

namespace LocalServer.Api;

/// <summary>A user's record as the answers show it: the user info, the referral info and the daily-bonus info.</summary>
internal sealed class Profiles(ServiceContext shared, Rewards rewards) : ServicePart(shared)
{
    private readonly Rewards _rewards = rewards;

    /// <summary>
    /// Cash amounts are rounded to two decimals for display only, with exact halves going to the
    /// even digit: 10.125 is shown as 10.12.
    /// </summary>
    internal JsonObject UserInfo(UserRow u)
    {
        // The level comes from lifetime credit, not from the stored level, which moves only when
        // Rewards.OfferLevelBoosters runs.
        var level = _levels.For(u.Lifetime);
        // Null both when no booster was activated and when the last one has run out;
        // currentBooster is then 0.
        var booster = _rewards.ActiveBooster(u.UserId);
        var daily = _rewards.DailyState(u.UserId);
        return new JsonObject
        {
            ["charity"] = u.CharityId,
            ["level"] = Inv(level.Level),
            ["userId"] = u.UserId,
            ["lastName"] = u.LastName,
            ["gender"] = false,
            ["city"] = "",
            ["province"] = "",
            ["profileImage"] = "",
            ["birthDate"] = u.BirthDate,
            ["birthDateType"] = string.IsNullOrEmpty(u.BirthDate) ? "" : "user",
            ["fbId"] = u.FbId,
            ["email"] = u.Email,
            ["alternativeEmail"] = "",
            ["currentBooster"] = booster is null ? 0 : Rewards.BoosterValue(booster.Value.Name),
            ["lifetimeCredit"] = u.Lifetime,
            // The daily bonus resets at UTC midnight, given as the time of day the app reads.
            ["dailyDealResetTime"] = DailyResetTimeOfDay,
            ["tutorialViewed"] = u.TutorialViewed == 1,
            ["dailyDealViewed"] = daily.UsedToday,
            ["minLevel"] = level.Min,
            ["maxLevel"] = level.Max,
            ["lastLogin"] = Shown(u.LastLogin),
            ["nameLastName"] = (u.Name + " " + u.LastName).Trim(),
            ["drawViewed"] = true,
            ["refUsed"] = u.RefCodeUsed.Length > 0,
            ["lastDrawCredit"] = u.LastDrawCredit,
            ["currentCredit"] = u.Tickets,
            ["bankCredit"] = u.Bank,
            ["created"] = Shown(u.Created),
            ["lastUpdate"] = Shown(u.LastUpdate),
            ["refCode"] = u.RefCodeUsed,
            ["status"] = u.Status,
            ["name"] = u.Name,
            ["country"] = "US",
            ["cashEmail"] = u.CashEmail,
            ["cashBalance"] = Math.Round(u.CashBalance, 2),
            ["cashConAmt"] = _seed.CashConversionAmount,
            ["cashConTkt"] = _seed.CashConversionTickets,
            ["cashedoutBalance"] = Math.Round(u.CashedOut, 2),
            ["pendingBalance"] = Math.Round(u.Pending, 2),
        };
    }

    /// <summary>
    /// Must agree with Rewards.DailyState, which counts days by UTC date.
    /// </summary>
    internal const string DailyResetTimeOfDay = "00:00:00";

    /// <summary>
    /// The two codes are easy to mix up: refCode is the code this player entered, personalRefCode
    /// the one the player hands out.
    /// </summary>
    private static JsonObject RefInfo(UserRow u) => new()
    {
        ["created"] = Shown(u.Created),
        ["lastUpdate"] = Shown(u.LastUpdate),
        ["userId"] = u.UserId,
        ["refCode"] = u.RefCodeUsed,
        ["personalRefCode"] = u.PersonalRefCode,
        ["howManyTickets"] = u.RefTickets,
        ["howManyPeople"] = u.RefPeople,
    };

    private JsonObject DailyInfoRecord(UserRow u)
    {
        // DaysSince is 0 both for a bonus taken today and for one never taken; only UsedToday
        // tells them apart.
        var d = _rewards.DailyState(u.UserId);
        return new JsonObject
        {
            ["created"] = Shown(u.Created),
            ["lastUpdate"] = Shown(u.LastUpdate),
            ["userId"] = u.UserId,
            ["dailyUsed"] = d.UsedToday,
            ["weeklyMultiplier"] = d.Multiplier,
            ["daysFromPreviousBonusUse"] = d.DaysSince,
        };
    }

    /// <summary>
    /// The order is fixed: user info, referral info, daily info.
    /// </summary>
    internal JsonArray UserSection(UserRow u) => new() { UserInfo(u), RefInfo(u), DailyInfoRecord(u) };
}
