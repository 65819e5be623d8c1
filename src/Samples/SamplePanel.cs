using Engine;
using Engine.UI;

namespace ORVEL.Samples;

/// <summary>A panel of the sample flow: a type, its flags and named buttons with their handlers.</summary>
public sealed class SamplePanel : Panel
{
    private readonly List<(Button button, Action handler)> _handlers = [];

    public PANEL PanelType = PANEL.NONE;
    public bool Slides;
    public bool ShowsStrip;

    /// <summary>Handlers attached while the panel is ready, and taken away while a dialog is up.</summary>
    public void Bind(Button button, Action handler) => _handlers.Add((button, handler));

    public override void Init()
    {
        base.Init();
        _panelType = PanelType;
        _isSlideInPanel = Slides;
        _isShowStripPanel = ShowsStrip;
        InitiliazeTransition();
    }

    public override void AddListeners()
    {
        base.AddListeners();
        foreach (var (button, handler) in _handlers) button.OnClick.AddListener(handler);
    }

    public override void RemoveListeners()
    {
        foreach (var (button, _) in _handlers) button.OnClick.RemoveAllListeners();
    }
}
