using System.Diagnostics;
using System.Runtime.CompilerServices;
using Engine.Settings;
using Sdk.Credentials;

namespace ORVEL;

/// <summary>
/// The four identities the server hands out. The app id and user id live in the settings store; the
/// app token and the user access token are credentials and live in the protected credential store
/// (a plain value left by an older build is taken over once and deleted from the settings store).
/// When an identity is set empty, the names of the callers are kept, and requests that later meet an
/// empty identity report them to analytics.
/// </summary>
public static class NetworkID
{
    static NetworkID() => Engine.StaticState.Register(typeof(NetworkID));

    public const string APP_ID_KEY = "GransolAppID";
    public const string APP_TOKEN_KEY = "GransolAppToken";
    public const string USER_ACCESS_TOKEN_KEY = "GransolUserAccessToken";
    public const string USER_ID_KEY = "GransolUserID";

    private static string _functionToSetBlankAppID = "";
    private static string _functionToSetBlankAppToken = "";
    private static string _functionToSetBlankAccessToken = "";

    private static ISettingsStore Store => Settings.Store;

    public static string AppID
    {
        get => Store.GetString(APP_ID_KEY, "");
        [MethodImpl(MethodImplOptions.NoInlining)]
        set
        {
            value ??= "";
            if (value.Length == 0) TrackEmptyKey(APP_ID_KEY);
            else _functionToSetBlankAppID = "";
            Store.SetString(APP_ID_KEY, value);
        }
    }

    public static string AppToken
    {
        get => ReadCredential(APP_TOKEN_KEY);
        [MethodImpl(MethodImplOptions.NoInlining)]
        set
        {
            value ??= "";
            if (value.Length == 0) TrackEmptyKey(APP_TOKEN_KEY);
            else _functionToSetBlankAppToken = "";
            WriteCredential(APP_TOKEN_KEY, value);
        }
    }

    public static string UserAccessToken
    {
        get => ReadCredential(USER_ACCESS_TOKEN_KEY);
        [MethodImpl(MethodImplOptions.NoInlining)]
        set
        {
            value ??= "";
            if (value.Length == 0) TrackEmptyKey(USER_ACCESS_TOKEN_KEY);
            else _functionToSetBlankAccessToken = "";
            WriteCredential(USER_ACCESS_TOKEN_KEY, value);
        }
    }

    public static string UserID
    {
        get => Store.GetString(USER_ID_KEY, "");
        [MethodImpl(MethodImplOptions.NoInlining)]
        set
        {
            value ??= "";
            if (value.Length == 0) TrackEmptyKey(USER_ID_KEY);
            Store.SetString(USER_ID_KEY, value);
        }
    }

    /// <summary>Deletes the stored user id or user access token; other keys are ignored.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void DeleteID(string key)
    {
        switch (key)
        {
            case USER_ID_KEY:
                Store.DeleteKey(USER_ID_KEY);
                TrackEmptyKey(key);
                break;
            case USER_ACCESS_TOKEN_KEY:
                CredentialStore.Current.Delete(USER_ACCESS_TOKEN_KEY);
                Store.DeleteKey(USER_ACCESS_TOKEN_KEY);
                TrackEmptyKey(key);
                break;
        }
    }

    /// <summary>Remembers which callers (the three above the writer) set an identity empty.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void TrackEmptyKey(string key)
    {
        var frames = new StackTrace(false).GetFrames();
        var trail = "";
        if (frames.Length >= 3)
        {
            trail += Name(frames[2]) + "-";
            if (frames.Length >= 4) trail += Name(frames[3]) + "-";
            if (frames.Length >= 5) trail += Name(frames[4]);
        }
        PlatformDebugConsole.Print(" ##### IT HAPPENED ##### " + key + " - " + trail, true);
        switch (key)
        {
            case USER_ACCESS_TOKEN_KEY: _functionToSetBlankAccessToken = trail; break;
            case APP_TOKEN_KEY: _functionToSetBlankAppToken = trail; break;
            case APP_ID_KEY: _functionToSetBlankAppID = trail; break;
        }
    }

    /// <summary>Reports the kept trails of empty identities for the request that met one.</summary>
    public static void RecordAnyIncorrectEmptyKey(string requestName)
    {
        var analytics = NetServices.Analytics;
        if (_functionToSetBlankAccessToken.Length > 0) analytics.Record("RecordAccessTokenNull", _functionToSetBlankAccessToken, requestName);
        if (_functionToSetBlankAppToken.Length > 0) analytics.Record("RecordAppTokenNull", _functionToSetBlankAppToken, requestName);
        if (_functionToSetBlankAppID.Length > 0) analytics.Record("RecordAppIDNull", _functionToSetBlankAppID, requestName);
    }

    internal static (string AppId, string AppToken, string AccessToken) Trails =>
        (_functionToSetBlankAppID, _functionToSetBlankAppToken, _functionToSetBlankAccessToken);

    /// <summary>Forgets the trails (tests; a new run starts with none).</summary>
    internal static void ResetTrails() =>
        _functionToSetBlankAppID = _functionToSetBlankAppToken = _functionToSetBlankAccessToken = "";

    private static string Name(StackFrame frame) => frame.GetMethod()?.Name ?? "";

    private static string ReadCredential(string key) =>
        CredentialTakeover.Read(CredentialStore.Current, Store, key) ?? "";

    private static void WriteCredential(string key, string value)
    {
        var store = CredentialStore.Current;
        if (value.Length == 0) store.Delete(key);
        else store.Set(key, value);
        // An old plain copy must not outlive the protected value.
        if (Store.HasKey(key)) Store.DeleteKey(key);
    }
}
