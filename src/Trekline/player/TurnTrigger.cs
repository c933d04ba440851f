using Trekline.Engine;
using Trekline.InfiniteObjects;

namespace Trekline.Player;

/// <summary>
/// The trigger volume on a turn platform: when the character enters it, it asks for a turn, which
/// carries out a swipe made shortly before (or turns by itself with automatic turning). It fires
/// once per pass; leaving the volume, or the platform coming back from its pool, re-arms it.
/// </summary>
public sealed class TurnTrigger : Component
{
    private PlatformObject? platform;
    private bool hasTurned;
    private int playerLayer;

    protected override void OnCreated()
    {
        playerLayer = World.Layers.NameToLayer("Player");
    }

    protected override void OnFirstActive()
    {
        platform = Entity.Parent?.GetComponent<PlatformObject>();
    }

    protected override void OnEnabled()
    {
        hasTurned = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Entity.Layer != playerLayer || hasTurned || platform == null) return;
        PlayerController? player = PlayerController.For(World);
        if (player == null) return;
        player.Turn(PickDirection(), false);
        hasTurned = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Entity.Layer == playerLayer && hasTurned) hasTurned = false;
    }

    /// <summary>A one-way turn gives its own direction; a two-way turn either, with equal chance.</summary>
    private bool PickDirection()
    {
        if (World.Random.Value() > 0.5f) return platform!.rightTurn;
        return !platform!.leftTurn;
    }
}
