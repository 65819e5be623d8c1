/*
 * Drives three panels around a play and one helper that sets image opacity. Init, OnEnable,
 * OnPanelReady, AddListeners and Close are overrides of Panel, and each of them calls the base
 * version first. Button handlers play a sound, then hand over to PanelManager to close or to
 * PlatformPanelManager to resume, restart or quit. Work that needs the panel gone is passed to
 * CloseCurrentPanel as a callback, so a handler returning does not mean play has restarted. The
 * panels share no fields; they meet in the managers, PlayerProfile and the settings store.
 */
using System.Collections;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Engine.Settings;
using Engine.UI;

namespace ORVEL;

/// <summary>
/// The panel shown while a play is paused from the HUD: the player's character art, the active booster's
/// badge and the current draw's average tickets; resume, home and free stuff.
/// </summary>
public class Pause : Panel
{
    public const string IMAGE_PATH = "ORVEL/DialogImage/";
    /// <summary>How often the art is asked of the bundle loader before the panel gives up on it.</summary>
    public const int MaxArtAttempts = 3;

    /// <summary>
    /// Indexed by the numeric value of CHARACTER, so the order must follow that enum. The eleven
    /// entries match the range 0 to 10 tested in ArtName; a new character needs both changed.
    /// </summary>
    public static readonly string[] ArtNames =
    [
        "roduzaz_illustration", "flora_illustration", "boady_illustration", "george_illustration", "ayce_illustration",
        "luna_illustration", "pops_illustration", "celeste_illustration", "phil_illustration", "nolyc_illustration", "doge_illustration",
    ];

    public Animator? overlay;
    public GameObject? boosterSuper, boosterMega, boosterEpic;
    public Image? character;
    public AutoUpdateTextField? autoUpdateText;
    public Button? homeButton, resumeButton, freeStuffButton;

    /// <summary>
    /// The character whose art was last requested, which OnEnable compares with the profile's
    /// current one.
    /// </summary>
    private CHARACTER _currentChar;
    /// <summary>
    /// The art this panel has loaded. It stays null while a load is running or after one has
    /// failed, which makes the next OnEnable try again.
    /// </summary>
    private Sprite? _sprite;
    private BoosterType _currentBooster;
    /// <summary>
    /// True only after ClickResume. Close reads it to decide whether the overlay plays its closing
    /// animation, so it must be set before the close is requested.
    /// </summary>
    private bool _isFadeOut;

    /// <summary>How many times the art was loaded (a second pause with the same character loads nothing).</summary>
    public int ArtLoads { get; private set; }
    public BoosterType CurrentBooster => _currentBooster;

    /// <summary>
    /// Values outside 0 to 10 give an empty name instead of an index error: 10 gives the last
    /// entry, 11 gives "".
    /// </summary>
    public static string ArtName(CHARACTER c) => (int)c is >= 0 and <= 10 ? ArtNames[(int)c] : "";

    public override void Init()
    {
        base.Init();
        _panelType = PANEL.PAUSE;
        _isShowStripPanel = true;
        _isFadeInPanel = true;
        InitiliazeTransition();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _isFadeOut = false;
        // Art is requested again when the image shows nothing, when no earlier load succeeded, or
        // when the character has changed since the last pause. Otherwise the sprite already in
        // place is kept.
        if (character?.Sprite is null || _sprite is null || _currentChar != PlayerProfile.currentCharacter)
        {
            if (_sprite is not null)
            {
                _sprite = null;
                Resources.UnloadUnusedAssets();
            }
            _currentChar = PlayerProfile.currentCharacter;
            LoadImage();
        }
        // Badges are hidden here because CheckBooster returns early when no booster is active and
        // would leave the badge of an earlier pause showing.
        foreach (var b in new[] { boosterSuper, boosterMega, boosterEpic }) b?.SetActive(false);
        CheckBooster();
        ShowAverage();
    }

    protected override void OnDisable()
    {
        if (ExclusiveConstants.SINGLE_GAME_PLATFORM) overlay?.GameObject.SetActive(false);
        base.OnDisable();
    }

    protected override void Update()
    {
        base.Update();
        // Polled each frame, so a booster activated or a draw average changed while the panel is
        // open shows without an event.
        CheckBooster();
        ShowAverage();
    }

    private void ShowAverage() => autoUpdateText?.UpdateAverageTicket(Pots.Instance.AvgTicket, true);

    public void LoadImage()
    {
        var name = ArtName(_currentChar);
        // A picture that is already at hand is assigned in this same call, so the panel opens with
        // its art. The task below is used when the lookup gives nothing.
        var sprite = name.Length > 0 ? DialogPictures.AtHand(IMAGE_PATH + name) : null;
        if (sprite is not null)
        {
            _sprite = sprite;
            ArtLoads++;
            if (character is not null)
            {
                character.Sprite = sprite;
                character.PreserveAspect = true;
            }
            return;
        }
        // A load still running under this name is stopped first, so that it cannot finish late and
        // put its picture over the one requested now.
        StopTask(nameof(WaitForLoadImage));
        StartTask(WaitForLoadImage(name), nameof(WaitForLoadImage));
    }

    /// <summary>The art from the dialog-picture bundle, asked a few times only (the single-game edition's
    /// loader never delivers art; the multi-game edition falls back to the built-in art).</summary>
    private IEnumerator WaitForLoadImage(string newName)
    {
        Sprite? found = null;
        // Fetch delivers its result through the callback into the local, which is read after the
        // wait ends. If it is still null, the image and _sprite are left untouched and ArtLoads
        // does not count the try.
        yield return DialogPictures.Fetch(IMAGE_PATH + newName, MaxArtAttempts, s => found = s);
        if (found is null) yield break;
        _sprite = found;
        ArtLoads++;
        if (character is not null)
        {
            character.Sprite = found;
            character.PreserveAspect = true;
        }
    }

    public void CheckBooster()
    {
        if (BoosterManager.Instance.ActiveBooster is not { } booster) return;
        _currentBooster = booster.Type;
        // All three badges are cleared before one is shown, so a change from SUPER to MEGA never
        // leaves two visible. A type without a case below shows none.
        foreach (var b in new[] { boosterSuper, boosterMega, boosterEpic }) b?.SetActive(false);
        switch (booster.Type)
        {
            case BoosterType.SUPER: boosterSuper?.SetActive(true); break;
            case BoosterType.MEGA: boosterMega?.SetActive(true); break;
            case BoosterType.EPIC: boosterEpic?.SetActive(true); break;
        }
    }

    public override void AddListeners()
    {
        base.AddListeners();
        // In the first-time tutorial the player can only resume: home and free stuff are greyed
        // out and also get no listener. Interactable is written for both outcomes, so buttons
        // disabled during the tutorial work again at a later opening.
        var tutorial = Constants.IS_FIRST_TIME_TUTORIAL;
        if (homeButton is not null) homeButton.Interactable = !tutorial;
        if (freeStuffButton is not null) freeStuffButton.Interactable = !tutorial;
        if (resumeButton is not null) resumeButton.Interactable = true;
        resumeButton?.OnClick.AddListener(ClickResume);
        if (tutorial) return;
        homeButton?.OnClick.AddListener(ClickHome);
        freeStuffButton?.OnClick.AddListener(ClickFreeStuff);
    }

    public override void RemoveListeners()
    {
        // Clears every listener on the three buttons, including any added elsewhere. AddListeners
        // does not check for existing ones, so without this step a reopened panel would run its
        // handlers twice per click.
        foreach (var b in new[] { homeButton, resumeButton, freeStuffButton }) b?.OnClick.RemoveAllListeners();
    }

    public void ClickResume()
    {
        SessionSound.Back();
        // Set before the close request because Close reads it. The play itself resumes in the
        // callback, not at the click.
        _isFadeOut = true;
        PanelManager.Instance.CloseCurrentPanel(static () => PlatformPanelManager.Instance.Resume());
    }

    public void ClickHome()
    {
        SessionSound.Forward();
        // Leaving abandons the play, so queued credits are reset and the HUD's booster particles
        // removed before the game is quit. The scene switch comes last.
        ScoreManager.Instance.ResetQueueCredit();
        _isFadeOut = false;
        var hud = ForegroundManager.Instance.ingameUI;
        hud?.ToggleBoosterParticle(false);
        hud?.RemoveBooseterParticle();
        PlatformPanelManager.Instance.QuitGame();
        PlatformHelper.SwitchToMainOrWorldSceneAndPanel(PANEL.GAME_SELECTION);
    }

    public void ClickFreeStuff()
    {
        SessionSound.Forward();
        _isFadeOut = false;
        OpenPanel(PANEL.FREE_STUFF);
    }

    public override void Open(bool openingFromQueue)
    {
        base.Open(openingFromQueue);
        if (overlay is null) return;
        // OnDisable can have deactivated the overlay, so it is activated again before its open
        // parameter is set.
        overlay.GameObject.SetActive(true);
        overlay.SetBool(Gameover.OpenParameter, true);
    }

    public override void Close(bool openingSlidingChild)
    {
        base.Close(openingSlidingChild);
        // Only a resume animates the overlay away; home and free stuff leave the flag false. The
        // wait runs as a task of TimeManager, so it does not depend on this panel staying active.
        if (_isFadeOut && overlay is not null && overlay.GameObject.ActiveSelf)
        {
            overlay.SetBool(Gameover.OpenParameter, false);
            TimeManager.Instance.StartTask(Gameover.WaitForClose(overlay));
        }
    }
}

/// <summary>The end screen used instead of game over when the platform is hidden: last and best score on
/// this device, or a "complete" layer for games with levels or achievements.</summary>
public class HighScorePanel : Panel
{
    /// <summary>
    /// The score reaches this panel through the settings store, not through a call, so it has to be
    /// written under this key before the panel is enabled. A missing value reads as 0.
    /// </summary>
    public const string ScoreKey = "mg_pltf_s";
    public const string BestKey = "mg_pltf_hs";
    /// <summary>The title for a level of collected items ("Coins Collected").</summary>
    public const string CollectedKey = "ORVEL.UI.Highscore.Collected", CollectedText = "{0} Collected";

    public GameObject? _highscoreLayer, _completeLayer;
    public Text? bestScoreText, scoreText, _completeTitle, _completeLevelNum;
    public Button? restartButton, homeButton;

    private long _score;
    private long _bestScore;

    private static ISettingsStore Store => Settings.Store;

    public override void Init()
    {
        base.Init();
        _panelType = PANEL.HIGHSCORE;
        _isShowStripPanel = true;
        _isFadeInPanel = true;
        InitiliazeTransition();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Read first, because BestScore and the complete layer below both use _score.
        _score = Store.GetInt(ScoreKey, 0);
        if (scoreText is not null) scoreText.TextValue = _score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        PlatformPanelManager.Instance.BlurGame();
        AnalyticsManager.Instance.RecordGamePlayed();
        BestScore();
        var props = MiniGameProperties.Instance;
        // Games with levels or achievements get the complete layer, where the same stored score is
        // shown as the level or item count. BestScore has already run, so the best value is kept
        // up to date for these games too.
        if (props.HasLevels || props.HasAchievements)
        {
            _highscoreLayer?.SetActive(false);
            if (_completeLayer is not null)
            {
                _completeLayer.SetActive(true);
                if (props.HasAchievements && props.ChallengeItem.Length > 0 && _completeTitle is not null)
                {
                    var item = UppercaseFirst(props.ChallengeItem);
                    // With a localizing component the item is passed through the key, so the title
                    // follows the language. Without one the English pattern is filled in: "coins"
                    // becomes "Coins Collected".
                    if (_completeTitle.GetComponent<LocalizedTextUI>() is { } localized)
                        localized.UpdateKeyAndReplaceString(CollectedKey, [item], null);
                    else _completeTitle.TextValue = UiCaptions.Format(CollectedText, item);
                }
                if (_completeLevelNum is not null) _completeLevelNum.TextValue = _score.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        else
        {
            _highscoreLayer?.SetActive(true);
            _completeLayer?.SetActive(false);
        }
    }

    public void BestScore()
    {
        _bestScore = Store.GetInt(BestKey, 0);
        // With 120 stored, a score of 150 is saved and shown as the new best, while 90 leaves 120
        // in place. The cast loses nothing, since _score itself came from GetInt.
        if (_score >= _bestScore)
        {
            _bestScore = _score;
            Store.SetInt(BestKey, (int)_score);
        }
        if (bestScoreText is not null) bestScoreText.TextValue = _bestScore.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public static string UppercaseFirst(string? s) => string.IsNullOrEmpty(s) ? "" : char.ToUpperInvariant(s[0]) + s[1..];

    public override void OnPanelReady()
    {
        base.OnPanelReady();
        // On return from free stuff the panel is not a new result, so the text set in OnEnable
        // stays and no further ad is requested.
        if (PanelManager.Instance.lastType == PANEL.FREE_STUFF) return;
        if (bestScoreText is not null)
        {
            // Replaces the plain number BestScore wrote: a score and best both below 1 show "--",
            // while a score of 0 with a best of 1500 shows that best formatted by AddCommas.
            if (_score < 1) bestScoreText.TextValue = _bestScore < 1 ? "--" : Conversion.AddCommas(_bestScore);
            else if (_bestScore <= 0) bestScoreText.TextValue = "--";
            else if (_score > _bestScore) bestScoreText.TextValue = Conversion.AddCommas(_score);
        }
        SessionSeams.ShowAds(true, true);
    }

    public override void AddListeners()
    {
        base.AddListeners();
        if (restartButton is not null)
        {
            restartButton.Interactable = true;
            restartButton.OnClick.AddListener(ClickRestart);
        }
        if (homeButton is not null)
        {
            homeButton.Interactable = true;
            homeButton.OnClick.AddListener(ClickHome);
        }
    }

    public override void RemoveListeners()
    {
        restartButton?.OnClick.RemoveAllListeners();
        homeButton?.OnClick.RemoveAllListeners();
    }

    /// <summary>A random character among those the player has unlocked (locked ones and their multipliers never).</summary>
    public static CHARACTER RandomUnlockedCharacter()
    {
        // The level is held encrypted and must be decrypted before it is compared. Roduzaz passes
        // whatever its unlock level, so the array is never empty and the pick has an element to
        // return. The pick relies on Range excluding its upper bound.
        var level = EconomyCipher.DecryptLong(PlayerProfile.Level.Number);
        var open = Enum.GetValues<CHARACTER>().Where(c => c == CHARACTER.Roduzaz || Constants.UnlockLevel(c) <= level).ToArray();
        return open[CoreRandom.Range(0, open.Length)];
    }

    public void ClickHome()
    {
        PlayerProfile.currentCharacter = RandomUnlockedCharacter();
        SessionSeams.StopActivityIndicator();
        SessionSeams.DestroyBanner(true);
        SessionSound.Forward();
        PlatformPanelManager.Instance.QuitGame();
        PlatformHelper.SwitchToMainOrWorldSceneAndPanel(PANEL.GAME_SELECTION);
    }

    public void ClickRestart()
    {
        // The character is drawn before the close starts, so the profile already holds it when the
        // callback restarts the game.
        PlayerProfile.currentCharacter = RandomUnlockedCharacter();
        SessionSeams.StopActivityIndicator();
        SessionSeams.DestroyBanner(false);
        SessionSound.Forward();
        PanelManager.Instance.CloseCurrentPanel(static () =>
        {
            PlatformPanelManager.Instance.Restart();
            // Undoes the BlurGame call made in OnEnable, once the panel has closed and the restart
            // has been issued.
            PlatformPanelManager.Instance.UnBlurGame();
        });
    }
}

/// <summary>A title page with a play button, opened by the multi-game edition's game scene.</summary>
public class GameTitle : Panel
{
    public GameObject? page;
    public GameObject? darkBackground;
    public Button? playButton;

    /// <summary>Whether the device can blur the view (the multi-game flow manager's answer).</summary>
    public static Func<bool> BlurAvailable { get; set; } = static () => false;

    static GameTitle() => StaticState.Register(typeof(GameTitle));

    protected override void Awake()
    {
        // References assigned beforehand are kept; only missing ones are looked up by child name.
        // If a name does not match, the field stays null and the steps using it are skipped.
        page ??= Transform.Find("Page1")?.GameObject;
        darkBackground ??= Transform.Find("Background")?.GameObject;
        if (darkBackground is not null)
        {
            // The dark backdrop stands in for blur: it is hidden where the device can blur,
            // otherwise shown at half opacity.
            if (BlurAvailable()) darkBackground.SetActive(false);
            else
            {
                darkBackground.SetActive(true);
                darkBackground.GetComponent<Image>()?.SetAlpha(0.5f);
            }
        }
        // Inactive children are included because the page holding the button may not be active
        // until the next line.
        playButton ??= GetComponentInChildren<Button>(includeInactive: true);
        page?.SetActive(true);
    }

    public override void Init()
    {
        base.Init();
        _panelType = PANEL.GAME_TITLE;
        _isShowStripPanel = true;
        _isFadeInPanel = true;
        InitiliazeTransition();
    }

    public override void OnPanelReady()
    {
        base.OnPanelReady();
        // On a first play the loader covers the page until the flag clears; the waiting task then
        // hides it.
        if (Constants.IS_FIRST_PLAY)
        {
            ForegroundManager.Instance.ShowLoader(true, false);
            StartTask(WaitForUserGet(), nameof(WaitForUserGet));
        }
        else ForegroundManager.Instance.HideLoader();
    }

    private IEnumerator WaitForUserGet()
    {
        // Ends only when the first play is over and the loader is gone. While the flag is set it
        // just waits; after that it asks for the loader to be hidden, once per frame, until
        // isLoading turns false.
        while (Constants.IS_FIRST_PLAY || ForegroundManager.Instance.isLoading)
        {
            if (!Constants.IS_FIRST_PLAY && ForegroundManager.Instance.isLoading) ForegroundManager.Instance.HideLoader();
            yield return null;
        }
        ForegroundManager.Instance.HideLoader();
    }

    public override void AddListeners()
    {
        base.AddListeners();
        playButton?.OnClick.AddListener(ClickPlay);
    }

    public override void RemoveListeners() => playButton?.OnClick.RemoveAllListeners();

    public void ClickPlay()
    {
        SessionSound.Forward();
        // The page disappears at the click, while the rest of the panel closes; CleanUp runs as
        // the close callback.
        page?.SetActive(false);
        PanelManager.Instance.CloseCurrentPanel(CleanUp);
    }

    public void CleanUp()
    {
        // The lines after this use only managers and locals, so nothing depends on the panel once
        // it is destroyed. Keep it that way when adding steps.
        Destroy(GameObject);
        Resources.UnloadUnusedAssets();
        var flow = PlatformPanelManager.Instance;
        flow.Restart();
        // The HUD object is hidden after the restart, then either the tutorial bar or the
        // challenge is shown, depending on CheckTutorial.
        ForegroundManager.Instance.ingameUI?.GameObject.SetActive(false);
        if (flow.CheckTutorial()) flow.ShowInGameTutBar();
        else flow.ShowInGameChallenge();
    }
}

/// <summary>Makes every image under it transparent or opaque.</summary>
public class GameTitleUI : Component
{
    public void FadeOut() => SetAll(0f);
    public void FadeIn() => SetAll(1f);

    private void SetAll(float alpha)
    {
        // Alpha is set in one step, without a transition. Inactive images are skipped, so one
        // activated later keeps the alpha it had.
        foreach (var image in GetComponentsInChildren<Image>(includeInactive: false)) image.SetAlpha(alpha);
    }
}
