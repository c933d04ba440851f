namespace Trekline.Engine;

/// <summary>
/// A body that the game moves itself (kinematic). Overlaps between a trigger and another collider
/// are reported when at least one of the two is carried by a rigid body.
/// </summary>
public sealed class RigidBody : Component
{
    public bool isKinematic = true;
    public bool useGravity;

    internal override void AttachToWorld(World world) => world.Physics.RegisterBody(this);
    internal override void DetachFromWorld(World world) => world.Physics.UnregisterBody(this);
}
