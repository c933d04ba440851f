using System.Numerics;

namespace Trekline.Engine;

/// <summary>
/// Makes its entity's colliders take part in contacts. A body that is not kinematic is moved by its
/// <see cref="velocity"/> at every fixed step (and pulled down by gravity with <see cref="useGravity"/>);
/// it comes to rest on a solid collider below it instead of sinking into it.
/// </summary>
public sealed class RigidBody : Component
{
    public bool isKinematic = true;
    public bool useGravity;
    /// <summary>World-space velocity, units per second.</summary>
    public Vector3 velocity;

    internal override void AttachToWorld(World world) => world.Physics.RegisterBody(this);
    internal override void DetachFromWorld(World world) => world.Physics.UnregisterBody(this);
}
