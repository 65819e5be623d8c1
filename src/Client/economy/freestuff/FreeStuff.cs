/*
 * Sets the panel's type and transition flags, wires its back button and adapts its content when
 * ticket offers are removed. AddListeners and RemoveListeners attach and clear the click handler,
 * ClickBack, which plays a sound and opens the last panel. On enable, the RemoveTicketOffers
 * switch decides whether the toggle group and both tabs give way to the character panel.
 */
using Engine;
using Engine.UI;

namespace ORVEL;

/// <summary>The free-stuff panel: an offer tab and a social tab of offer buttons, switched by a toggle group.</summary>
public class FreeStuff : Panel
{
    public GameObject? _toggleGroup;
    public GameObject? _offerPanel;
    public GameObject? _socialPanel;
    public RectTransform? _characterPanelRect;
    public RectTransform? _characterInfoBtnRect;
    public Button? backButton;

    public override void Init()
    {
        base.Init();
        _panelType = PANEL.FREE_STUFF;
        _isShowStripPanel = true;
        _isFadeInPanel = true;
        _isSlideInPanel = true;
        InitiliazeTransition();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // While ticket offers remain, the tabs and the character panel keep the active state they
        // already have.
        if (!FreeStuffEnvironment.RemoveTicketOffers()) return;
        _toggleGroup?.SetActive(false);
        _offerPanel?.SetActive(false);
        _socialPanel?.SetActive(false);
        _characterPanelRect?.GameObject.SetActive(true);
    }

    public override void AddListeners()
    {
        base.AddListeners();
        backButton?.OnClick.AddListener(ClickBack);
    }

    public override void RemoveListeners() => backButton?.OnClick.RemoveAllListeners();

    public void ClickBack()
    {
        ForegroundManager.Instance.PlayTouchEffectBackwardSound();
        OpenLastPanel();
    }
}
