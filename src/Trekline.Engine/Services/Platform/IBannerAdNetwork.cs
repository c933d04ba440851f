namespace Trekline.Engine;

/// <summary>An ad network that shows banners, interstitials and rewarded videos.</summary>
public interface IBannerAdNetwork
{
    /// <summary>The network's published test units, for test mode.</summary>
    string TestBannerUnitId { get; }
    string TestInterstitialUnitId { get; }

    void Initialize(string bannerUnitId, string interstitialUnitId);

    /// <summary>Switches the client into testing mode.</summary>
    void SetTesting(bool testing);

    /// <summary>A banner the width of the screen, its height chosen by the network.</summary>
    void ShowSmartBanner(BannerAnchor anchor, float verticalOffset, string instanceName);

    void LoadInterstitial();

    /// <summary>Shows the loaded interstitial, if there is one, and uses it up.</summary>
    void ShowInterstitial();

    bool IsRewardedVideoReady();

    void ShowRewardedVideo();
}
