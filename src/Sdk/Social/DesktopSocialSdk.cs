/*
 * Simulates a social network for one configured account, with no network calls. Login, share and
 * invite pass through Ask, which hides the game and shows the prompt; the player's choice then
 * goes to Answer, which calls the app's handler later from a pool thread. Refusals and the friends
 * query skip the prompt and go straight to Answer. Init has to complete before a login can work,
 * and a login has to set the token before sharing, querying or inviting can.
 */
using System.Text.Json.Nodes;
using Engine;
using Sdk.Analytics;
using Sdk.Prompts;

namespace Sdk.Social;

/// <summary>
/// The desktop stand-in of the social SDK. It plays one configured test account: the login shows the SDK's
/// consent view in the window and, once the player answers, reports on a pool thread after a short delay,
/// as the phone SDK does; the share and invite views ask the same way and, when accepted, leave a record in
/// the local sink instead of reaching the network; the friends query answers from the configured list.
/// Tokens and friend data never go to the log or the sink.
/// </summary>
public sealed class DesktopSocialSdk : ISocialSdk
{
    /// <summary>The object name of the SDK's view in the window.</summary>
    public const string PromptName = "SocialPrompt";

    private readonly SocialTestAccount _account;
    private readonly IPlayerPrompt _prompt;
    private readonly LocalEventSink _sink;
    private readonly TimeSpan _delay;
    /// <summary>
    /// Volatile because a pool thread sets it in Init while the app reads it from its own thread.
    /// </summary>
    private volatile bool _initialized;
    /// <summary>
    /// The whole login state is this one reference: null means signed out, so IsLoggedIn and
    /// CurrentAccessToken are both derived from it.
    /// </summary>
    private volatile SocialAccessToken? _token;
    private Action<bool>? _onHideGame;
    /// <summary>
    /// Shared by shares and invites and raised with Interlocked, so ids don't repeat within an
    /// instance: for user id "42", a first share gives "42_1" and an invite after it "req2".
    /// </summary>
    private int _serial;

    /// <summary>
    /// Only the account is required. An answerDelay of zero drops the wait, but handlers still run
    /// on a pool thread.
    /// </summary>
    public DesktopSocialSdk(SocialTestAccount account, IPlayerPrompt? prompt = null, LocalEventSink? sink = null, TimeSpan? answerDelay = null)
    {
        _account = account ?? throw new ArgumentNullException(nameof(account));
        _prompt = prompt ?? new WindowPrompt(PromptName);
        _sink = sink ?? LocalEventSink.Shared;
        _delay = answerDelay ?? TimeSpan.FromMilliseconds(300);
    }

    public bool IsInitialized => _initialized;
    public bool IsLoggedIn => _token is not null;
    public SocialAccessToken? CurrentAccessToken => _token;

    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        _onHideGame = onHideGame;
        // The flag is set inside the delayed report, just before the handler, so a login tried
        // right after Init returns is still refused.
        Answer(() =>
        {
            _initialized = true;
            onInitComplete();
        });
    }

    public void ActivateApp() => _sink.Write("social", "activate", "app");

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        if (!_initialized) { Answer(() => onResult(new SocialLoginResult("the SDK is not initialised", false, "", null))); return; }
        // Null counts as no permissions, and repeats are dropped in order: "email", "email",
        // "public_profile" becomes "email", "public_profile". The view, the token and the raw
        // answer all use this list.
        var asked = (permissions ?? []).Distinct(StringComparer.Ordinal).ToArray();
        var text = new PromptText("Log in",
            "Continue as " + _account.Name + "?\nThe app receives: " + string.Join(", ", asked.Select(Describe)) + ".",
            "Continue", "Cancel");
        Ask(text, accepted =>
        {
            if (!accepted)
            {
                Answer(() => onResult(new SocialLoginResult(null, true, "{\"cancelled\":true}", null)));
                return;
            }
            var token = new SocialAccessToken(_account.UserId, _account.Token, asked, DateTimeOffset.UtcNow.AddDays(60));
            // Stored before the delayed report, so IsLoggedIn is already true while the app still
            // waits for its result.
            _token = token;
            var raw = new JsonObject
            {
                ["user_id"] = _account.UserId,
                ["granted_permissions"] = new JsonArray(asked.Select(p => (JsonNode?)JsonValue.Create(p)).ToArray()),
            }.ToJsonString();
            // Records the permission names only; the token and user id stay out of the sink.
            _sink.Write("social", "login", "accepted", [new("permissions", string.Join(",", asked))]);
            Answer(() => onResult(new SocialLoginResult(null, false, raw, token)));
        }, error => Answer(() => onResult(new SocialLoginResult(error, false, "", null))));
    }

    public void LogOut()
    {
        _token = null;
        _sink.Write("social", "logout", "user");
    }

    /// <summary>
    /// The handler may be null; the post is still asked about and recorded, and only the report is
    /// dropped.
    /// </summary>
    public void ShareLink(string contentUrl, string title, string description, string photoUrl, Action<SocialResult>? onResult)
    {
        if (_token is null) { Answer(() => onResult?.Invoke(SocialResult.Failed("not logged in"))); return; }
        Ask(new PromptText("Share", "Post this link to your timeline?\n" + contentUrl, "Post", "Cancel"), accepted =>
        {
            if (!accepted) { Answer(() => onResult?.Invoke(SocialResult.Cancel())); return; }
            var id = _account.UserId + "_" + Interlocked.Increment(ref _serial);
            _sink.Write("social", "share", "link", [new("link", contentUrl), new("picture", photoUrl)]);
            Answer(() => onResult?.Invoke(new SocialResult(null, false, new JsonObject { ["postId"] = id }.ToJsonString())));
        }, error => Answer(() => onResult?.Invoke(SocialResult.Failed(error))));
    }

    public void API(string query, string method, Action<SocialResult> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        if (_token is null) { Answer(() => onResult(SocialResult.Failed("not logged in"))); return; }
        if (!string.Equals(method, "GET", StringComparison.OrdinalIgnoreCase)) { Answer(() => onResult(SocialResult.Failed("unsupported method"))); return; }
        // Drops the parameters before matching, so "/me/friends?limit=5" is accepted as
        // "/me/friends". A null query becomes an empty path and is refused.
        var path = (query ?? "").Split('?')[0];
        if (path != "/me/friends") { Answer(() => onResult(SocialResult.Failed("unsupported query"))); return; }
        var data = new JsonArray(_account.Friends.Select(f => (JsonNode?)new JsonObject { ["name"] = f.Name, ["id"] = f.Id }).ToArray());
        var raw = new JsonObject { ["data"] = data, ["summary"] = new JsonObject { ["total_count"] = _account.Friends.Count } }.ToJsonString();
        Answer(() => onResult(new SocialResult(null, false, raw)));
    }

    public void AppRequest(string message, IReadOnlyList<string> to, IReadOnlyList<string>? filters, IReadOnlyList<string>? excludeIds,
        int maxRecipients, string data, string title, Action<SocialResult> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        if (_token is null) { Answer(() => onResult(SocialResult.Failed("not logged in"))); return; }
        var recipients = (to ?? []).ToArray();
        // The title only picks between two headings and is not shown itself. One recipient reads
        // "1 friend?", while zero or two read "0 friends?" and "2 friends?".
        Ask(new PromptText(title.Length > 0 ? "Invite friends" : "Invite", message + "\nSend to " + recipients.Length + (recipients.Length == 1 ? " friend?" : " friends?"), "Send", "Cancel"), accepted =>
        {
            if (!accepted) { Answer(() => onResult(SocialResult.Cancel())); return; }
            var id = "req" + Interlocked.Increment(ref _serial);
            // Writes how many recipients there were, not their ids.
            _sink.Write("social", "app request", "sent", [new("recipients", recipients.Length)]);
            var raw = new JsonObject { ["request"] = id, ["to"] = new JsonArray(recipients.Select(r => (JsonNode?)JsonValue.Create(r)).ToArray()) }.ToJsonString();
            Answer(() => onResult(new SocialResult(null, false, raw)));
        }, error => Answer(() => onResult(SocialResult.Failed(error))));
    }

    /// <summary>
    /// Wording for the consent view; an unlisted permission is shown under its own name, so the
    /// player still sees that it was asked for.
    /// </summary>
    private static string Describe(string permission) => permission switch
    {
        "public_profile" => "your name and profile picture",
        "email" => "your e-mail address",
        "user_friends" => "your friends list",
        _ => permission,
    };

    /// <summary>Shows the SDK's view (the game is hidden meanwhile); an unavailable view is an error result.</summary>
    private void Ask(PromptText text, Action<bool> answer, Action<string> failed)
    {
        try
        {
            // Hide notices run directly on the calling thread, without the delay that results get,
            // so the app knows before the view appears.
            _onHideGame?.Invoke(true);
            _prompt.Ask(text, accepted =>
            {
                _onHideGame?.Invoke(false);
                answer(accepted);
            });
        }
        catch (InvalidOperationException e)
        {
            // A prompt that throws has no answer to bring the game back, so the hide notice is
            // undone here before the error is reported.
            _onHideGame?.Invoke(false);
            failed(e.Message);
        }
    }

    /// <summary>Reports on a pool thread after the delay, as the phone SDK answers off the main thread.</summary>
    private void Answer(Action report)
    {
        var delay = _delay;
        // Each report is its own task, so two results queued close together may arrive in either
        // order.
        _ = Task.Run(async () =>
        {
            if (delay > TimeSpan.Zero) await Task.Delay(delay).ConfigureAwait(false);
            // Nothing awaits this task, so an exception from an app handler would vanish unless
            // logged here.
            try { report(); }
            catch (Exception e) { Log.Exception(e, "social SDK handler"); }
        });
    }

    /// <summary>The test account from its settings texts.</summary>
    public static SocialTestAccount AccountFrom(string userId, string token, string name, string friends) =>
        new(userId, token, string.IsNullOrWhiteSpace(name) ? "Test Player" : name, SocialTestAccount.ParseFriends(friends));
}
