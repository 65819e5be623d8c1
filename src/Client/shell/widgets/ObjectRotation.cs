using System.Numerics;
using Engine;

namespace ORVEL;

// Components that turn their object: towards a camera, to a fixed rotation, or about an axis.

/// <summary>Turns its object to face a camera each frame.</summary>
public class lookAtCamera : Component
{
    public Transform? theCamera;

    protected override void Update()
    {
        if (theCamera is not null) Transform.LookAt(theCamera.Position, Vector3.UnitY);
    }
}

/// <summary>Keeps a fixed world rotation.</summary>
public class MaintainRotation : Component
{
    public Vector3 keepThis;

    protected override void Update() => Transform.Rotation = MathUtil.FromEuler(keepThis);
}

/// <summary>Spins about a world axis, in degrees per second.</summary>
public class RotateThingAroundAxis : Component
{
    public Vector3 axis = Vector3.UnitZ;
    public float amount;

    protected override void Update()
    {
        if (axis.LengthSquared() > 0) Transform.RotateAround(Transform.Position, axis, amount * Time.DeltaTime);
    }
}
