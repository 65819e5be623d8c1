using System.Numerics;

namespace ORVEL;

/// <summary>
/// The calls the flow and its scenes make into neighbours that are built elsewhere. Each keeps a harmless
/// default until its owner connects it (see <see cref="AppWiring.LeftOnDefault"/>).
/// </summary>
public static class FlowSeams
{
    /// <summary>Whether this app version may run; when not, the check itself shows the version-needed dialog.</summary>
    public static Func<bool> HasGoodVersion { get; set; } = static () => true;

    /// <summary>The cap on a challenge's tickets.</summary>
    public static Func<long> ChallengeTicketAmount { get; set; } = static () => DefaultChallengeTickets;

    /// <summary>The running mini-game shows an in-game ad.</summary>
    public static Func<bool> ShowingInGameAd { get; set; } = static () => false;

    /// <summary>Plays the foreground layer's touch effect at a screen position.</summary>
    public static Action<Vector2> PlayTouchEffectAtPosition { get; set; } = static _ => { };

    /// <summary>The shared account record logs in the current user from the file shared with the maker's
    /// other apps; true when it did.</summary>
    public static Func<bool> AutomaticallyLogInCurrentUser { get; set; } = static () => false;

    /// <summary>
    /// Registers the app with the server when it has no app id or token (or when forced), then runs the
    /// follow-up. Until the login manager takes this over, the server client's registration is used.
    /// </summary>
    public static Action<Action, bool> LoginApp { get; set; } = RegisterAppIfNeeded;

    /// <summary>Logs the user in by the given kind; the last argument is the offline (cached) login.</summary>
    public static Action<NetLoginType, bool> LoginUser { get; set; } = DefaultLoginUser;

    /// <summary>The login manager's current login kind.</summary>
    public static Func<NetLoginType> LoginType { get; set; } = static () => NetServices.Account.LoginType;

    /// <summary>The login manager has seen the terms accepted in this session.</summary>
    public static Func<bool> AgreementComplete { get; set; } = static () => false;

    /// <summary>The social-network manager's invite wait is over.</summary>
    public static Action SetInviteDone { get; set; } = static () => { };

    /// <summary>The shared account record's challenge counts of the stored user, or none.</summary>
    public static Func<IReadOnlyDictionary<string, int>?> SharedChallenges { get; set; } = static () => null;

    /// <summary>Blurs the mini-game's camera over the given seconds (the game parent).</summary>
    public static Action<float> BlurGame { get; set; } = static _ => { };

    /// <summary>Removes the blur over the given seconds (the game parent).</summary>
    public static Action<float> UnBlurGame { get; set; } = static _ => { };

    /// <summary>Clears the whole asset-bundle download cache.</summary>
    public static Action ClearBundleCache { get; set; } = static () => Engine.Web.DownloadCache.Shared.Clear();

    public const long DefaultChallengeTickets = 2500;

    private static void RegisterAppIfNeeded(Action followUp, bool force)
    {
        if (!force && NetworkID.AppID.Length > 0 && NetworkID.AppToken.Length > 0)
        {
            followUp();
            return;
        }
        void Registered()
        {
            NetworkCommunication.OnLoginAppFinished -= Registered;
            followUp();
        }
        NetworkCommunication.OnLoginAppFinished += Registered;
        NetworkCommunication.Instance.RegisterApp();
    }

    private static void DefaultLoginUser(NetLoginType type, bool registerFromGuest) =>
        NetServices.Account.LoginUser(type switch
        {
            NetLoginType.GUEST => NetLoginKind.Guest,
            NetLoginType.FACEBOOK => NetLoginKind.Facebook,
            _ => NetLoginKind.Email,
        }, registerFromGuest);

    internal static void ResetForTests()
    {
        HasGoodVersion = static () => true;
        ChallengeTicketAmount = static () => DefaultChallengeTickets;
        ShowingInGameAd = static () => false;
        PlayTouchEffectAtPosition = static _ => { };
        AutomaticallyLogInCurrentUser = static () => false;
        LoginApp = RegisterAppIfNeeded;
        LoginUser = DefaultLoginUser;
        LoginType = static () => NetServices.Account.LoginType;
        AgreementComplete = static () => false;
        SetInviteDone = static () => { };
        SharedChallenges = static () => null;
        BlurGame = static _ => { };
        UnBlurGame = static _ => { };
        ClearBundleCache = static () => Engine.Web.DownloadCache.Shared.Clear();
    }
}
