/*
 * Answers each cache or show call by recording its name in a log that keeps the latest 256; no
 * call depends on an earlier one, so showing works without caching first.
 */
namespace Trekline.Engine;

/// <summary>An interstitial network that shows nothing and reaches no network; it keeps the requests it was given.</summary>
public sealed class OfflineInterstitialAdNetwork : IInterstitialAdNetwork
{
    public const string CacheInterstitialCall = "CacheInterstitial";
    public const string CacheRewardedVideoCall = "CacheRewardedVideo";
    public const string ShowInterstitialCall = "ShowInterstitial";

    private readonly ILog? log;

    public OfflineInterstitialAdNetwork(ILog? log = null) => this.log = log;

    public string DefaultLocation => "Default";

    public ServiceCallLog Requests { get; } = new();

    /// <summary>
    /// The location is dropped: requests for different locations count as the same call.
    /// </summary>
    public void CacheInterstitial(string location) => Requests.Record(CacheInterstitialCall);

    public void CacheRewardedVideo(string location) => Requests.Record(CacheRewardedVideoCall);

    public void ShowInterstitial(string location)
    {
        Requests.Record(ShowInterstitialCall);
        // Without a log the request is still recorded above.
        log?.Info("Ads are offline: an interstitial of the second network would show");
    }
}
