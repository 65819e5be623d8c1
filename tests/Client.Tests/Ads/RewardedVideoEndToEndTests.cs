using Engine;
using ORVEL;
using Sdk.Ads;

namespace Client.Tests.Ads;

/// <summary>
/// A rewarded video from the free-stuff offer's call to the reward, through the mediator, the live adapter and
/// the desktop network with its in-window video: paid once, on the main thread, only when watched through.
/// </summary>
[Collection("AppState")]
public sealed class RewardedVideoEndToEndTests
{
    [Fact]
    public void A_rewarded_video_watched_in_the_window_pays_once_on_the_main_thread()
    {
        using var f = new AdsFixture();
        var sdk = new DesktopAdMediationSdk(new DesktopAdSettings
        {
            AppKey = AppConfig.Get(AppConfig.AdAppKeyAndroid),
            MinDelay = TimeSpan.Zero,
            MaxDelay = TimeSpan.FromMilliseconds(5),
            VideoSeconds = 2f,
        }, DispatcherManager.RunOnMainThread);
        AdSdk.Mediation = sdk;
        var m = f.Mediator();
        var paid = new List<int>();
        AdMediator.onVideoFinished += () => paid.Add(Environment.CurrentManagedThreadId);
        Assert.True(f.Host.RunUntilRealTime(() => sdk.IsRewardedVideoAvailable(), 10));
        f.Host.Step(2);

        // closed early: nothing
        m.ShowVideo(100);
        f.Host.Step(3);
        Assert.NotNull(WindowAdScreen.ShowingFullScreen);
        f.Host.RunFor(1f);
        f.Host.KeyPress(Key.Escape);
        f.Host.Step(3);
        Assert.Empty(paid);
        Assert.Null(WindowAdScreen.ShowingFullScreen);

        // watched through: once
        Assert.True(f.Host.RunUntilRealTime(() => sdk.IsRewardedVideoAvailable(), 10));
        f.Host.Step(2);
        m.ShowVideo(100);
        f.Host.RunFor(2.5f);
        f.Host.KeyPress(Key.Escape);
        f.Host.Step(3);
        Assert.Equal([MainThread.ThreadId], paid);
        Assert.Equal(1, f.Store.GetInt(AdMediator.VideosWatchedTodayKey, 0));
        Assert.False(m.HasReward);
        Assert.False(Input.IsTaken);
    }
}
