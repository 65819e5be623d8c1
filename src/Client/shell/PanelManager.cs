using Engine;
using Engine.UI;

namespace ORVEL;

/// <summary>
/// Owns the full-screen panels under the device panel of "MidgroundCanvas" and runs the transition
/// between two of them: the current panel closes while the requested one opens, and the new one is
/// told when it is ready. "Back" is the last closed panel. One request at a time: a request made while
/// another is carried out is dropped (only the draw reveal may interrupt).
/// </summary>
public sealed partial class PanelManager : Component
{
    static PanelManager() => StaticState.Register(typeof(PanelManager));

    /// <summary>The folder of the built-in panel templates.</summary>
    public const string PANEL_TEMPLATE_FOLDER = "ORVEL/UI/Panels/";

    private GameObject? _previouslySelected;
    private GameSelection? _gameSelectionPanel;
    private Panel? _lastPanel;
    private Panel? _currentPanel;
    private Panel? _nextPanel;
    private Panel[]? _allPanels;
    /// <summary>The device panel this manager makes the lobby's panels under (none until it found one at its start).</summary>
    private Transform? _device;
    /// <summary>What the device panel held before the panels were made; the panels this manager made, and those of
    /// them it brought to the front since.</summary>
    private readonly HashSet<GameObject> _inPlace = [];
    private readonly HashSet<GameObject> _made = [];
    private readonly HashSet<GameObject> _moved = [];
    private GameObject? _midgroundCanvas;
    private Action? _closePanelCallback;
    private bool _openingNewPanel;
    private static PanelManager? _instance;

    public static PanelManager Instance
    {
        get
        {
            if (!IsAlive(_instance))
            {
                _instance = FindFirstObjectByType<PanelManager>(includeInactive: true);
                if (!IsAlive(_instance))
                    _instance = new GameObject(nameof(PanelManager)).AddComponent<PanelManager>();
            }
            return _instance!;
        }
    }

    public Panel? lastPanel => _lastPanel;
    public bool OpeningNewPanel => _openingNewPanel;
    public Panel? currentPanel => _currentPanel ?? _nextPanel;
    public PANEL type => _nextPanel?.type ?? _currentPanel?.type ?? PANEL.NONE;
    public PANEL lastType => _lastPanel?.type ?? PANEL.NONE;
    internal Panel? NextPanel => _nextPanel;

    protected override void Awake()
    {
        if (!IsAlive(_instance)) _instance = this;
        CollectPanels(createTemplates: true);
    }

    private void CollectPanels(bool createTemplates)
    {
        _midgroundCanvas = GameObject.Find(Constants.MIDGROUND);
        if (_midgroundCanvas is null) return;
        var device = FindDevicePanel(_midgroundCanvas);
        if (device is null) return;
        if (createTemplates)
        {
            // Both editions build their lobby's panels from the built-in templates: the first screen's now, the
            // others when first opened or looked up, each at its place in the table's order.
            _device = device.Transform;
            _inPlace.Clear();
            foreach (var child in _device.Children) _inPlace.Add(child.GameObject);
            foreach (var entry in PanelTemplates.All)
                if (entry.MadeBy == PanelMaker.LobbyAtStart) Make(entry);
        }
        _allPanels = device.GetComponentsInChildren<Panel>(includeInactive: true);
        if (_allPanels.Length == 0) return;
        foreach (var panel in _allPanels)
        {
            panel.Init();
            if (createTemplates && panel.type == PANEL.GAME_SELECTION && panel is GameSelection gs) _gameSelectionPanel = gs;
        }
    }

    private static OrvelDevicePanel? FindDevicePanel(GameObject canvas)
        => canvas.GetComponent<OrvelDevicePanel>() ?? canvas.GetComponentInChildren<OrvelDevicePanel>();

    /// <summary>
    /// The panel of a type: one collected already, or else the one its table entry makes now (when this manager
    /// makes the lobby's panels and the entry is one of them). Null when there is none.
    /// </summary>
    internal Panel? Panel(PANEL type)
    {
        if (_allPanels is not null && Array.Find(_allPanels, p => IsAlive(p) && p.type == type) is { } found) return found;
        var entry = Array.Find(PanelTemplates.All, e => e.Type == type);
        return entry is not null && MakesLater(entry) ? MadeLater(entry) : null;
    }

    /// <summary>Every panel collected, after making each lobby panel not made yet (as a walk over all of them expects).</summary>
    internal IReadOnlyList<Panel> AllPanels
    {
        get
        {
            foreach (var entry in PanelTemplates.All)
                if (MakesLater(entry)) MadeLater(entry);
            return _allPanels ?? [];
        }
    }

    private bool MakesLater(PanelTemplate entry) =>
        _device is not null && IsAlive(_device.GameObject)
        && (entry.MadeBy == PanelMaker.Lobby
            || entry.MadeBy == PanelMaker.LobbyWhenPlatformHidden && MiniGameProperties.Instance.HidePlatformVisually)
        && _device.Find(entry.Name) is null;

    /// <summary>Makes a lobby panel after the start, initialised and collected with the others.</summary>
    private Panel? MadeLater(PanelTemplate entry)
    {
        if (Make(entry)?.GetComponent<Panel>() is not { } panel) return null;
        panel.Init();
        _allPanels = [.. _allPanels ?? [], panel];
        if (panel is GameSelection gs && _gameSelectionPanel is null) _gameSelectionPanel = gs;
        return panel;
    }

    /// <summary>
    /// Makes a panel from its entry under the device panel, at the place it would hold had every panel been made at
    /// the start in the table's order: after the earlier ones, before the later ones still in place, and before the
    /// panels brought to the front since and whatever was added to the device panel after the start.
    /// </summary>
    private GameObject? Make(PanelTemplate entry)
    {
        if (_device is null || _device.Find(entry.Name) is not null) return null;
        if (!Resources.TemplateExists(entry.Path))
        {
            if (entry.MadeBy == PanelMaker.LobbyWhenPlatformHidden) PlatformDebugConsole.PrintError(entry.Name + " is missing");
            return null;
        }
        var order = Array.IndexOf(PanelTemplates.All, entry);
        var at = _device.ChildCount;
        for (var i = 0; i < _device.ChildCount; i++)
        {
            var child = _device.GetChild(i).GameObject;
            if (_inPlace.Contains(child)) continue;
            if (_made.Contains(child) && !_moved.Contains(child) && Array.FindIndex(PanelTemplates.All, e => e.Name == child.Name) < order) continue;
            at = i;
            break;
        }
        var go = Resources.Instantiate(entry.Path, _device);
        if (go is null) return null;
        go.Name = entry.Name;
        if (at < _device.ChildCount - 1) go.Transform.SetSiblingIndex(at);
        _made.Add(go);
        return go;
    }

    /// <summary>Collects the panels again (the game scenes call it when they start).</summary>
    public void CheckPanelAgain() => CollectPanels(createTemplates: false);

    public void OpenPanel(PANEL panelType)
    {
        var props = MiniGameProperties.Instance;
        panelType = Remap(panelType, props.HidePlatformVisually, props.DisableWallet, props.InviteFriendsDisabled);
        if (panelType == PANEL.ORVEL_VORTEX) _openingNewPanel = false;
        else if (_openingNewPanel) return;

        if (_allPanels is null || _allPanels.Length == 0)
        {
            CollectPanels(createTemplates: false);
            if (_allPanels is null || _allPanels.Length == 0) return;
        }
        var next = Panel(panelType);
        if (next is null) return;

        _nextPanel = next;
        if (ExclusiveConstants.SINGLE_GAME_PLATFORM) PlatformPanelManager.Instance.SwitchingToPanel(panelType);
        next.Cleanup();
        _openingNewPanel = true;
        StopAllTasks();
        if (next == _currentPanel) return;

        next.GameObject.SetActive(true);
        var selected = EventSystem.Current?.CurrentSelectedGameObject;
        next.Transform.SetAsLastSibling();
        _moved.Add(next.GameObject);
        CloseCurrent();
        _previouslySelected = selected;
        OpenNextPanel();
    }

    public void OpenLastPanel()
    {
        if (_lastPanel is not null) OpenPanel(_lastPanel.type);
    }

    public void CloseCurrentPanel(Action? callback)
    {
        StopAllTasks();
        _closePanelCallback = callback;
        CloseCurrent();
    }

    public void CloseCurrentPanel(Panel? panel, Action? callback) => CloseCurrentPanel(callback);

    private void CloseCurrent()
    {
        if (_currentPanel is null && _closePanelCallback is not null)
        {
            var cb = _closePanelCallback;
            _closePanelCallback = null;
            cb();
        }
        var toQueue = _currentPanel is not null && _nextPanel is not null && _currentPanel != _nextPanel
            && ClosesToQueue(_currentPanel.type, _nextPanel.type, ExclusiveConstants.SINGLE_GAME_PLATFORM);
        if (_currentPanel is null) return;
        _currentPanel.Close(toQueue);
        var foreground = ForegroundManager.Instance;
        if (_nextPanel is not null)
        {
            if (!_nextPanel.ShowGameIcons && _gameSelectionPanel is not null)
            {
                _gameSelectionPanel.HideIcons();
                _gameSelectionPanel.UnBlurIcons();
            }
            foreground.CheckPanel(_nextPanel, _nextPanel.isShowStripPanel && _currentPanel.type != _nextPanel.type, null);
        }
        else foreground.CheckPanel(null, false, null);
        SetSelected(_previouslySelected);
    }

    private void OpenNextPanel()
    {
        if (_nextPanel is null) return;
        ForegroundManager.Instance.CheckPanel(_nextPanel, true, null);
        if (_currentPanel is null || _currentPanel == _nextPanel)
        {
            _nextPanel.Open(false);
            return;
        }
        _nextPanel.Open(OpensFromQueue(_currentPanel.type, _nextPanel.type, ExclusiveConstants.SINGLE_GAME_PLATFORM));
    }

    protected override void Update()
    {
        // A requested panel that was deactivated or destroyed before it became ready would hold the
        // request guard for the rest of the run: give the request up.
        if (_openingNewPanel && _nextPanel is not null && (!IsAlive(_nextPanel) || !_nextPanel.GameObject.ActiveInHierarchy)
            && _nextPanel != _currentPanel)
        {
            _nextPanel = null;
            _openingNewPanel = false;
        }

        if (_currentPanel is not null && _currentPanel.isClosing && _nextPanel is not null)
        {
            if (!_currentPanel.hasPriority && !_nextPanel.hasPriority) OpenNextPanel();
            if (_currentPanel.hasPriority) return;
        }
        if (_currentPanel is not null && (_currentPanel.isClosed || !IsAlive(_currentPanel)))
        {
            if (_closePanelCallback is not null)
            {
                var cb = _closePanelCallback;
                _closePanelCallback = null;
                cb();
            }
            if (IsAlive(_currentPanel)) _currentPanel.GameObject.SetActive(false);
            _lastPanel = _currentPanel;
            if (_currentPanel != _nextPanel) _currentPanel = _nextPanel;
        }
        if (_currentPanel is null && _nextPanel is null && _closePanelCallback is not null)
        {
            var cb = _closePanelCallback;
            _closePanelCallback = null;
            cb();
        }
        if (_currentPanel is null && _nextPanel is not null) _currentPanel = _nextPanel;
        if (_currentPanel is not null && _currentPanel == _nextPanel && _currentPanel.isOpen)
        {
            _nextPanel = null;
            var foreground = ForegroundManager.Instance;
            foreground.UpdateIcon();
            foreground.CheckPanel(_currentPanel, true, null);
            SetSelected(FindFirstEnabledSelectable(_currentPanel.GameObject));
            _currentPanel.OnPanelReady();
            _openingNewPanel = false;
        }
    }

    /// <summary>On return from the background in the lobby with a panel up (not the game-over one), a
    /// registered user online resends the queued credits.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused || !ShouldResendOnReturn()) return;
        CreditSyncManager.Instance.CheckAndTryToSendQueue(null, null);
    }

    internal bool ShouldResendOnReturn() =>
        NetworkID.UserID.Length > 0 && NetworkCommunication.Instance.registered
        && NetworkListener.Instance.AbleToConnectWithNetwork(false)
        && PlatformHelper.OnMainOrWorldScene()
        && _currentPanel is not null && _currentPanel.type != PANEL.GAMEOVER;

    public void EnableButtons() => _currentPanel?.EnabledDisabledButtons(true);
    public void DisabledButtons() => _currentPanel?.EnabledDisabledButtons(false);

    public void BlurGameSelectionIcons() => _gameSelectionPanel?.BlurIcons();
    public void UnBlurGameSelectionIcons() => _gameSelectionPanel?.UnBlurIcons();
    public void ActivateScrollingIcons() => _gameSelectionPanel?.ActivateIcons();
    public void DeactivateScrollingIcons() => _gameSelectionPanel?.DeactivateIcons();
    public void AddGameSelectionOverlay() => _gameSelectionPanel?.AddOverlay();

    public static GameObject? FindFirstEnabledSelectable(GameObject? gameObject)
    {
        if (gameObject is null) return null;
        foreach (var s in gameObject.GetComponentsInChildren<Selectable>(includeInactive: true))
            if (s.GameObject.ActiveInHierarchy && s.IsInteractable()) return s.GameObject;
        return null;
    }

    public void SetSelected(GameObject? selectableObject)
    {
        var events = EventSystem.Current;
        if (events is null) return;
        events.SetSelectedGameObject(selectableObject);
        if (events.CurrentInputModule is null) events.SetSelectedGameObject(null);
    }

    internal static void ResetForTests() => _instance = null;
}
