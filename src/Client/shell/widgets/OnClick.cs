/*
 * In a frame where mouse button 0 goes down, turns the pointer position into a world point through
 * the main camera and raises ClickEvent if the 2D collider found there belongs to this same
 * object.
 */
using System.Numerics;
using Engine;
using Engine.Effects;
using Engine.UI;

/// <summary>Raises its event when the pointer is pressed on the object's collider.</summary>
public class OnClick : Component
{
    public sealed class OnClickEvent : UiEvent;

    private OnClickEvent clickEvent = new();
    public OnClickEvent ClickEvent { get => clickEvent; set => clickEvent = value; }

    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0) || Camera.Main is not { } cam) return;
        var world = cam.ScreenToWorldPoint(Input.MousePosition);
        var hit = Engine.Physics.Physics2D.OverlapPoint(new Vector2(world.X, world.Y));
        if (hit is not null && hit.GameObject == GameObject) clickEvent.Invoke();
    }
}
