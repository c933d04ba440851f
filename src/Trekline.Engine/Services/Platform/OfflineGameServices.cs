namespace Trekline.Engine;

/// <summary>
/// Game services for a build without any: the sign-in always fails, so nobody is ever signed in,
/// and nothing leaves the machine. Every request is kept in <see cref="Requests"/>.
/// </summary>
public sealed class OfflineGameServices : IGameServices
{
    public const string AuthenticateCall = "Authenticate";
    public const string IsUserAuthenticatedCall = "IsUserAuthenticated";
    public const string ReportScoreCall = "ReportScore";
    public const string ReportProgressCall = "ReportProgress";
    public const string ShowLeaderboardCall = "ShowLeaderboardUI";
    public const string ShowAchievementsCall = "ShowAchievementsUI";

    public ServiceCallLog Requests { get; } = new();

    public void Authenticate(Action<bool> completed)
    {
        Requests.Record(AuthenticateCall);
        completed(false);
    }

    public bool IsUserAuthenticated()
    {
        Requests.Record(IsUserAuthenticatedCall);
        return false;
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> completed)
    {
        Requests.Record(ReportScoreCall);
        completed(false);
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> completed)
    {
        Requests.Record(ReportProgressCall);
        completed(false);
    }

    public void ShowLeaderboardUI() => Requests.Record(ShowLeaderboardCall);

    public void ShowAchievementsUI() => Requests.Record(ShowAchievementsCall);
}
