using System.Numerics;

namespace Engine.UI;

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
                // A layer that took the input reads the keys itself: no key reaches a selection beneath it.
                case InputEventKind.KeyDown when !Engine.Input.IsTaken: Key(es, e.Key, e.Modifiers); break;
                case InputEventKind.Text when !string.IsNullOrEmpty(e.Text) && !Engine.Input.IsTaken:
                    TextInput(es, e.Text);
                    break;
                case InputEventKind.FocusLost when _pointer.PointerPress is not null || _pointer.Dragging:
                    Release(es, _pointer.Position);
                    break;
            }
        }
    }

    // Apart from the loop over the events: a lambda there capturing the event would cost a closure for every event.
    private static void TextInput(EventSystem es, string text)
        => ExecuteEvents.Execute<IKeyboardInputHandler>(es.CurrentSelectedGameObject, h => h.OnTextInput(text));

    private void Move(EventSystem es, Vector2 p)
    {
        // The handlers below read the field, not a local: a captured local would cost a closure on every move.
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
            ExecuteEvents.Execute<IBeginDragHandler>(d.PointerDrag, h => h.OnBeginDrag(_pointer));
            d.Dragging = true;
            if (d.PointerPress != d.PointerDrag)
            {
                // The drag belongs to something else (a scroll view around a button): the press ends here.
                ExecuteEvents.Execute<IPointerUpHandler>(d.PointerPress, h => h.OnPointerUp(_pointer));
                d.EligibleForClick = false;
                d.PointerPress = null;
                d.RawPointerPress = null;
            }
            if (d.Delta == Vector2.Zero) return;
        }
        ExecuteEvents.Execute<IDragHandler>(d.PointerDrag, h => h.OnDrag(_pointer));
    }

    private bool _held;

    // Reused by every hover update, so a pointer moving over the same objects allocates nothing.
    private readonly List<GameObject> _newChain = [];
    private Action<IPointerExitHandler>? _onExit;
    private Action<IPointerEnterHandler>? _onEnter;

    private void UpdateHover(GameObject? hit)
    {
        var d = _pointer;
        var newChain = _newChain;
        newChain.Clear();
        for (var t = hit?.Transform; t is not null; t = t.Parent) newChain.Add(t.GameObject);
        for (var i = 0; i < d.Hovered.Count; i++)
        {
            var old = d.Hovered[i];
            if (!newChain.Contains(old)) ExecuteEvents.Execute(old, _onExit ??= h => h.OnPointerExit(_pointer));
        }
        for (var i = newChain.Count - 1; i >= 0; i--)
            if (!d.Hovered.Contains(newChain[i])) ExecuteEvents.Execute(newChain[i], _onEnter ??= h => h.OnPointerEnter(_pointer));
        d.Hovered.Clear();
        d.Hovered.AddRange(newChain);
        newChain.Clear();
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

    private static void Key(EventSystem es, Key key, KeyModifiers mods)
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
