namespace Trekline.InfiniteObjects;

/// <summary>A coin on the track.</summary>
public class CoinObject : CollidableObject
{
    public override void Init()
    {
        base.Init();
        objectType = ObjectType.Coin;
    }
}
