namespace Trekline.Engine;

/// <summary>The three ad services a world can show ads through.</summary>
public sealed class AdServices
{
    public AdServices(IBannerAdNetwork banners, IInterstitialAdNetwork interstitials, IVideoAdService videos)
    {
        Banners = banners;
        Interstitials = interstitials;
        Videos = videos;
    }

    public IBannerAdNetwork Banners { get; }
    public IInterstitialAdNetwork Interstitials { get; }
    public IVideoAdService Videos { get; }

    /// <summary>Services that show nothing and reach no network; what would be shown is written to the log.</summary>
    public static AdServices Offline(ILog? log = null) =>
        new(new OfflineBannerAdNetwork(log), new OfflineInterstitialAdNetwork(log), new OfflineVideoAdService(log));
}
