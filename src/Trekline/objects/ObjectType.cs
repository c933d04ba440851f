namespace Trekline.InfiniteObjects;

/// <summary>The kind of a track object.</summary>
public enum ObjectType
{
    Platform = 0,
    Scene = 1,
    Obstacle = 2,
    PowerUp = 3,
    Coin = 4,
    Last = 5,
}
