using System.Text.RegularExpressions;
using Engine;
using Engine.Device;
using Sdk.Store;

namespace ORVEL;

/// <summary>Opens an app's page in the store through the store-opening plug-in.</summary>
public sealed partial class AppstoreHandler : Singleton<AppstoreHandler>
{
    static AppstoreHandler() => StaticState.Register(typeof(AppstoreHandler));

    private static IStoreOpener? jo;

    protected override void Awake()
    {
        base.Awake();
        if (DeviceInfo.IsEditor) Log.Info("AppstoreHandler:: Cannot open Appstore in Editor.");
        else jo = PlatformSdks.Store;
    }

    /// <summary>Opens the store page of an Android package id. The id can come from server data, so
    /// only a well-formed package id (letters, digits and "_" in dot-separated parts) is passed on.</summary>
    public void openAppInStore(string appID)
    {
        if (DeviceInfo.IsEditor || jo is null)
        {
            Log.Info("AppstoreHandler:: Cannot open Appstore in Editor.");
            return;
        }
        if (appID is null || !PackageId().IsMatch(appID))
        {
            Log.Warn("AppstoreHandler:: not a package id, store page not opened");
            return;
        }
        jo.OpenInAppStore("market://details?id=" + appID);
    }

    public void appstoreClosed() => Log.Info("AppstoreHandler:: Appstore closed.");

    [GeneratedRegex(@"^[A-Za-z0-9_]+(\.[A-Za-z0-9_]+)*$")]
    private static partial Regex PackageId();

    internal static new void ResetForTests()
    {
        Singleton<AppstoreHandler>.ResetForTests();
        jo = null;
    }
}
