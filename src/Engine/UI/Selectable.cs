/*
 * Tracks hover, press and selection flags for UI widgets, shows the resulting state as a colour
 * tint or animator trigger, and moves the selection by keyboard. Pointer and selection handlers
 * set the flags and call Refresh, which works out the state and runs DoStateTransition only when
 * it differs from the one last shown. Arrow keys go from Navigation.Move to the selected object's
 * OnMove, which scores neighbours by screen position, while Tab steps through a list. Both draw on
 * UiNavigation.Candidates, which walks the canvases anew on each call. Button adds click and
 * submit on top, checking interactability again when the event arrives.
 */
using System.Numerics;
using Engine.Animation;

namespace Engine.UI;

public enum SelectionTransition { None, ColorTint, Animation }
public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }
/// <summary>
/// None keeps a widget out of UiNavigation.Candidates, so Tab and arrow searches skip it, and a
/// pointer press does not select it.
/// </summary>
public enum NavigationMode { None, Automatic }

/// <summary>Tints for the states of a selectable (multiplied with the graphic's own colour).</summary>
public record struct ColorBlock(Color NormalColor, Color HighlightedColor, Color PressedColor, Color SelectedColor,
    Color DisabledColor, float ColorMultiplier = 1f, float FadeDuration = 0.1f)
{
    /// <summary>
    /// Selected repeats the Highlighted tint, and Disabled is the Pressed grey at half alpha.
    /// </summary>
    public static readonly ColorBlock Default = new(Color.White, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f),
        new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>Trigger names set on the animator of a selectable with the animation transition.</summary>
public sealed record AnimationTriggers(string NormalTrigger = "Normal", string HighlightedTrigger = "Highlighted",
    string PressedTrigger = "Pressed", string SelectedTrigger = "Highlighted", string DisabledTrigger = "Disabled");

/// <summary>
/// Base of the widgets the user can work: interactable (also through the canvas groups above it),
/// a transition to show its state (colour tint of a target graphic, or triggers on its animator
/// named "Normal", "Highlighted", "Pressed" and "Disabled"), and keyboard navigation.
/// </summary>
public class Selectable : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    ISelectHandler, IDeselectHandler, IMoveHandler
{
    private bool _interactable = true;
    private bool _hover, _down, _selected;
    /// <summary>
    /// The last state handed to DoStateTransition. -1 equals no enum member, so the first Refresh
    /// after enabling runs a transition even for Normal.
    /// </summary>
    private SelectionState _shown = (SelectionState)(-1);

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // A widget that can no longer be used gives up the selection. The field is already
            // false here, so any Refresh set off by the deselection sees Disabled.
            if (!value && EventSystem.Current?.CurrentSelectedGameObject == GameObjectOrNull) EventSystem.Current?.SetSelectedGameObject(null);
            Refresh(instant: false);
        }
    }

    /// <summary>
    /// Reads GameObject only while this component is alive, so the setter does not touch it on a
    /// destroyed one.
    /// </summary>
    private GameObject? GameObjectOrNull => EngineObject.IsAlive(this) ? GameObject : null;

    public SelectionTransition Transition { get; set; } = SelectionTransition.ColorTint;
    public Graphic? TargetGraphic { get; set; }
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    public AnimationTriggers AnimationTriggers { get; set; } = new();
    public NavigationMode Navigation { get; set; } = NavigationMode.Automatic;

    /// <summary>The animator the animation transition drives (the one on this object).</summary>
    public Animator? Animator => GetComponent<Animator>();

    /// <summary>
    /// The order of the tests is the priority. Pressed needs the pointer both down and inside: a
    /// selected button held while the pointer slides off shows Selected, and returns to Pressed
    /// when the pointer comes back.
    /// </summary>
    public SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_down && _hover) return SelectionState.Pressed;
            if (_selected) return SelectionState.Selected;
            if (_hover) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    public bool IsPointerInside => _hover;
    public bool IsPointerDown => _down;

    /// <summary>Interactable, and every canvas group above it allows interaction.</summary>
    public virtual bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(Transform);

    protected internal override void Awake()
    {
        // Fills in the graphic on the same object only when none was assigned beforehand.
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        var list = UiWorld.Of(this).Selectables;
        // The Contains test keeps the widget from being listed twice.
        if (!list.Contains(this)) list.Add(this);
        Refresh(instant: true);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        UiWorld.Of(this).Selectables.Remove(this);
        // Pointer flags are dropped so a widget hidden under the pointer does not come back
        // hovered or pressed. _selected is left alone; OnDeselect clears it.
        _hover = _down = false;
        // Forgets the shown state, so the next OnEnable applies its look again even if the state
        // is the same.
        _shown = (SelectionState)(-1);
        // Written directly because Refresh does nothing on an inactive component.
        if (Transition == SelectionTransition.ColorTint && TargetGraphic is not null) TargetGraphic.TintColor = Color.White;
    }

    /// <summary>
    /// Polls because a change in a canvas group above sends no event here; an unchanged state ends
    /// in Refresh without a transition.
    /// </summary>
    protected internal override void LateUpdate() => Refresh(instant: false);

    /// <summary>Shows the current state when it changed (canvas groups can change it at any time).</summary>
    protected void Refresh(bool instant)
    {
        if (!IsActiveAndEnabled) return;
        var state = CurrentSelectionState;
        if (state == _shown) return;
        // Recorded before the transition, so a nested Refresh in the same state stops at the test
        // above. New Colors or Transition values therefore show at the next state change, not at
        // once.
        _shown = state;
        DoStateTransition(state, instant);
    }

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        switch (Transition)
        {
            case SelectionTransition.ColorTint:
                {
                    var cb = Colors;
                    var tint = state switch
                    {
                        SelectionState.Highlighted => cb.HighlightedColor,
                        SelectionState.Pressed => cb.PressedColor,
                        SelectionState.Selected => cb.SelectedColor,
                        SelectionState.Disabled => cb.DisabledColor,
                        _ => cb.NormalColor,
                    };
                    // Duration 0 is used on enabling, so the widget appears in its state's tint
                    // instead of fading into it.
                    TargetGraphic?.CrossFadeColor(tint * cb.ColorMultiplier, instant ? 0 : cb.FadeDuration);
                    break;
                }
            case SelectionTransition.Animation:
                {
                    var an = Animator;
                    if (an is null || !an.IsActiveAndEnabled || !an.HasController) break;
                    var t = AnimationTriggers;
                    var trigger = state switch
                    {
                        SelectionState.Highlighted => t.HighlightedTrigger,
                        SelectionState.Pressed => t.PressedTrigger,
                        SelectionState.Selected => t.SelectedTrigger,
                        SelectionState.Disabled => t.DisabledTrigger,
                        _ => t.NormalTrigger,
                    };
                    // Clears triggers still pending from earlier states, so they cannot compete
                    // with the new one. This must come before SetTrigger: Selected uses
                    // "Highlighted" by default, and resetting afterwards would cancel it.
                    an.ResetTrigger(t.NormalTrigger);
                    an.ResetTrigger(t.HighlightedTrigger);
                    an.ResetTrigger(t.PressedTrigger);
                    an.ResetTrigger(t.DisabledTrigger);
                    an.SetTrigger(trigger);
                    break;
                }
        }
    }

    public virtual void Select()
    {
        var es = EventSystem.Current;
        // Does nothing while another selection change is under way, which keeps changes from
        // nesting. Interactability is not tested here: OnPointerDown tests it first and Candidates
        // filters by it.
        if (es is null || es.AlreadySelecting) return;
        es.SetSelectedGameObject(GameObject);
    }

    public virtual void OnPointerEnter(PointerEventData e) { _hover = true; Refresh(false); }
    public virtual void OnPointerExit(PointerEventData e) { _hover = false; Refresh(false); }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (IsInteractable() && Navigation != NavigationMode.None) Select();
        // Set even when the widget is not interactable, so one that becomes interactable while
        // held under the pointer shows Pressed.
        _down = true;
        Refresh(false);
    }

    /// <summary>
    /// Also arrives without a click when a drag handler on another object takes over the press,
    /// which is how a button inside a scroll view lets go.
    /// </summary>
    public virtual void OnPointerUp(PointerEventData e) { _down = false; Refresh(false); }
    public virtual void OnSelect(BaseEventData e) { _selected = true; Refresh(false); }
    public virtual void OnDeselect(BaseEventData e) { _selected = false; Refresh(false); }

    public virtual void OnMove(AxisEventData e)
    {
        var next = FindSelectable(e.MoveDir);
        // The event is marked used only when a neighbour was found; otherwise the selection stays
        // where it is.
        if (next is not null) { next.Select(); e.Use(); }
    }

    /// <summary>The nearest selectable in a screen direction (by centres, favouring the axis).</summary>
    public Selectable? FindSelectable(MoveDirection dir)
    {
        if (RectTransform is null) return null;
        var from = RectTransformUtility.ScreenRect(RectTransform).Center;
        var axis = dir switch
        {
            MoveDirection.Left => -Vector2.UnitX,
            MoveDirection.Right => Vector2.UnitX,
            MoveDirection.Up => -Vector2.UnitY, // screen y grows downwards
            MoveDirection.Down => Vector2.UnitY,
            _ => Vector2.Zero,
        };
        if (axis == Vector2.Zero) return null;
        Selectable? best = null;
        var bestScore = float.MaxValue;
        foreach (var s in UiNavigation.Candidates(UiWorld.Of(this)))
        {
            if (s == this || s.RectTransform is null) continue;
            var to = RectTransformUtility.ScreenRect(s.RectTransform).Center;
            var d = to - from;
            var along = Vector2.Dot(d, axis);
            // Skips candidates behind this one or practically level with it along the axis.
            if (along <= 0.5f) continue;
            // The 2D cross product with a unit axis gives the sideways distance from the line of
            // travel.
            var across = MathF.Abs(d.X * axis.Y - d.Y * axis.X);
            // Sideways distance counts double. Moving right, an offset of (100, 0) scores 100 and
            // (60, 30) scores 60 + 2 * 30 = 120, so the aligned one wins though its centre is
            // farther away.
            var score = along + across * 2f;
            // The strict comparison leaves a tie with the candidate that comes first in drawing
            // order.
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }
}

/// <summary>Tab order and first-selectable lookups.</summary>
internal static class UiNavigation
{
    /// <summary>Active, interactable, navigable selectables in drawing order (canvas order, then hierarchy).</summary>
    public static List<Selectable> Candidates(UiWorld ui)
    {
        var result = new List<Selectable>();
        foreach (var c in ui.OrderedRootCanvases())
            if (c.IsActiveAndEnabled) Collect(c.Transform, result);
        return result;
    }

    private static void Collect(Transform t, List<Selectable> into)
    {
        var go = t.GameObject;
        // Returning here drops the whole subtree, whereas a selectable that fails the test below
        // is left out alone and its children are still visited.
        if (!go.ActiveInHierarchy || go.IsDestroying) return;
        foreach (var c in go.Components)
            if (c is Selectable s && s.IsActiveAndEnabled && s.Navigation != NavigationMode.None && s.IsInteractable()) into.Add(s);
        // Children follow their parent depth-first, which gives the Tab order.
        foreach (var child in t.Children) Collect(child, into);
    }
}

public static class Navigation
{
    /// <summary>Moves the selection to the next (or previous) selectable in tab order; with nothing
    /// selected, selects the first (or last).</summary>
    public static void Tab(EventSystem es, bool backwards)
    {
        var list = UiNavigation.Candidates(UiWorld.Of(es));
        if (list.Count == 0) return;
        var cur = es.CurrentSelectedGameObject?.GetComponent<Selectable>();
        // -1 also covers a selected object that has no Selectable or is not among the candidates;
        // Tab then starts from an end of the list.
        var i = cur is null ? -1 : list.IndexOf(cur);
        int next;
        // The wrap below adds Count because % keeps the sign in C#. With three entries, going back
        // from 0 gives -1 % 3 = -1, then (-1 + 3) % 3 = 2; going forward from 2 gives 3 % 3 = 0.
        if (i < 0) next = backwards ? list.Count - 1 : 0;
        else next = ((backwards ? i - 1 : i + 1) % list.Count + list.Count) % list.Count;
        list[next].Select();
    }

    /// <summary>Arrow-key navigation: with nothing selected, selects the first selectable.</summary>
    public static void Move(EventSystem es, MoveDirection dir)
    {
        var cur = es.CurrentSelectedGameObject;
        if (cur is null)
        {
            // The event system's own first object is preferred over the first candidate. This key
            // press only selects; its direction is not used.
            var first = es.FirstSelectedGameObject?.GetComponent<Selectable>() ?? UiNavigation.Candidates(UiWorld.Of(es)).FirstOrDefault();
            first?.Select();
            return;
        }
        var data = new AxisEventData { MoveDir = dir };
        // The selected object handles the move itself, so a widget can override OnMove and use the
        // arrows for something else.
        ExecuteEvents.Execute<IMoveHandler>(cur, h => h.OnMove(data));
    }

    /// <summary>The first active, interactable selectable among the object's descendants (itself included).</summary>
    public static Selectable? FirstSelectableIn(GameObject root)
    {
        // Unlike Candidates, this accepts widgets whose Navigation is None.
        foreach (var s in root.GetComponentsInChildren<Selectable>())
            if (s.IsActiveAndEnabled && s.IsInteractable()) return s;
        return null;
    }
}

/// <summary>A button: <see cref="OnClick"/> runs when it is clicked or submitted while interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UiEvent OnClick { get; private set; } = new();

    /// <summary>Clicks and submits this button took so far.</summary>
    public int Presses { get; private set; }

    public virtual void OnPointerClick(PointerEventData e)
    {
        // Tested again because the button or a group above it may have changed between press and
        // release.
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        Press();
        // Only an accepted submit is marked used.
        e.Use();
    }

    private void Press()
    {
        // Counted before the listeners run, so they see this press included.
        Presses++;
        OnClick.Invoke();
    }
}
