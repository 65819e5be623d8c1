using Engine;

namespace ORVEL;

/// <summary>
/// What the ad code reads of the screens around it: the current and last panel, the slot-game and loading
/// flags, the dialog flag and the player's level. Each answers from the app's own managers; tests replace them.
/// </summary>
public static class AdEnvironment
{
    static AdEnvironment() => StaticState.Register(typeof(AdEnvironment));

    public static Func<PANEL> CurrentPanel { get; set; } = static () => World.HasCurrent ? PanelManager.Instance.type : PANEL.NONE;
    /// <summary>The panel before the current one. While a panel opens, the current panel is already the one
    /// opening, so the one before it is the panel being left, not the manager's last panel of the finished change.</summary>
    public static Func<PANEL> LastPanel { get; set; } = static () =>
    {
        if (!World.HasCurrent) return PANEL.NONE;
        var panels = PanelManager.Instance;
        return panels.NextPanel is { } opening && panels.currentPanel is { } leaving && leaving != opening ? leaving.type : panels.lastType;
    };
    public static Func<bool> IsSlot { get; set; } = static () => World.HasCurrent && (PlatformPanelManager.Existing?.IsSlot ?? false);
    public static Func<bool> IsLoading { get; set; } = static () => World.HasCurrent && ForegroundManager.Instance.isLoading;
    public static Func<bool> IsPopupShow { get; set; } = static () => World.HasCurrent && ForegroundManager.Instance.isPopupShow;
    /// <summary>The player's level number, decrypted.</summary>
    public static Func<long> PlayerLevel { get; set; } = static () => EconomyCipher.DecryptLong(PlayerProfile.Level.Number);
    /// <summary>The mini-game configuration's ad switches, and the play time since the last forced ad.</summary>
    public static Func<bool> CanShowForcedAds { get; set; } = static () => World.HasCurrent && MiniGameProperties.Instance.CanShowForcedAds;
    public static Func<int> AdInterval { get; set; } = static () => World.HasCurrent ? MiniGameProperties.Instance.GetAdInterval : 0;
    public static Func<bool> ShowOnlyInterstitials { get; set; } = static () => World.HasCurrent && MiniGameProperties.Instance.ShowOnlyInterstitials;
    public static Func<List<string>> BannerNetworks { get; set; } = static () => World.HasCurrent ? MiniGameProperties.Instance.GetBannerMediationList() : [];
    public static Func<float> PlayTimeSinceLastAd { get; set; } = static () => World.HasCurrent ? MiniGameProperties.Instance.PlayingTimeSinceLastAd : 0f;
    public static Action ResetPlayTime { get; set; } = static () =>
    {
        if (World.HasCurrent) MiniGameProperties.Instance.PlayingTimeSinceLastAd = 0;
    };
    /// <summary>Shows the ticket-earned dialog for a reward; its first button runs the action.</summary>
    public static Action<long, Action> OpenTicketEarned { get; set; } = static (reward, confirmed) =>
        ForegroundManager.Instance.OpenPopupSpecial(POPUP.TICKET_EARNED, Constants.GetSpecialInfo("watched_video"), [reward],
            [Conversion.AddCommas(reward)], _ => confirmed(), null, Engine.UI.TextAnchor.UpperCenter, BUTTON_NUM.NONE);
    /// <summary>A one-shot credit into the credit queue (game, event, units, slots).</summary>
    public static Action<string, string, long, int> AddCredit { get; set; } = static (game, ev, units, slots) =>
        ScoreManager.Instance.AddCredit(game, ev, units, slots);
    /// <summary>The build that runs hosts one game.</summary>
    public static Func<bool> SingleGamePlatform { get; set; } = static () => ExclusiveConstants.SINGLE_GAME_PLATFORM;

    /// <summary>
    /// Whether a banner belongs on the current panel: in the single-game build only on the game-over panel,
    /// or on free stuff opened from it; in the multi-game build the slot-game rules apply.
    /// <paramref name="showing"/> tells the per-frame removal of a showing banner (which leaves a slot game's
    /// banner alone) from the show itself (which also keeps banners away from a loading slot game).
    /// </summary>
    public static bool BannerBelongs(bool showing)
    {
        var current = CurrentPanel();
        var last = LastPanel();
        if (SingleGamePlatform())
            return current == PANEL.GAMEOVER || (current == PANEL.FREE_STUFF && last == PANEL.GAMEOVER);
        var slot = IsSlot();
        if (showing)
            return slot || current == PANEL.GAMEOVER || (last == PANEL.GAMEOVER && current == PANEL.FREE_STUFF);
        if (current != PANEL.GAMEOVER && current != PANEL.FREE_STUFF && slot) return false;
        if (current == PANEL.FREE_STUFF && last != PANEL.GAMEOVER) return false;
        return !(slot && IsLoading());
    }
}

/// <summary>
/// The base of every ad network adapter. The mediator knows a network only through the seven operations;
/// the base does what every network needs around a full-screen ad (banner away, audio paused and muted
/// before; banner, audio and the music loop back after), turns the network's outcomes into the mediator's
/// steps, most of them through the main-thread dispatcher, and takes a showing banner away on panels
/// where banners do not belong.
/// </summary>
public abstract class AdImplementation : Component
{
    public AdProviders Provider;
    public bool interstitialReady;
    public bool videoReady;
    private string _backgroundMusicPathCurrentlyPlaying = "";
    protected bool _isBannerShowing;

    public bool IsBannerShowing => _isBannerShowing;

    public abstract void Initialize();
    public abstract void RemoveBanner(bool cleanUp);
    public abstract bool ShowBanner();
    public abstract bool ShowInterstitial();
    public abstract bool ShowVideo(int reward);
    public abstract bool ShowOffersWall();
    public abstract long CheckReward();

    // ---- outcome callbacks ----

    public void InterstitialStarted() => DispatcherManager.RunOnMainThread(AboutToShow);

    public void InterstitialEnded() { }

    public void InterstitialClosed() => DispatcherManager.RunOnMainThread(() =>
    {
        Closing();
        AdMediator.Instance.InterstitialAdComplete();
    });

    public void InterstitialFailed()
    {
        PlatformDebugConsole.Print("***InterstitialFailed***");
        DispatcherManager.RunOnMainThread(() =>
        {
            Closing();
            AdMediator.Instance.InterstitialAdDidFailed();
        });
    }

    public void VideoAdOpened()
    {
        PlatformDebugConsole.Print("***VideoAdOpened***");
        DispatcherManager.RunOnMainThread(AboutToShow);
    }

    public void VideoAdStarted()
    {
        PlatformDebugConsole.Print("***VideoAdStarted***");
        DispatcherManager.RunOnMainThread(AboutToShow);
    }

    public void VideoAdEnded() => PlatformDebugConsole.Print("***VideoAdEnded***");

    public void VideoAdClosed()
    {
        PlatformDebugConsole.Print("***VideoAdClosed***");
        DispatcherManager.RunOnMainThread(() =>
        {
            Closing();
            AdMediator.Instance.VideoAdClosed();
        });
    }

    /// <summary>The reward step runs at once: the network's layer calls it on the main thread.</summary>
    public void RewardVideoAdComplete()
    {
        PlatformDebugConsole.Print("***RewardVideoAdComplete***");
        AdMediator.Instance.RewardVideoAdDidComplete();
    }

    public void VideoShowFailed()
    {
        PlatformDebugConsole.Print("***VideoShowFailed***");
        videoReady = false;
        DispatcherManager.RunOnMainThread(() =>
        {
            Closing();
            AdMediator.Instance.VideoAdDidFailed();
        });
    }

    public void BannerStarted() => _isBannerShowing = true;
    public void BannerDismissed() => _isBannerShowing = false;
    public void BannerFailed() { }

    // ---- around a full-screen ad ----

    private void AboutToShow()
    {
        AdMediator.Instance.RemoveBanner(false);
        _backgroundMusicPathCurrentlyPlaying = AudioManager.PathOfCurrentLoopPlaying();
        AudioManager.Pause();
        AudioManager.Mute();
    }

    private void Closing()
    {
        AdMediator.Instance.ShowBanner();
        AudioManager.UnMute();
        AudioManager.Resume();
        var loop = _backgroundMusicPathCurrentlyPlaying;
        if (loop != "" && !AudioManager.IsPlaying(loop, SoundType.MUSIC))
            AudioManager.PlayLoop(loop, SoundType.MUSIC, 1f, false, 2f);
    }

    /// <summary>The loop remembered by the last about-to-show step ("" when none played).</summary>
    internal string RememberedLoop => _backgroundMusicPathCurrentlyPlaying;

    protected override void Update()
    {
        if (_isBannerShowing && !AdEnvironment.BannerBelongs(showing: true))
            AdMediator.Instance.RemoveBanner(false);
    }
}
