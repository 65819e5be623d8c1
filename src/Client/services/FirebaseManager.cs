using Engine;
using Sdk.Analytics;

namespace ORVEL;

/// <summary>
/// Readiness and user id of the app-analytics SDK and its crash-report companion. On its first
/// frame it starts the SDK's dependency check; the check completes on a worker thread and only
/// raises the atomic flag <see cref="SafeToUse"/>, never lowers it.
/// </summary>
public sealed class FirebaseManager : Component
{
    static FirebaseManager() => StaticState.Register(typeof(FirebaseManager));

    private static FirebaseManager? instance;
    private volatile bool _safeToUse;

    public static FirebaseManager Instance => SingleInstance.FindOrCreate(ref instance, nameof(FirebaseManager));

    public bool SafeToUse => _safeToUse;

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    protected override void Start()
    {
        Task<DependencyStatus> check;
        try
        {
            check = PlatformSdks.AppAnalytics.CheckAndFixDependenciesAsync();
        }
        catch (Exception e)
        {
            Log.Exception(e, "FirebaseManager dependency check");
            return;
        }
        var sdk = PlatformSdks.AppAnalytics;
        check.ContinueWith(t => Completed(t, sdk), System.Threading.Tasks.TaskScheduler.Default);
    }

    private void Completed(Task<DependencyStatus> task, IAppAnalytics sdk)
    {
        var status = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
        if (status != DependencyStatus.Available)
        {
            Log.Error("Could not resolve all app-analytics dependencies: " + status);
            PlatformDebugConsole.Print("App analytics is not available and should not be used");
            return;
        }
        _ = sdk.DefaultInstance;
        PlatformDebugConsole.Print("App analytics is ready for use");
        _safeToUse = true;
    }

    /// <summary>Gives the crash reports and the analytics the stored server user id.</summary>
    public void SetCrashlyticsUserID()
    {
        var id = PlatformSeams.UserID();
        PlatformSdks.AppAnalytics.SetCrashReportUserId(id);
        PlatformSdks.AppAnalytics.SetUserId(id);
    }

    public void RunFirebaseTestLab() { }

    internal static void ResetForTests() => instance = null;
}
