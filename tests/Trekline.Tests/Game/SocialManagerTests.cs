/*
 * Checks what the social manager sends to the game services and which web pages it opens. World
 * builds a scene with a mission manager and a configured social manager; the tests then play a
 * run, call the manager directly or click a button made by Click. Results are read from recorders:
 * the call list of the offline services, the reports of the signed-in ones, the addresses kept by
 * the URL opener and the log lines. SocialManager.instance is filled by building a world, so a
 * world has to exist before a test uses it. The last test loads the real main scene instead and
 * checks its settings.
 */
using Trekline.Engine;
using Trekline.Game;
using Trekline.Tests.Player;

namespace Trekline.Tests.Game;

/// <summary>
/// The link to the game services and the social pages. The game's own services never sign the
/// player in, so nothing is reported; signed-in test services show what would be.
/// </summary>
public class SocialManagerTests
{
    /// <summary>
    /// The settings callback runs after the defaults are assigned, so a test can override single
    /// fields. One address ends in a slash and the other does not, which lets the button test cover
    /// both ways of joining address and name.
    /// </summary>
    private static GameWorld World(IGameServices? services = null, Action<SocialManager>? settings = null, MemoryPreferences? preferences = null) =>
        new(preferences: preferences, gameServices: services, scene: game =>
        {
            game.AddComponent<MissionManager>().scoreMultiplierIncrement = 0.5f;
            SocialManager social = game.AddComponent<SocialManager>();
            social.bundleIdentifier = "com.test.run";
            social.facebookAddress = "https://social.example";
            social.facebookGroup = "trekline";
            social.twitterAddress = "https://micro.example/";
            social.twitterID = "trek_line";
            settings?.Invoke(social);
        });

    /// <summary>A run that completes the expert distance mission (goal 20) and sets a high score of 25.</summary>
    private static void RunPastTheExpertDistance(GameWorld g)
    {
        g.Manager.StartGame(false);
        g.Data.AddToScore(25f);
        g.Manager.GameOver(GameOverType.Wall, false);
        g.Test.Step();
    }

    /// <summary>
    /// Starting on the last distance mission means that one run finishes the chain and a second run
    /// has nothing left to complete there.
    /// </summary>
    private static MemoryPreferences OnTheExpertDistanceMission()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("Mission0", (int)MissionType.ExpertRunner);
        return prefs;
    }

    [Fact]
    public void Nobody_is_signed_in_so_an_expert_mission_and_a_high_score_are_checked_but_never_reported()
    {
        GameWorld g = World(preferences: OnTheExpertDistanceMission());
        var services = (OfflineGameServices)g.World.GameServices;
        bool? signedIn = null;
        Assert.Equal(new[] { OfflineGameServices.AuthenticateCall }, services.Requests.Calls); // asked once, at the start of the scene
        // Signing in was already attempted while the scene started, so this listener comes too
        // late to be called and signedIn stays null.
        SocialManager.instance!.onSocialAuthentication += ok => signedIn = ok;

        RunPastTheExpertDistance(g);

        Assert.Equal(MissionType.RunnerComplete, MissionManager.instance!.GetMission(0)); // the mission was completed
        // The high score is kept without the mission multiplier: the stored mission alone gives 1
        // + 2 x 0.5 = 2, yet the value is the plain 25.
        Assert.Equal(25, g.Data.GetHighScore());
        // The whole list is compared, so an additional call of any kind, such as a report, would
        // fail here.
        Assert.Equal(new[] { OfflineGameServices.AuthenticateCall, OfflineGameServices.IsUserAuthenticatedCall, OfflineGameServices.IsUserAuthenticatedCall },
            services.Requests.Calls); // the achievement's and the score's guards, nothing sent
        // Asking for the pages directly must not reach the services either while nobody is signed
        // in.
        SocialManager.instance.ShowLeaderboard();
        SocialManager.instance.ShowAchievements();
        Assert.DoesNotContain(services.Requests.Calls, c => c is OfflineGameServices.ShowLeaderboardCall or OfflineGameServices.ShowAchievementsCall);
        Assert.DoesNotContain(g.Test.Lines, l => l.Contains("reported") || l.Contains("recorded"));
        Assert.Null(signedIn); // raised once, before anyone listened
    }

    [Fact]
    public void Signed_in_the_same_run_reports_the_achievement_then_the_high_score()
    {
        var services = new SignedInGameServices();
        GameWorld g = World(services, preferences: OnTheExpertDistanceMission());

        RunPastTheExpertDistance(g);
        g.Manager.RestartGame(false);
        // The second run scores 25 again. Equalling the high score does not count as beating it,
        // so no score is sent.
        RunPastTheExpertDistance(g); // no new high score, no mission left in the chain

        // Comparing the full list proves both the order and that the second run added nothing. The
        // IDs are the bundle identifier followed by a suffix.
        Assert.Equal(new[] { "100 of com.test.run.expertrunner", "score 25 to com.test.run.score" }, services.Reports);
        Assert.Contains("Info: Achievement ExpertRunner recorded successfully", g.Test.Lines);
        Assert.Contains("Info: score 25 reported successfully", g.Test.Lines);
    }

    /// <summary>
    /// Null means that no report is expected. The ID for ExpertPlayCount ends in "expertplayer", so
    /// the suffix cannot be derived by lowercasing the mission's name.
    /// </summary>
    public static TheoryData<MissionType, string?> Achievements => new()
    {
        { MissionType.ExpertRunner, "com.test.run.expertrunner" },
        { MissionType.ExpertCoinCollector, "com.test.run.expertcoincollector" },
        { MissionType.ExpertPlayCount, "com.test.run.expertplayer" },
        { MissionType.CompetentRunner, null },
        { MissionType.NoviceRunner, null },
        { MissionType.CompetentCoinCollector, null },
        { MissionType.NovicePlayCount, null },
    };

    [Theory]
    [MemberData(nameof(Achievements))]
    public void Only_the_expert_missions_earn_an_achievement(MissionType mission, string? achievement)
    {
        var services = new SignedInGameServices();
        World(services);
        // The manager is called directly, without a run, so goals and stored missions play no part
        // in the result.
        SocialManager.instance!.MissionComplete(mission);
        Assert.Equal(achievement == null ? Array.Empty<string>() : new[] { "100 of " + achievement }, services.Reports);
        // An ID number without an achievement gives an empty string, not an exception.
        Assert.Equal("", SocialManager.instance.AchievementIDtoString((SocialAchievementID)3));
    }

    /// <summary>
    /// Makes a button of the given type in the running world and clicks it after one frame, so the
    /// new components have been through a step first. The opener returned belongs to the world and
    /// keeps its list between clicks.
    /// </summary>
    private static RecordingUrlOpener Click(GameWorld g, ClickType type)
    {
        Entity e = g.World.CreateEntity(type + "Button");
        e.AddComponent<ImageWidget>();
        var button = e.AddComponent<Button>();
        e.AddComponent<GUIClickEventReceiver>().clickType = type;
        g.Test.Step();
        button.Click();
        return (RecordingUrlOpener)g.World.UrlOpener;
    }

    [Fact]
    public void The_social_buttons_open_the_configured_pages()
    {
        GameWorld g = World();
        Click(g, ClickType.Facebook);
        // The second click returns the same opener, so its list holds both addresses in click
        // order.
        RecordingUrlOpener opener = Click(g, ClickType.Twitter);
        Assert.Equal(new[] { "https://social.example/trekline", "https://micro.example/trek_line" }, opener.Opened);
    }

    /// <summary>
    /// Null means that the page must not open. The refused rows cover a wrong scheme, a user name
    /// inside the address, a blank page name and an empty address.
    /// </summary>
    public static TheoryData<string, string, string?> Pages => new()
    {
        { "https://social.example", "a b/../c?d", "https://social.example/a%20b%2F..%2Fc%3Fd" }, // the name stays one part of the path
        { "http://social.example", "trekline", null },                                             // not a secure address
        { "javascript:alert(1)", "trekline", null },
        { "https://someone@social.example", "trekline", null },
        { "https://social.example", " ", null },
        { "", "trekline", null },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void A_page_opens_only_under_a_secure_address_with_its_name_escaped(string address, string page, string? opened)
    {
        GameWorld g = World(settings: s => (s.facebookAddress, s.facebookGroup) = (address, page));
        RecordingUrlOpener opener = Click(g, ClickType.Facebook);
        Assert.Equal(opened == null ? Array.Empty<string>() : new[] { opened }, opener.Opened);
        // A refusal leaves exactly one warning in the log, and a page that opens leaves none.
        Assert.Equal(opened == null ? 1 : 0, g.Test.Lines.Count(l => l.StartsWith("Warning: Social page not opened")));
    }

    [Fact]
    public void The_main_scene_configures_the_ads_and_the_social_pages()
    {
        using var s = new PlayerSession();
        var banners = (OfflineBannerAdNetwork)s.World.Ads.Banners;
        Assert.NotNull(AdManager.For(s.World));
        Assert.False(string.IsNullOrEmpty(banners.BannerUnitId));
        Assert.False(string.IsNullOrEmpty(banners.InterstitialUnitId));
        Assert.False(string.IsNullOrEmpty(((OfflineVideoAdService)s.World.Ads.Videos).GameId));
        // The order matters here: the banner network is initialised before an interstitial is
        // loaded and the banner shown.
        Assert.Equal(new[] { "Initialize", "LoadInterstitial", "ShowBanner" }, banners.Requests.Calls.Take(3));

        SocialManager social = SocialManager.For(s.World)!;
        Assert.Equal(1, ((OfflineGameServices)s.World.GameServices).Requests.Count(OfflineGameServices.AuthenticateCall));
        social.OpenFacebook();
        social.OpenTwitter();
        var opener = (RecordingUrlOpener)s.World.UrlOpener;
        Assert.Equal(2, opener.Opened.Count);
        Assert.All(opener.Opened, url => Assert.StartsWith("https://", url));
        // Trimming the slash lets the scene's address end with or without one. The name is joined
        // unescaped, so this comparison holds as long as the configured names contain nothing that
        // needs escaping.
        Assert.Equal(social.facebookAddress.TrimEnd('/') + "/" + social.facebookGroup, opener.Opened[0]);
        Assert.Equal(social.twitterAddress.TrimEnd('/') + "/" + social.twitterID, opener.Opened[1]);
    }
}
