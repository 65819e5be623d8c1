using ORVEL;

/// <summary>
/// Settings of the single-game build: versions, identity, the built-in mini-game's ids and events,
/// ad frequencies, frame rate and build switches. Store ids and SDK keys are settings (<see cref="AppConfig"/>).
/// </summary>
public static class ExclusiveConstants
{
    // ---- Versions, identity ----
    public const string DB_APP_VERSION = "1.0.7";
    public const string STORE_VERSION_NUM = "1.0.7";
    public const int ANDROID_BUILD_VERSON_CODE = 8;
    public const string APPLE_BUILD_VERSON_NUMBER = "1.0.0";
    public const string PRODUCT_NAME = "orvel-games-45";
    public const string PACKAGE = "com.orvelgames.tumblor2";
    public const string ANDROID_ID = "com.orvelgames.tumblor2";

    /// <summary>The app's store id (digits), given to the store-opening calls with the package id.</summary>
    public static string APPLE_ID => AppConfig.Get(AppConfig.StoreAppleId);

    // ---- Build switches (set once by the class initialiser; nothing changes them at run time) ----
    public static readonly bool MINI_GAME_DEV_MODE;
    public static readonly bool CAPTURE_APP_PREVIEW_MODE;
    public static readonly bool CAPTURE_CROSS_PROMO_MODE;
    public static readonly bool LOAD_FROM_RESOURCES;
    /// <summary>The single-game edition (the default); the "App:Edition" setting "multi" selects the
    /// multi-game edition, whose lobby opens games downloaded as bundles.</summary>
    public static bool SINGLE_GAME_PLATFORM => !string.Equals(AppConfig.Get(AppConfig.Edition), "multi", StringComparison.OrdinalIgnoreCase);

    // ---- The built-in mini-game ----
    public const string MINIGAME_ID = "GameTumblor2";
    public const string MINIGAME_NAME = "Tumblor2";
    public const string MINIGAME_SCORE_EVENT = "GameTumblor2-ScoreEvent";
    public const string MINIGAME_CHARACTER_BONUS = "GameTumblor2-CharacterBonus";
    public const string MINIGAME_CHALLENGE = "GameTumblor2-Challenge";
    public const string MINIGAME_REWARD_EVENT_ID = "user_bonus_sp35";
    public const string MINIGAME_REWARD_EVENT_CODE = "sp35";
    public const int MINIGAME_REWARD_INDEX = 36;
    public const int MINIGAME_FIRST_CHALLENGE = 100;
    public const int MINIGAME_CHALLENGE_INCREASE_BY = 100;
    public const string MINIGAME_BACKGROUND_MUSIC_PATH = "Music/";
    public const string MINIGAME_BACKGROUND_MUSIC_FILE = "bgm";
    public const int VIDEO_AD_FREQUENCY = 4;
    public const int INTERSTITIAL_AD_FREQUENCY = 2;
    public const int QUALITY_MANAGER_TARGET_FRAMERATE = 60;

    // ---- SDK identities (settings) ----
    /// <summary>The ad-mediation SDK's app key for Android (8 lower-case hex digits).</summary>
    public static string ADS_APP_KEY_ANDROID => AppConfig.Get(AppConfig.AdAppKeyAndroid);
    /// <summary>The push service's application id (UUID form).</summary>
    public static string PUSH_APP_ID => AppConfig.Get(AppConfig.PushAppId);

    static ExclusiveConstants()
    {
        MINI_GAME_DEV_MODE = false;
        CAPTURE_APP_PREVIEW_MODE = false;
        CAPTURE_CROSS_PROMO_MODE = false;
        LOAD_FROM_RESOURCES = true;
    }
}
