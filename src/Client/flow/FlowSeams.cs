using System.Numerics;

namespace ORVEL;

/// <summary>
/// The calls the flow and its scenes make into neighbours that are built elsewhere. Each keeps a harmless
/// default until its owner connects it (<see cref="AppWiring.Connect"/>).
/// </summary>
public static class FlowSeams
{
    static FlowSeams() => Engine.StaticState.Register(typeof(FlowSeams));

    /// <summary>The running mini-game shows an in-game ad.</summary>
    public static Func<bool> ShowingInGameAd { get; set; } = static () => false;

    /// <summary>Plays the foreground layer's touch effect at a screen position.</summary>
    public static Action<Vector2> PlayTouchEffectAtPosition { get; set; } = static _ => { };

    /// <summary>The shared account record logs in the current user from the file shared with the maker's
    /// other apps; true when it did.</summary>
    public static Func<bool> AutomaticallyLogInCurrentUser { get; set; } = static () => false;

    /// <summary>The shared account record's challenge counts of the stored user, or none.</summary>
    public static Func<IReadOnlyDictionary<string, int>?> SharedChallenges { get; set; } = static () => null;

    /// <summary>Blurs the mini-game's camera over the given seconds (the game parent).</summary>
    public static Action<float> BlurGame { get; set; } = static _ => { };

    /// <summary>Removes the blur over the given seconds (the game parent).</summary>
    public static Action<float> UnBlurGame { get; set; } = static _ => { };

    /// <summary>Clears the whole asset-bundle download cache.</summary>
    public static Action ClearBundleCache { get; set; } = static () => Engine.Web.DownloadCache.Shared.Clear();

    internal static void ResetForTests()
    {
        ShowingInGameAd = static () => false;
        PlayTouchEffectAtPosition = static _ => { };
        AutomaticallyLogInCurrentUser = static () => false;
        SharedChallenges = static () => null;
        BlurGame = static _ => { };
        UnBlurGame = static _ => { };
        ClearBundleCache = static () => Engine.Web.DownloadCache.Shared.Clear();
    }
}
