/*
 * Gates a power-up's spawning on its level: Init caches the type and the world's DataManager, and
 * CanSpawnObject uses both, so Init must run first.
 */
using Trekline.Game;
using Trekline.InfiniteObjects;

namespace Trekline.InfiniteGenerator;

/// <summary>Power-ups: as other collidables, and only once the player owns the power-up.</summary>
public class PowerUpAppearanceRules : CollidableAppearanceRules
{
    private PowerUpTypes powerUpType;
    private DataManager dataManager = null!;

    public override void Init()
    {
        base.Init();
        dataManager = DataManager.For(Entity.World)!;
        powerUpType = GetComponent<PowerUpObject>()!.powerUpType;
    }

    public override bool CanSpawnObject(float distance, ObjectSpawnData spawnData)
    {
        // Read afresh on each call, so a changed level counts without another Init; level 0 skips
        // the base checks.
        if (dataManager.GetPowerUpLevel(powerUpType) == 0) return false;
        return base.CanSpawnObject(distance, spawnData);
    }
}
