using System.Text.Json;
using System.Text.Json.Serialization;

namespace ORVEL;

/// <summary>
/// The built-in configuration of the hosted mini-game and of the platform features around it, read by
/// field name from the text resource "MiniGameData". A key missing from the text leaves its field at
/// false, 0 or empty. Fields ending in "For" (and <see cref="hidePlatform"/>, <see cref="stopForcedAdsFor"/>)
/// are switch texts: on for this platform when they contain "android" or "both" (see <see cref="IsOnForThisPlatform"/>).
/// </summary>
public record struct MiniGameData
{
    public bool hasLevels;
    public bool leaderboardAchievements;
    public bool uniqueAchievements;
    public bool challengeIsAchievement;
    public int[]? specialChallengeNums;
    public string? gameScene;
    public string? challengeType;
    public string? challengeItem;
    public bool interstitialOnly;
    public int maxLevel;
    public int adInterval;
    public bool useGameCameraAdjuster;
    public bool keepGameCameraBackground;
    public bool useVerticalBars;
    public string? admobAndroidAppId;
    public string? admobAppleAppId;
    public string? admobAndroidBannerId;
    public string? admobAppleBannerId;
    public string? admobAndroidInterstitalId;
    public string? admobAppleInterstitalId;
    public string? admobAndroidVideoId;
    public string? admobAppleVideoId;
    public bool enableiOSFunText;
    public float repeatPlayFactor;
    public int repeatPlayMinScoreTicket;
    public string? hidePlatform;
    public bool formatContestRules;
    public string? stopForcedAdsFor;
    public string? hideGransolVisuallyFor;
    public string? specialiOSAppName;
    public string? showORVELGamesSplashScreenFor;
    public string? disablePushRegistrationsFor;
    public string? disablePlatformTutorialFor;
    public string? removeWalletFor;
    public string? disableInviteFriendsFor;
    public string? deemphasizeUIFor;
    public string? appsFlyerDevKey;
    public string? enableCustomUIColouringFor;
    public string? loadMiniGameAtLaunchFor;
    public string[]? showAndroidBannersFrom;
    public string[]? showiOSBannersFrom;
    public bool aiDevMode;
    public string? gameSelectionVerticalScrollFor;
    public string? disableMoneyRelatedPopUpsFor;
    public string? disableCrossPromosFor;
    public string? moveWalletToSettingsFor;
    public string? disableAssetBundleFor;
    public string? gameSelectionWorldMapFor;
    public bool disableAdMob;
    public bool largeScores;
    public string? hideFacebookFor;
    public string? removeTicketOffersFor;
    public bool hasTranslations;

    /// <summary>A switch text is on for this platform (the desktop plays the Android phone) when it contains
    /// "android" or "both", compared ordinally and case-sensitively; empty or absent is off.</summary>
    public static bool IsOnForThisPlatform(string? switchText) =>
        !string.IsNullOrEmpty(switchText)
        && (switchText.Contains("android", StringComparison.Ordinal) || switchText.Contains("both", StringComparison.Ordinal));

    /// <summary>Reads the record from its JSON text. A text that is not a JSON object of these fields gives
    /// null and the reason, so the caller can keep every setting off.</summary>
    public static MiniGameData? Parse(string? json, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "the configuration text is empty";
            return null;
        }
        try
        {
            return JsonSerializer.Deserialize(json, MiniGameDataJson.Default.MiniGameData);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            error = e.Message;
            return null;
        }
    }
}

[JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(MiniGameData))]
internal sealed partial class MiniGameDataJson : JsonSerializerContext;
