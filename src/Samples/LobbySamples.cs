/*
 * Builds lobby screens for the ticket strip, the tabulating announcement and the draw reveal, from
 * fixed data written into the app's shared static state. Lobby prepares that state, the canvas and
 * its backdrop; Strip, Tabulating and Reveal each call it first, set what differs and attach a
 * StripSampleHost to the device. The host works from its Update: it counts frames, opens the strip
 * on the third, and from then on waits for the moment to play a requested reveal stage.
 * SamplePlayer writes defaults, so an override has to come after Lobby returns.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Settings;
using Engine.UI;
using Sdk.Localization;

namespace ORVEL.Samples;

/// <summary>
/// Sample screens of the lobby's ticket strip and of the draw reveal, with a player, pots and a countdown
/// of their own (no server is asked).
/// </summary>
internal static class LobbySamples
{
    /// <summary>
    /// Answers true before Ping returns and ignores the timeout, so a connection check succeeds at
    /// once without a network.
    /// </summary>
    private sealed class AnsweringPing : INetPing
    {
        public void Ping(float timeoutSeconds, Action<bool> answer) => answer(true);
    }

    internal static (ForegroundManager foreground, RectTransform device) Lobby(bool charity)
    {
        SampleLanguage.Ensure();
        NetServices.Ping = new AnsweringPing();
        Constants.HAS_CHARITY = charity;
        Constants.IS_FIRST_PLAY = false;
        EventSystem.EnsureExists();
        _ = ResolutionManager.Instance;
        var foreground = ForegroundManager.Instance;
        foreground.HideUIOverlay();
        var (canvas, device) = ShellTemplates.BuildCanvas(Constants.MIDGROUND, null, 0);
        // SessionSamples looks this object up by name beside the device and destroys it to uncover
        // the running board, so the name must stay the same in both places.
        var backdrop = GameObject.CreateUI("Backdrop", canvas.Transform);
        backdrop.RectTransform!.Stretch();
        var image = backdrop.AddComponent<Image>();
        image.Sprite = SpriteFactory.VerticalGradient(new Color(0.93f, 0.95f, 1f), new Color(0.80f, 0.86f, 0.97f));
        // The gradient covers the whole canvas, so it is kept out of raycasts and then moved to
        // the first sibling place, behind the device's content.
        image.RaycastTarget = false;
        backdrop.Transform.SetAsFirstSibling();
        SamplePlayer();
        return (foreground, device.RectTransform!);
    }

    private static void SamplePlayer()
    {
        PlayerProfile.Name = "Alexandria Montgomery Whitfield";
        // The amounts go in as Encrypt results under one key pair, not as plain numbers. 12345
        // matches LastDrawCredit below and the amount the host passes to SetDragonsDraw.
        PlayerProfile.DrawPoints = Encryption.Encrypt(Constants.KEY_1, Constants.KEY_2, 12345);
        PlayerProfile.LifeTimePoints = Encryption.Encrypt(Constants.KEY_1, Constants.KEY_2, 4600);
        PlayerProfile.Level = new LevelInfo(Encryption.Encrypt(Constants.KEY_1, Constants.KEY_2, 7), Encryption.Encrypt(Constants.KEY_1, Constants.KEY_2, 4000), Encryption.Encrypt(Constants.KEY_1, Constants.KEY_2, 5000));
        // Plain text written by hand, so it has to change together with the 7 encrypted just
        // above.
        PlayerProfile.LevelName = "7";
        PlayerProfile.LastDrawCredit = Encryption.Encrypt(Constants.KEY_1, Constants.KEY_2, 12345);
        var draw = AppClock.UtcNow.AddMinutes(4);
        Pots.Instance.AvgTicket = 850;
        Pots.Instance.AllPots =
        [
            new Pot { Type = 0, PotId = "pot-main", StartSize = 0, EndSize = 25000, EndTime = draw },
            new Pot { Type = 1, PotId = "pot-charity", StartSize = 0, EndSize = 5000, EndTime = draw },
        ];
        OfflineCache.Instance.UpdatePot(Constants.OFF_LINE_ENCRYPT);
        Pots.Instance.AllowDraws = true;
        Constants.IS_POT_LOADED = true;
        // 4 * 60 + 32 is 272 seconds, or 4:32, which puts the countdown under five minutes.
        Constants.TIME_TO_DRAW = new DIVevo.TimeToDraw("pot-main", "", 4 * 60 + 32, -1);
    }

    /// <summary>The lobby with the strip open and counting down to a draw under five minutes away.</summary>
    public static void Strip(bool charity)
    {
        var (foreground, device) = Lobby(charity);
        // Fields set after AddComponent are still in time, because the host first reads them on
        // its third Update.
        var panel = device.GameObject.AddComponent<StripSampleHost>();
        panel.Foreground = foreground;
    }

    /// <summary>The lobby while the server tabulates the draw: the strip's announcement and its popup.</summary>
    public static void Tabulating()
    {
        var (foreground, device) = Lobby(charity: false);
        // Replaces the countdown SamplePlayer has just set, so it must follow the Lobby call.
        Constants.TIME_TO_DRAW = new DIVevo.TimeToDraw("pot-main", "pot-main", 300, 47);
        Constants.IS_ANNOUNCEMENT = true;
        var host = device.GameObject.AddComponent<StripSampleHost>();
        host.Foreground = foreground;
        host.Announce = true;
    }

    /// <summary>The reveal of a stored winner with a charity winner; <paramref name="stage"/> "charity" shows the
    /// charity winner after the winner, "end" ends the draw and shows the next prize (as the player's taps do).</summary>
    public static void Reveal(string stage = "")
    {
        var (foreground, device) = Lobby(charity: true);
        var store = Settings.Store;
        // The winner is stored before the host is attached, so the values are in place when it
        // starts the reveal. The prizes equal the end sizes of the sample pots, 25000 and 5000.
        store.SetString(StripBtnOnline.WinnerFirstNameKey, "Marisol");
        store.SetString(StripBtnOnline.WinnerLastNameKey, "Quintanilla");
        store.SetString(StripBtnOnline.WinnerPrizeKey, "25000");
        store.SetString(StripBtnOnline.WinnerImageUrlKey, "");
        store.SetInt(StripBtnOnline.WinnerCharityEnableKey, 1);
        store.SetString(StripBtnOnline.WinnerCharityFirstNameKey, "Brightwater Aid");
        store.SetString(StripBtnOnline.WinnerCharityPrizeKey, "5000");
        var host = device.GameObject.AddComponent<StripSampleHost>();
        host.Foreground = foreground;
        host.Reveal = true;
        host.Stage = stage;
    }
}

/// <summary>Opens the strip once the foreground is up (and, for the reveal sample, the reveal panel).</summary>
internal sealed class StripSampleHost : Component
{
    public ForegroundManager? Foreground;
    public bool Reveal;
    public bool Announce;
    public string Stage = "";
    private int _frames;
    private float _time;

    protected override void Update()
    {
        _time += Time.DeltaTime;
        if (_frames >= 3)
        {
            PlayStage();
            return;
        }
        // The first two updates return here and the third goes on. If there is no strip panel on
        // that third one, nothing opens and there is no second try, since the branch above returns
        // first from then on.
        if (++_frames != 3 || Foreground?.stripPanel is not { } strip) return;
        strip.ShowAndHidePanel(true, null);
        strip.UpdateConnection(true);
        if (Announce) strip.Online?.SetAnouncementTicket(true);
        if (Reveal)
        {
            // Instantiated only when the device has no child of that name, so an existing reveal
            // panel is used instead of a second one.
            if (Transform.Find(OrvelVortex.PanelName) is null)
                Resources.Instantiate(PanelManager.PANEL_TEMPLATE_FOLDER + OrvelVortex.PanelName, Transform);
            PanelManager.Instance.CheckPanelAgain();
            strip.Online?.SetDragonsDraw(12345);
        }
        // Restarts the clock at the opening, so the wait in PlayStage leaves out the frames before
        // it.
        _time = 0;
    }

    private void PlayStage()
    {
        // The cheap tests come first, so the scene search runs only with a stage pending and 8.5
        // seconds gone. If it finds nothing, Stage stays set and the next Update looks again.
        if (Stage.Length == 0 || _time < 8.5f || EngineObject.FindFirstObjectByType<BigOrvelVortex>() is not { } v) return;
        if (Stage == "charity") v.ticketAnimation?.Play("Big_Orvel_Ticket_Charity");
        else
        {
            v.ReadyForPrize();
            v.EndDraw();
            v.ShowNextPrize(1_250_000);
        }
        // Clearing the stage makes it play once, as the length test above then ends later calls.
        Stage = "";
    }
}
