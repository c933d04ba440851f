namespace Trekline.InfiniteObjects;

/// <summary>Something the player must jump over, slide under or destroy.</summary>
public class ObstacleObject : CollidableObject
{
    public override void Init()
    {
        base.Init();
        objectType = ObjectType.Obstacle;
    }
}
