namespace Trekline.InfiniteObjects;

/// <summary>Whether a platform rises or falls over its length.</summary>
public enum PlatformSlope
{
    None = 0,
    Up = 1,
    Down = 2,
}
