namespace Trekline.InfiniteObjects;

/// <summary>The currency a coin adds to.</summary>
public enum CoinType
{
    Primary = 0,
    Secondary = 1,
}
