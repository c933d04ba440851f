using Trekline.Engine;
using Trekline.Game;

namespace Trekline.Player;

/// <summary>A volume in a pit, or under the whole track: the character falling into it ends the run.</summary>
public sealed class DeathTrigger : Component
{
    private int playerLayer;

    protected override void OnCreated()
    {
        playerLayer = World.Layers.NameToLayer("Player");
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Entity.Layer == playerLayer) GameManager.For(World)!.GameOver(GameOverType.Pit, true);
    }
}
