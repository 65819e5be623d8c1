/*
 * Swings the object around its target while mouse button 0 is held, by the pointer's movement
 * since the previous frame: sideways about the world's up axis, up and down about the object's own
 * right axis.
 */
using System.Numerics;
using Engine;

/// <summary>Orbits a camera around a target by pointer drag.</summary>
public class CameraOrbit : Component
{
    public Transform? target;
    public float xRotationSpeed = 1f;
    public float yRotationSpeed = 1f;
    private Vector3 lastMousePosition;

    protected override void Awake()
    {
        if (target is not null) Transform.LookAt(target.Position, Vector3.UnitY);
    }

    protected override void LateUpdate()
    {
        var pointer = Input.MousePosition;
        if (Input.GetMouseButton(0) && target is not null)
        {
            var dt = Time.DeltaTime;
            Transform.RotateAround(target.Position, Vector3.UnitY, (pointer.X - lastMousePosition.X) * dt * xRotationSpeed);
            Transform.RotateAround(target.Position, Transform.Right, -(pointer.Y - lastMousePosition.Y) * dt * yRotationSpeed);
        }
        // Stored whether or not the button is down, so a new drag starts from the last frame's
        // pointer and the view does not jump.
        lastMousePosition = pointer;
    }
}
