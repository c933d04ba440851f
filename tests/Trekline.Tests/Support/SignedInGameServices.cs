/*
 * Turns score, progress and screen requests into lines of text in one list, in call order, for a
 * test to read back.
 */
using Trekline.Engine;

namespace Trekline.Tests;

/// <summary>Game services where the player is signed in: every report succeeds and is kept.</summary>
public sealed class SignedInGameServices : IGameServices
{
    public List<string> Reports { get; } = new();

    /// <summary>
    /// Calls back before returning, so the caller's state must be ready beforehand.
    /// </summary>
    public void Authenticate(Action<bool> completed) => completed(true);

    public bool IsUserAuthenticated() => true;

    public void ReportScore(long score, string leaderboardId, Action<bool> completed)
    {
        // Added before the callback, which can therefore already see it.
        Reports.Add($"score {score} to {leaderboardId}");
        completed(true);
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> completed)
    {
        // Uses the current culture: 0.5 may read "0,5 of id".
        Reports.Add($"{progress} of {achievementId}");
        completed(true);
    }

    public void ShowLeaderboardUI() => Reports.Add("leaderboard screen");

    public void ShowAchievementsUI() => Reports.Add("achievements screen");
}
