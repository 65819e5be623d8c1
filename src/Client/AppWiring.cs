using Engine;
using Engine.UI;

namespace ORVEL;

/// <summary>
/// Points the calls each subsystem makes into its neighbours at the neighbours themselves. Until this
/// runs every seam answers its harmless default; the composition root calls <see cref="Connect"/> once at
/// start-up, before the first frame.
/// <see cref="Connect"/> only assigns: every adapter finds the object it talks to (the foreground layer,
/// the panel and flow managers, the timer host, the analytics front ...) when it is first used, so it can
/// run before the engine host exists, and running it again changes nothing. An adapter asked while no
/// engine runs answers the seam's default instead of making an object.
/// A seam whose default already is its owner (the server client's own session, the engine's device id,
/// the localization manager's texts) is not assigned here.
/// </summary>
public static class AppWiring
{
    /// <summary>The sound of a forward touch (toggles).</summary>
    public const string ForwardTouchSound = "Audio/SFX/Shell/dash click forward sfx";

    /// <summary>The sound of a ticket shown as earned.</summary>
    public const string TicketSound = "Audio/SFX/Shell/Ticket";

    /// <summary>Points every seam whose neighbour exists at it. Idempotent; assigns only.</summary>
    public static void Connect()
    {
        ConnectServerClient();
        ConnectPlatformServices();
        ConnectEconomy();
        ConnectWidgets();
        ConnectMiniGame();
        ConnectFlow();
        ConnectStrip();
        ConnectSession();
        ConnectSharedAccount();
        ConnectAds();
    }

    /// <summary>
    /// Advertising: the session screens and the mini-game host reach the ad mediator, the ad outcome events
    /// reach the running host, the credit queue waits for the mediator's set-up, and the native house-ad
    /// callbacks and the permission prompts reach the house-ad manager.
    /// </summary>
    private static void ConnectAds()
    {
        SessionSeams.ShowAds = static (banner, interstitial) =>
        {
            if (Running) AdMediator.Create().ShowAds(banner, interstitial);
        };
        SessionSeams.DestroyBanner = static cleanUp =>
        {
            if (Running) AdMediator.Existing?.DestroyBanner(cleanUp);
        };
        // The live network's banner is the standard one (KXAdsSuperSonic.ShowBanner).
        SessionSeams.BannerHeight = static () =>
            Running && AdMediator.Existing?.IsBannerShowing() == true ? Sdk.Ads.BannerSizes.Pixels(Sdk.Ads.BannerSize.Standard, Screen.Height) : 0f;
        // The desktop shows no system activity indicator while an ad loads: there is nothing to stop.
        SessionSeams.StopActivityIndicator = static () => { };
        ORVEL.MiniGame.MiniGameSeams.ShowInGameBanner = static () => Running && AdMediator.Create().ShowInGameBanner();
        ORVEL.MiniGame.MiniGameSeams.DestroyBanner = static () =>
        {
            if (Running) AdMediator.Existing?.DestroyBanner(false);
        };
        ORVEL.MiniGame.MiniGameSeams.ShowSpecialGameCurrencyVideo = static reward =>
        {
            if (Running) AdMediator.Create().ShowSpecialGameCurrencyVideo(reward);
        };
        ORVEL.MiniGame.MiniGameSeams.ShowInGameInterstitial = static () =>
        {
            if (Running) AdMediator.Create().ShowInGameInterstitial();
        };
        ORVEL.MiniGame.MiniGameSeams.ShowInGameVideo = static () =>
        {
            if (Running) AdMediator.Create().ShowInGameVideo();
        };
        AdMediator.onSpecialGameCurrencyVideoFinished -= HostVideoFinished;
        AdMediator.onSpecialGameCurrencyVideoFinished += HostVideoFinished;
        AdMediator.onInGameInterstitialFinished -= HostInterstitialFinished;
        AdMediator.onInGameInterstitialFinished += HostInterstitialFinished;
        AdMediator.onInGameInterstitialFailed -= HostInterstitialFailed;
        AdMediator.onInGameInterstitialFailed += HostInterstitialFailed;
        AdMediator.onInGameVideoAdFinished -= HostNoRewardVideoFinished;
        AdMediator.onInGameVideoAdFinished += HostNoRewardVideoFinished;
        AdMediator.onInGameVideoFailed -= HostNoRewardVideoFailed;
        AdMediator.onInGameVideoFailed += HostNoRewardVideoFailed;
        // The mediator is made on first use, with its adapters; credits go out once it is set up.
        CreditHooks.AdsLoaded = static () => !Running || AdMediator.Create().IsAdsLoaded;

        PlatformSeams.HouseAdShowingOrLoading = static () => Running && OrvelAdsManager.Existing is { } m && (m.ShowingAd || m.LoadingAd);
        PlatformSeams.RemoveOrvelAd = static () => OrvelAdsManager.Existing?.RemoveAd();
        PlatformSeams.OpenOrvelAdLink = static () => OrvelAdsManager.Existing?.OpenOrvelAdLink();
        // The desktop offer wall reports what a player earned on it to the local server, which books no more.
        AdSdk.OfferCompleted = static (user, offer) => OfferWallReport.Send(user, offer.Credits);
        // The native player of house-ad videos is an in-window layer whose frames the app decodes itself.
        Sdk.Native.DesktopPlatformBridge.VideoPlayer = static (source, closed, tapped) =>
            new Sdk.Ads.WindowVideoPlayer(new Sdk.Ads.FfmpegVideoDecoder()).Play(source, closed, tapped);
    }

    private static ORVEL.MiniGame.OrvelMiniGameManager? Host() => Running ? OrvelGameConnector.Existing?.MiniGameManager : null;
    private static void HostVideoFinished() => Host()?.OnInGameVideoFinished();
    private static void HostInterstitialFinished() => Host()?.OnInGameInterstitialFinished();
    private static void HostInterstitialFailed() => Host()?.OnInGameInterstitialFailed();
    private static void HostNoRewardVideoFinished() => Host()?.OnInGameNoRewardVideoADFinished();
    private static void HostNoRewardVideoFailed() => Host()?.OnInGameNoRewardVideoADFailed();

    /// <summary>The shared account file: the strip's draw refresh, the game selection's daily test, the lobby's login restore, the flow
    /// manager's challenge counts and the bank display's redraw flag reach the shared account manager.</summary>
    private static void ConnectSharedAccount()
    {
        StripSeams.UsingSharedKey = static () => Running && PlatformSharedDataManager.Instance.UsingSharedKey;
        StripSeams.HasSharedEntry = static id => Running && PlatformSharedDataManager.Instance.GetUserWithUserID(id) is { IsReadable: true };
        StripSeams.ReceivedDailyToday = static () =>
            Running && PlatformSharedDataManager.Instance is { UsingSharedKey: true } manager
            && manager.GetUserWithUserID(NetworkID.UserID) is { IsReadable: true } entry
            && entry.ReceivedDailyToday(PlatformSharedDataManager.UtcNow());
        StripSeams.RefreshSharedUserForDraw = static id =>
        {
            if (Running) PlatformSharedDataManager.Instance.RefreshForDraw(id);
        };
        FlowSeams.AutomaticallyLogInCurrentUser = static () => Running && PlatformSharedDataManager.Instance.AutomaticallyLogInCurrentUser();
        FlowSeams.SharedChallenges = static () =>
            Running && PlatformSharedDataManager.Instance is { UsingSharedKey: true } manager
            && manager.GetUserWithUserID(NetworkID.UserID) is { IsReadable: true } entry
                ? entry.GetUserChallengesData()
                : null;
        BankSeams.BankTicketsNeedUpdate = static () => Running && PlatformSharedDataManager.Instance.BankTicketsNeedUpdate;
        BankSeams.ClearBankTicketsNeedUpdate = static () =>
        {
            if (Running) PlatformSharedDataManager.Instance.BankTicketsNeedUpdate = false;
        };
        SharedAccountSeams.ReceivedTickets = static () => Running ? PlatformOfferRewardsManager.Instance.getReceivedTicketListsString() : "";
        SharedAccountSeams.UpdateReceivedTickets = static id =>
        {
            if (Running) PlatformOfferRewardsManager.Instance.updateReceivedTickets(id);
        };
        SharedAccountSeams.LoadReceivedTickets = static () =>
        {
            if (Running) PlatformOfferRewardsManager.Instance.loadReceivedTicketsForGames();
        };
        SharedAccountSeams.ShowUser = static (user, refInfo, daily) =>
        {
            if (ExistingStrip() is not { } strip) return;
            strip.SetUserData(user, refInfo, daily);
            strip.SetPlayerData(user);
        };
        SharedAccountSeams.RedrawStrip = static withOnlineBar =>
        {
            if (ExistingStrip() is not { } strip) return;
            strip.UpdateTicketOnly(true);
            strip.UpdateLevelBar();
            if (withOnlineBar && strip.Online is { IsActiveAndEnabled: true }) strip.UpdateOnlineBar();
        };
        SharedAccountSeams.HidesPlatform = static () => Running && MiniGameProperties.Instance.HidePlatformVisually;
        SharedAccountSeams.RequestAchievements = static () =>
        {
            if (Running) MiniGameProperties.Instance.GetGameAchievements();
        };
        SharedAccountSeams.FlowChallenges = static () => PlatformPanelManager.Existing?.Challenges;
        SharedAccountSeams.UpdateFlowChallenges = static () =>
        {
            if (Running) PlatformPanelManager.Instance.UpdateChallengesWithSharedKey();
        };
    }

    /// <summary>The strip of a foreground layer already built (a resume in the intro builds none).</summary>
    private static StripPanel? ExistingStrip() =>
        Running ? EngineObject.FindFirstObjectByType<ForegroundManager>(includeInactive: true)?.stripPanel : null;

    /// <summary>The session screens: the HUD counts the tickets the credit queue shows, the strip tells the
    /// game-over panel when it has refreshed, the host reaches the HUD's glow and the title's header.</summary>
    private static void ConnectSession()
    {
        CreditHooks.ShowTickets = static (amount, positions, ignoreBoosters) =>
        {
            if (Running) ForegroundManager.Instance.ingameUI?.AddVisualTicketDisplay(amount, positions, ignoreBoosters);
        };
        StripSeams.UpdateGameover = static succeeded =>
        {
            if (Running && PanelManager.Instance.currentPanel is Gameover gameover) gameover.UpdateGameover(succeeded);
        };
        StripSeams.HudActive = static () => Running && ForegroundManager.Instance.ingameUI is { } hud && hud.GameObject.ActiveInHierarchy;
        StripSeams.ToggleHudBoosterParticle = static on =>
        {
            if (Running) ForegroundManager.Instance.ingameUI?.ToggleBoosterParticle(on);
        };
        ORVEL.MiniGame.MiniGameSeams.RemoveBoosterParticle = static () =>
        {
            if (!Running) return;
            var hud = ForegroundManager.Instance.ingameUI;
            hud?.ToggleBoosterParticle(false);
            hud?.RemoveBooseterParticle();
        };
        SessionSeams.PlayFlyTicketToStripBar = static (starts, landed) =>
        {
            if (Running) ForegroundManager.Instance.PlayFlyTicketToStripBar([.. starts], landed);
            else landed?.Invoke();
        };
        SessionSeams.PlayFlyTicketToHud = static (starts, landed) =>
        {
            if (Running) ForegroundManager.Instance.PlayFlyTicket([.. starts], landed);
            else landed?.Invoke();
        };
        SessionSeams.OpenFirstTutorial = static (mask, robot, done) =>
        {
            if (Running) ForegroundManager.Instance.OpenFirstTutorial(mask, robot, done, System.Numerics.Vector3.Zero);
            else done();
        };
        SessionSeams.CheckUnlockedGame = static done =>
        {
            if (Running) ForegroundManager.Instance.CheckUnlockedGame(done);
            else done?.Invoke();
        };
        ORVEL.MiniGame.MiniGameSeams.UpdateGameOverHeader = static (title, complete, percent) =>
            title.GetComponentInChildren<GameOverHeader>(includeInactive: true)?.UpdateHeader(complete, percent);
    }

    private static void ConnectStrip()
    {
        NetServices.Strip = new StripNetAdapter();
        CreditHooks.UpdateTicketOnly = static animate =>
        {
            if (Running) ForegroundManager.Instance.stripPanel?.UpdateTicketOnly(animate);
        };
        CreditHooks.CheckTicketSync = static (current, lifetime) => StripPanel.CheckTicketSync(current, lifetime);
        StripSeams.PauseGame = static withPanel =>
        {
            if (Running) PlatformPanelManager.Instance.Pause(withPanel);
        };
        StripSeams.SetChallenge = static challenges =>
        {
            if (Running && challenges is not null) PlatformPanelManager.Instance.SetChallenge(challenges);
        };
        StripSeams.CheckInstalledFriends = static answer =>
        {
            if (Running) FacebookManager.Instance.CheckInstalledFriends(answer);
            else answer(null);
        };
    }

    private static bool Running => World.HasCurrent;

    private static void ConnectServerClient()
    {
        NetServices.Dialogs = new ForegroundDialogSink();
        NetServices.Shell = new FlowShell();
        NetServices.Account = new ProfileAccount();
        NetServices.Economy = new EconomyServices();
        NetServices.Analytics = new AnalyticsRecorders();
        NetServices.Ping = new TimerHostPing();
        NetServices.CreditQueue = new ScoreManagerCreditQueue();
        // Requests run on the persistent timer host, which outlives scene changes.
        NetServices.StartTask = static (routine, name) => TimeManager.Instance.StartTask(routine, name);
    }

    public const string LinkNotOpenedKey = "ORVEL.Text.LinkNotOpened";

    private static void ConnectPlatformServices()
    {
        PlatformSeams.UserID = static () => NetworkID.UserID;
        PlatformSeams.Registered = static () => NetworkCommunication.Instance.registered;
        PlatformSeams.AbleToConnectWithNetwork = static () => Running && NetworkListener.Instance.AbleToConnectWithNetwork(false);
        PlatformSeams.SubmitPushInformation = static () => NetworkCommunication.Instance.SubmitPushInformation();
        PlatformSeams.SetNotificationString = static text => PlayerProfile.notificationString = text ?? "";
        PlatformSeams.DailyAndDrawViewed = static () => PlayerProfile.IsDailyViewed && PlayerProfile.IsDrawViewed;
        PlatformSeams.CurrentPanel = static () => Running ? (PanelManager.Instance.currentPanel?.type ?? PANEL.NONE).ToString() : nameof(PANEL.NONE);
        PlatformSeams.IsPopupShow = static () => Running && ForegroundManager.Instance.isPopupShow;
        PlatformSeams.OrvelAdIsOpen = static () => Running && ForegroundManager.Instance.OrvelAdIsOpen();
        PlatformSeams.OpenPopup1Btn = static (body, header, button, action) =>
        {
            if (Running)
                ForegroundManager.Instance.OpenPopup1Btn(POPUP.SIMPLE_DIALOG, body, header, button, _ => action?.Invoke(), TextAnchor.UpperCenter);
        };
        PlatformSeams.OpenPopup2Btn = static (body, header, button1, action1, button2, action2) =>
        {
            if (Running)
                ForegroundManager.Instance.OpenPopup2Btn(POPUP.SIMPLE_DIALOG, body, header, button1, button2,
                    _ => action1?.Invoke(), _ => action2?.Invoke(), TextAnchor.UpperCenter);
        };
        // A link no program opened (no browser on this desktop): the player hears of it and gets the address.
        Engine.Device.LinkOpener.NotOpened = static url =>
        {
            if (Running)
                ForegroundManager.Instance.OpenPopup1Btn(POPUP.SIMPLE_DIALOG, PlatformSeams.Localize(LinkNotOpenedKey).Replace("{0}", url, StringComparison.Ordinal),
                    PlatformSeams.Localize("ORVEL.Header.Info"), "Ok", null, TextAnchor.UpperCenter);
        };
        PlatformSeams.TicketsInTheQueue = static () => ScoreManager.Instance.HasQueuedEvents();
        PlatformSeams.FrontendMoreTicketsThanBackend = static () => CreditSyncManager.Existing?.FrontEndHasMoreThanBackEnd() ?? false;
        PlatformSeams.BackendMoreTicketsThanFrontend = static () => CreditSyncManager.Existing?.BackEndHasMoreThanFrontEnd() ?? false;
    }

    /// <summary>The address the cash-out form opens with: the signed-in user's cash-out address, else their
    /// profile e-mail; nothing while nobody is signed in.</summary>
    internal static string CashOutEmail()
    {
        if (string.IsNullOrEmpty(NetworkID.UserID)) return "";
        var cash = Constants.CASH_DATA.CashEmail;
        return !string.IsNullOrEmpty(cash) ? cash : PlayerProfile.Email ?? "";
    }

    private static void ConnectEconomy()
    {
        // The snapshot keeper connects these itself when it is made; the same targets, in case it was made earlier.
        EconomyHooks.UpdatePot = static key => OfflineCache.Instance.UpdatePot(key);
        EconomyHooks.SaveBoosterOnly = static key => OfflineCache.Instance.SaveBoosterOnly(key);
        EconomyHooks.ValidateEmail = static email => Panel.ValidateEmail(email ?? "");
        SpecialCashPopup.DefaultEmail = CashOutEmail;

        CreditHooks.SkipTransactions = static () => DrawWindow(AppClock.UtcNow);
        CreditHooks.HidePlatformVisually = static () => Running && MiniGameProperties.Instance.HidePlatformVisually;
        CreditHooks.PlayTicketSound = static () =>
        {
            if (Running) AudioManager.Play(TicketSound, SoundType.SFX, 0.5f);
        };
        CreditHooks.SnapshotBalances = static () =>
        {
            var data = OfflineCache.Instance.Data;
            return (EconomyCipher.DecryptLong(data.DrawPoints), EconomyCipher.DecryptLong(data.LifeTimePoints));
        };
        CreditHooks.SaveSnapshot = static () => OfflineCache.Instance.Save(Constants.OFF_LINE_ENCRYPT);
    }

    private static void ConnectWidgets()
    {
        // The social-network manager's friend list becomes the invite popup's before the popup opens.
        FacebookManager.ShowInviteFriends = static friends => PopupInvite.Friends = friends;
        WidgetHooks.AddGameSelectionOverlay = static () =>
        {
            if (Running) PanelManager.Instance.AddGameSelectionOverlay();
        };
        WidgetHooks.PlayTouchEffectForwardSound = static () =>
        {
            if (Running) AudioManager.Play(ForwardTouchSound, SoundType.SFX);
        };
        WidgetHooks.IsPanelOpen = static component => component is not Panel panel || panel.isOpen;
    }

    private static void ConnectFlow()
    {
        // Analytics names the game being played: in the multi-game edition the one chosen in its lobby.
        PlatformSeams.CurrentGameIdAsString = static () => CurrentGame()?.IdAsString ?? ExclusiveConstants.MINIGAME_ID;
        PlatformSeams.CurrentGameName = static () => CurrentGame()?.GameName ?? ExclusiveConstants.MINIGAME_NAME;
        CreditHooks.CurrentGameId = static () => CurrentGame()?.IdAsString ?? ExclusiveConstants.MINIGAME_ID;
        // The pause event of the running game reaches the widgets that follow it.
        Scene.onPause -= WidgetHooks.RaisePaused;
        Scene.onPause += WidgetHooks.RaisePaused;
    }

    /// <summary>The flow manager's current game (in the multi-game edition the one chosen in its lobby), or none
    /// while no engine or flow manager runs.</summary>
    private static GameInfo? CurrentGame() => Running ? PlatformPanelManager.Existing?.gameInfo : null;

    private static void ConnectMiniGame()
    {
        // The built-in game is the brick-and-ball game, with its host adapter.
        BrickballScene.RegisterTemplate();
        GameTitle.BlurAvailable = static () => !ExclusiveConstants.SINGLE_GAME_PLATFORM && Running && SceneManager.Existing?.BlurAvailable == true;
        // Without an engine nothing is configured: every switch answers off, as with no configuration.
        PlatformSeams.AppFlyerDevKey = static () => Running ? MiniGameProperties.Instance.AppFlyerDevKey : "";
        PlatformSeams.SpecialiOSName = static () => Running ? MiniGameProperties.Instance.SpecialiOSName : "";
        PlatformSeams.DisablePushRegistrations = static () => Running && MiniGameProperties.Instance.DisablePushRegistrations;
        WidgetHooks.CustomUIColouringFor = static () => Running ? MiniGameProperties.Instance.CustomUIColouringFor : null;
        WidgetHooks.HasLargeScores = static () => Running && MiniGameProperties.Instance.HasLargeScores;
        WidgetHooks.ShowORVELGamesSplashScreen = static () => Running && MiniGameProperties.Instance.ShowORVELGamesSplashScreen;
        MiniGameLocalization.ShowFunText = static () => Running && MiniGameProperties.Instance.ShowFunText;
        MiniGameLocalization.HideGransolVisually = static () => Running && MiniGameProperties.Instance.HideGransolVisually;
        MiniGameLocalization.Source = static () => Running && MiniGameProperties.Instance.HasTranslations ? MiniGameLanguageManager.Instance : null;

        CreditHooks.IsSlotGame = static () => Running && (PlatformPanelManager.Instance.gameInfo?.IsSlot ?? false);
        FlowSeams.ShowingInGameAd = static () => Running && (OrvelGameConnector.Existing?.MiniGameManager?.ShowingInGameAd ?? false);
        FlowSeams.BlurGame = static time => GameParent()?.Blur(time);
        FlowSeams.UnBlurGame = static time => GameParent()?.UnBlur(time);
        FlowSeams.PlayTouchEffectAtPosition = static p =>
        {
            if (Running) ForegroundManager.Instance.PlayTouchEffectAtPosition(p);
        };

        // The integrity checks' booster test is the economy's one guard on the engine's clock.
        EconomyHooks.IsBoosterExpiredCheatCatcher = static booster => Running
            ? CheatCatchManager.Instance.IsBoosterExpiredCheatCatcher(booster.Type, booster.AcceptedTime, booster.ExpirationTime)
            : BoosterClockGuard.IsBoosterExpiredCheatCatcher(booster, AppClock.UtcNow);
        EconomyHooks.GenerateNewRandomCheatFactor = static () =>
        {
            if (Running) CheatCatchManager.Instance.GenerateNewRandomCheatFactor();
        };
    }

    private static GameParentController? GameParent() =>
        Running && PlatformPanelManager.Instance.GameUIScene is { } game && EngineObject.IsAlive(game)
            ? game.GetComponent<GameParentController>() : null;

    /// <summary>
    /// The draw window, by the foreground layer's rule, on the draw date and the countdowns the server client
    /// keeps (<see cref="Constants.SCHEDULED_DRAW_DATE"/>, <see cref="Constants.TIME_TO_DRAW"/>).
    /// </summary>
    internal static bool DrawWindow(DateTime utcNow)
    {
        var countdown = Constants.TIME_TO_DRAW;
        return ForegroundManager.SkipTransactions(Constants.SCHEDULED_DRAW_DATE, utcNow,
            (countdown.timeLeftInSeconds, countdown.timeLeftInSecondsToAnnouncement));
    }

}
