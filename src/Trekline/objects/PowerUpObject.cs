using Trekline.Game;

namespace Trekline.InfiniteObjects;

/// <summary>A collectable power-up of one type.</summary>
public class PowerUpObject : CollidableObject
{
    public PowerUpTypes powerUpType;

    public override void Init()
    {
        base.Init();
        objectType = ObjectType.PowerUp;
    }
}
