namespace Trekline.Engine;

/// <summary>An ad network whose interstitials and rewarded videos are cached ahead and shown at a named location.</summary>
public interface IInterstitialAdNetwork
{
    /// <summary>The location used when the game names none.</summary>
    string DefaultLocation { get; }

    void CacheInterstitial(string location);

    void CacheRewardedVideo(string location);

    void ShowInterstitial(string location);
}
