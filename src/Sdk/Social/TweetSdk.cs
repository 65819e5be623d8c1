using Engine;
using Sdk.Analytics;
using Sdk.Prompts;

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
/// The desktop stand-in. The log-in is local. The composer is the SDK's compose sheet drawn in the window:
/// the post's text and hashtags, with "Post" and "Cancel". Only the player answers it: "Post" records
/// the post once in the local sink (the network is not here) and answers with a new post id, as the
/// network would; "Cancel" answers as a cancelled composer. With no window to show it in, the post fails.
/// </summary>
public sealed class DesktopTweetSdk(IPlayerPrompt? composer = null, LocalEventSink? sink = null) : ITweetSdk
{
    /// <summary>The object name of the compose sheet in the window.</summary>
    public const string ComposerName = "TweetComposer";
    public const string PostButton = "Post", CancelButton = "Cancel";

    private readonly IPlayerPrompt _composer = composer ?? new WindowPrompt(ComposerName, new Color(0.11f, 0.55f, 0.85f));
    private int _serial;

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
        var tags = hashtags.Select(h => "#" + h.TrimStart('#')).ToArray();
        var shown = tags.Length == 0 ? text : text + "\n" + string.Join(" ", tags);
        try
        {
            _composer.Ask(new PromptText("New post", shown, PostButton, CancelButton), posted =>
            {
                if (!posted) { onCancel(); return; }
                var id = "post-" + DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + "-" + Interlocked.Increment(ref _serial);
                (sink ?? LocalEventSink.Shared).Write("tweet", "post", id,
                    [new("user", session.UserName), new("text", text), new("hashtags", string.Join(",", tags)), new("picture", imageUri.Length > 0)]);
                onSuccess(id);
            });
        }
        catch (InvalidOperationException e)
        {
            onFailure(e.Message);
        }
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
