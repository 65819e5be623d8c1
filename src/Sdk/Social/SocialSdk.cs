namespace Sdk.Social;

/// <summary>The result of a social SDK call: an error text (null when none), the cancelled flag and the raw JSON answer.</summary>
public class SocialResult(string? error, bool cancelled, string rawResult)
{
    public string? Error { get; } = error;
    public bool Cancelled { get; } = cancelled;
    public string RawResult { get; } = rawResult ?? "";

    public static SocialResult Failed(string error) => new(error, false, "");
    public static SocialResult Cancel() => new(null, true, "");
}

/// <summary>The access token of the signed-in social user.</summary>
public sealed record SocialAccessToken(string UserId, string TokenString, IReadOnlyList<string> Permissions, DateTimeOffset ExpirationTime);

/// <summary>A login result: the token when the player is signed in.</summary>
public sealed class SocialLoginResult(string? error, bool cancelled, string rawResult, SocialAccessToken? token) : SocialResult(error, cancelled, rawResult)
{
    public SocialAccessToken? AccessToken { get; } = token;
}

/// <summary>
/// The social-network SDK as the app calls it. Answers come through the handlers, possibly on another
/// thread and after a delay, as they do on a phone: a caller records them and acts on its main thread.
/// </summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }
    /// <summary>Starts the SDK; <paramref name="onHideGame"/> gets true while the SDK's own views hide the game.</summary>
    void Init(Action onInitComplete, Action<bool> onHideGame);
    /// <summary>Reports that the app became active.</summary>
    void ActivateApp();
    bool IsLoggedIn { get; }
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> onResult);
    /// <summary>The current access token, or null when nobody is signed in.</summary>
    SocialAccessToken? CurrentAccessToken { get; }
    void LogOut();
    void ShareLink(string contentUrl, string title, string description, string photoUrl, Action<SocialResult>? onResult);
    /// <summary>A graph query (only "GET" is used).</summary>
    void API(string query, string method, Action<SocialResult> onResult);
    void AppRequest(string message, IReadOnlyList<string> to, IReadOnlyList<string>? filters, IReadOnlyList<string>? excludeIds,
        int maxRecipients, string data, string title, Action<SocialResult> onResult);
}
