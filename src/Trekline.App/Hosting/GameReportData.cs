using Trekline.Engine;
using Trekline.Game;
using Trekline.InfiniteGenerator;

namespace Trekline.App;

/// <summary>One run as the report lists it; <see cref="GameOverType"/> is null for a run still going.</summary>
public sealed record RunRecord(double Distance, int Score, int Coins, int SecondaryCoins, int Collisions, string? GameOverType, bool Revived);

/// <summary>The game's own figures for the report, read from the game and the preferences.</summary>
public sealed class GameReportData
{
    public List<RunRecord> Runs { get; } = new();
    public int TotalCoins { get; private set; }
    public int TotalSecondaryCoins { get; private set; }
    public int HighScore { get; private set; }
    public int PlayCount { get; private set; }
    public int TurnsTaken { get; private set; }
    public int InstancesCreated { get; private set; }
    public int InstancesCreatedAfterWarmup { get; private set; }

    /// <summary>The player's settings by their preferences keys, as the game uses them; empty without a settings component.</summary>
    public List<KeyValuePair<string, int>> Settings { get; } = new();

    /// <param name="instancesAtWarmup">Pool instances the catalogue had created when the session was warm, or -1 before that.</param>
    public static GameReportData From(World world, IPreferences preferences, int instancesAtWarmup = -1)
    {
        var data = new GameReportData
        {
            TotalCoins = preferences.GetInt(DataManager.CoinsKey),
            TotalSecondaryCoins = preferences.GetInt(DataManager.SecondaryCoinsKey),
            HighScore = preferences.GetInt(DataManager.HighScoreKey),
            PlayCount = preferences.GetInt(DataManager.PlayCountKey),
        };
        GameSettings? settings = world.FindComponent<GameSettings>(includeInactive: true);
        if (settings != null) data.Settings.AddRange(settings.Values());
        InfiniteObjectManager? catalogue = world.FindComponent<InfiniteObjectManager>(includeInactive: true);
        if (catalogue != null)
        {
            data.InstancesCreated = catalogue.InstancesCreated;
            data.InstancesCreatedAfterWarmup = instancesAtWarmup < 0 ? 0 : catalogue.InstancesCreated - instancesAtWarmup;
        }
        RunStatistics? statistics = world.FindComponent<RunStatistics>(includeInactive: true);
        if (statistics == null) return data;
        _ = statistics.Current; // brings the run in progress up to date
        foreach (RunResult run in statistics.Runs)
        {
            data.Runs.Add(new RunRecord(run.distance, run.score, run.coins, run.secondaryCoins, run.collisions, run.gameOverType?.ToString(), run.revived));
        }
        data.TurnsTaken = statistics.TurnsTaken;
        return data;
    }
}
