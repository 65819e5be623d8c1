/*
 * Drives the strip through the life of a draw, with PotUpdate as the step that picks the
 * announcement, the running draw or the plain countdown. At zero the countdown asks the server;
 * OnCountDownSucceed may then open the announcement through SetAnouncementTicket, and
 * SetDrawTicket starts the draw and its winner request. OnWinnersRecieved leads to SetWinner,
 * which stores the result before the reveal panel opens. The flags Constants.IS_ANNOUNCEMENT and
 * Constants.IS_DRAWING select the phase, _isShowAnnouncement keeps the announcement from opening
 * twice, and _isSynceTime holds back repeated countdown requests.
 */
using System.Collections;
using System.Globalization;
using DIVevo;
using Engine;
using Engine.Effects;
using Engine.Settings;

namespace ORVEL;

/// <summary>
/// The draw timeline on the strip: the countdown stepped down in whole UTC seconds, the announcement that
/// follows it on the server, the draw start, the winner fetch and the stored winner the reveal reads.
/// </summary>
public sealed partial class StripBtnOnline
{
    /// <summary>
    /// Set to 1 when AskCountdown asks the server, and deleted once that ended countdown has led to
    /// an announcement. Being stored, it still tells that a countdown was ending when the pot
    /// itself is no longer known.
    /// </summary>
    public const string AnnouncementTriggerKey = "GransolAnnoucementTrigger";
    public const string WinnerFirstNameKey = "GransolWinnerFirstName";
    public const string WinnerLastNameKey = "GransolWinnerLastName";
    public const string WinnerPrizeKey = "GransolWinnerPrize";
    public const string WinnerImageUrlKey = "GransolWinnerImageUrl";
    public const string WinnerCharityEnableKey = "GransolWinnerCharityEnable";
    public const string WinnerCharityFirstNameKey = "GransolWinnerCharityFirstName";
    public const string WinnerCharityLastNameKey = "GransolWinnerCharityLastName";
    public const string WinnerCharityPrizeKey = "GransolWinnerCharityPrize";
    public const string WinnerCharityImageUrlKey = "GransolWinnerCharityImageUrl";
    public const string NoOne = "no one";
    public const int MaxWinnerStarts = 6;

    private static ISettingsStore Store => Settings.Store;
    /// <summary>
    /// Guards against adding the two countdown handlers twice, which would run them twice for one
    /// answer.
    /// </summary>
    private bool _countdownSubscribed;
    private int _fetchFailures;

    // ----- texts -----

    private static string Part(int value, string unit) => value switch
    {
        > 9 => value.ToString(CultureInfo.InvariantCulture) + unit,
        >= 1 => "0" + value.ToString(CultureInfo.InvariantCulture) + unit,
        _ => "00" + unit,
    };

    /// <summary>
    /// Takes the hours within the day, not the total: 26 hours left gives "02h ", and the day has
    /// to be written by the caller.
    /// </summary>
    public static string HoursPart(TimeSpan t) => Part(t.Hours, "h ");
    public static string MinutesPart(TimeSpan t) => Part(t.Minutes, "m ");
    public static string SecondsPart(TimeSpan t) => Part(t.Seconds, "s");

    /// <summary>The countdown text of <paramref name="seconds"/> left, as the strip shows it while counting:
    /// "02d 00h 00m " from two days, "01d 05h 00m " on the day before, "01h 01m 01s" on the day itself.</summary>
    public static string CountdownText(long seconds)
    {
        // Part writes any value below 1 as "00", so zero and a few seconds below it both give "00h
        // 00m 00s" and the text is never empty. With a day or more left the seconds are dropped:
        // 93,784 s is 1 d 2 h 3 min 4 s and gives "01d 02h 03m ".
        var t = TimeSpan.FromSeconds(seconds);
        if (t.Days >= 2) return Part(t.Days, "d ") + HoursPart(t) + MinutesPart(t);
        var text = (t.Days == 1 ? "01d " : "") + HoursPart(t) + MinutesPart(t);
        return t.Days != 0 ? text : text + SecondsPart(t);
    }

    /// <summary>Pulse from 10:00 on, the signal colour from 5:00 on.</summary>
    public static (bool bump, bool colour) CheckingTime(TimeSpan t, int minutesToBump = 10, int minutesToColour = 5)
    {
        // With the defaults, 9:59 and 5:01 pulse without the colour, 5:00 gains it through the
        // equality test, and 4:59 through the minutes being below 5.
        if (t.TotalMinutes < minutesToBump && t.Days == 0 && t.Hours == 0)
            return (true, (t.Minutes == minutesToColour && t.Seconds == 0) || t.Minutes < minutesToColour);
        // Exactly 10:00 is not below ten minutes and so falls through to here, where it pulses
        // without the colour; 10:01 does neither.
        return (t.Days == 0 && t.Hours == 0 && t.Minutes == minutesToBump && t.Seconds == 0, false);
    }

    /// <summary>
    /// AnimateCountDown reads both flags, so they must be set before it is called in the same step.
    /// </summary>
    private void ApplyCheckingTime(TimeSpan t)
    {
        (_isBumping, _isColorChange) = CheckingTime(t);
    }

    // ----- per-frame pots and countdown -----

    public void PotUpdate()
    {
        // The label is written only when the amount differs from the last one seen, which spares
        // making the text on each update.
        var pot = OfflineCache.Instance.CurrentPotEndSize;
        if (pot != _potAmt)
        {
            _potAmt = pot;
            if (potSize is not null) potSize.TextValue = Dollars(pot);
        }
        var charity = OfflineCache.Instance.CharityPotEndSize;
        if (charity != _charityPotAmt)
        {
            _charityPotAmt = charity;
            if (charityPotSize is not null) charityPotSize.TextValue = Dollars(charity);
        }
        // The announcement is tested before the draw. BeginDraw and SetAnouncementTicket each
        // clear the other phase's flag before setting their own, so a change of phase leaves one
        // of them set. The empty text passed during a draw is what AnimateCountDown takes as the
        // sign of a running draw.
        if (Constants.IS_ANNOUNCEMENT) AnnouncementStep();
        else if (Constants.IS_DRAWING) AnimateCountDown(false, "");
        else DrawStep();
    }

    private bool Connected => NetworkListener.Instance.AbleToConnectWithNetwork(false);

    private void AnnouncementStep()
    {
        _isBumping = _isColorChange = true;
        var now = AppClock.UtcNow;
        // Below zero there is no announcement time to count. The reference time is moved to now on
        // each step, so that the wait for the server is not taken off the time it answers with.
        if (Constants.TIME_TO_DRAW.timeLeftInSecondsToAnnouncement < 0)
        {
            SetStatus(kTabulate);
            _oldAnnounceTime = now;
            if (!_isSynceTime)
            {
                _isSynceTime = true;
                Ask(REST.GET_CURRENT_COUNTDOWN);
            }
            return;
        }
        var a = CountDown(ref Constants.TIME_TO_DRAW.timeLeftInSecondsToAnnouncement, ref _oldAnnounceTime, now);
        var t = TimeSpan.FromSeconds(a);
        // A range rather than one exact second, since CountDown can take several seconds at once
        // after a long frame; _isSynceTime keeps it to one request.
        if (t.Days == 0 && t.Hours == 0 && t.Minutes == 0 && t.Seconds is >= 1 and <= 20 && !_isSynceTime)
        {
            _isSynceTime = true;
            Ask(REST.GET_CURRENT_COUNTDOWN);
        }
        string text;
        if (t.Hours != 0 || t.Minutes != 0 || t.Seconds != 0)
        {
            if (a != _announceTextFor)
            {
                _announceTextFor = a;
                _announceText = MinutesPart(t) + SecondsPart(t);
            }
            text = _announceText;
        }
        else
        {
            // The announcement is over: the draw starts now unless this player has already seen it.
            if (Connected && !PlayerProfile.IsDrawViewed)
            {
                // The credit of the last draw is held encrypted and is decrypted here for the
                // ticket count shown with the draw.
                SetDrawTicket(EconomyCipher.DecryptLong(PlayerProfile.LastDrawCredit));
                return;
            }
            // Offline, or with the draw already seen, the text is "00m ". It is neither empty nor
            // "00m 00s", the two texts on which AnimateCountDown may start a draw, so the
            // announcement texts just go on.
            text = MinutesPart(t);
        }
        ApplyCheckingTime(t);
        AnimateCountDown(false, text);
    }

    /// <summary>Takes the whole seconds passed since <paramref name="last"/> off <paramref name="secondsLeft"/> and keeps
    /// what is left to check against the server. <paramref name="last"/> moves on by the seconds taken, not to now: the
    /// part of a second left over counts towards the next step, so the countdown keeps time with the clock whatever
    /// the frame rate (moving it to now would lose up to a frame every second, minutes in an hour).</summary>
    private long CountDown(ref long secondsLeft, ref DateTime last, DateTime now)
    {
        var elapsed = (now - last).TotalSeconds;
        // With 2.4 s passed, 2 s are taken and the remaining 0.4 s stay in the gap between last
        // and now. A clock set back gives a negative value and takes nothing.
        if (elapsed >= 1)
        {
            var whole = Math.Floor(elapsed);
            secondsLeft -= (long)whole;
            last = last.AddSeconds(whole);
        }
        _timeCheckForSync = secondsLeft;
        return secondsLeft;
    }

    private void DrawStep()
    {
        var now = AppClock.UtcNow;
        var d = CountDown(ref Constants.TIME_TO_DRAW.timeLeftInSeconds, ref _oldTime, now);
        var t = TimeSpan.FromSeconds(d);
        var pot = Pots.Instance.CurrentPotFigures;
        // A pot without an id, one with neither size nor end time, or a time below zero means no
        // draw. Exactly zero is not among them, because it has to reach the request to the server
        // below.
        var isNoDraw = string.IsNullOrEmpty(pot.PotId) || (pot.EndSize == 0 && pot.EndTime == DateTime.MinValue)
            || d < 0 || t.Days < 0 || t.Hours < 0 || t.Minutes < 0 || t.Seconds < 0;
        if (t.Days != 0) _isBumping = _isColorChange = false;
        else
        {
            // AskCountdown sets _isSynceTime, so the other updates within this same second do not
            // ask again.
            if (!isNoDraw && t.Hours == 0 && t.Minutes == 0 && t.Seconds == 20 && !_isSynceTime)
                AskCountdown();
            if (t.Seconds == 0 && !isNoDraw && t.Hours == 0 && t.Minutes == 0 && Connected && !_isSynceTime)
            {
                // The countdown has reached zero: ask the server whether the draw is being tabulated.
                _isBumping = _isColorChange = false;
                // SetAnouncementTicket returns at once while this flag is set, so it is cleared
                // before the answer can call for the announcement.
                _isShowAnnouncement = false;
                AskCountdown();
                return;
            }
            if (t.Hours != 0) _isBumping = _isColorChange = false;
            else ApplyCheckingTime(t);
        }
        // The text is filled even at zero, so from here AnimateCountDown does not take its
        // empty-text branch.
        AnimateCountDown(isNoDraw, CountdownTextOf(d));
    }

    // The countdown texts are made again only when their whole second changes.
    private long _countdownTextFor = long.MinValue, _announceTextFor = long.MinValue;
    private string _countdownText = "", _announceText = "";

    private string CountdownTextOf(long seconds)
    {
        // The remembered second starts at long.MinValue, which no countdown reaches, so the first
        // call makes the text.
        if (seconds != _countdownTextFor)
        {
            _countdownTextFor = seconds;
            _countdownText = CountdownText(seconds);
        }
        return _countdownText;
    }

    private void AskCountdown()
    {
        _isSynceTime = true;
        if (Store.GetInt(AnnouncementTriggerKey, 0) == 0) Store.SetInt(AnnouncementTriggerKey, 1);
        // Handlers go on before the request, so that an answer cannot come ahead of them.
        SubscribeCountdown();
        Ask(REST.GET_CURRENT_COUNTDOWN);
    }

    private void SubscribeCountdown()
    {
        if (_countdownSubscribed) return;
        _countdownSubscribed = true;
        NetworkCommunication.OnCountDownSucceed += OnCountDownSucceed;
        NetworkCommunication.OnCountDownFailed += OnCountDownFailed;
    }

    /// <summary>
    /// Both handlers go whichever answer came, so one request is answered once. Removing a handler
    /// that is not there does nothing.
    /// </summary>
    private void UnsubscribeCountdown()
    {
        _countdownSubscribed = false;
        NetworkCommunication.OnCountDownSucceed -= OnCountDownSucceed;
        NetworkCommunication.OnCountDownFailed -= OnCountDownFailed;
    }

    // ----- the draw text's look and the status -----

    private void Calm()
    {
        // Animator and colour are touched only when they differ from the wanted look, since this
        // runs on repeated updates.
        if (drawTextAnimator is not null && drawTextAnimator.GetCurrentAnimatorStateInfo(0).IsName("Playing")) drawTextAnimator.Play("Idle");
        if (drawText is not null && drawText.Color != Color.White) drawText.Color = Color.White;
    }

    private void Excite()
    {
        if (drawTextAnimator is not null && !drawTextAnimator.GetCurrentAnimatorStateInfo(0).IsName("Playing")) drawTextAnimator.Play("Playing");
        if (drawText is not null && drawText.Color != textColor) drawText.Color = textColor;
    }

    /// <summary>
    /// The cases are tested in order of precedence: no player name yet, a finished draw, no draw,
    /// and only then the text. An empty text stands for a draw, a filled one for the announcement
    /// or the plain countdown, depending on Constants.IS_ANNOUNCEMENT.
    /// </summary>
    public void AnimateCountDown(bool isNoDraw, string time)
    {
        if (string.IsNullOrEmpty(PlayerProfile.Name))
        {
            Calm();
            SetStatus(kLoad);
            return;
        }
        if (_isFinishedDraw)
        {
            Calm();
            _pendingKey = null;
            if (drawText is not null && drawText.TextValue.Length > 0) drawText.TextValue = "";
            _statusKey = "";
            return;
        }
        var pots = Pots.Instance;
        var hasPot = !string.IsNullOrEmpty(pots.CurrentPotFigures.PotId);
        if (isNoDraw)
        {
            // The trigger separates "there is no draw" from "a countdown has just ended": with the
            // pots loaded and no pot named, 0 shows the no-draw status, while 1 goes on to the
            // announcement.
            var trigger = Store.GetInt(AnnouncementTriggerKey, 0);
            if (Constants.IS_POT_LOADED && !hasPot && trigger == 0)
            {
                Calm();
                SetStatus(kNoDraw);
            }
            else if (!Constants.IS_POT_LOADED)
            {
                Calm();
                SetStatus(kLoad);
            }
            else if (_isShowAnnouncement)
            {
                Excite();
                SetStatus(kTabulate);
                _oldAnnounceTime = AppClock.UtcNow;
            }
            else
            {
                // The trigger is used up before the announcement opens, so the same ended
                // countdown does not open another.
                Store.DeleteKey(AnnouncementTriggerKey);
                SetAnouncementTicket(true);
            }
            return;
        }

        if (drawTextAnimator is not null)
        {
            var playing = drawTextAnimator.GetCurrentAnimatorStateInfo(0).IsName("Playing");
            if (_isBumping && !playing) drawTextAnimator.Play("Playing");
            else if (!_isBumping && playing) drawTextAnimator.Play("Idle");
        }
        var colour = _isColorChange ? textColor : Color.White;
        if (drawText is not null && drawText.Color != colour) drawText.Color = colour;

        if (time.Length == 0)
        {
            SetStatus(kORVELIs);
            if (Connected)
            {
                // During a draw DrawCanStart is false because of Constants.IS_DRAWING, so the
                // empty text passed by PotUpdate does not start a second one.
                if (DrawCanStart()) SetDrawTicket(EconomyCipher.DecryptLong(PlayerProfile.LastDrawCredit));
            }
            else
            {
                SetStatus(kNoInternet);
                ResetOfflineQueue();
            }
        }
        else if (Constants.IS_ANNOUNCEMENT)
        {
            _timeAnnounce += Time.DeltaTime;
            if (!_isShowAnnouncement)
            {
                SetStatus(kTabulate);
                return;
            }
            // Hours are not part of this text, so 3,600 s also gives "00m 00s"; DrawCanStart then
            // refuses, as the announcement time is not below zero.
            if (time == "00m 00s")
            {
                if (!Connected)
                {
                    SetStatus(kNoInternet);
                    ResetOfflineQueue();
                    return;
                }
                if (DrawCanStart())
                {
                    SetDrawTicket(EconomyCipher.DecryptLong(PlayerProfile.LastDrawCredit));
                    return;
                }
            }
            AnnouncementCycle(time);
        }
        else SetStatus(kCountDown, time);
    }

    /// <summary>Connected, a named pot whose draw is still ahead, no announcement countdown and no draw running.</summary>
    private bool DrawCanStart()
    {
        // The bounds are strict: zero seconds to the draw is too late, and zero seconds to the
        // announcement still counts as an announcement running.
        var t = Constants.TIME_TO_DRAW;
        return Connected && t.timeLeftInSeconds > 0 && !string.IsNullOrEmpty(t.potName)
            && t.timeLeftInSecondsToAnnouncement < 0 && !Constants.IS_DRAWING;
    }

    /// <summary>Tabulate 2.5 s, the countdown 5 s, "all tickets" 2.5 s, "good luck" 2.5 s, again.</summary>
    private void AnnouncementCycle(string time)
    {
        var r = _timeAnnounce % 60f;
        if (_announceCount != 1)
        {
            if (r >= 2.5f)
            {
                // The index runs 0, 1, 2, 3 and back to 0, since (3 + 1) % 4 is 0. Index 1, the
                // countdown, is left by the branch below because it stays longer. The timer
                // restarts at each change, so every text gets its full time.
                _announceCount = (_announceCount + 1) % 4;
                _timeAnnounce = 0;
            }
        }
        else if (r >= 5f)
        {
            _announceCount = 2;
            _timeAnnounce = 0;
        }
        switch (_announceCount)
        {
            case 0: SetStatus(kTabulate); break;
            case 1: SetStatus(kORVEL, time); break;
            case 2: SetStatus(kAllTicket); break;
            default: SetStatus(kAllTicket2); break;
        }
    }

    // ----- countdown answers -----

    public void OnCountDownSucceed()
    {
        UnsubscribeCountdown();
        _oldAnnounceTime = AppClock.UtcNow;
        var t = Constants.TIME_TO_DRAW;
        if (Constants.IS_ANNOUNCEMENT)
        {
            // Cleared first, as SetAnouncementTicket would otherwise return without doing
            // anything.
            _isShowAnnouncement = false;
            SetAnouncementTicket(true);
        }
        else if (!string.IsNullOrEmpty(t.potName))
        {
            // The server still sees time left on a named pot, so the countdown goes on and no
            // announcement opens.
            if (t.timeLeftInSeconds > 0) return;
            _isShowAnnouncement = false;
            Store.DeleteKey(AnnouncementTriggerKey);
            SetAnouncementTicket(true);
        }
        else if (Store.GetInt(AnnouncementTriggerKey, 0) == 1)
        {
            // Without a pot name, the stored trigger alone tells that a countdown ended on this
            // device; without it the answer changes nothing.
            Store.DeleteKey(AnnouncementTriggerKey);
            _isShowAnnouncement = false;
            SetAnouncementTicket(true);
        }
    }

    public void OnCountDownFailed()
    {
        UnsubscribeCountdown();
        // Frees the request flag so that a later step can ask again. The stored trigger stays, as
        // the ended countdown has not been dealt with.
        _isSynceTime = false;
        _oldAnnounceTime = AppClock.UtcNow;
    }

    // ----- announcement -----

    public void SetAnouncementTicket(bool showPopup)
    {
        // Callers reach this from several places, and this test makes repeated calls open the
        // popup once.
        if (_isShowAnnouncement) return;
        if (StripSeams.UsingSharedKey() && StripSeams.HasSharedEntry(NetworkID.UserID))
            StripSeams.RefreshSharedUserForDraw(NetworkID.UserID);
        _isShowAnnouncement = true;
        Constants.IS_DRAWING = false;
        _isBumping = _isColorChange = false;
        SetStatus(kTabulate);
        CommitStatus();
        Constants.IS_ANNOUNCEMENT = true;
        if (PlatformPanelManager.Instance.currentScene == SCENE.GAME && PanelManager.Instance.currentPanel is null)
            StripSeams.PauseGame(true);
        // Lets AnnouncementStep make its own request near the end of the announcement.
        _isSynceTime = false;
        _oldAnnounceTime = AppClock.UtcNow;
        if (showPopup) ForegroundManager.Instance.OpenTabulatingTicket(null);
    }

    // ----- draw start and winner -----

    public void SetDrawTicket(long tickets)
    {
        // BeginDraw sets Constants.IS_DRAWING, so calls repeated by later updates stop here and
        // one winner task runs per start.
        if (!Connected || Constants.IS_DRAWING) return;
        BeginDraw(tickets);
        StartTask(TryToGetWinner(0.5f), nameof(TryToGetWinner));
    }

    /// <summary>
    /// Common to the real and the demo draw: it ends the announcement, shows the tickets and the
    /// draw status, and sets the drawing flag last.
    /// </summary>
    private void BeginDraw(long tickets)
    {
        Constants.IS_ANNOUNCEMENT = false;
        _isShowAnnouncement = false;
        _isBumping = _isColorChange = true;
        _currentTicketAmt = tickets;
        _isSynceTime = false;
        if (ticketSize is not null) ticketSize.TextValue = Conversion.AddCommas(tickets);
        SetStatus(kORVELIs);
        CommitStatus();
        Constants.IS_DRAWING = true;
    }

    public IEnumerator TryToGetWinner(float wait)
    {
        // Counts starts across calls, as each call makes at most one request. Starts one to five
        // wait and ask for the winners; the sixth reaches MaxWinnerStarts and reveals "no one"
        // instead.
        _tryCount++;
        if (_tryCount < MaxWinnerStarts)
        {
            yield return new WaitForSeconds(wait);
            RetryDraw();
        }
        else SetWinner(null);
    }

    public void RetryDraw() => NetworkCommunication.Instance.GetWinners(1, -1);

    public void OnWinnersRecieved(List<Winner>? list)
    {
        // An answer that comes when no draw is running is dropped, so it cannot open the reveal.
        if (!Constants.IS_DRAWING) return;
        // A null or empty list ends this start but leaves _tryCount as it is, so the next start of
        // the draw comes closer to the limit.
        if (list is { Count: > 0 }) SetWinner(list);
        else Constants.IS_DRAWING = false;
    }

    /// <summary>A fetch that failed says nothing about the draw: it does not count towards the starts after which
    /// the reveal names no winner, so that limit is only reached by answers that named nobody.</summary>
    public void OnWinnersFailed()
    {
        if (!Constants.IS_DRAWING) return;
        Constants.IS_DRAWING = false;
        _fetchFailures++;
        // Gives back the start that TryToGetWinner counted: a third start that fails leaves 2, and
        // the next one is the third again. The test keeps the count from going below zero.
        if (_tryCount > 0) _tryCount--;
    }

    public int FetchFailures => _fetchFailures;

    public void SetWinner(List<Winner>? list)
    {
        ResetTime();
        ResetOfflineQueue();
        // These values stand when the list is null or empty, and also when a longer list holds no
        // winner of type 0.
        string first = NoOne, last = NoOne, picture = "";
        long prize = 0;
        if (list is { Count: 1 })
        {
            Store.SetInt(WinnerCharityEnableKey, 0);
            var w = list[0];
            (first, last, picture, prize) = (w.FirstName ?? "", w.LastName ?? "", w.FBImageLocation ?? "", w.Prize);
        }
        else if (list is { Count: > 1 })
        {
            // With several winners, type 0 fills the main entry and any other type the charity
            // keys. A later winner of the same kind overwrites an earlier one.
            Store.SetInt(WinnerCharityEnableKey, 1);
            foreach (var w in list)
            {
                if (w.WinnerType != 0)
                {
                    Store.SetString(WinnerCharityFirstNameKey, w.FirstName ?? "");
                    Store.SetString(WinnerCharityLastNameKey, w.LastName ?? "");
                    Store.SetString(WinnerCharityPrizeKey, w.Prize.ToString(CultureInfo.InvariantCulture));
                    Store.SetString(WinnerCharityImageUrlKey, w.FBImageLocation ?? "");
                }
                else (first, last, picture, prize) = (w.FirstName ?? "", w.LastName ?? "", w.FBImageLocation ?? "", w.Prize);
            }
        }
        Store.SetString(WinnerFirstNameKey, first);
        Store.SetString(WinnerLastNameKey, last);
        // Written in the invariant culture, so that the stored number does not depend on the
        // device's language.
        Store.SetString(WinnerPrizeKey, prize.ToString(CultureInfo.InvariantCulture));
        Store.SetString(WinnerImageUrlKey, picture);
        // The next draw begins with its full number of starts.
        _tryCount = 0;
        _fetchFailures = 0;
        // Opened last, because the reveal reads the winner from the stored keys.
        OpenReveal();
    }

    private static void OpenReveal()
    {
        if (PlatformPanelManager.Instance.currentScene != SCENE.GAME)
        {
            PanelManager.Instance.OpenPanel(PANEL.ORVEL_VORTEX);
            return;
        }
        // With no panel open in the game scene, the pause that SetAnouncementTicket asks for under
        // the same condition is lifted before the scene changes.
        if (PanelManager.Instance.currentPanel is null) StripSeams.PauseGame(false);
        PlatformHelper.SwitchToMainOrWorldSceneAndPanel(PANEL.ORVEL_VORTEX);
    }

    /// <summary>The demo draw: the draw state without a connection check or a winner fetch.</summary>
    public void SetDragonsDraw(long tickets)
    {
        // No winner keys are written on this path, so they keep whatever an earlier SetWinner
        // stored.
        if (Constants.IS_DRAWING) return;
        BeginDraw(tickets);
        OpenReveal();
    }

    /// <summary>
    /// Called where a draw ends or a countdown ends offline. Credits queued and not yet confirmed belong to the
    /// player: they stay queued and go out with the next send, whatever draw they end up in.
    /// </summary>
    public void ResetOfflineQueue()
    {
    }
}
