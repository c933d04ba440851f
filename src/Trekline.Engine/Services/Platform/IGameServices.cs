namespace Trekline.Engine;

/// <summary>
/// The platform's game services: the local player's sign-in, a leaderboard, achievements and
/// their screens. Completion callbacks arrive on the main thread with whether the request succeeded.
/// </summary>
public interface IGameServices
{
    /// <summary>Asks the platform to sign the local player in.</summary>
    void Authenticate(Action<bool> completed);

    /// <summary>Whether the local player is signed in.</summary>
    bool IsUserAuthenticated();

    void ReportScore(long score, string leaderboardId, Action<bool> completed);

    void ReportProgress(string achievementId, double progress, Action<bool> completed);

    void ShowLeaderboardUI();

    void ShowAchievementsUI();
}
