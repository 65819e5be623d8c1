namespace ORVEL.MiniGame;

/// <summary>
/// What the mini-game host asks of the ad mediator, the in-game HUD and the game-over header, which are built elsewhere. Each keeps a harmless default
/// (no banner, no ad) until its owner connects it (<see cref="AppWiring.Connect"/>). The ad
/// mediator's outcome events reach the host through its public handlers (<see cref="OrvelMiniGameManager.OnInGameVideoFinished"/> ...).
/// </summary>
public static class MiniGameSeams
{
    static MiniGameSeams() => Engine.StaticState.Register(typeof(MiniGameSeams));

    /// <summary>Asks for the in-game banner; true when one shows.</summary>
    public static Func<bool> ShowInGameBanner { get; set; } = static () => false;

    /// <summary>Removes a showing banner (without clean-up).</summary>
    public static Action DestroyBanner { get; set; } = static () => { };

    /// <summary>Shows the special-currency rewarded video with the given reward.</summary>
    public static Action<int> ShowSpecialGameCurrencyVideo { get; set; } = static _ => { };

    public static Action ShowInGameInterstitial { get; set; } = static () => { };
    public static Action ShowInGameVideo { get; set; } = static () => { };

    /// <summary>The in-game HUD switches its booster particle off and removes it.</summary>
    public static Action RemoveBoosterParticle { get; set; } = static () => { };

    /// <summary>The game-over header on the title object shows the achievement completion.</summary>
    public static Action<Engine.GameObject, bool, float> UpdateGameOverHeader { get; set; } = static (_, _, _) => { };

    internal static void Reset()
    {
        RemoveBoosterParticle = static () => { };
        UpdateGameOverHeader = static (_, _, _) => { };
        ShowInGameBanner = static () => false;
        DestroyBanner = static () => { };
        ShowSpecialGameCurrencyVideo = static _ => { };
        ShowInGameInterstitial = static () => { };
        ShowInGameVideo = static () => { };
    }
}
