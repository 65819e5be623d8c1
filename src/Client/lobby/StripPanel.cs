/*
 * Runs the strip's life cycle and its opening and closing. Awake picks the online bar that display
 * calls are forwarded to, and while enabled the strip listens for user-info answers, which start
 * the profile work. CheckPanel and ShowAndHidePanel drive the animator's Open parameter; the
 * coroutine WaitForOpen then leads to OnReady, and WaitForClose runs the stored callback and
 * deactivates the object. Initialise must run before the animator is used, and the bar may be
 * missing, so calls to it are guarded.
 */
using System.Collections;
using System.Numerics;
using DIVevo;
using Engine;
using Engine.Animation;
using Engine.Effects;
using Engine.UI;

namespace ORVEL;

/// <summary>
/// The ticket strip across the top of the lobby (and, closed, of the game scene). One lives in the
/// persistent foreground layer for the whole run. It applies the player's figures (from the server or the
/// offline snapshot), runs the referral bonus, opens and closes itself as panels change, masks its
/// elements for the first-time tutorial, raises the update events and forwards every display call to
/// its online bar.
/// </summary>
public sealed partial class StripPanel : Component
{
    /// <summary>
    /// Runs before the first use of the type, so its static events and flags are registered before
    /// anything can change them.
    /// </summary>
    static StripPanel() => StaticState.Register(typeof(StripPanel));

    public delegate void OnUpdateDailyBonus();
    public delegate void OnUpdateDailyButton();
    public delegate void OnUpdateCharityButton();
    public delegate void OnUpdateCash(bool success);
    public delegate void OnUpdateOrvelVortex();

    /// <summary>
    /// These events are static, so a subscriber stays attached when the strip is disabled and has
    /// to remove itself.
    /// </summary>
    public static event OnUpdateDailyBonus? onUpdateDailyBonus;
    public static event OnUpdateDailyButton? onUpdateDailyButton;
    public static event OnUpdateCharityButton? onUpdateCharityButton;
    public static event OnUpdateCash? onUpdateCash;
    public static event OnUpdateOrvelVortex? onUpdateOrvelVortex;
    /// <summary>
    /// Turns true with the first profile applied, from the server or the snapshot, and is cleared
    /// only by ResetForTests.
    /// </summary>
    public static bool firstUpdateProfile { get; private set; }

    public GameObject? OnlineCharity;
    public GameObject? OnlineRegular;
    /// <summary>The reconnect button shown while the strip shows the offline snapshot.</summary>
    public GameObject? offlineButton;
    /// <summary>
    /// Stays null when a mini game hides the platform or no bar is found; the forwarding methods
    /// then do nothing.
    /// </summary>
    private StripBtnOnline? _online;
    private Animator? _animator;
    private bool _isOnline;
    private bool _isFirstTime;
    private bool _isReady;
    private int _openParameterId;
    /// <summary>
    /// Kept because the referral answers that lead to its use may come long after the record
    /// itself.
    /// </summary>
    private UserInfo _userData;
    private Action? _callback;
    /// <summary>
    /// Referral tickets held back from the shown draw points while the bonus popup is open.
    /// </summary>
    private long _refTickets;
    /// <summary>
    /// Remembers a ticket refresh asked for while the bar was inactive; Update carries it out.
    /// </summary>
    private bool _updateTicketNeeded;
    private int _friendsInstallUpdate;
    private int _count;
    private long _people;
    private long _tickets;
    private int _failedCount;

    public const string OpenParameter = "Open";

    public StripBtnOnline? Online => _online;
    public bool isReady => _isReady;
    public bool IsOnline => _isOnline;
    public long RefTickets => _refTickets;
    public Animator? Animator => _animator;

    /// <summary>
    /// Keeps the charity or the regular bar according to HAS_CHARITY and destroys the other. If the
    /// chosen object is missing or has no bar component, the children are searched, inactive ones
    /// included.
    /// </summary>
    protected override void Awake()
    {
        if (HideForMiniGame()) return;
        if (Constants.HAS_CHARITY)
        {
            OnlineCharity?.SetActive(true);
            _online = OnlineCharity?.GetComponent<StripBtnOnline>();
            if (OnlineRegular is not null) Destroy(OnlineRegular);
        }
        else
        {
            OnlineRegular?.SetActive(true);
            _online = OnlineRegular?.GetComponent<StripBtnOnline>();
            if (OnlineCharity is not null) Destroy(OnlineCharity);
        }
        _online ??= GetComponentInChildren<StripBtnOnline>(includeInactive: true);
    }

    /// <summary>
    /// Returns true when the strip has hidden itself, telling the caller to stop. The loader is
    /// hidden here because UpdateConnection, which normally does it, is not reached this way.
    /// </summary>
    private bool HideForMiniGame()
    {
        if (!MiniGameProperties.Instance.HidePlatformVisually) return false;
        GameObject.SetActive(false);
        ForegroundManager.Instance.HideLoader();
        return true;
    }

    protected override void OnEnable()
    {
        if (HideForMiniGame()) return;
        NetworkCommunication.OnUserInfoSucceed += HandleUserInfoSucceed;
        NetworkCommunication.OnUserInfoFailed += HandleUserInfoFailed;
    }

    /// <summary>
    /// Mirrors OnEnable, and also drops the referral subscription made in ReferralRun, so a
    /// disabled strip receives no more answers. Clearing _callback keeps an old close callback from
    /// firing after a later close.
    /// </summary>
    protected override void OnDisable()
    {
        _callback = null;
        NetworkCommunication.OnUserInfoSucceed -= HandleUserInfoSucceed;
        NetworkCommunication.OnUserInfoFailed -= HandleUserInfoFailed;
        NetworkCommunication.OnEnterRefCode -= HandleOnEnterRefCode;
    }

    protected override void Update()
    {
        if (_updateTicketNeeded && _online is not null && _online.IsActiveAndEnabled)
        {
            _updateTicketNeeded = false;
            _online.UpdateTicket(true);
        }
    }

    /// <summary>
    /// SetUserData has to come first: the referral step reads both the stored record and the
    /// referral data it publishes.
    /// </summary>
    private void HandleUserInfoSucceed(UserInfo user, UserRefInfo refInfo, UserDailyInfo daily)
    {
        SetUserData(user, refInfo, daily);
        Constants.IS_FIRST_PLAY = false;
        ShowReferralTicket(PlayerProfile.userRefInfo);
        onUpdateCash?.Invoke(true);
    }

    /// <summary>
    /// Clears the first-play flag as a success does, so OnReady stops asking for the user's data,
    /// then shows the snapshot.
    /// </summary>
    private void HandleUserInfoFailed()
    {
        Constants.IS_FIRST_PLAY = false;
        SetPlayerOffline();
        onUpdateCash?.Invoke(false);
    }

    // ----- opening and closing -----

    private void Initialise()
    {
        _animator ??= GetComponent<Animator>();
        _openParameterId = OpenParameter.GetHashCode(StringComparison.Ordinal);
    }

    /// <summary>
    /// Guards parameter reads and waits: an animator that is missing, disabled or without a
    /// controller would never reach the awaited state.
    /// </summary>
    private bool AnimatorActive => _animator is not null && _animator.IsActiveAndEnabled && _animator.HasController;

    private bool InState(string state) => _animator is not null && _animator.GetCurrentAnimatorStateInfo(0).IsName(state);

    /// <summary>
    /// Starts the opening animation and leaves OnReady to WaitForOpen. Without a usable animator,
    /// OnReady runs at once, but only for a deemphasized UI.
    /// </summary>
    public void OpenStripPanel()
    {
        Initialise();
        if (AnimatorActive)
        {
            _animator!.SetBool(OpenParameter, true);
            // Ends an earlier wait, so repeated calls lead to one OnReady.
            StopTask(nameof(WaitForOpen));
            StartTask(WaitForOpen(), nameof(WaitForOpen));
        }
        else if (MiniGameProperties.Instance.DeemphasizedUI) OnReady();
    }

    /// <summary>
    /// Ready means the "Stay" state has played at least 90 percent. If the Open parameter is
    /// cleared meanwhile, the wait ends without OnReady.
    /// </summary>
    private IEnumerator WaitForOpen()
    {
        // The frame the state is reached, after the animator has stepped.
        while (!(InState("Stay") && _animator!.GetCurrentAnimatorStateInfo(0).NormalizedTime >= 0.9f))
        {
            if (!_animator!.GetBool(OpenParameter)) yield break;
            yield return WaitForEndOfFrame.Instance;
        }
        OnReady();
    }

    public void CloseStripPanel()
    {
        if (!GameObject.ActiveSelf) return;
        Initialise();
        // Cleared before WaitForClose starts, which would otherwise read the strip as reopened and
        // leave it active.
        _animator?.SetBool(OpenParameter, false);
        _isReady = false;
        StopTask(nameof(WaitForOpen));
        StopTask(nameof(WaitForClose));
        StartTask(WaitForClose(), nameof(WaitForClose));
    }

    /// <summary>
    /// Waits for the "Closed" state outside a transition, or for the animator to stop being usable.
    /// If the strip is reopened meanwhile, stillWanted turns false: the callback still runs, but
    /// the object stays active.
    /// </summary>
    private IEnumerator WaitForClose()
    {
        var stillWanted = true;
        while (_animator is not null && AnimatorActive)
        {
            stillWanted = !_animator.GetBool(OpenParameter);
            if (!stillWanted) break;
            if (!_animator.IsInTransition(0) && InState("Closed")) break;
            yield return WaitForEndOfFrame.Instance;
        }
        // Invoked before the object is deactivated, because OnDisable clears the field.
        var callback = _callback;
        callback?.Invoke();
        if (stillWanted) GameObject.SetActive(false);
        if (!ForegroundManager.Instance.isLoading && StripSeams.HudActive()) StripSeams.ToggleHudBoosterParticle(true);
    }

    /// <summary>
    /// When opening, the callback is only stored and runs at the end of the next animated close.
    /// When closing, it runs after the animation, or at once if there is nothing to animate.
    /// </summary>
    public void ShowAndHidePanel(bool isOpen, Action? callback)
    {
        _callback = callback;
        if (isOpen)
        {
            GameObject.SetActive(true);
            Initialise();
            if (AnimatorActive && InState("Closed")) OpenStripPanel();
        }
        else
        {
            Initialise();
            if (AnimatorActive && !InState("Closed")) CloseStripPanel();
            else
            {
                // OnDisable clears _callback here, so the parameter is invoked and not the field.
                GameObject.SetActive(false);
                callback?.Invoke();
            }
        }
    }

    /// <summary>
    /// Follows a panel's opening or closing. A closing panel closes the strip, while an opening one
    /// that does not want the strip leaves it as it is.
    /// </summary>
    public void CheckPanel(Panel panel, bool opening)
    {
        if (!opening)
        {
            Initialise();
            if (_animator is not null)
            {
                if (!GameObject.ActiveSelf) return;
                if (!InState("Closed")) CloseStripPanel();
            }
            else GameObject.SetActive(false);
            return;
        }
        if (!panel.isShowStripPanel) return;
        GameObject.SetActive(true);
        Initialise();
        var opened = false;
        if (AnimatorActive && (InState("Closed") || !_animator!.GetBool(OpenParameter)))
        {
            OpenStripPanel();
            // An animator set to open can still have a canvas group that is not fully opaque; the
            // opening is then started again.
            opened = true;
        }
        else if (_animator is not null && GetComponent<CanvasGroup>() is { Alpha: < 1f })
        {
            OpenStripPanel();
            opened = true;
        }
        // When neither case applied, a deemphasized UI still goes through OpenStripPanel, so that
        // OnReady is reached.
        if (!opened && MiniGameProperties.Instance.DeemphasizedUI) OpenStripPanel();
    }

    // ----- forwarding -----

    public void UpdateTicketOnly(bool animate)
    {
        // An inactive bar cannot draw the change, so it is put off. The animate argument is not
        // kept: the later refresh is animated.
        if (_online is not null && _online.IsActiveAndEnabled) _online.UpdateTicket(animate);
        else _updateTicketNeeded = true;
    }

    public void UpdateLevelBar() => _online?.levelSlider?.UpdateLevelBar(true);
    public void UpdateOnlineBar() => _online?.UpdateStripPanel();
    /// <summary>
    /// The icon, draw message and ticket reduction calls are dropped while the strip is offline.
    /// </summary>
    public void UpdateIcon() { if (_isOnline) _online?.UpdateIcon(); }
    public void ResetValue() => _online?.ResetValue();
    public void AddVisualTicketDisplay(long amount, bool ignoreBoosters) => _online?.AddVisualTicketDisplay(amount, ignoreBoosters);
    public void AddVisualTicketDisplayNoParticle(long amount, bool ignoreBoosters) => _online?.AddVisualTicketDisplayNoParticle(amount, ignoreBoosters);
    public void ShowDrawMessage() { if (_isOnline) _online?.ShowDrawMessage(); }
    public void HideDrawMessage() { if (_isOnline) _online?.HideDrawMessage(); }
    public void ReduceTicket(float fraction) { if (_isOnline) _online?.ReduceTicket(fraction); }

    public void SetDragonsDrawTicket() => _online?.SetDragonsDraw(EconomyCipher.DecryptLong(PlayerProfile.LastDrawCredit));

    // ----- tutorial masks -----

    public Vector3 ShowMasking(TUTORIAL_MASK mask)
    {
        if (_online is null) return Vector3.Zero;
        // A mask without its own case, NONE included, masks the whole bar.
        return mask switch
        {
            TUTORIAL_MASK.TICKET => _online.MaskTicket(),
            TUTORIAL_MASK.CHARITY => _online.MaskCharityPot(),
            TUTORIAL_MASK.POT => _online.MaskPrizePot(),
            TUTORIAL_MASK.CHARITY_BTN => _online.MaskCharityBtn(),
            TUTORIAL_MASK.ORVELS_BTN => _online.MaskOrvelBtn(),
            TUTORIAL_MASK.HOME_BTN => _online.MaskHomeBtn(),
            TUTORIAL_MASK.BANK_BTN => _online.MaskBankBtn(),
            _ => _online.MaskAll(),
        };
    }

    /// <summary>The strip's element a tutorial step points at (its box or button), when there is one.</summary>
    public RectTransform? MaskedArea(TUTORIAL_MASK mask) => _online?.MaskedArea(mask);

    public void UnMasking()
    {
        if (_online is null) return;
        // The bar is made active again before its masks are removed, in case it was switched off
        // during the tutorial.
        if (!_online.GameObject.ActiveSelf) _online.GameObject.SetActive(true);
        _online.RemoveMasks();
    }

    /// <summary>
    /// Called by UpdateProfile once the new figures are in place, so listeners read the updated
    /// profile. The vortex event goes out only while its panel is open.
    /// </summary>
    private static void RaiseUpdates()
    {
        onUpdateCharityButton?.Invoke();
        onUpdateDailyBonus?.Invoke();
        onUpdateDailyButton?.Invoke();
        if (PanelManager.Instance.type == PANEL.ORVEL_VORTEX) onUpdateOrvelVortex?.Invoke();
    }

    /// <summary>
    /// Clears the static state of both halves of the class; the fields of a living strip are left
    /// alone.
    /// </summary>
    internal static void ResetForTests()
    {
        onUpdateDailyBonus = null;
        onUpdateDailyButton = null;
        onUpdateCharityButton = null;
        onUpdateCash = null;
        onUpdateOrvelVortex = null;
        firstUpdateProfile = false;
        _pendingRaisedFor = null;
    }
}
