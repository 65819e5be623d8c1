namespace ORVEL;

/// <summary>
/// The clock-jump check of an active booster. A booster runs from the moment the client
/// accepted it for the duration it was granted (expiry minus acceptance). The wall clock is
/// caught moving when now lies more than <see cref="Constants.BOOSTER_TIME_CHEAT_PADDING"/>
/// seconds before the acceptance, i.e. when the expiry lies further ahead than the granted
/// duration plus the padding. Boosters of any length the server grants stay valid; a clock
/// moved forward simply reaches the expiry sooner.
/// A booster stored without its acceptance time (an older stored form) cannot be checked that
/// way; for it the expiry may lie at most the longest offline booster plus the padding ahead.
/// </summary>
public static class BoosterClockGuard
{
    public static bool IsBoosterExpiredCheatCatcher(Booster booster, DateTime nowUtc)
    {
        ArgumentNullException.ThrowIfNull(booster);
        var padding = TimeSpan.FromSeconds(Constants.BOOSTER_TIME_CHEAT_PADDING);
        if (booster.AcceptedTime != DateTime.MinValue)
            return nowUtc < booster.AcceptedTime - padding;
        var longest = TimeSpan.FromSeconds(Constants.MAX_BOOSTER_TIME_LENGTH) + padding;
        return nowUtc < DateTime.MaxValue - longest && booster.ExpirationTime > nowUtc + longest;
    }
}
