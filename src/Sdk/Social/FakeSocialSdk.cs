namespace Sdk.Social;

/// <summary>
/// A scriptable social SDK for tests. Every call is recorded and its handler kept; the test answers it
/// (from any thread) with success, a cancel, an error, or a raw text of its choosing. It can also fail its
/// initialisation and hand out an expired token.
/// </summary>
public sealed class FakeSocialSdk : ISocialSdk
{
    public bool FailInit { get; set; }
    public bool IsInitialized { get; set; }
    public bool IsLoggedIn => CurrentAccessToken is not null;
    public SocialAccessToken? CurrentAccessToken { get; set; }
    /// <summary>The token a successful login hands out.</summary>
    public SocialAccessToken Account { get; set; } = new("fb-100", "fake-token", ["public_profile", "email"], DateTimeOffset.UtcNow.AddDays(60));

    public int Inits { get; private set; }
    public int Activations { get; private set; }
    public int LogOuts { get; private set; }
    public Action? PendingInit { get; private set; }
    public Action<bool>? HideGame { get; private set; }
    public List<IReadOnlyList<string>> LoginPermissions { get; } = [];
    public Action<SocialLoginResult>? PendingLogin => _login;
    public List<(string Content, string Photo)> Shares { get; } = [];
    public Action<SocialResult>? PendingShare => _share;
    public List<(string Query, string Method)> Queries { get; } = [];
    public Action<SocialResult>? PendingQuery => _query;
    public List<(string Message, IReadOnlyList<string> To, string Title)> Requests { get; } = [];
    public Action<SocialResult>? PendingRequest => _request;

    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        Inits++;
        HideGame = onHideGame;
        PendingInit = onInitComplete;
    }

    /// <summary>Completes the initialisation (failed when <see cref="FailInit"/> is set).</summary>
    public void CompleteInit()
    {
        IsInitialized = !FailInit;
        var init = PendingInit;
        PendingInit = null;
        init?.Invoke();
    }

    public void ActivateApp() => Activations++;

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> onResult)
    {
        LoginPermissions.Add(permissions);
        _login = onResult;
    }

    /// <summary>Answers the login: signed in with <see cref="Account"/>.</summary>
    public void AcceptLogin()
    {
        CurrentAccessToken = Account;
        Take(ref _login)?.Invoke(new SocialLoginResult(null, false, "{\"user_id\":\"" + Account.UserId + "\"}", Account));
    }

    public void CancelLogin() => Take(ref _login)?.Invoke(new SocialLoginResult(null, true, "", null));
    public void FailLogin(string error) => Take(ref _login)?.Invoke(new SocialLoginResult(error, false, "", null));

    /// <summary>Makes the current token an expired one (the server then refuses it).</summary>
    public void ExpireToken()
    {
        if (CurrentAccessToken is { } t) CurrentAccessToken = t with { ExpirationTime = DateTimeOffset.UtcNow.AddDays(-1) };
    }

    public void LogOut()
    {
        LogOuts++;
        CurrentAccessToken = null;
    }

    public void ShareLink(string contentUrl, string title, string description, string photoUrl, Action<SocialResult>? onResult)
    {
        Shares.Add((contentUrl, photoUrl));
        _share = onResult;
    }

    public void API(string query, string method, Action<SocialResult> onResult)
    {
        Queries.Add((query, method));
        _query = onResult;
    }

    public void AppRequest(string message, IReadOnlyList<string> to, IReadOnlyList<string>? filters, IReadOnlyList<string>? excludeIds,
        int maxRecipients, string data, string title, Action<SocialResult> onResult)
    {
        Requests.Add((message, to, title));
        _request = onResult;
    }

    public void AnswerShare(SocialResult result) => Take(ref _share)?.Invoke(result);
    public void AnswerQuery(SocialResult result) => Take(ref _query)?.Invoke(result);
    public void AnswerRequest(SocialResult result) => Take(ref _request)?.Invoke(result);

    // The pending handlers, each taken once.
    private Action<SocialLoginResult>? _login;
    private Action<SocialResult>? _share;
    private Action<SocialResult>? _query;
    private Action<SocialResult>? _request;

    private static T? Take<T>(ref T? slot) where T : class => Interlocked.Exchange(ref slot, null);
}
