using System.Numerics;

namespace Engine.UI;

public class BaseEventData
{
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;
    public GameObject? SelectedObject => EventSystem.Current?.CurrentSelectedGameObject;
}

/// <summary>The pointer as one event handler sees it. Positions are screen pixels (origin top-left,
/// y down); <see cref="Delta"/> is the movement since the last pointer event.</summary>
public sealed class PointerEventData : BaseEventData
{
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    /// <summary>Wheel movement in notches; positive y is away from the user.</summary>
    public Vector2 ScrollDelta { get; set; }
    public GameObject? PointerEnter { get; set; }
    public GameObject? PointerPress { get; set; }
    public GameObject? RawPointerPress { get; set; }
    public GameObject? PointerDrag { get; set; }
    /// <summary>The object the pointer is over (the raycast hit).</summary>
    public GameObject? PointerCurrentRaycast { get; set; }
    public GameObject? PointerPressRaycast { get; set; }
    public bool EligibleForClick { get; set; }
    public bool Dragging { get; set; }
    public bool UseDragThreshold { get; set; } = true;
    public int ClickCount { get; set; }
    public float ClickTime { get; set; }
    public List<GameObject> Hovered { get; } = [];
    public bool IsPointerMoving => Delta.LengthSquared() > 0;
}

public sealed class AxisEventData : BaseEventData
{
    public MoveDirection MoveDir { get; set; }
}

public enum MoveDirection { Left, Up, Right, Down, None }

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData e); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData e); }
public interface IMoveHandler : IEventSystemHandler { void OnMove(AxisEventData e); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData e); }
public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData e); }

/// <summary>Keys and typed text for the selected object (an input field being edited).</summary>
public interface IKeyboardInputHandler : IEventSystemHandler
{
    /// <summary>True when the key was used (and must not move the selection).</summary>
    bool OnKey(Key key, KeyModifiers modifiers);
    void OnTextInput(string text);
}

/// <summary>Sends events to the handler components of objects.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls <paramref name="call"/> on every active, enabled component of <paramref name="target"/>
    /// that is a <typeparamref name="T"/>; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, Action<T> call) where T : class, IEventSystemHandler
    {
        if (target is null || !target.ActiveInHierarchy || target.IsDestroying) return false;
        var any = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T h || !c.IsActiveAndEnabled) continue;
            any = true;
            try { call(h); }
            catch (Exception e) { Log.Exception(e, $"{typeof(T).Name} on '{target.Name}'"); }
        }
        return any;
    }

    public static bool CanHandle<T>(GameObject go) where T : class, IEventSystemHandler
    {
        foreach (var c in go.Components)
            if (c is T && c.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>The object itself or its nearest ancestor that handles <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        for (var t = go?.Transform; t is not null; t = t.Parent)
            if (CanHandle<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    /// <summary>Sends to the nearest object up the tree that handles it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? go, Action<T> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(go);
        Execute(target, call);
        return target;
    }

    /// <summary>Calls <paramref name="call"/> on every <typeparamref name="T"/> component of every ancestor of
    /// <paramref name="go"/> (not the object itself), nearest first, in component order: how a nested
    /// scroll view hands a drag to the views around it.</summary>
    public static void ForEachInParents<T>(GameObject go, Action<T> call) where T : class, IEventSystemHandler
    {
        for (var t = go.Transform.Parent; t is not null; t = t.Parent)
            foreach (var c in t.GameObject.Components.ToArray())
                if (c is T h && c.IsActiveAndEnabled)
                {
                    try { call(h); }
                    catch (Exception e) { Log.Exception(e, $"{typeof(T).Name} on '{t.GameObject.Name}'"); }
                }
    }
}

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

/// <summary>
/// Reads the frame's input events in order: pointer moves, presses, releases and wheel go to the
/// object under the pointer; Tab / Shift+Tab and the arrows move the selection; Enter (and Space)
/// submit; Escape cancels; typed text and keys go first to the selected object when it takes them.
/// </summary>
public sealed class StandaloneInputModule : UIBehaviour
{
    private readonly PointerEventData _pointer = new();
    private Vector2 _lastPosition;
    private bool _hasLast;

    /// <summary>The pointer state (for tests and diagnostics).</summary>
    public PointerEventData Pointer => _pointer;

    internal void Process(EventSystem es)
    {
        if (!EngineHost.HasCurrent) return;
        var input = EngineHost.Current.Input;
        foreach (var e in input.Events)
        {
            switch (e.Kind)
            {
                case InputEventKind.PointerMove: Move(es, e.Position); break;
                case InputEventKind.PointerDown: Move(es, e.Position); Press(es, e.Position); break;
                case InputEventKind.PointerUp: Move(es, e.Position); Release(es, e.Position); break;
                case InputEventKind.Wheel: Scroll(es, e.Position, e.WheelDelta); break;
                case InputEventKind.KeyDown: Key(es, e.Key, e.Modifiers); break;
                case InputEventKind.Text when !string.IsNullOrEmpty(e.Text):
                    ExecuteEvents.Execute<IKeyboardInputHandler>(es.CurrentSelectedGameObject, h => h.OnTextInput(e.Text!));
                    break;
                case InputEventKind.FocusLost when _pointer.PointerPress is not null || _pointer.Dragging:
                    Release(es, _pointer.Position);
                    break;
            }
        }
    }

    private void Move(EventSystem es, Vector2 p)
    {
        var d = _pointer;
        d.Reset();
        d.Delta = _hasLast ? p - _lastPosition : Vector2.Zero;
        _lastPosition = p;
        _hasLast = true;
        d.Position = p;
        var hit = UiRaycaster.RaycastTop(p);
        d.PointerCurrentRaycast = hit;
        UpdateHover(hit);
        if (d.PointerDrag is null || !_held) return;
        if (!d.Dragging && d.UseDragThreshold && Vector2.Distance(d.PressPosition, p) < es.PixelDragThreshold) return;
        if (!d.Dragging)
        {
            ExecuteEvents.Execute<IBeginDragHandler>(d.PointerDrag, h => h.OnBeginDrag(d));
            d.Dragging = true;
            if (d.PointerPress != d.PointerDrag)
            {
                // The drag belongs to something else (a scroll view around a button): the press ends here.
                ExecuteEvents.Execute<IPointerUpHandler>(d.PointerPress, h => h.OnPointerUp(d));
                d.EligibleForClick = false;
                d.PointerPress = null;
                d.RawPointerPress = null;
            }
            if (d.Delta == Vector2.Zero) return;
        }
        ExecuteEvents.Execute<IDragHandler>(d.PointerDrag, h => h.OnDrag(d));
    }

    private bool _held;

    private void UpdateHover(GameObject? hit)
    {
        var d = _pointer;
        var newChain = new List<GameObject>();
        for (var t = hit?.Transform; t is not null; t = t.Parent) newChain.Add(t.GameObject);
        for (var i = 0; i < d.Hovered.Count; i++)
        {
            var old = d.Hovered[i];
            if (!newChain.Contains(old)) ExecuteEvents.Execute<IPointerExitHandler>(old, h => h.OnPointerExit(d));
        }
        for (var i = newChain.Count - 1; i >= 0; i--)
            if (!d.Hovered.Contains(newChain[i])) ExecuteEvents.Execute<IPointerEnterHandler>(newChain[i], h => h.OnPointerEnter(d));
        d.Hovered.Clear();
        d.Hovered.AddRange(newChain);
        d.PointerEnter = hit;
    }

    private void Press(EventSystem es, Vector2 p)
    {
        var d = _pointer;
        _held = true;
        var hit = d.PointerCurrentRaycast;
        d.PressPosition = p;
        d.PointerPressRaycast = hit;
        d.EligibleForClick = true;
        d.Delta = Vector2.Zero;
        d.Dragging = false;
        d.UseDragThreshold = true;
        // A press outside the selection's handlers clears the selection.
        if (ExecuteEvents.GetEventHandler<ISelectHandler>(hit) != es.CurrentSelectedGameObject) es.SetSelectedGameObject(null);
        var press = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(hit, h => h.OnPointerDown(d))
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        var now = (float)Time.Current.UnscaledTime;
        if (press == d.PointerPress && now - d.ClickTime < 0.3f) d.ClickCount++;
        else d.ClickCount = 1;
        d.ClickTime = now;
        d.PointerPress = press;
        d.RawPointerPress = hit;
        d.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        if (d.PointerDrag is not null)
            ExecuteEvents.Execute<IInitializePotentialDragHandler>(d.PointerDrag, h => h.OnInitializePotentialDrag(d));
    }

    private void Release(EventSystem es, Vector2 p)
    {
        var d = _pointer;
        _held = false;
        ExecuteEvents.Execute<IPointerUpHandler>(d.PointerPress, h => h.OnPointerUp(d));
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(d.PointerCurrentRaycast);
        if (d.PointerPress is not null && d.PointerPress == clickHandler && d.EligibleForClick)
            ExecuteEvents.Execute<IPointerClickHandler>(d.PointerPress, h => h.OnPointerClick(d));
        if (d.PointerDrag is not null && d.Dragging)
            ExecuteEvents.Execute<IEndDragHandler>(d.PointerDrag, h => h.OnEndDrag(d));
        d.EligibleForClick = false;
        d.PointerPress = null;
        d.RawPointerPress = null;
        d.Dragging = false;
        d.PointerDrag = null;
    }

    private void Scroll(EventSystem es, Vector2 p, float notches)
    {
        var d = _pointer;
        if (p != d.Position) Move(es, p);
        d.ScrollDelta = new Vector2(0, notches);
        ExecuteEvents.ExecuteHierarchy<IScrollHandler>(d.PointerCurrentRaycast, h => h.OnScroll(d));
        d.ScrollDelta = Vector2.Zero;
    }

    private void Key(EventSystem es, Key key, KeyModifiers mods)
    {
        var selected = es.CurrentSelectedGameObject;
        var used = false;
        if (selected is not null)
            foreach (var c in selected.Components.ToArray())
                if (c is IKeyboardInputHandler k && c.IsActiveAndEnabled && k.OnKey(key, mods)) used = true;
        if (used || !es.SendNavigationEvents) return;
        var data = new BaseEventData();
        switch (key)
        {
            case Engine.Key.Tab:
                Navigation.Tab(es, (mods & KeyModifiers.Shift) != 0);
                break;
            case Engine.Key.Left: Navigation.Move(es, MoveDirection.Left); break;
            case Engine.Key.Right: Navigation.Move(es, MoveDirection.Right); break;
            case Engine.Key.Up: Navigation.Move(es, MoveDirection.Up); break;
            case Engine.Key.Down: Navigation.Move(es, MoveDirection.Down); break;
            case Engine.Key.Enter:
            case Engine.Key.Space:
                ExecuteEvents.Execute<ISubmitHandler>(selected, h => h.OnSubmit(data));
                break;
            case Engine.Key.Escape:
                ExecuteEvents.Execute<ICancelHandler>(selected, h => h.OnCancel(data));
                break;
        }
    }
}
