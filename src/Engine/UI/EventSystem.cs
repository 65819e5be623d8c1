namespace Engine.UI;

/// <summary>
/// The one event system of a world: routes the pointer to the topmost raycast target and keys to
/// the selected object, and keeps the selection. Its input module (a
/// <see cref="StandaloneInputModule"/>, added when missing) does the work each frame.
/// </summary>
public sealed class EventSystem : UIBehaviour
{
    private GameObject? _selected;
    private bool _selecting;

    /// <summary>The event system of the current world.</summary>
    public static EventSystem? Current => World.HasCurrent ? UiWorld.Of(World.Current).EventSystem : null;

    public GameObject? FirstSelectedGameObject { get; set; }
    public bool SendNavigationEvents { get; set; } = true;

    /// <summary>Pixels the pointer must move before a press becomes a drag.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    public GameObject? CurrentSelectedGameObject => _selected is not null && EngineObject.IsAlive(_selected) ? _selected : null;

    public bool AlreadySelecting => _selecting;

    public StandaloneInputModule? CurrentInputModule
    {
        get
        {
            var m = GetComponent<StandaloneInputModule>();
            return m is { IsActiveAndEnabled: true } ? m : null;
        }
    }

    protected internal override void Awake()
    {
        if (GetComponent<StandaloneInputModule>() is null) AddComponent<StandaloneInputModule>();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        var ui = UiWorld.Of(this);
        if (ui.EventSystem is not null && ui.EventSystem != this && ui.EventSystem.IsActiveAndEnabled)
            Log.Warn("more than one event system is active; the latest one takes over");
        ui.EventSystem = this;
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        var ui = UiWorld.Of(this);
        if (ui.EventSystem == this) ui.EventSystem = null;
    }

    protected internal override void Start()
    {
        if (FirstSelectedGameObject is not null && _selected is null) SetSelectedGameObject(FirstSelectedGameObject);
    }

    protected internal override void Update()
    {
        var module = CurrentInputModule;
        module?.Process(this);
    }

    public void SetSelectedGameObject(GameObject? go)
    {
        if (_selecting) return;
        if (go == _selected) return;
        _selecting = true;
        try
        {
            var data = new BaseEventData();
            ExecuteEvents.Execute<IDeselectHandler>(_selected, h => h.OnDeselect(data));
            _selected = go;
            ExecuteEvents.Execute<ISelectHandler>(_selected, h => h.OnSelect(data));
        }
        finally { _selecting = false; }
    }

    /// <summary>Is the pointer over any raycast target?</summary>
    public bool IsPointerOverGameObject() => UiRaycaster.RaycastTop(EngineHost.Current.Input.PointerPosition) is not null;

    /// <summary>Makes one on a new object when the world has none.</summary>
    public static EventSystem EnsureExists()
    {
        var existing = Current;
        if (existing is not null) return existing;
        var go = new GameObject("EventSystem");
        return go.AddComponent<EventSystem>();
    }
}
