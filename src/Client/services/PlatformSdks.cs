using Sdk.Analytics;
using Sdk.Attribution;
using Sdk.Push;
using Sdk.Social;
using Sdk.Store;

namespace ORVEL;

/// <summary>
/// The vendor SDKs the platform services call. Each starts as its desktop stand-in (which asks the player in the window where the SDK shows its own view, writes to
/// the local sink where it would reach the network, or opens links through the engine); tests put fakes here.
/// </summary>
public static class PlatformSdks
{
    /// <summary>Settings: the one account the desktop social SDK plays (id, token, name, and friends as "id|name" joined by ",").</summary>
    public const string SocialTestUserIdKey = "Social:TestUserId";
    public const string SocialTestTokenKey = "Social:TestToken";
    public const string SocialTestNameKey = "Social:TestName";
    public const string SocialTestFriendsKey = "Social:TestFriends";

    static PlatformSdks()
    {
        EchoLocalSink();
        Engine.StaticState.Register(typeof(PlatformSdks), EchoLocalSink);
    }

    /// <summary>The local sink's records show on the debug console when it is switched on.</summary>
    private static void EchoLocalSink() => LocalEventSink.Echo ??= line => PlatformDebugConsole.Print(line);

    private static IAppAnalytics? _appAnalytics;
    private static IEngineAnalytics? _engineAnalytics;
    private static IAttributionSdk? _attribution;
    private static IPushSdk? _push;
    private static ITweetSdk? _tweet;
    private static IStoreOpener? _store;
    private static ISocialSdk? _social;

    public static IAppAnalytics AppAnalytics { get => _appAnalytics ??= new DesktopAppAnalytics(); set => _appAnalytics = value; }
    public static IEngineAnalytics EngineAnalytics { get => _engineAnalytics ??= new DesktopEngineAnalytics(); set => _engineAnalytics = value; }
    public static IAttributionSdk Attribution { get => _attribution ??= new DesktopAttributionSdk(); set => _attribution = value; }
    public static IPushSdk Push { get => _push ??= new DesktopPushSdk(); set => _push = value; }
    public static ITweetSdk Tweet { get => _tweet ??= new DesktopTweetSdk(); set => _tweet = value; }
    public static IStoreOpener Store { get => _store ??= new DesktopStoreOpener(); set => _store = value; }
    public static ISocialSdk Social { get => _social ??= NewDesktopSocial(); set => _social = value; }

    private static DesktopSocialSdk NewDesktopSocial() => new(DesktopSocialSdk.AccountFrom(
        AppConfig.Get(SocialTestUserIdKey), AppConfig.Get(SocialTestTokenKey), AppConfig.Get(SocialTestNameKey), AppConfig.Get(SocialTestFriendsKey)));

    /// <summary>Back to the desktop stand-ins (tests).</summary>
    internal static void Reset() => Engine.StaticState.Reset(typeof(PlatformSdks));
}
