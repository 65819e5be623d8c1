using System.Globalization;

namespace ORVEL;

/// <summary>
/// Platform-wide constants, stored-preference key names, limits, fixed user texts, runtime flags and
/// the values cached from the server. The owners of the data write the runtime fields directly.
/// Passwords, salts and addresses are settings (<see cref="AppConfig"/>), never literals here.
/// </summary>
public static partial class Constants
{
    static Constants() => Engine.StaticState.Register(typeof(Constants), () => { CASH_DATA = new(); CHARITY_TICKET = new int[4]; ResetUnlockLevels(); UnloadDialogData(); });

    // ---- Versions and build identity ----
    public const bool DEBUG = false;
    public const string GRANSOL_PLATFORM_VERSION = "3.7.8";
    public const string MIN_DEPLOYMENT_TARGET_IOS = "9.0";
    public const int BUNDLE_VERSION = 18;
    public const int ASSET_VERSION = 1;

    // ---- Cipher texts (settings) and the snapshot key ----
    /// <summary>Password of the shared pair of the stored-value cipher.</summary>
    public static string KEY_1 => AppConfig.Require(AppConfig.CipherPassword);
    /// <summary>Salt of the shared pair.</summary>
    public static string KEY_2 => AppConfig.Require(AppConfig.CipherSalt);
    /// <summary>Password of the character pair (unlock levels, bonus multipliers).</summary>
    public static string CHARACTER_KEY_1 => AppConfig.Require(AppConfig.CharacterPassword);
    /// <summary>Salt of the character pair: the same text as <see cref="KEY_1"/>.</summary>
    public static string CHARACTER_KEY_2 => KEY_1;
    public const string OFF_LINE_ENCRYPT = "gransol-offline";

    // ---- Challenge event ids, in the order the server client collects them ----
    public const string FT_CHALLENGE = "eid_3052-Challenge";
    public const string GC_CHALLENGE = "HoistMania-Challenge";
    public const string SW_CHALLENGE = "SwiftSprint-Challenge";
    public const string WC_CHALLENGE = "WindleCopse-Challenge";
    public const string MD_CHALLENGE = "TubeBands-Challenge";
    public const string TM_CHALLENGE = "TimeMerger-Challenge";
    public const string BD_CHALLENGE = "BuilderDock-Challenge";
    public const string SP_CHALLENGE = "StarPortals-Challenge";
    public const string TS_CHALLENGE = "TrekScout-Challenge";
    public const string PW_CHALLENGE = "PlainWalker-Challenge";
    public const string DV_CHALLENGE = "DeepEvade-Challenge";
    public const string FC_CHALLENGE = "FarCircuit-Challenge";
    public const string LR_CHALLENGE = "LandRoamer-Challenge";
    public const string PA_CHALLENGE = "PushArrow-Challenge";
    public const string FM_CHALLENGE = "FullMemory-Challenge";

    /// <summary>The challenge event ids in declaration order.</summary>
    public static readonly IReadOnlyList<string> CHALLENGE_IDS =
    [
        FT_CHALLENGE, GC_CHALLENGE, SW_CHALLENGE, WC_CHALLENGE, MD_CHALLENGE,
        TM_CHALLENGE, BD_CHALLENGE, SP_CHALLENGE, TS_CHALLENGE, PW_CHALLENGE,
        DV_CHALLENGE, FC_CHALLENGE, LR_CHALLENGE, PA_CHALLENGE, FM_CHALLENGE,
    ];

    // ---- Server field and event names ----
    public const string COMBO = "combo";
    public const string REF_EVENT = "user_referral";
    public const string REF_GAME_NAME = "Referral";
    public const string REF_PR_EVENT = "user_bonus";
    public const string REF_PR_GAME_NAME = "Bonus";
    public const string DAILY_USED = "DAILY_USED";

    // ---- Limits and tuning numbers ----
    public const int MAX_NAME_CHAR = 27;
    public const int MAX_LOCAL_LEVEL = 6000;
    public const int SECONDS_BTW_DRAW = 10;
    public const int MAX_TRIES = 5;
    public const int LV_NUMBER = 2;
    public const int LV_INCREASE = 2;
    public const float LV_PERCENT = 0.5f;
    public const int LV_INVITE_NUM = 3;
    public const int MAX_CHALLENGE = 5;
    public const int UPDATE_SOCIALTEXT_LIMIT = 15;
    public const int MAX_BOOSTER_TIME_LENGTH = 2100;
    public const int BOOSTER_TIME_CHEAT_PADDING = 60;
    public const float TIME_SKIP_ADD_CREDIT = 300.0f;
    public const float TIME_SKIP_ADD_CREDIT_ANNOUCEMENT = 900.0f;
    public const int DEFAULT_DRAW_DATE_YEAR = 1970;
    public const float IPHONEX_UNSAFE_SCREEN_AREA = 0.0489f;

    // ---- UI states and canvas names ----
    public const string NORMAL = "Normal";
    public const string HIGHTLIGHTED = "Highlighted";
    public const string PRESSED = "Pressed";
    public const string DISABLED = "Disabled";
    public const string OPEN = "Open";
    public const string CLOSED = "Closed";
    public const string STAY = "Stay";
    public const string IDLE = "Idle";
    public const string FOREGROUND = "ForegroundCanvas";
    public const string MIDGROUND = "MidgroundCanvas";
    public const string BACKGROUND = "BackgroundCanvas";

    // ---- Fixed user texts (not localised; callers fill {0}, {1}, {2}) ----
    public const string ALERT_TITLE = "Love Gran Sol?";
    public const string ALERT_TEXT = "Give us a great review in the app store!";
    public const string ALERT_IN_TITLE = "Would you like {0} free tickets and ${1}?";
    public const string ALERT_IN_TEXT = "Invite {0} - For every friend who joins get {1} tickets and ${2}!";
    public const string SLOTS_NO_CONNECTION = "Sorry we were unable to connect to the server. Please connect to the internet to play slots.";
    public const string DRAW_NO_BANK = "The bank is offline for 15 minutes around the draw time. All will be up and running again soon. Good luck tonight!";
    public const string DRAW_NO_WALLET = "The wallet is offline for 15 minutes around the draw time. All will be up and running again soon. Good luck tonight!";

    // ---- Links: hosts are settings, paths and query keys are fixed ----
    /// <summary>Base address of the social network's graph service, always ending in "/".</summary>
    public static string FB_GRAPH_LINK => EnsureTrailingSlash(AppConfig.Get(AppConfig.GraphBase));
    public const string FB_IMAGE_LINK = "/picture?type=";
    public const string FB_LARGE = "large";
    public const string FB_MEDIUM = "normal";
    public const string FB_SMALL = "small";
    public const string RULE = "/ogw/rules";
    public static string SHARE_FB_IMAGE => WebSite("/orvel/s/img/game_KX.jpg");
    public static string SHARE_CODE => WebSite("/ogw/ref?code=");
    public static string GRANSOL_APPLE_ID => AppConfig.Get(AppConfig.PlatformAppleId);
    public static string GRANSOL_ANDROID_ID => AppConfig.Get(AppConfig.PlatformAndroidId);

    // ---- Stored-preference key names ----
    public const string NUM_LAUNCHES_REVIEW_KEY = "nlr";
    public const string PLAYED_A_GAME_KEY = "plygm";
    public const string LAST_SCHEDULED_DRAW_DATE_KEY = "lsdd";
    public const string TOLD_TO_UPDATE_APP = "ttup";
    public const string LAST_SUBMITTED_HIGH_SCORE_POST = "lssp";
    public const string OFFLINE_SCORE_SUBMIT_COUNT_KEY = "ossc";
    public const string FACEBOOK_USER_ID_KEY = "fbui";
    public const string KAVD_SURVEY_COMPLETE_KEY = "kavdsc3.0";
    public const string PREMNOAD_SURVEY_COMPLETE_KEY = "pre_n_ad5";
    public const string GransolOfferCountdownPre_KEY = "kxcp";
    public const string SHARE_FB_KEY = "_fs";
    public const string TWEET_KEY = "_ts";
    public const string WATCH_VID_KEY = "_wv";
    public const string OrvelAdLastDBIDList = "oaddblist";
    public const string OrvelAdCurrentPriorityList = "oadcurlist";
    public const string AccessUserContactKey = "auc";
    public const string GameAchievementsKey = "orga";
    public const string SurveyTrackingKey = "trpr";
    public const string SurveyUserKey = "uvtr";
    public const string AchievementSaveCountKey = "asck";
    public const string ReadAndWriteToDeviceKey = "rnwd";
    public const string AccessDeviceLocationKey = "adl";
    public const string GameSelectionViewCountKey = "gsvc";
    public const string MiniGameHighestLevelKey = "mghl";
    public const string MiniGameReplayLevelTrackingKey = "mgrlt";
    public const string ScoreEventFactorKey = "sefk_db";
    public const string FirstTimeFunnelTrackedEvent = "ftfte_ak_v1";
    public const string AnalyticsGamesPlayedNumKey = "angpn_key";
    public const string FirstTimeVersionFunnelTrackedEvent = "ftvfte";
    public const string FirstTimeVersionGamesPlayedTrackedEvent = "ftvgpte";
    public const string CONTEST_HEADER = "GransolContestHeader";
    public const string CONTEST_BODY = "GransolContestBody";
    public const string REVIEW_KEY = "GransolUserReview";
    public const string SAW_REVIEW_KEY = "GransolUserSawReviewPopup";
    public const string INVITE_POPUP_KEY = "GransolUserInvitePopup";
    public const string SAW_INVITE_POPUP_KEY = "GransolUserSawInvitePopup";
    public const string DAILY_BONUS_MULTIPLY = "GransolDailyBonusMultiply";
    public const string LIKE_ORVEL = "GransolLikeORVEL";
    public const string OFFLINE_TIME_KEY = "GransolLikeORVEL";
    public const string GRAN_SOL_GAME_UNLOCK = "GransolGameUnlock";
    public const string GRAN_SOL_IN_GAME_TUT = "GransolInGameTutorial";
    public const string GRAN_SOL_FB_INVITE = "GransolFacebookInvite";
    public const string BG_INVITE_LIMIT = "GransolFacebookInviteLimit";
    public const string MINIGAME_NOPLTF_SCORE_KEY = "mg_pltf_s";
    public const string MINIGAME_NOPLTF_HIHGSCORE_KEY = "mg_pltf_hs";

    /// <summary>Stored key of <see cref="DOLLAR_PER_INVITE"/> (enciphered float).</summary>
    internal const string DollarPerInviteKey = "GransolReferCashAmout";

    // ---- Runtime state and cached server values (declaration order, initial values) ----
    public static bool IS_DRAGON;
    public static bool HAS_CHARITY;
    public static DateTime SCHEDULED_DRAW_DATE;
    public static int COUNT_SOCIALTEXT;
    public static int INVITE_LIMIT = 3;
    public static bool IsFirstLogin;
    private static string _platform = "";
    public static int MAX_CHARITY = 4;
    public static int VIDEO_TO_WATCH = 10;
    public static int INVITE_TICKET_AMOUNT = 2500;
    public static long APP_BONUS_CREDIT;
    public static int CURRENT_CHARITY;
    public static int SHOW_INVITE;
    public static int[] CHARITY_TICKET = new int[4];
    public static float MAX_CHARITY_TICKETS = -1.0f;
    public static bool IS_REF_DEVICE_USED;
    public static bool IS_DRAWING;
    public static bool IS_ANNOUNCEMENT;
    public static bool IS_SET_CHALLENGE;
    public static bool IS_REGISTER;
    public static bool IS_POT_LOADED;
    public static bool NEED_PENDING_UPDATE;
    public static bool LAST_WORLD;
    public static bool IS_DAILY_COUNTDOWN;
    public static bool IS_FIRST_PLAY = true;
    public static bool IS_FIRST_TIME_TUTORIAL;
    public static bool IS_CLICK_DRAGON;
    public static bool IS_SEND_CACHE_DATA;
    public static bool NEED_SUBMIT_CREDIT;
    /// <summary>The winner whose detail panel is open.</summary>
    public static Winner? CURRENT_ORVEL;
    public static int CURRENT_ORVEL_PAGE;
    /// <summary>The strip element the first-time tutorial points at (no reader in this build).</summary>
    public static TUTORIAL_MASK FIRST_TUTORIAL = TUTORIAL_MASK.NONE;
    public static string FACEBOOK_TEXT = "";
    public static string TWITTER_TEXT = "";
    public static DateTime TEST_TIME;
    public static bool PLAYER_DATA_SET;

    // ---- Unlock levels of the characters (Roduzaz is always available): the character table's,
    //      or the built-in defaults ----
    public static int LV_FLORA => UnlockLevel(CHARACTER.Flora);
    public static int LV_BOADY => UnlockLevel(CHARACTER.Boady);
    public static int LV_GEORGE => UnlockLevel(CHARACTER.George);
    public static int LV_AYCE => UnlockLevel(CHARACTER.Ayce);
    public static int LV_LUNA => UnlockLevel(CHARACTER.Luna);
    public static int LV_POPS => UnlockLevel(CHARACTER.Pops);
    public static int LV_CELESTE => UnlockLevel(CHARACTER.Celeste);
    public static int LV_PHIL => UnlockLevel(CHARACTER.Phil);
    public static int LV_NOLYC => UnlockLevel(CHARACTER.Nolyc);
    public static int LV_DOGE => UnlockLevel(CHARACTER.Doge);

    // ---- Derived values ----
    public static string OS => "Android";

    /// <summary>Platform code sent to the server: "1", built once.</summary>
    public static string PLATFORM
    {
        get
        {
            if (_platform == "")
            {
                _platform = 1.ToString(CultureInfo.InvariantCulture);
                PlatformBuilds++;
            }
            return _platform;
        }
    }

    /// <summary>How often <see cref="PLATFORM"/> built its text (tests).</summary>
    internal static int PlatformBuilds { get; private set; }

    private static string EnsureTrailingSlash(string address) =>
        address.Length == 0 || address.EndsWith('/') ? address : address + "/";

    /// <summary>The web-site base (a setting) followed by a path that starts with "/".</summary>
    private static string WebSite(string path) => AppConfig.Get(AppConfig.WebSiteBase).TrimEnd('/') + path;
}
