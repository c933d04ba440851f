namespace Trekline.Engine;

/// <summary>
/// A banner network that shows nothing and reaches no network. It keeps the requests it was given
/// and whether an interstitial is loaded, and writes to the log what a real network would show.
/// </summary>
public sealed class OfflineBannerAdNetwork : IBannerAdNetwork
{
    public const string InitializeCall = "Initialize";
    public const string SetTestingCall = "SetTesting";
    public const string ShowBannerCall = "ShowBanner";
    public const string LoadInterstitialCall = "LoadInterstitial";
    public const string ShowInterstitialCall = "ShowInterstitial";
    public const string IsRewardedVideoReadyCall = "IsRewardedVideoReady";
    public const string ShowRewardedVideoCall = "ShowRewardedVideo";

    private readonly ILog? log;

    public OfflineBannerAdNetwork(ILog? log = null) => this.log = log;

    public string TestBannerUnitId => "offline-test-banner";
    public string TestInterstitialUnitId => "offline-test-interstitial";

    public ServiceCallLog Requests { get; } = new();

    /// <summary>The units of the last initialisation.</summary>
    public string? BannerUnitId { get; private set; }
    public string? InterstitialUnitId { get; private set; }
    public bool Testing { get; private set; }
    public bool InterstitialLoaded { get; private set; }
    public string? BannerName { get; private set; }
    public BannerAnchor BannerAnchor { get; private set; }
    public float BannerOffset { get; private set; }

    /// <summary>Interstitials that would have been shown.</summary>
    public int InterstitialsShown { get; private set; }

    /// <summary>Whether a rewarded video counts as ready; never, unless a test says so.</summary>
    public bool RewardedVideoReady { get; set; }

    public void Initialize(string bannerUnitId, string interstitialUnitId)
    {
        Requests.Record(InitializeCall);
        BannerUnitId = bannerUnitId;
        InterstitialUnitId = interstitialUnitId;
        InterstitialLoaded = true; // initialising prepares the first interstitial
    }

    public void SetTesting(bool testing)
    {
        Requests.Record(SetTestingCall);
        Testing = testing;
    }

    public void ShowSmartBanner(BannerAnchor anchor, float verticalOffset, string instanceName)
    {
        Requests.Record(ShowBannerCall);
        BannerAnchor = anchor;
        BannerOffset = verticalOffset;
        BannerName = instanceName;
        log?.Info("Ads are offline: a banner would show");
    }

    public void LoadInterstitial()
    {
        Requests.Record(LoadInterstitialCall);
        InterstitialLoaded = true;
    }

    public void ShowInterstitial()
    {
        Requests.Record(ShowInterstitialCall);
        if (!InterstitialLoaded) return;
        InterstitialLoaded = false;
        InterstitialsShown++;
        log?.Info("Ads are offline: an interstitial would show");
    }

    public bool IsRewardedVideoReady()
    {
        Requests.Record(IsRewardedVideoReadyCall);
        return RewardedVideoReady;
    }

    public void ShowRewardedVideo()
    {
        Requests.Record(ShowRewardedVideoCall);
        log?.Info("Ads are offline: a rewarded video would show");
    }
}
