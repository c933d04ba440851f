using Trekline.Engine;
using Trekline.Game;

namespace Trekline.InfiniteObjects;

/// <summary>A collectable power-up of one type: the character runs into it and the power-up starts.</summary>
public class PowerUpObject : CollidableObject
{
    public PowerUpTypes powerUpType;

    private GameManager? gameManager;
    private int playerLayer;

    public override void Init()
    {
        base.Init();
        objectType = ObjectType.PowerUp;
    }

    public override void OnCreate()
    {
        base.OnCreate();
        playerLayer = World.Layers.NameToLayer("Player");
    }

    protected override void OnFirstActive()
    {
        gameManager = GameManager.For(World)!;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // The character standing behind the menus takes nothing: only a run collects power-ups.
        if (other.Entity.Layer != playerLayer || gameManager == null || !gameManager.IsGameActive()) return;
        gameManager.ActivatePowerUp(powerUpType, true);
        CollidableDeactivation();
    }
}
