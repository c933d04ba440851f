using Trekline.Engine;

namespace Trekline.Game;

/// <summary>
/// The game's link to the platform's game services and to its two social-network pages. It asks
/// for the player's sign-in when the scene starts, turns completed expert missions into
/// achievements and new high scores into leaderboard entries, and opens the pages from their
/// buttons. Every request to the game services waits for a signed-in player, and the services of
/// this game never sign anyone in, so nothing is reported.
/// </summary>
public sealed class SocialManager : WorldSingleton<SocialManager>
{
    /// <summary>The progress an achievement is reported with when its mission is completed: done.</summary>
    public const float CompletedProgress = 100f;

    public event SocialAuthenticationHandler? onSocialAuthentication;

    public string bundleIdentifier = "";
    public string facebookGroup = "";
    public string twitterID = "";
    /// <summary>The secure web address of the first social network; the page name is added after a "/".</summary>
    public string facebookAddress = "";
    /// <summary>The secure web address of the second social network.</summary>
    public string twitterAddress = "";

    private IGameServices gameServices = null!;
    private MissionManager? missionManager;
    private MissionCompleteHandler? missionCompleteHandler;

    protected override void OnFirstActive()
    {
        gameServices = World.GameServices;
        gameServices.Authenticate(ProcessAuthentication);
        MissionManager? missions = MissionManager.For(World);
        if (missions != null)
        {
            missionManager = missions;
            missionCompleteHandler = MissionComplete;
            missions.OnMissionComplete += missionCompleteHandler;
        }
    }

    private void ProcessAuthentication(bool success)
    {
        onSocialAuthentication?.Invoke(success);
    }

    public bool isUserAuthenticated() => gameServices.IsUserAuthenticated();

    public void ShowLeaderboard()
    {
        if (!isUserAuthenticated()) return;
        gameServices.ShowLeaderboardUI();
    }

    public void ShowAchievements()
    {
        if (!isUserAuthenticated()) return;
        gameServices.ShowAchievementsUI();
    }

    public void RecordScore(int score)
    {
        if (!isUserAuthenticated()) return;
        gameServices.ReportScore(score, LeaderboardID(), success =>
            Log.Info(string.Format("score {0} reported {1}", score, success ? "successfully" : "unsuccessfully")));
    }

    public void RecordAchievement(SocialAchievementID achievement, float progress)
    {
        if (!isUserAuthenticated()) return;
        gameServices.ReportProgress(AchievementIDtoString(achievement), progress, success =>
            Log.Info(string.Format("Achievement {0} recorded {1}", achievement, success ? "successfully" : "unsuccessfully")));
    }

    public void MissionComplete(MissionType missionType)
    {
        switch (missionType)
        {
            case MissionType.ExpertRunner:
                RecordAchievement(SocialAchievementID.ExpertRunner, CompletedProgress);
                break;
            case MissionType.ExpertCoinCollector:
                RecordAchievement(SocialAchievementID.ExpertCoinCollector, CompletedProgress);
                break;
            case MissionType.ExpertPlayCount:
                RecordAchievement(SocialAchievementID.ExpertPlayer, CompletedProgress);
                break;
        }
    }

    public string LeaderboardID() => string.Format("{0}.score", bundleIdentifier);

    public string AchievementIDtoString(SocialAchievementID achievement) => achievement switch
    {
        SocialAchievementID.ExpertRunner => string.Format("{0}.expertrunner", bundleIdentifier),
        SocialAchievementID.ExpertCoinCollector => string.Format("{0}.expertcoincollector", bundleIdentifier),
        SocialAchievementID.ExpertPlayer => string.Format("{0}.expertplayer", bundleIdentifier),
        _ => "",
    };

    public void OpenFacebook() => OpenPage(facebookAddress, facebookGroup);

    public void OpenTwitter() => OpenPage(twitterAddress, twitterID);

    /// <summary>
    /// Opens a page of a social network: its address, "/" and the page name. Only a secure web
    /// address is opened, and the name stays one part of the path whatever it holds.
    /// </summary>
    private void OpenPage(string address, string page)
    {
        string? url = PageAddress(address, page);
        if (url == null)
        {
            Log.Warning("Social page not opened: its address is not a secure web address or its name is empty");
            return;
        }
        World.UrlOpener.Open(url);
    }

    /// <summary>The page's full address, or null when the network's address is not https or the name is empty.</summary>
    public static string? PageAddress(string? address, string? page)
    {
        if (string.IsNullOrWhiteSpace(page) || string.IsNullOrWhiteSpace(address)) return null;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out Uri? site)) return null;
        if (site.Scheme != Uri.UriSchemeHttps || string.IsNullOrEmpty(site.Host)) return null;
        if (!string.IsNullOrEmpty(site.UserInfo) || site.Query.Length > 0 || site.Fragment.Length > 0) return null;
        return site.GetLeftPart(UriPartial.Path).TrimEnd('/') + "/" + Uri.EscapeDataString(page.Trim());
    }

    protected override void OnDestroyed()
    {
        if (missionManager != null && missionCompleteHandler != null) missionManager.OnMissionComplete -= missionCompleteHandler;
    }
}
