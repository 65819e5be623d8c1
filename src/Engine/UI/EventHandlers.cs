namespace Engine.UI;

// The handler interfaces a component implements to receive the event system's events.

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
