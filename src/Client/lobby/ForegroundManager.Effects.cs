/*
 * Draws the foreground layer's effects through a separate particle camera that stands far from the
 * origin. BuildParticleCamera has to run first: it fills the ring and ticket pools and sets the
 * camera used to turn screen points into particle positions. A tutorial step runs from
 * OpenFirstTutorial, through a delayed task that places a highlight, to a local Closed function
 * that undoes the step and calls back; _isShow keeps a second step from overlapping it. The
 * level-up chain is a run of dialogs joined by callbacks: character, booster, then the stored
 * callback.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Effects;
using Engine.UI;
using TextAnchor = Engine.UI.TextAnchor;

namespace ORVEL;

/// <summary>The strip element a first-time tutorial step points at is <see cref="TUTORIAL_MASK"/>; this is the robot bubble's corner.</summary>
public enum ROBOT_POS
{
    /// <summary>
    /// The values read as two bits: 1 puts the corner on the right and 2 puts it at the top, so
    /// TOP_RIGHT is 3.
    /// </summary>
    BOTTOM_LEFT = 0,
    BOTTOM_RIGHT = 1,
    TOP_LEFT = 2,
    TOP_RIGHT = 3,
}

/// <summary>The screen-space effects of the foreground layer: touch rings, flying tickets, the tutorial
/// highlights and robot bubble over the strip, and the level-up reward chain.</summary>
public sealed partial class ForegroundManager
{
    public const string ParticleCameraTemplate = "ORVEL/UI/ParticleCamera";
    public const string FirstTutorialTemplate = "ORVEL/UI/PopupFirstTutorial";
    public const string ForwardSound = "Audio/SFX/Shell/dash click forward sfx";
    public const string BackwardSound = "Audio/SFX/Shell/dash click backwards sfx";
    /// <summary>The particle camera draws only this layer.</summary>
    public const int ParticleLayer = 30;

    /// <summary>
    /// Both fallbacks are positions local to the particle camera, on the same Z = 50 plane as the
    /// converted points. Anchor returns them when the canvas, the locator or the camera is absent.
    /// </summary>
    private static readonly Vector3 InGameFallback = new(-4.89f, 8.8f, 50);
    private static readonly Vector3 StripFallback = new(-5.01f, 8.125f, 50);

    private GameObject? _particleCamera;
    private Camera? _particleCam;
    /// <summary>
    /// Slots are null until BuildParticleCamera fills them, so the loops over the pools test for
    /// null. An entry is free while its GameObject is inactive; no other record of use is kept.
    /// </summary>
    private readonly TouchRing[] _touchParticlesPool = new TouchRing[MAX_TOUCH];
    private readonly FlyingTicket[] _flyingTickets = new FlyingTicket[MAX_FLY];
    private GameObject? _tutorialParticle;
    /// <summary>
    /// The circle and the box are created when a step first needs them, then hidden and reused
    /// until CleanupFirstTutorialParticle destroys them.
    /// </summary>
    private GameObject? _tutorialParticle_Circle;
    private GameObject? _tutorialParticle_Rect;
    /// <summary>
    /// Held from CheckUnlockedGame until EndLevelUp, across the dialogs in between.
    /// </summary>
    private Action? _callbackLevelUp;

    public GameObject? ParticleCamera => _particleCamera;
    internal IReadOnlyList<TouchRing> TouchRings => _touchParticlesPool;
    public IReadOnlyList<FlyingTicket> FlyingTickets => _flyingTickets;
    internal GameObject? TutorialCircle => _tutorialParticle_Circle;
    internal GameObject? TutorialRect => _tutorialParticle_Rect;
    internal GameObject? TutorialSparkle => _tutorialParticle;
    internal Action? CallbackLevelUp => _callbackLevelUp;

    /// <summary>Builds the particle camera with its pools once.</summary>
    private void BuildParticleCamera()
    {
        // A second call must not build again, or the pools would be overwritten and the earlier
        // rings and tickets left without an owner.
        if (_particleCamera is not null) return;
        LobbyTemplates.EnsureRegistered();
        var go = Resources.Instantiate(ParticleCameraTemplate) ?? new GameObject("ParticleCamera");
        go.Name = "ParticleCamera";
        // The distance keeps the effects apart from objects near the world origin. ToParticleLocal
        // and Anchor subtract this position again, so code that places effects works in small
        // local numbers.
        go.Transform.Position = new Vector3(-10000f, 0, -100);
        DontDestroyOnLoad(go);
        _particleCamera = go;
        _particleCam = go.GetComponent<Camera>();
        // A canvas that is already assigned is kept; otherwise it is looked up in the new
        // instance, inactive children included.
        _particleCameraCanvas ??= go.GetComponentInChildren<ParticleCameraCanvas>(includeInactive: true);
        for (var i = 0; i < MAX_TOUCH; i++)
        {
            var ring = LobbyTemplates.TouchRing(go.Transform);
            ring.GameObject.Name = "Touch" + i;
            _touchParticlesPool[i] = ring;
        }
        for (var i = 0; i < MAX_FLY; i++)
        {
            var ticket = LobbyTemplates.FlyingTicket(go.Transform);
            ticket.GameObject.Name = "FlyingTicket" + i;
            _flyingTickets[i] = ticket;
        }
    }

    /// <summary>
    /// Converts a screen point with a bottom-left origin into the camera's local units on the Z =
    /// 50 plane. With the camera at X = -10000, a world X of -9998 becomes a local X of 2. Without
    /// a camera the pixel values pass through unchanged.
    /// </summary>
    private Vector3 ToParticleLocal(Vector2 screen)
    {
        if (_particleCam is null || _particleCamera is null) return new Vector3(screen, 50);
        var w = _particleCam.ScreenToWorldPoint(new Vector3(screen, 0));
        var p = _particleCamera.Transform.Position;
        return new Vector3(w.X - p.X, w.Y - p.Y, 50);
    }

    /// <summary>The screen point (bottom-left origin) of a world point, through the particle camera.</summary>
    public Vector3 GetScreenPosFromParticleCamera(Vector3 world) => _particleCam?.WorldToScreenPoint(world) ?? world;

    // ----- touch rings -----

    public void PlayTouchEffectAtPosition(Vector2 screen)
    {
        // The first inactive ring is taken. When the whole pool is playing, the touch draws
        // nothing and no running ring is cut short.
        TouchRing? free = null;
        foreach (var r in _touchParticlesPool)
            if (r is not null && !r.GameObject.ActiveSelf) { free = r; break; }
        if (free is null) return;
        var p = ToParticleLocal(screen);
        // Only X and Y come from the touch; the ring keeps its own depth instead of the Z = 50
        // that the conversion returns.
        free.Transform.LocalPosition = new Vector3(p.X, p.Y, free.Transform.LocalPosition.Z);
        free.Play();
    }

    public void PlayTouchEffectWithSound(Vector2 screen, string? path, SoundType type)
    {
        PlayTouchEffectAtPosition(screen);
        // A null or empty path gives the ring without a sound.
        if (!string.IsNullOrEmpty(path)) AudioManager.Play(path, type);
    }

    public void PlayTouchEffectForwardSound() => AudioManager.Play(ForwardSound, SoundType.SFX);
    public void PlayTouchEffectBackwardSound() => AudioManager.Play(BackwardSound, SoundType.SFX);

    public void StopAllTouchEffect()
    {
        foreach (var r in _touchParticlesPool)
            if (r is not null && r.GameObject.ActiveSelf) r.Stop();
    }

    // ----- flying tickets -----

    private FlyingTicket? FreeTicket()
    {
        // Fly calls this once per start point, so it gets a different ticket each time only if
        // playing a ticket makes it active at once.
        foreach (var t in _flyingTickets)
            if (t is not null && !t.GameObject.ActiveSelf) return t;
        return null;
    }

    /// <summary>
    /// Reads the locator's world position at the time of the call and makes it relative to the
    /// particle camera. The depth is replaced by 50, so the flight ends on the same plane as the
    /// points from ToParticleLocal.
    /// </summary>
    private Vector3 Anchor(GameObject? locator, Vector3 fallback)
    {
        if (_particleCameraCanvas is null || locator is null || _particleCamera is null) return fallback;
        var w = locator.Transform.Position - _particleCamera.Transform.Position;
        return new Vector3(w.X, w.Y, 50);
    }

    public void PlayFlyTicket(Vector2[] starts, Vector2 end, float delayIncrease, Action? callback) =>
        Fly(starts, ToParticleLocal(end), false, delayIncrease, callback);

    public void PlayFlyTicket(Vector2[] starts, Action? callback) =>
        Fly(starts, Anchor(_particleCameraCanvas?.inGameUITicketLocator, InGameFallback), true, 0, callback);

    public void PlayFlyTicketToStripBar(Vector2[] starts, Action? callback) =>
        Fly(starts, Anchor(_particleCameraCanvas?.stripPanelTicketLocator, StripFallback), false, 0, callback);

    /// <summary>
    /// The trip opposite to PlayFlyTicketToStripBar: a single ticket leaves the strip's locator and
    /// lands at a screen point. The callback is handed to the ticket itself, so it depends on one
    /// being free.
    /// </summary>
    public void PlayFlyTicketToBank(Vector2 end, Action? callback)
    {
        var ticket = FreeTicket();
        if (ticket is null) return;
        ticket.Play(Anchor(_particleCameraCanvas?.stripPanelTicketLocator, StripFallback), ToParticleLocal(end), 0, callback, false, true, 0);
    }

    /// <summary>One ticket per start point to one end; the callback runs once, when the last has landed (at once for
    /// points that found no free ticket).</summary>
    private void Fly(Vector2[] starts, Vector3 end, bool white, float delayIncrease, Action? callback)
    {
        // With no start points there is nothing to land, so the method returns before the
        // countdown exists and the callback is not called.
        if (starts is null || starts.Length == 0) return;
        // Counts the start points still open, with or without a ticket. For five starts and three
        // free tickets, the two misses bring the count from 5 to 3 during the loop and the three
        // landings bring it to 0, which fires the callback. If no ticket is free, the callback
        // runs before Fly returns.
        var left = new int[] { starts.Length };
        void Landed()
        {
            if (--left[0] == 0) callback?.Invoke();
        }
        // A lone ticket is played with the curve flag off; two or more have it on.
        var curve = starts.Length > 1;
        for (var i = 0; i < starts.Length; i++)
        {
            var ticket = FreeTicket();
            if (ticket is null)
            {
                Landed();
                continue;
            }
            // The start index sets the delay: with an increase of 0.1 the tickets wait 0, 0.1 and
            // 0.2. A start that found no ticket still uses up its index, so the later delays do
            // not move forward.
            ticket.Play(ToParticleLocal(starts[i]), end, i, Landed, curve, !white, i * delayIncrease);
        }
    }

    // ----- intro sparkle -----

    public void TutorialParticle(bool isOpen)
    {
        PlatformDebugConsole.Print("_tutorialParticle = " + (_tutorialParticle?.Name ?? "null"));
        if (isOpen)
        {
            // The sparkle is made on the first opening and only once the particle camera exists;
            // without the camera, opening does nothing.
            if (_tutorialParticle is null && _particleCamera is not null)
            {
                _tutorialParticle = LobbyTemplates.Sparkle(_particleCamera.Transform).GameObject;
                _tutorialParticle.Transform.LocalPosition = new Vector3(0, 0.75f, 50);
            }
            _tutorialParticle?.GetComponent<TutorialSparkle>()?.Play();
            return;
        }
        if (_tutorialParticle is null) return;
        _tutorialParticle.GetComponent<TutorialSparkle>()?.Stop();
        Destroy(_tutorialParticle);
        // The null tests look at the reference alone, so a destroyed object left in the field
        // would be taken for a usable sparkle at the next opening.
        _tutorialParticle = null;
    }

    // ----- first-time tutorial steps over the strip -----

    /// <summary>The bubble's text key for a strip element.</summary>
    public static string TutorialTextKey(TUTORIAL_MASK mask) => mask switch
    {
        TUTORIAL_MASK.TICKET => "ORVEL.Text.Tutorial.Ticket",
        TUTORIAL_MASK.CHARITY => "ORVEL.Text.Tutorial.Charity",
        TUTORIAL_MASK.POT => "ORVEL.Text.Tutorial.Pot",
        TUTORIAL_MASK.CHARITY_BTN => "ORVEL.Text.Tutorial.CharityBtn",
        TUTORIAL_MASK.ORVELS_BTN => "ORVEL.Text.Tutorial.OrvelBtn",
        TUTORIAL_MASK.HOME_BTN => "ORVEL.Text.Tutorial.HomeBtn",
        TUTORIAL_MASK.BANK_BTN => "ORVEL.Text.Tutorial.BankBtn",
        _ => "",
    };

    /// <summary>
    /// One first-time tutorial step over the strip. The callback runs when the player closes the bubble, at once
    /// when the step is skipped offline, and also when the step is refused because a dialog shows, so that a
    /// caller waiting on it (a chain, the game-over credits) always goes on.
    /// </summary>
    public void OpenFirstTutorial(TUTORIAL_MASK mask, ROBOT_POS robotPos, Action? callback, Vector3 offset)
    {
        // A dialog or another step is showing. The callback still runs so that a waiting chain
        // goes on, and _isShow stays set because it belongs to whatever is open.
        if (_isShow)
        {
            callback?.Invoke();
            return;
        }
        _stripPanel ??= GetComponentInChildren<StripPanel>(includeInactive: true);
        if (_stripPanel is null)
        {
            callback?.Invoke();
            return;
        }
        // Claimed before anything is built. Every way out below has to release it, either in the
        // offline branch or through Closed, or later steps would be refused.
        _isShow = true;
        if (_stripPanel.Online is not { } online || !online.GameObject.ActiveInHierarchy)
        {
            // Offline: nothing was masked, and removing the masks would bring the online bar back over the
            // offline button, so that the next step of a chain would show after all.
            _isShow = false;
            callback?.Invoke();
            return;
        }
        // The strip is masked at once with no element picked out; WaitForPanelReady picks out the
        // real one after its delay.
        _stripPanel.ShowMasking(TUTORIAL_MASK.NONE);
        // Started under its own name because Closed stops it by that name.
        StartTask(WaitForPanelReady(mask), nameof(WaitForPanelReady));
        LobbyTemplates.EnsureRegistered();
        var go = _canvasTransform is null ? null : Resources.Instantiate(FirstTutorialTemplate, _canvasTransform);
        var bubble = go?.GetComponent<PopupFirstTutorial>();
        // Only these four elements have an analytics event; the others open their bubble without
        // one.
        switch (mask)
        {
            case TUTORIAL_MASK.TICKET: AnalyticsManager.Instance.RecordScoreTutorialDrawTickets(); break;
            case TUTORIAL_MASK.POT: AnalyticsManager.Instance.RecordScoreTutorialDrawPrizes(); break;
            case TUTORIAL_MASK.ORVELS_BTN: AnalyticsManager.Instance.RecordUITutorialWinnerBtn(); break;
            case TUTORIAL_MASK.BANK_BTN: AnalyticsManager.Instance.RecordUITutorialBankBtn(); break;
        }
        void Closed()
        {
            // The flag, the highlight and the masks are cleared before the callback because the
            // callback may open the next step. With the flag still set that step would be refused,
            // and unmasking afterwards would strip the new step's masks.
            _isShow = false;
            // The step's highlight goes with its bubble (also one still waiting to appear).
            StopTask(nameof(WaitForPanelReady));
            HideFirstTutorialHighlights();
            _stripPanel?.UnMasking();
            callback?.Invoke();
        }
        // Reached when there is no canvas, no template or no bubble component on the instance.
        // Closed then takes back the masking and the task started above, so the caller's chain
        // goes on as if the player had closed the bubble.
        if (bubble is null)
        {
            if (go is not null) Destroy(go);
            Closed();
            return;
        }
        // A bubble was found, so go cannot be null here.
        go!.Transform.LocalPosition = offset;
        go.Transform.LocalRotation = Quaternion.Identity;
        go.Transform.LocalScale = Vector3.One;
        go.Transform.SetAsLastSibling();
        // Set before Show, so the closing action is in place by the time the bubble can be
        // dismissed.
        bubble.SetCallBack(Closed);
        bubble.Show(robotPos, TutorialTextKey(mask));
    }

    /// <summary>
    /// Places the highlight once the strip reports ready and half a second has passed. A strip that
    /// is null ends the wait as well, which is why it is tested again after the delay. Closed may
    /// stop this task at either wait, and then no highlight appears.
    /// </summary>
    private IEnumerator WaitForPanelReady(TUTORIAL_MASK mask)
    {
        while (_stripPanel is { isReady: false }) yield return null;
        yield return new WaitForSeconds(0.5f);
        if (_stripPanel is null || _particleCamera is null) yield break;
        // Returns the element's position, which matters only if the open panel has no button of
        // its own for this mask.
        var world = _stripPanel.ShowMasking(mask);
        Rect area;                                  // on screen, top-left origin
        if (OwnButtonOnScreen(mask) is { } own)
        {
            // The open panel shows the named button itself: highlight that one, and keep the strip dimmed
            // without its stand-in for the button.
            _stripPanel.ShowMasking(TUTORIAL_MASK.NONE);
            area = RectTransformUtility.ScreenRect(own);
        }
        else
        {
            // A position at almost exactly zero (length under 0.00001) is taken as no position:
            // the bubble stays open without a highlight.
            if (world.LengthSquared() < 1e-10f) yield break;
            // The element's rectangle is preferred because it gives the highlight a real size; a
            // bare position is the last resort.
            if (_stripPanel.MaskedArea(mask) is { } element) area = RectTransformUtility.ScreenRect(element);
            else
            {
                var canvas = _canvasTransform?.GetComponent<Canvas>();
                var at = canvas is null ? new Vector2(world.X, world.Y) : canvas.CanvasToScreen(new Vector2(world.X, world.Y));
                // The zero width and height are deliberate: they reach the size test below, which
                // then substitutes a usual size.
                area = new Rect(at.X, at.Y, 0, 0);
            }
        }
        // The three display areas of the strip get a box; the other masks, which are buttons, get
        // a circle.
        var rect = mask is TUTORIAL_MASK.TICKET or TUTORIAL_MASK.CHARITY or TUTORIAL_MASK.POT;
        TutorialHighlight highlight;
        if (rect)
        {
            // The picture is chosen only when the box is created. A later change of HAS_CHARITY
            // shows only after CleanupFirstTutorialParticle has dropped the box.
            _tutorialParticle_Rect ??= LobbyTemplates.Highlight(_particleCamera.Transform,
                Constants.HAS_CHARITY ? "Tutorial_Small_Rect" : "Tutorial_Small_Rect_Long", circle: false).GameObject;
            highlight = _tutorialParticle_Rect.GetComponent<TutorialHighlight>()!;
        }
        else
        {
            _tutorialParticle_Circle ??= LobbyTemplates.Highlight(_particleCamera.Transform, "Tutorial_Small_Circle", circle: true).GameObject;
            highlight = _tutorialParticle_Circle.GetComponent<TutorialHighlight>()!;
        }
        var (centre, size) = ToParticleArea(area);
        // An element that reports only its position gets a highlight of a button's or a box's usual size.
        if (size.X <= 0 || size.Y <= 0) size = rect ? new Vector2(3.2f, 1.6f) : new Vector2(1.8f, 1.8f);
        highlight.Surround(centre, size);
    }

    /// <summary>The centre and size, in the particle camera's local units, of a screen area (top-left origin).</summary>
    private (Vector2 Centre, Vector2 Size) ToParticleArea(Rect area)
    {
        // The area counts Y down from the top while ToParticleLocal expects Y up from the bottom,
        // so both edges are flipped. On a screen 1000 high, an area from 100 to 300 becomes 700 to
        // 900.
        var h = Screen.Height;
        var a = ToParticleLocal(new Vector2(area.XMin, h - area.YMax));
        var b = ToParticleLocal(new Vector2(area.XMax, h - area.YMin));
        // Taking the smaller and larger value per axis keeps the size from going negative,
        // whichever way round the converted corners come out.
        var min = Vector2.Min(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        var max = Vector2.Max(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        return ((min + max) / 2, max - min);
    }

    private void HideFirstTutorialHighlights()
    {
        _tutorialParticle_Circle?.GetComponent<TutorialHighlight>()?.Hide();
        _tutorialParticle_Rect?.GetComponent<TutorialHighlight>()?.Hide();
    }

    /// <summary>
    /// Asks the game selection panel for its own copy of the named button. Null, when that panel is
    /// missing, inactive or has no such button, sends the caller to the strip's element instead.
    /// </summary>
    private static RectTransform? OwnButtonOnScreen(TUTORIAL_MASK mask)
    {
        var panel = FindFirstObjectByType<GameSelection>();
        return panel is { GameObject.ActiveInHierarchy: true } ? panel.ButtonNamedBy(mask) : null;
    }

    /// <summary>
    /// Unlike hiding, this destroys both highlights. Clearing the fields makes the next step build
    /// new ones, since creation depends on the field being null.
    /// </summary>
    public void CleanupFirstTutorialParticle()
    {
        if (_tutorialParticle_Circle is not null) Destroy(_tutorialParticle_Circle);
        if (_tutorialParticle_Rect is not null) Destroy(_tutorialParticle_Rect);
        _tutorialParticle_Circle = null;
        _tutorialParticle_Rect = null;
    }

    // ----- level-up reward chain -----

    private static long PlayerLevel() => EconomyCipher.DecryptLong(PlayerProfile.Level.Number);

    /// <summary>Starts the level-up chain: the character unlocked at this level, then the booster for it, then the callback.</summary>
    public void CheckUnlockedGame(Action? callbackLevelUp)
    {
        // Stored because the dialogs come between here and the end of the chain; a new call
        // replaces a callback still waiting.
        _callbackLevelUp = callbackLevelUp;
        PlatformDebugConsole.Print("_callbackLevelUp = " + (callbackLevelUp is null ? "null" : callbackLevelUp.Method.Name));
        CheckUnlockedCharacter();
    }

    /// <summary>The characters in the order they are tried, with their stored flag keys and dialog kinds.</summary>
    public static readonly (CHARACTER Character, string FlagKey, POPUP Popup)[] CharacterSteps =
    [
        (CHARACTER.Flora, "GransolPlayerUnlockedFlora", POPUP.GOT_FLORA),
        (CHARACTER.Boady, "GransolPlayerUnlockedBoady", POPUP.GOT_BOADY),
        (CHARACTER.George, "GransolPlayerUnlockedGeorge", POPUP.GOT_GEORGE),
        (CHARACTER.Ayce, "GransolPlayerUnlockedAyce", POPUP.GOT_AYCE),
        (CHARACTER.Luna, "GransolPlayerUnlockedLuna", POPUP.GOT_LUNA),
        (CHARACTER.Pops, "GransolPlayerUnlockedPops", POPUP.GOT_POPS),
        (CHARACTER.Celeste, "GransolPlayerUnlockedCeleste", POPUP.GOT_CELESTE),
        (CHARACTER.Phil, "GransolPlayerUnlockedPhil", POPUP.GOT_PHIL),
        (CHARACTER.Nolyc, "GransolPlayerUnlockedNolyc", POPUP.GOT_NOLYC),
        (CHARACTER.Doge, "GransolPlayerUnlockedDoge", POPUP.GOT_DOGE),
    ];

    /// <summary>
    /// The last arm serves Doge and also any value not listed, so a character added to
    /// CharacterSteps needs an arm here or it will be tried at Doge's level.
    /// </summary>
    private static int CharacterLevel(CHARACTER c) => c switch
    {
        CHARACTER.Flora => Constants.LV_FLORA,
        CHARACTER.Boady => Constants.LV_BOADY,
        CHARACTER.George => Constants.LV_GEORGE,
        CHARACTER.Ayce => Constants.LV_AYCE,
        CHARACTER.Luna => Constants.LV_LUNA,
        CHARACTER.Pops => Constants.LV_POPS,
        CHARACTER.Celeste => Constants.LV_CELESTE,
        CHARACTER.Phil => Constants.LV_PHIL,
        CHARACTER.Nolyc => Constants.LV_NOLYC,
        _ => Constants.LV_DOGE,
    };

    /// <summary>
    /// Offers at most one character: the first in CharacterSteps whose level equals the player's
    /// and whose stored flag is 0. The match is exact, so a level that was skipped is not made up
    /// for later. The flag is only read here.
    /// </summary>
    public void CheckUnlockedCharacter()
    {
        var level = PlayerLevel();
        foreach (var (character, key, popup) in CharacterSteps)
        {
            if (CharacterLevel(character) != level || Engine.Settings.Settings.Store.GetInt(key, 0) != 0) continue;
            // The dialog's callback carries the chain on to the booster; the loop must stop here
            // or a second character could open over the first.
            OpenPopupSpecial(popup, Constants.GetSpecialInfo(DialogData.kSpecialGotCharacter), null, [character.ToString()],
                _ => AwardBooster(), null, TextAnchor.UpperCenter, BUTTON_NUM.NONE);
            return;
        }
        // No character belongs to this level, so the chain goes straight to the booster.
        AwardBooster();
    }

    /// <summary>The booster a level brings: its name, multiplier text, dialog kind and booster kind.</summary>
    public static (string Name, string Multiplier, POPUP Popup, BoosterType Type) BoosterForLevel(long level)
    {
        var super = ("Super", "2x", POPUP.BOOSTER_SUPER, BoosterType.SUPER);
        var mega = ("Mega", "3x", POPUP.BOOSTER_MEGA, BoosterType.MEGA);
        var epic = ("Epic", "4x", POPUP.BOOSTER_EPIC, BoosterType.EPIC);
        if (level is 2 or 3) return super;
        if (level is 4 or 5) return mega;
        // Levels 2 to 5 have already returned, so this covers 6 and anything below 2.
        if (level <= 6) return epic;
        // From level 7 the choice repeats every five levels: 7 gives mega, 8 super, 9 mega, 10
        // epic, 11 super, and 12 starts again with mega.
        return (level % 5) switch
        {
            0 => epic,
            1 or 3 => super,
            _ => mega,
        };
    }

    /// <summary>
    /// The last dialog of the chain. Its first callback requests the booster and then ends the
    /// chain, the second ends it without a booster; both must reach EndLevelUp or the stored
    /// callback would never run.
    /// </summary>
    public void AwardBooster()
    {
        var (name, multiplier, popup, type) = BoosterForLevel(PlayerLevel());
        OpenPopupSpecial(popup, Constants.GetSpecialInfo(DialogData.kSpecialBooster), null, [name, multiplier, "5"],
            _ =>
            {
                NetworkCommunication.Instance.AddAndActivateBooster(type);
                EndLevelUp();
            },
            _ => EndLevelUp(), TextAnchor.UpperCenter, BUTTON_NUM.NONE);
    }

    private void EndLevelUp()
    {
        var cb = _callbackLevelUp;
        // Cleared before the call so that the callback can start a new chain without its own
        // stored callback being wiped afterwards. It also makes a repeated EndLevelUp do nothing.
        _callbackLevelUp = null;
        cb?.Invoke();
    }
}

/// <summary>A ring (or a highlight) that grows and fades where it is played, then hides itself; looping ones pulse until removed.</summary>
public sealed class TouchRing : Component
{
    /// <summary>
    /// Seconds for a single run; a looping ring takes three times as long, 1.2 s, for one pulse.
    /// </summary>
    public const float Duration = 0.4f;
    private SpriteRenderer? _sprite;
    private float _age;
    private bool _loop;
    private Color _colour = Color.White;

    public bool Looping => _loop;

    protected override void Awake()
    {
        _sprite = GetComponent<SpriteRenderer>();
        // Remembers the sprite's starting colour, because Apply overwrites it each frame and would
        // otherwise fade from an already faded value.
        if (_sprite is not null) _colour = _sprite.Color;
    }

    /// <summary>
    /// Restarts from age zero even if the ring is already playing. Applying at once replaces the
    /// size and transparency left over from the previous run before the next Update.
    /// </summary>
    public void Play(bool loop = false)
    {
        _loop = loop;
        _age = 0;
        GameObject.SetActive(true);
        Apply();
    }

    public void Stop()
    {
        _loop = false;
        GameObject.SetActive(false);
    }

    protected override void Update()
    {
        // Unscaled time keeps the ring moving while the game's time scale is zero.
        _age += Time.UnscaledDeltaTime;
        if (_age >= Duration * (_loop ? 3 : 1))
        {
            // The sine in Apply completes a full turn at this age, so going back to 0 shows no
            // visible jump.
            if (_loop) _age = 0;
            else
            {
                // Going inactive is also what returns the ring to the touch pool.
                GameObject.SetActive(false);
                return;
            }
        }
        Apply();
    }

    private void Apply()
    {
        // A single run moves t from 0 to 1: at 0.2 s it is 0.5, which gives scale 0.75 and half
        // the opacity. A looping ring swings t on a sine: at 0.3 s it is 1, with scale 1.1 and
        // full opacity, and at 0.9 s it is 0, with scale 0.9 and opacity 0.6.
        var t = _loop ? 0.5f + 0.5f * MathF.Sin(_age / (Duration * 3) * MathF.Tau) : _age / Duration;
        var s = _loop ? 0.9f + 0.2f * t : 0.3f + 0.9f * t;
        Transform.LocalScale = new Vector3(s, s, 1);
        // The factor multiplies the starting alpha, so a sprite that was translucent to begin with
        // never becomes more opaque than it was.
        if (_sprite is not null) _sprite.Color = _colour with { A = _colour.A * (_loop ? 0.6f + 0.4f * t : 1f - t) };
    }
}
