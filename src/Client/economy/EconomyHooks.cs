namespace ORVEL;

/// <summary>
/// The calls the economy makes into subsystems that plug in later (the offline snapshot, the
/// game-integrity checks, the shell's e-mail check). Each defaults to a no-op or to the plain
/// rule, so the economy works on its own; the owners replace them at start-up.
/// </summary>
public static class EconomyHooks
{
    static EconomyHooks() => Engine.StaticState.Register(typeof(EconomyHooks));

    /// <summary>The offline snapshot takes the pots and is written (snapshot key given).</summary>
    public static Action<string> UpdatePot { get; set; } = static _ => { };

    /// <summary>The offline snapshot takes the active booster and is written (snapshot key given).</summary>
    public static Action<string> SaveBoosterOnly { get; set; } = static _ => { };

    /// <summary>The clock-jump check of an active, unexpired booster: true ends the booster.</summary>
    public static Func<Booster, bool> IsBoosterExpiredCheatCatcher { get; set; } = DefaultBoosterCheck;

    /// <summary>A new random cheat factor for the play that starts.</summary>
    public static Action GenerateNewRandomCheatFactor { get; set; } = static () => { };

    /// <summary>The e-mail check of the shell's panels.</summary>
    public static Func<string?, bool> ValidateEmail { get; set; } = Utilities.IsEmailValid;

    /// <summary>Puts every hook back to its default (tests).</summary>
    public static void Reset() => Engine.StaticState.Reset(typeof(EconomyHooks));

    private static bool DefaultBoosterCheck(Booster booster) =>
        BoosterClockGuard.IsBoosterExpiredCheatCatcher(booster, AppClock.UtcNow);
}
