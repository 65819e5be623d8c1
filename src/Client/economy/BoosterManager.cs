using System.Globalization;
using Engine.Settings;

namespace ORVEL;

/// <summary>
/// Holder of the one active booster. The expiry rule runs whenever the booster is read through
/// <see cref="ActiveBooster"/> or <see cref="Influence"/> and whenever one is set; nothing clears
/// a booster on a timer.
/// </summary>
public sealed class BoosterManager
{
    /// <summary>Stored int: the kind of the booster the client treats as active.</summary>
    public const string OfflineBoosterCacheKey = "GransolOfflineBoosterCache";

    /// <summary>
    /// Settings key of the booster kind last activated while offline and not yet handed to the server.
    /// The cache key above also holds every kind the server granted, so it cannot tell the two apart.
    /// </summary>
    public const string OfflineActivationKey = "GransolOfflineBoosterActivated";

    private Booster? _booster;

    private BoosterManager() { }

    public static BoosterManager Instance => Nested.Instance;

    private static class Nested
    {
        static Nested() => Engine.StaticState.Register(typeof(Nested), () => Instance = new BoosterManager());

        internal static BoosterManager Instance = new();
    }

    /// <summary>A fresh manager with no booster (tests).</summary>
    internal static void ResetForTests() => Nested.Instance = new BoosterManager();

    /// <summary>The active booster, after the expiry rule; set runs the rule at once.</summary>
    public Booster? ActiveBooster
    {
        get
        {
            ClearBoosterCache();
            return _booster;
        }
        set
        {
            _booster = value;
            ClearBoosterCache();
        }
    }

    /// <summary>The ticket multiplier: 1 without a booster or for a NONE booster.</summary>
    public int Influence
    {
        get
        {
            ClearBoosterCache();
            return _booster is null || _booster.Type == BoosterType.NONE ? 1 : _booster.Influence;
        }
    }

    /// <summary>
    /// The expiry rule: an active booster is cleared once its expiry is at or before now, or
    /// when the clock-jump check catches the clock moving.
    /// </summary>
    public void ClearBoosterCache()
    {
        var booster = _booster;
        if (booster is null || !booster.Active) return;
        var now = AppClock.UtcNow;
        var expired = booster.ExpirationTime <= now || EconomyHooks.IsBoosterExpiredCheatCatcher(booster);
        if (!expired) return;
        booster.Active = false;
        booster.Type = BoosterType.NONE;
        _booster = null;
        Settings.Store.DeleteKey(OfflineBoosterCacheKey);
        Settings.Store.DeleteKey(OfflineActivationKey);
        EconomyHooks.SaveBoosterOnly(Constants.OFF_LINE_ENCRYPT);
    }

    /// <summary>Seconds until the expiry (negative once passed); 0 without a booster. Runs no expiry rule.</summary>
    public float GetActiveBoosterTimeSeconds()
    {
        var booster = _booster;
        if (booster is null || booster.Type == BoosterType.NONE) return 0f;
        return (float)(booster.ExpirationTime - AppClock.UtcNow).TotalSeconds;
    }

    /// <summary>The time left as "01h 05m 07s", "00m 25s", "00m 00s"; "" without a booster. Runs no expiry rule.</summary>
    public string GetActiveBoosterTimeString()
    {
        var booster = _booster;
        if (booster is null || booster.Type == BoosterType.NONE) return "";
        var span = booster.ExpirationTime - AppClock.UtcNow;
        // Whole days count as hours, so a booster granted for more than a day shows all of its time.
        var totalHours = (long)span.TotalHours;
        var hours = totalHours switch
        {
            > 9 => totalHours.ToString(CultureInfo.InvariantCulture) + "h ",
            > 0 => "0" + totalHours.ToString(CultureInfo.InvariantCulture) + "h ",
            _ => "",
        };
        return hours + Part(span.Minutes, "m ") + Part(span.Seconds, "s");

        static string Part(int n, string unit) =>
            (n > 9 ? n.ToString(CultureInfo.InvariantCulture) : n > 0 ? "0" + n.ToString(CultureInfo.InvariantCulture) : "00") + unit;
    }

    /// <summary>The display word of the booster's family: "Super", "Mega", "Epic" or "None". Runs no expiry rule.</summary>
    public string GetBoosterName() => (_booster is null ? BoosterType.NONE : Booster.FamilyOf(_booster.Type)) switch
    {
        BoosterType.SUPER => "Super",
        BoosterType.MEGA => "Mega",
        BoosterType.EPIC => "Epic",
        _ => "None",
    };

    /// <summary>The booster family a level awards.</summary>
    public BoosterType GetBoosterForNextLevel(long level)
    {
        if (level < 7)
            return level switch
            {
                2 or 3 => BoosterType.SUPER,
                4 or 5 => BoosterType.MEGA,
                _ => BoosterType.EPIC,
            };
        var remainder = level % 5;
        if (remainder == 0) return BoosterType.EPIC;
        return remainder % 2 == 1 ? BoosterType.SUPER : BoosterType.MEGA;
    }
}
