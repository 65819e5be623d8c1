using System.Collections;
using Engine;
using Engine.Device;
using Sdk.Social;

namespace ORVEL;

/// <summary>
/// The two free-stuff offers of the posting social network: following the brand account (its app's
/// link, else its web page after 1 s) and posting a prepared message with hashtags and the share
/// picture through the tweet SDK. One follow and one post are pending at a time. Main thread only.
/// </summary>
public sealed class TwitterManager : Component
{
    static TwitterManager() => StaticState.Register(typeof(TwitterManager));

    /// <summary>Settings: the brand account's screen name and its page on the network's web site.</summary>
    public const string ScreenNameKey = "Social:TweetScreenName";
    public const string AccountPageKey = "Social:TweetAccountPage";
    internal const string ShareImageFile = "fb_share.png";
    internal static readonly string[] Hashtags = ["#Gransol", "#PlayToWin", "#WinMoney", "#Free2Win", "#WinCash"];

    private static Action<bool>? _followCallback;
    private static Action<bool>? _tweetCallback;
    private string _currentTweet = "";
    private string _currentTweetImageUri = "";
    private bool _initialized;
    private bool _appInBackground;
    private static TwitterManager? _instance;
    private TweetSession? _session;

    public static TwitterManager Instance => SingleInstance.FindOrCreate(ref _instance, nameof(TwitterManager));

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    public void FollowUs(Action<bool> callback)
    {
        _followCallback = callback;
        StartTask(Follow(), nameof(Follow));
    }

    private IEnumerator Follow()
    {
        LinkOpener.Open("twitter:///user?screen_name=" + AppConfig.Get(ScreenNameKey));
        yield return new WaitForSecondsRealtime(1f);
        if (!_appInBackground) LinkOpener.Open(AppConfig.Get(AccountPageKey));
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            _appInBackground = true;
            return;
        }
        _appInBackground = false;
        var callback = _followCallback;
        _followCallback = null;
        callback?.Invoke(true);
    }

    public void ComposeTweet(string tweet, string imageUri, Action<bool> callback)
    {
        _tweetCallback = callback;
        _currentTweet = tweet;
        _currentTweetImageUri = imageUri;
        Login();
    }

    public void Login()
    {
        var sdk = PlatformSdks.Tweet;
        if (!_initialized)
        {
            sdk.Init();
            _initialized = true;
        }
        if (sdk.Session is { } session) LoginComplete(session);
        else sdk.LogIn(LoginComplete, LoginFailure);
    }

    public void LoginComplete(TweetSession session)
    {
        _session = session;
        PlatformDebugConsole.Print("TwitterManager LoginComplete session ");
        if (_tweetCallback != null) StartComposer(_currentTweet, _currentTweetImageUri, _tweetCallback);
    }

    /// <summary>A failed log-in answers the pending post with false, so the offer does not wait for ever.</summary>
    public void LoginFailure(TweetError error)
    {
        PlatformDebugConsole.Print("TwitterManager LoginFailure");
        Log.Info("code=" + error.Code + " msg=" + error.Message);
        Answer(false);
    }

    public void StartComposer(string tweet, string imageUri, Action<bool> callback)
    {
        var tags = Hashtags.ToList();
        tags.Shuffle();
        string[] chosen = tweet.Contains("Pick my ticket for the", StringComparison.Ordinal)
            ? [tags[0], tags[1]]
            : [tags[Random.Shared.Next(0, 5)]];
        if (string.IsNullOrEmpty(imageUri))
        {
            imageUri = CopyShareImage();
            PlatformDebugConsole.Print("imageUri = " + imageUri);
        }
        PlatformSdks.Tweet.Compose(_session ?? new TweetSession(""), imageUri, tweet, chosen,
            id =>
            {
                PlatformDebugConsole.Print("Tweet Success, tweetId = " + id);
                Answer(true);
            },
            message =>
            {
                PlatformDebugConsole.Print("Tweet Failed " + message);
                Answer(false);
            },
            () =>
            {
                PlatformDebugConsole.Print("Compose cancelled");
                Answer(false);
            });
    }

    private static void Answer(bool posted)
    {
        var callback = _tweetCallback;
        _tweetCallback = null;
        callback?.Invoke(posted);
    }

    /// <summary>Copies the app's share picture into the persistent data folder; its file URI, or "" when there is none.</summary>
    private static string CopyShareImage()
    {
        try
        {
            var source = Path.Combine(Resources.RootFolder, ShareImageFile);
            var target = Path.Combine(CorePlatform.PersistentDataPath, ShareImageFile);
            Directory.CreateDirectory(CorePlatform.PersistentDataPath);
            File.WriteAllBytes(target, File.ReadAllBytes(source));
            return new Uri(Path.GetFullPath(target)).AbsoluteUri;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("TwitterManager: the share picture could not be copied: " + e.Message);
            return "";
        }
    }

    internal static void ResetForTests() => StaticState.Reset(typeof(TwitterManager));
}
