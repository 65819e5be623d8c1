/*
 * Checks events that go out once per installation, once per version or at certain game counts,
 * together with the stored preferences that remember them. Tests seed those preferences or build
 * them up through AnalyticsManager, then compare both the captured events and the stored text. The
 * key ftfte_ak_v1 lists numbers of first-time events already sent, ftvfte holds a version followed
 * by event names, and angpn_key and ftvgpte hold game counts. Events due before readiness wait for
 * a later frame, so such tests call MakeSdkReady and then step the host.
 */
using Engine;
using Engine.Settings;
using ORVEL;

namespace Client.Tests.Services;

[Collection("AppState")]
public class AnalyticsFunnelTests
{
    /// <summary>A new run on the same stored preferences: a fresh engine and managers.</summary>
    private static ServicesFixture Restart(ServicesFixture previous)
    {
        // The store is taken out first so that it outlives the old fixture, and the old fixture is
        // disposed before the new one starts, so two engines never run side by side.
        var store = previous.Store;
        previous.Dispose();
        return new ServicesFixture(store);
    }

    [Fact]
    public void The_first_app_start_is_sent_once_across_restarts()
    {
        // The variable is reassigned by Restart, which a using declaration does not allow; the
        // finally block disposes whichever fixture is current.
        var f = new ServicesFixture();
        try
        {
            f.MakeSdkReady();
            AnalyticsManager.Instance.RecordApplicationStart();
            Assert.Equal(["orvel_app_start", "first_time_app_start"], f.SdkEvents);
            // The stored 0 stands for first_time_app_start. Other tests here show 1 for the login
            // screen, 6 for the agreement screen and 7 for the submitted age.
            Assert.Equal("0", f.Store.GetString("ftfte_ak_v1"));

            f = Restart(f);
            f.MakeSdkReady();
            AnalyticsManager.Instance.RecordApplicationStart();
            Assert.Equal(["orvel_app_start"], f.SdkEvents);
        }
        finally { f.Dispose(); }
    }

    [Fact]
    public void A_first_time_event_due_before_readiness_is_held_and_sent_once_ready()
    {
        using var f = new ServicesFixture();
        var a = AnalyticsManager.Instance;
        a.RecordApplicationStart();
        a.RecordLoginChoiceScreen();
        Assert.Empty(f.SdkEvents);
        // Nothing is stored while an event is held. Its number is written once it is sent, so a
        // run that ends before readiness does not count the event as delivered.
        Assert.Equal("", f.Store.GetString("ftfte_ak_v1"));
        a.RecordLoginChoiceScreen(); // due again while held: still one

        f.MakeSdkReady();
        f.Host.Step();
        Assert.Equal(["first_time_app_start", "first_time_login_screen", "v_launch"], f.SdkEvents);
        Assert.Equal("0,1", f.Store.GetString("ftfte_ak_v1"));
        f.Host.Step(3);
        Assert.Equal(3, f.SdkEvents.Count);
    }

    [Fact]
    public void A_returning_user_skips_new_only_events_but_gets_the_others_once()
    {
        using var f = new ServicesFixture();
        // This flag marks the user as returning. The login event is then skipped and its number 1
        // is not stored, while the agreement event is sent once and stored as 6. The engine event
        // has no such limit and goes out on both calls.
        f.Store.SetInt("GransolFirstTimeTutorial", 1);
        f.MakeSdkReady();
        var a = AnalyticsManager.Instance;
        a.RecordLoginChoiceScreen();
        a.RecordAgreementScreenViewed();
        a.RecordAgreementScreenViewed();
        a.RecordInGameTutorialStart();
        Assert.Equal(["first_time_agreement_screen", "ingame_tutorial_start"], f.SdkEvents);
        Assert.Equal(["Agreement Screen", "Agreement Screen"], f.EngineEvents);
        Assert.Equal("6", f.Store.GetString("ftfte_ak_v1"));
    }

    [Fact]
    public void A_re_created_manager_keeps_the_stored_list_and_a_damaged_piece_is_skipped()
    {
        using var f = new ServicesFixture();
        // The pieces x and 99 are dropped while 0 and 6 are kept. The agreement event, number 6,
        // therefore counts as sent, the age event, number 7, still goes out, and the list is
        // written back as 0,6,7.
        f.Store.SetString("ftfte_ak_v1", "0,x,6,99");
        f.MakeSdkReady();
        // No application start in this manager's life: the list is read before the first decision.
        AnalyticsManager.Instance.RecordAgreementScreenViewed();
        AnalyticsManager.Instance.RecordSubmitAge();
        Assert.Equal(["first_time_submit_age"], f.SdkEvents);
        Assert.Equal("0,6,7", f.Store.GetString("ftfte_ak_v1"));
    }

    [Fact]
    public void A_manager_made_again_within_the_run_keeps_what_the_earlier_one_sent()
    {
        using var f = new ServicesFixture();
        f.MakeSdkReady();
        var first = AnalyticsManager.Instance;
        first.RecordApplicationStart();
        first.RecordLoginChoiceScreen();
        // A scene load that replaces the loaded scene takes the manager with it; the next call makes a new one.
        EngineObject.Destroy(first.GameObject);
        f.Host.Step();
        var second = AnalyticsManager.Instance;
        Assert.NotSame(first, second);

        // This call only marks the event as sent: number 6 joins the stored list, nothing reaches
        // the SDK, and the later agreement call sends nothing either.
        second.RecordFirstEventTracked("first_time_agreement_screen");
        Assert.Equal("0,1,6", f.Store.GetString("ftfte_ak_v1"));
        second.RecordLoginChoiceScreen();
        second.RecordAgreementScreenViewed();
        Assert.Equal(["orvel_app_start", "first_time_app_start", "first_time_login_screen"], f.SdkEvents);
        Assert.Equal("0,1,6", f.Store.GetString("ftfte_ak_v1"));
    }

    [Fact]
    public void The_version_record_of_an_older_version_is_reset_and_v_launch_sent_once_per_version()
    {
        var f = new ServicesFixture();
        try
        {
            // The old record already names v_mainscene. Resetting it for 1.0.7 removes that name
            // and sets the counter from 12 to 0, which is why v_mainscene can be sent again below,
            // once for two calls.
            f.Store.SetString("ftvfte", "1.0.6,v_launch,v_mainscene");
            f.Store.SetInt("ftvgpte", 12);
            AnalyticsManager.Instance.RecordApplicationStart();
            f.MakeSdkReady();
            f.Host.Step(2);
            Assert.Equal("1.0.7,v_launch", f.Store.GetString("ftvfte"));
            Assert.Equal(0, f.Store.GetInt("ftvgpte"));
            AnalyticsManager.Instance.RecordFirstMainSceneForThisVersion();
            AnalyticsManager.Instance.RecordFirstMainSceneForThisVersion();
            Assert.Equal(["first_time_app_start", "v_launch", "v_mainscene"], f.SdkEvents.Where(e => e != "orvel_app_start"));

            f = Restart(f);
            AnalyticsManager.Instance.RecordApplicationStart();
            f.MakeSdkReady();
            f.Host.Step(2);
            Assert.DoesNotContain("v_launch", f.SdkEvents);
            Assert.Equal("1.0.7,v_launch,v_mainscene", f.Store.GetString("ftvfte"));
        }
        finally { f.Dispose(); }
    }

    [Theory]
    [InlineData(1, "played_game|played_1|v_played_1", "Played Game|Played First Game{Game Name=GameTumblor2}")]
    [InlineData(5, "played_game|played_5|v_played_5", "Played Game")]
    [InlineData(6, "played_game", "Played Game")]
    [InlineData(11, "played_game", "Played Game")]
    [InlineData(100, "played_game|played_100|v_played_100", "Played Game")]
    [InlineData(101, "played_game", "Played Game")]
    public void Games_played_milestones(int count, string sdk, string engine)
    {
        using var f = new ServicesFixture();
        // Both counters start one below the target, so a single call reaches it: with 5, each goes
        // from 4 to 5 and the plain and the v_ milestone fall together. The version record is
        // seeded as current to match the seeded per-version count.
        f.Store.SetInt("angpn_key", count - 1);
        f.Store.SetInt("ftvgpte", count - 1);
        f.Store.SetString("ftvfte", "1.0.7,v_launch");
        f.MakeSdkReady();
        AnalyticsManager.Instance.RecordGamePlayed();
        Assert.Equal(sdk, string.Join("|", f.SdkEvents));
        Assert.Equal(engine, string.Join("|", f.EngineEvents));
        Assert.Equal(count, AnalyticsManager.Instance.NumberOfGamesPlayed());
    }

    [Fact]
    public void After_the_first_counted_game_new_only_events_are_never_sent()
    {
        using var f = new ServicesFixture();
        f.MakeSdkReady();
        var a = AnalyticsManager.Instance;
        Assert.True(a.IsThisTheUsersFirstLaunch());
        a.RecordGamePlayed();
        Assert.False(a.IsThisTheUsersFirstLaunch());
        a.RecordGamePlayButtonClicked();
        a.RecordInGameTutorialComplete();
        Assert.DoesNotContain(f.SdkEvents, e => e.StartsWith("first_time_", StringComparison.Ordinal));
        Assert.Contains("ingame_tutorial_complete", f.SdkEvents);
    }
}
