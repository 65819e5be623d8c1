using Engine;

namespace ORVEL;

/// <summary>Starts the install-attribution SDK with the mini-game configuration's developer key and sends its one event, the ad click.</summary>
public sealed class AppsFlyerManager : Component
{
    static AppsFlyerManager() => StaticState.Register(typeof(AppsFlyerManager));

    /// <summary>The name of the attribution SDK's callback receiver.</summary>
    public const string CallbackReceiver = "AttributionCallbacks";

    private static AppsFlyerManager? instance;

    public static AppsFlyerManager Instance => SingleInstance.FindOrCreate(ref instance, nameof(AppsFlyerManager));

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    protected override void Start()
    {
        var key = PlatformSeams.AppFlyerDevKey();
        if (string.IsNullOrEmpty(key))
        {
            Destroy(GameObject);
            return;
        }
        var sdk = PlatformSdks.Attribution;
        sdk.SetAppsFlyerKey(key);
        sdk.SetAppID(ExclusiveConstants.PACKAGE);
        sdk.InitSDK(key, CallbackReceiver);
    }

    public void RecordAdClicked(string mediatorName, string adType) =>
        PlatformSdks.Attribution.SendEvent("AdsClicked", new Dictionary<string, string> { ["mediator"] = mediatorName, ["adType"] = adType });

    internal static void ResetForTests() => instance = null;
}
