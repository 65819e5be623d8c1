/*
 * Builds a fresh reveal sequence under the panel each time the panel becomes ready and passes it
 * the current pot size as the next prize. That prize arrives through a strip event, which the
 * panel listens to just between OnEnable and OnDisable. The sequence object and its animation
 * component are kept in fields shared by OnPanelReady and the event handler, so an event that
 * comes before there is a sequence does nothing.
 */
using Engine;
using Engine.Settings;

namespace ORVEL;

/// <summary>
/// The draw-reveal panel: it counts the reveals witnessed on this device, makes the reveal sequence from its
/// template and hands the next prize to it when the pots come back.
/// </summary>
public sealed class OrvelVortex : Panel
{
    public const string DrawsWitnessedKey = "GransolDrawsWitnessed";
    public const string PanelName = "OrvelVortex_MiniGame";
    public const string SequenceTemplate = "ORVEL/UI/OrvelVortexSequence";

    /// <summary>The template of the sequence (made under the panel when it is ready).</summary>
    public string sequenceTemplate = SequenceTemplate;
    private GameObject? _bigWinnerObj;
    private BigOrvelVortex? _orvelVortexAnimation;

    public BigOrvelVortex? Sequence => _orvelVortexAnimation;

    public OrvelVortex()
    {
        _slideInTime = 0.5f;
        _slideOutTime = 0.5f;
        _transitionToNextPanelSlideTime = 0.25f;
        _timeToFadeIn = 0.5f;
        _timeToFadeOut = 0.5f;
        _transitionToNextPanelFadeTime = 0.25f;
    }

    public override void Init()
    {
        base.Init();
        _panelType = PANEL.ORVEL_VORTEX;
        _isShowStripPanel = true;
        _isFadeInPanel = true;
        _showGameIcons = false;
        InitiliazeTransition();
    }

    public override void AddListeners() => RemoveListeners();

    public override void RemoveListeners() { }

    protected override void OnEnable()
    {
        _closed = false;
        StripPanel.onUpdateOrvelVortex += HandleonUpdateOrvelVortex;
    }

    protected override void OnDisable()
    {
        StripPanel.onUpdateOrvelVortex -= HandleonUpdateOrvelVortex;
        OnDisabled();
    }

    public override void OnPanelReady()
    {
        base.OnPanelReady();
        var store = Settings.Store;
        // The count goes up before the sequence is made, so a showing counts even when the
        // template yields no object.
        store.SetInt(DrawsWitnessedKey, store.GetInt(DrawsWitnessedKey, 0) + 1);
        // The sequence of an earlier showing goes first, so that two never play under the panel.
        if (IsAlive(_bigWinnerObj)) Destroy(_bigWinnerObj!);
        _bigWinnerObj = Resources.Instantiate(sequenceTemplate, Transform);
        if (_bigWinnerObj is null) return;
        _bigWinnerObj.Transform.LocalScale = System.Numerics.Vector3.One;
        _bigWinnerObj.Transform.SetAsLastSibling();
        _orvelVortexAnimation = _bigWinnerObj.GetComponent<BigOrvelVortex>();
    }

    public void HandleonUpdateOrvelVortex()
    {
        if (_orvelVortexAnimation is null && IsAlive(_bigWinnerObj)) _orvelVortexAnimation = _bigWinnerObj!.GetComponent<BigOrvelVortex>();
        // The reference can outlast its object, because OnPanelReady destroys the old sequence and
        // returns early when the template gives none; hence the alive test besides the null test.
        if (_orvelVortexAnimation is null || !IsAlive(_orvelVortexAnimation)) return;
        _orvelVortexAnimation.ShowNextPrize(Pots.Instance.CurrentPot.EndSize);
    }
}
