namespace Trekline.Engine;

/// <summary>Where on the screen a banner ad stands.</summary>
public enum BannerAnchor
{
    TopCenter,
    BottomCenter,
}
