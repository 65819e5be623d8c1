/*
 * Exercises DesktopSocialSdk, which shows a consent view inside the engine window and hands its
 * answer to a callback on another thread. The first test talks to the SDK directly: start, a
 * declined login, an accepted one, then the friend list. The second puts the SDK into PlatformSdks
 * and logs in through the LoginChoice panel against a server running in the test. Because answers
 * come after a real delay, the tests keep the host running with RunUntilRealTime until a result
 * appears. Both write the SDK's events to a temporary file and delete it at the end.
 */
using Client.Tests.Net;
using DIVevo;
using Engine;
using Engine.UI;
using LocalServer;
using Microsoft.Extensions.Configuration;
using ORVEL;
using Sdk.Analytics;
using Sdk.Social;

namespace Client.Tests.Account;

/// <summary>The social SDK's desktop stand-in: its consent view in the window, answered only by the player, end to end.</summary>
[Collection("AppState")]
public sealed class DesktopSocialTests
{
    /// <summary>
    /// Friends are given as id|name pairs separated by commas; the last one, Jo Marsh, is looked
    /// for in the friend list below.
    /// </summary>
    private static readonly SocialTestAccount Account = DesktopSocialSdk.AccountFrom("fb-777", "token-777", "Sam Tester", "fb-8|Alex River,fb-9|Jo Marsh");

    /// <summary>
    /// The delay of 20 milliseconds is real time, so an answer is not there right after a click and
    /// has to be awaited.
    /// </summary>
    private static DesktopSocialSdk Sdk(string sinkFile) =>
        new(Account, sink: new LocalEventSink(sinkFile), answerDelay: TimeSpan.FromMilliseconds(20));

    /// <summary>
    /// Gives null while no consent view is found, which is how the tests see that it has closed.
    /// </summary>
    private static GameObject? Prompt() => GameObject.Find(DesktopSocialSdk.PromptName);

    [Fact]
    public void The_consent_view_waits_for_the_player_and_each_answer_arrives_off_the_main_thread()
    {
        using var f = new AccountFixture();
        // The GUID gives each run its own file, so events left by another run cannot be read here.
        var sink = Path.Combine(Path.GetTempPath(), "orvel-social-" + Guid.NewGuid().ToString("N") + ".jsonl");
        var sdk = Sdk(sink);
        var inits = 0;
        // The callback may run on another thread, hence the interlocked increment here and the
        // volatile read while waiting.
        sdk.Init(() => Interlocked.Increment(ref inits), _ => { });
        Assert.True(f.Host.RunUntilRealTime(() => Volatile.Read(ref inits) == 1, 5));
        // This is the thread that steps the host; the accepted answer must carry a different
        // thread ID.
        var mainThread = Environment.CurrentManagedThreadId;

        // Callbacks add to the queue from their own thread while the test reads it, so a
        // concurrent collection is needed.
        var results = new System.Collections.Concurrent.ConcurrentQueue<(SocialLoginResult Result, int Thread)>();
        sdk.LogInWithReadPermissions(["public_profile", "email"], r => results.Enqueue((r, Environment.CurrentManagedThreadId)));
        f.Host.Step(30);
        Assert.NotNull(Prompt());                               // shown, and nothing answered for the player
        Assert.Empty(results);
        f.Host.ClickObject(GameObject.Find(DesktopSocialSdk.PromptName + "/Card/Decline")!);
        Assert.True(f.Host.RunUntilRealTime(() => !results.IsEmpty, 5));
        results.TryDequeue(out var declined);
        Assert.True(declined.Result.Cancelled);
        Assert.False(sdk.IsLoggedIn);
        // The view is looked for again after two more steps, which give it time to be removed.
        f.Host.Step(2);
        Assert.Null(Prompt());

        // The declined result was taken out of the queue, so it is empty again and the next entry
        // can come from this second attempt alone.
        sdk.LogInWithReadPermissions(["public_profile", "email"], r => results.Enqueue((r, Environment.CurrentManagedThreadId)));
        f.Host.Step(2);
        f.Host.ClickObject(GameObject.Find(DesktopSocialSdk.PromptName + "/Card/Accept")!);
        Assert.True(f.Host.RunUntilRealTime(() => !results.IsEmpty, 5));
        results.TryDequeue(out var accepted);
        Assert.NotEqual(mainThread, accepted.Thread);
        Assert.Equal(("fb-777", "token-777"), (accepted.Result.AccessToken!.UserId, accepted.Result.AccessToken.TokenString));
        // The token carries the permissions that were asked for, in the same order.
        Assert.Equal(["public_profile", "email"], sdk.CurrentAccessToken!.Permissions);
        // The event file may record the login, but the token's text must not be in it.
        Assert.DoesNotContain("token-777", File.ReadAllText(sink));

        SocialResult? friends = null;
        // The answer is set from a callback, so the loop below reads the variable with
        // Volatile.Read to notice it.
        sdk.API("/me/friends", "GET", r => friends = r);
        Assert.True(f.Host.RunUntilRealTime(() => Volatile.Read(ref friends) is not null, 5));
        Assert.Contains("\"Jo Marsh\"", friends!.RawResult);
        File.Delete(sink);
    }

    [Fact]
    public async Task A_social_login_through_the_stand_in_reaches_the_local_server()
    {
        var values = new Dictionary<string, string?>(NetFixture.Secrets) { ["LocalServer:Database"] = "", ["LocalServer:Port"] = "0" };
        await using var server = await LocalServerHost.StartAsync(new ConfigurationBuilder().AddInMemoryCollection(values).Build(),
            logging: Orvel.Tests.LogGuard.LoggerProvider);
        // Declared after the server, the fixture is disposed first, so the client is gone before
        // the server stops.
        using var f = new AccountFixture(sendRequests: true);
        var sink = Path.Combine(Path.GetTempPath(), "orvel-social-" + Guid.NewGuid().ToString("N") + ".jsonl");
        // The SDK is put in place after the fixture is built and before the login choice opens, so
        // the button's login goes through it.
        PlatformSdks.Social = Sdk(sink);
        NetworkCommunication.CurrentServer = server.BaseAddress.ToString();
        f.Net.Facade.RegisterApp();
        Assert.True(f.Host.RunUntilRealTime(() => NetworkID.AppToken.Length > 0, 10));
        LoginManager.Instance.LoginApp(null, false);
        var finished = 0;
        // Subscribed before the click, so a quick finish is not missed.
        NetworkCommunication.OnLoginGameFinished += () => finished++;

        var choice = f.Open<LoginChoice>(PANEL.LOGIN_CHOICE);
        f.Host.ClickObject(choice.loginFacebookButton!.GameObject);
        Assert.True(f.Host.RunUntilRealTime(() => Prompt() is not null, 10), "the consent view never showed");
        f.Host.ClickObject(GameObject.Find(DesktopSocialSdk.PromptName + "/Card/Accept")!);
        // On failure the message lists the keys of the dialogs that were opened, which tells where
        // the login stopped.
        Assert.True(f.Host.RunUntilRealTime(() => finished == 1, 10), "the social login never finished: " + string.Join(",", f.Net.Dialogs.Opened.Select(d => d.Key)));

        Assert.Equal(1, f.Net.Store.GetInt(LoginManager.FacebookUserKey, 0));
        Assert.Equal(LOGIN_TYPE.FACEBOOK, LoginManager.Instance.loginType);
        Assert.Equal("fb-777", PlatformSdks.Social.CurrentAccessToken!.UserId);
        Assert.True(f.Net.Facade.registered);
        File.Delete(sink);
    }
}
