using System.Numerics;

namespace Engine.UI;

// What event handlers receive: the pointer, a move of the selection.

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
