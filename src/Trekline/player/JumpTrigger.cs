using Trekline.Engine;

namespace Trekline.Player;

/// <summary>
/// A volume on the track where the character may jump by itself: entering it asks for a jump, which
/// only happens with auto-jump, invincibility, speed or god mode.
/// </summary>
public sealed class JumpTrigger : Component
{
    private int playerLayer;

    protected override void OnCreated()
    {
        playerLayer = World.Layers.NameToLayer("Player");
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Entity.Layer == playerLayer) PlayerController.For(World)?.Jump(true);
    }
}
