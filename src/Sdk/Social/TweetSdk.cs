using Engine.Device;

namespace Sdk.Social;

/// <summary>A signed-in session of the tweet SDK.</summary>
public sealed record TweetSession(string UserName);

/// <summary>An error of the tweet SDK: a code and a message.</summary>
public sealed record TweetError(int Code, string Message);

/// <summary>The tweet SDK, as the app calls it. Answers arrive on the main thread.</summary>
public interface ITweetSdk
{
    void Init();
    TweetSession? Session { get; }
    void LogIn(Action<TweetSession> onSuccess, Action<TweetError> onFailure);
    void Compose(TweetSession session, string imageUri, string text, string[] hashtags,
        Action<string> onSuccess, Action<string> onFailure, Action onCancel);
}

/// <summary>
/// The desktop stand-in: the log-in is local, and the composer is the network's web page for a new
/// post (an address from the settings) opened with the engine's link opener; opening it counts as
/// posted, since the page gives nothing back. A page that cannot be opened fails the post.
/// </summary>
public sealed class DesktopTweetSdk(string composePage) : ITweetSdk
{
    public bool Started { get; private set; }
    public TweetSession? Session { get; private set; }

    public void Init() => Started = true;

    public void LogIn(Action<TweetSession> onSuccess, Action<TweetError> onFailure)
    {
        if (!Started) { onFailure(new TweetError(-1, "not started")); return; }
        Session = new TweetSession("desktop");
        onSuccess(Session);
    }

    public void Compose(TweetSession session, string imageUri, string text, string[] hashtags,
        Action<string> onSuccess, Action<string> onFailure, Action onCancel)
    {
        if (string.IsNullOrEmpty(composePage)) { onFailure("no compose page configured"); return; }
        var tags = string.Join(",", hashtags.Select(h => h.TrimStart('#')));
        var link = composePage + (composePage.Contains('?') ? "&" : "?") + "text=" + Uri.EscapeDataString(text) + "&hashtags=" + Uri.EscapeDataString(tags);
        if (LinkOpener.Open(link)) onSuccess("");
        else onFailure("the compose page could not be opened");
    }
}

/// <summary>A scriptable tweet SDK for tests.</summary>
public sealed class FakeTweetSdk : ITweetSdk
{
    public int Inits { get; private set; }
    public TweetSession? Session { get; set; }
    public Action<TweetSession>? PendingLogInSuccess { get; private set; }
    public Action<TweetError>? PendingLogInFailure { get; private set; }
    public List<(string ImageUri, string Text, string[] Hashtags)> Composed { get; } = [];
    public Action<string>? PendingSuccess { get; private set; }
    public Action<string>? PendingFailure { get; private set; }
    public Action? PendingCancel { get; private set; }

    public void Init() => Inits++;

    public void LogIn(Action<TweetSession> onSuccess, Action<TweetError> onFailure)
    {
        PendingLogInSuccess = onSuccess;
        PendingLogInFailure = onFailure;
    }

    public void Compose(TweetSession session, string imageUri, string text, string[] hashtags,
        Action<string> onSuccess, Action<string> onFailure, Action onCancel)
    {
        Composed.Add((imageUri, text, hashtags));
        PendingSuccess = onSuccess;
        PendingFailure = onFailure;
        PendingCancel = onCancel;
    }
}
