using Trekline.Engine;

/// <summary>
/// The one component the game shows ads through: it sets up the three ad services when the main
/// scene comes up and keeps a banner on screen; the game flow, the chaser and the buttons ask it
/// for an interstitial, a banner or a fresh set-up at fixed moments of a run. The services are the
/// world's; which units and game it asks them for are settings of the scene.
/// </summary>
public sealed class AdManager : WorldSingleton<AdManager>
{
    public const string BannerName = "defaultBanner";

    /// <summary>Calls of <see cref="ShowAlternatingAd"/> since the program started; never reset.</summary>
    [ThreadStatic] public static int videoAdCounter;

    public bool isTestMod;

    /// <summary>The first ad manager of the scene (the one <see cref="WorldSingleton{T}.For"/> finds).</summary>
    [ThreadStatic] public static AdManager? instence;

    public string AndroidBannerID = "";
    public string AndroidInterstitialID = "";
    public string AndroidVideoAdsID = "";
    public string IOSVideoAdsID = "";
    public string IOSBannerID = "";
    public string IOSInterstitialID = "";
    public string RewadedVideoID = "";

    private IBannerAdNetwork banners = null!;
    private IInterstitialAdNetwork interstitials = null!;
    private IVideoAdService videos = null!;

    /// <summary>The first one of a scene keeps the place; one left behind by a scene that is gone does not count.</summary>
    protected override bool FirstKeepsPlace => true;

    protected override void OnCreated()
    {
        if (For(World) == this) instence = this;
    }

    protected override void OnReclaimed() => instence = this;

    protected override void OnFirstActive()
    {
        AdServices services = World.Ads;
        banners = services.Banners;
        interstitials = services.Interstitials;
        videos = services.Videos;
        InitialAds();
        ShowBanner();
        if (isTestMod) banners.SetTesting(true);
    }

    public void InitialAds()
    {
        if (isTestMod)
        {
            banners.Initialize(banners.TestBannerUnitId, banners.TestInterstitialUnitId);
            banners.LoadInterstitial();
            interstitials.CacheInterstitial(interstitials.DefaultLocation);
            interstitials.CacheRewardedVideo(interstitials.DefaultLocation);
        }
        else
        {
            banners.Initialize(AndroidBannerID, AndroidInterstitialID);
            banners.LoadInterstitial();
        }
        videos.Initialize(AndroidVideoAdsID, isTestMod);
    }

    public void ShowBanner()
    {
        banners.ShowSmartBanner(BannerAnchor.BottomCenter, 0f, BannerName);
    }

    public void loadinter()
    {
        banners.LoadInterstitial();
    }

    public void initt()
    {
        banners.Initialize(AndroidBannerID, AndroidInterstitialID);
    }

    public void ShowInterstitial()
    {
        Log.Info("Show  intersitialllllllll");
        banners.ShowInterstitial();
    }

    public void ShowRewardedVideo()
    {
        if (banners.IsRewardedVideoReady()) banners.ShowRewardedVideo();
        Log.Info("Rewardedd adsssss");
    }

    public void ShowAlternatingAd()
    {
        videoAdCounter++;
        if (videoAdCounter % 2 != 0)
        {
            if (videos.IsReady())
            {
                videos.Show();
                Log.Info("velvo adsssss");
            }
        }
        else
        {
            Log.Info("Intersitial adsss");
            banners.ShowInterstitial();
        }
    }

    public void ShowSecondNetworkInterstitial()
    {
        interstitials.ShowInterstitial(interstitials.DefaultLocation);
        Log.Info("drovettt adsss");
    }

    protected override void OnDestroyed()
    {
        if (instence == this) instence = null;
    }
}
