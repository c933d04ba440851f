/*
 * Checks which ad requests reach the offline services, by reading back the calls they record and
 * the lines the world logs. The table-driven test looks up a named moment in Moments, runs its
 * preparation, notes how many requests and lines exist, runs the moment and compares only what was
 * added. The other tests cover set-up and test mode, which manager holds the static place, and the
 * alternation between video and interstitial. AdManager keeps its current instance and its
 * alternation counter in static members, so that state outlives a single test world.
 */
using Trekline.Engine;
using Trekline.Game;
using Trekline.InfiniteObjects;
using Trekline.Tests.Player;

namespace Trekline.Tests.Ads;

/// <summary>
/// Where a run asks for ads: a small game world with a chaser and the ad manager on the offline
/// services, which keep every request. The units are the scene's settings.
/// </summary>
public class AdPlacementTests
{
    /// <summary>
    /// Compared with the logged line character for character, so the double space, the spelling and
    /// the "Info: " prefix all have to match what is logged.
    /// </summary>
    private const string Interstitial = "Info: Show  intersitialllllllll";

    /// <summary>
    /// The chaser callback sets nothing, yet a chaser has to be there: the resume row expects a
    /// LoadInterstitial from it. The three ids differ from one another, so an id handed to the
    /// wrong service fails an assertion.
    /// </summary>
    private static PlayerWorld World() => new(chaser: _ => { }, scene: game =>
    {
        AdManager ads = game.AddComponent<AdManager>();
        ads.AndroidBannerID = "banner-unit";
        ads.AndroidInterstitialID = "interstitial-unit";
        ads.AndroidVideoAdsID = "video-game";
    });

    /// <summary>
    /// The cast holds only while the world runs on the offline services; with another banner
    /// network it throws instead of returning null.
    /// </summary>
    private static OfflineBannerAdNetwork Banners(World world) => (OfflineBannerAdNetwork)world.Ads.Banners;

    /// <summary>
    /// Reports a collision straight to the manager at the character's own position, so no obstacle
    /// has to be met on the track. The obstacle game over moment uses it twice, 60 steps apart, and
    /// measures only what follows the second hit.
    /// </summary>
    private static void Hit(PlayerWorld w)
    {
        ObstacleObject obstacle = new Entity("Barrier").AddComponent<ObstacleObject>();
        obstacle.isJump = true;
        w.Manager.ObstacleCollision(obstacle, w.Character.Position);
    }

    /// <summary>
    /// Builds a button with its click receiver and presses it. The step in between gives the new
    /// components a frame in the world before the click arrives.
    /// </summary>
    private static void Click(PlayerWorld w, ClickType type)
    {
        Entity e = w.World.CreateEntity(type + "Button");
        e.AddComponent<ImageWidget>();
        var button = e.AddComponent<Button>();
        e.AddComponent<GUIClickEventReceiver>().clickType = type;
        w.Step();
        button.Click();
    }

    /// <summary>Each moment: what is done before it (not measured), the moment itself, and the log lines around it in their order.</summary>
    private static readonly Dictionary<string, (Action<PlayerWorld> Before, Action<PlayerWorld> Act, string[] Lines)> Moments = new()
    {
        ["start button"] = (_ => { }, w => Click(w, ClickType.StartGame), new[] { "Info: Starttttt", "Info: startgame", "Info: Play" }),
        ["pause"] = (w => w.Start(), w => w.Manager.PauseGame(true), new[] { Interstitial, "Info: aaa", "Info: pauseee" }),
        ["resume"] = (w => { w.Start(); w.Manager.PauseGame(true); }, w => w.Manager.PauseGame(false), new[] { Interstitial, "Info: bbb", "Info: pauseee" }),
        ["obstacle game over"] = (w => { w.Start(); w.Step(60); Hit(w); w.Step(60); }, w => { Hit(w); w.Step(); }, new[] { "Info: deathhhh", Interstitial }),
        ["wall game over"] = (w => w.Start(), w => { w.Manager.GameOver(GameOverType.Wall, false); w.Step(); }, Array.Empty<string>()),
        ["restart"] = (w => { w.Start(); w.Manager.GameOver(GameOverType.Wall, false); w.Step(); }, w => w.Manager.RestartGame(false), new[] { "Info: reset" }),
        ["revive"] = (w => { w.Manager.allowRevives = true; w.Data.AdjustTotalCoins(100, false); w.Start(); w.Manager.GameOver(GameOverType.Wall, false); w.Step(); },
            w => { w.Manager.TryRevive(); w.Step(10); }, new[] { "Info: reset", "Info: startgame" }),
    };

    /// <summary>
    /// Each name is a key into Moments: a row without an entry there throws at the lookup, and an
    /// entry without a row here is not run. The array is the full, ordered list of banner network
    /// calls for the moment, so an empty one demands that none is made.
    /// </summary>
    public static TheoryData<string, string[]> Requests => new()
    {
        { "start button", new[] { "ShowBanner" } },
        { "pause", new[] { "ShowInterstitial" } },
        { "resume", new[] { "ShowInterstitial", "LoadInterstitial" } }, // the game's, then the chaser's
        { "obstacle game over", new[] { "ShowInterstitial" } },
        { "wall game over", Array.Empty<string>() },
        { "restart", new[] { "Initialize" } },
        { "revive", new[] { "Initialize" } },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Each_moment_of_a_run_asks_the_banner_network_for_its_ad(string moment, string[] requests)
    {
        PlayerWorld w = World();
        OfflineBannerAdNetwork banners = Banners(w.World);
        var (before, act, lines) = Moments[moment];
        before(w);
        // Both marks are taken after the preparation, which leaves out the calls made while the
        // world was set up. The start button row therefore expects one ShowBanner, although set-up
        // has already requested one.
        int fromRequest = banners.Requests.Calls.Count;
        int fromLine = w.Lines.Count;

        act(w);

        Assert.Equal(requests, banners.Requests.Calls.Skip(fromRequest));
        // Only these lines are compared, in order and with repeats; other log output is ignored. A
        // line newly expected in Moments must be added here too, or it is filtered out and the
        // comparison fails.
        string[] watched = { Interstitial, "Info: Starttttt", "Info: startgame", "Info: Play", "Info: aaa", "Info: bbb", "Info: pauseee", "Info: deathhhh", "Info: reset" };
        Assert.Equal(lines, w.Lines.Skip(fromLine).Where(watched.Contains));
        Assert.Equal(("banner-unit", "interstitial-unit"), (banners.BannerUnitId, banners.InterstitialUnitId));
    }

    [Fact]
    public void The_scene_sets_up_the_services_and_a_bottom_banner_and_only_test_mode_touches_the_second_network()
    {
        PlayerWorld w = World();
        OfflineBannerAdNetwork banners = Banners(w.World);
        var second = (OfflineInterstitialAdNetwork)w.World.Ads.Interstitials;
        var videos = (OfflineVideoAdService)w.World.Ads.Videos;
        // The list is complete from the creation of the world, and no step is taken here, so
        // set-up has to be finished when the PlayerWorld constructor returns.
        Assert.Equal(new[] { "Initialize", "LoadInterstitial", "ShowBanner" }, banners.Requests.Calls);
        Assert.Equal((BannerAnchor.BottomCenter, 0f, "defaultBanner"), (banners.BannerAnchor, banners.BannerOffset, banners.BannerName));
        Assert.Equal(("video-game", false), (videos.GameId, videos.TestMode));
        Assert.Empty(second.Requests.Calls);
        AdManager.instence!.ShowSecondNetworkInterstitial(); // still allowed to call it
        Assert.Equal(new[] { "ShowInterstitial" }, second.Requests.Calls);
        Assert.Contains("Info: drovettt adsss", w.Lines);

        // A second world for test mode. The settings are assigned after Add and before the first
        // Step, so they must not be read earlier than that step. A real banner id is set to show
        // that the test id wins over it.
        var test = new TestWorld();
        AdManager testing = test.Add<AdManager>("Ads");
        testing.isTestMod = true;
        testing.AndroidBannerID = "real-banner";
        test.Step();
        // Only this variable moves on to the new world; second and videos still refer to the first
        // one, which is why the lines below cast the services again.
        banners = Banners(test.World);
        Assert.Equal((banners.TestBannerUnitId, banners.TestInterstitialUnitId, true), (banners.BannerUnitId, banners.InterstitialUnitId, banners.Testing));
        Assert.Equal(new[] { "CacheInterstitial", "CacheRewardedVideo" }, ((OfflineInterstitialAdNetwork)test.World.Ads.Interstitials).Requests.Calls);
        Assert.True(((OfflineVideoAdService)test.World.Ads.Videos).TestMode);
    }

    [Fact]
    public void Of_two_ad_managers_the_first_created_keeps_the_place_even_after_another_scene_had_one()
    {
        var test = new TestWorld();
        Entity e = test.World.CreateEntity("Ads");
        // Held inactive while both managers are added, so they come alive together and the order
        // of adding decides which one keeps the place.
        e.SetActive(false);
        AdManager first = e.AddComponent<AdManager>();
        e.AddComponent<AdManager>();
        e.SetActive(true);
        test.Step();
        Assert.Same(first, AdManager.instence);

        var next = new TestWorld();
        AdManager inNext = next.Add<AdManager>("Ads");
        Assert.Same(inNext, AdManager.instence); // the first world's manager belongs to a scene that is gone
        Assert.Same(first, AdManager.For(test.World)); // each world keeps its own
    }

    [Fact]
    public void The_alternating_ad_goes_to_the_video_service_on_odd_calls_and_to_an_interstitial_on_even_ones_and_an_odd_call_without_a_video_is_lost()
    {
        var test = new TestWorld();
        AdManager ads = test.Add<AdManager>("Ads");
        test.Step();
        var banners = Banners(test.World);
        var videos = (OfflineVideoAdService)test.World.Ads.Videos;
        AdManager.videoAdCounter = 0; // counts for the life of the program; this test starts its own count
        // Interstitials are counted from this mark, whereas the video counts below are totals, so
        // set-up must not ask the video service whether it is ready.
        int shownBefore = banners.Requests.Count(OfflineBannerAdNetwork.ShowInterstitialCall);

        // Calls 1 and 3 ask the video service, find it not ready and show nothing; calls 2 and 4
        // each show an interstitial. That makes two readiness checks, no video and two
        // interstitials.
        for (int i = 0; i < 4; i++) ads.ShowAlternatingAd();
        Assert.Equal(2, banners.Requests.Count(OfflineBannerAdNetwork.ShowInterstitialCall) - shownBefore);
        Assert.Equal(0, videos.Requests.Count(OfflineVideoAdService.ShowCall));
        Assert.Equal(2, videos.Requests.Count(OfflineVideoAdService.IsReadyCall));
        Assert.Equal(2, test.Lines.Count(l => l == "Info: Intersitial adsss"));
        Assert.DoesNotContain("Info: velvo adsssss", test.Lines);

        videos.Ready = true;
        ads.ShowAlternatingAd(); // the fifth: the video service
        ads.ShowAlternatingAd();
        Assert.Equal(1, videos.Requests.Count(OfflineVideoAdService.ShowCall));
        Assert.Equal(3, banners.Requests.Count(OfflineBannerAdNetwork.ShowInterstitialCall) - shownBefore);
        // Lost calls count as well: six calls give 6, though only one video and three
        // interstitials were shown.
        Assert.Equal(6, AdManager.videoAdCounter);
        Assert.Single(test.Lines, "Info: velvo adsssss");

        ads.ShowRewardedVideo(); // never ready offline: nothing shown, the line still written
        Assert.Equal(0, banners.Requests.Count(OfflineBannerAdNetwork.ShowRewardedVideoCall));
        Assert.Contains("Info: Rewardedd adsssss", test.Lines);
    }
}
