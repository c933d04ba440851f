using Trekline.Engine;
using Trekline.InfiniteGenerator;

namespace Trekline.Game;

/// <summary>The results of one run, as the statistics keep them.</summary>
public sealed class RunResult
{
    public float distance;
    public int score;
    public int coins;
    public int secondaryCoins;
    public int collisions;
    public GameOverType? gameOverType;
    public bool revived;
}

/// <summary>
/// Keeps the results of every run of the session in order, from the game flow's events: a run
/// opens when one starts, is filled in when it ends, and goes on (marked revived) after a revive.
/// </summary>
[ActivationOrder(-250)]
public sealed class RunStatistics : Component
{
    private readonly List<RunResult> runs = new();
    private GameManager gameManager = null!;
    private DataManager dataManager = null!;
    private InfiniteObjectGenerator? generator;

    public IReadOnlyList<RunResult> Runs => runs;

    /// <summary>Turns taken at corners over the whole session.</summary>
    public int TurnsTaken { get; private set; }

    protected override void OnFirstActive()
    {
        gameManager = GameManager.For(World)!;
        dataManager = DataManager.For(World)!;
        gameManager.OnStartGame += RunStarted;
        gameManager.OnRunEnded += RunEnded;
        InfiniteObjectGenerator? track = InfiniteObjectGenerator.For(World)!;
        if (track != null && track.Entity.World == World)
        {
            generator = track;
            generator.OnTurnTaken += TurnTaken;
        }
    }

    protected override void OnDestroyed()
    {
        if (gameManager == null) return;
        gameManager.OnStartGame -= RunStarted;
        gameManager.OnRunEnded -= RunEnded;
        if (generator != null) generator.OnTurnTaken -= TurnTaken;
    }

    private void TurnTaken() => TurnsTaken++;

    /// <summary>The figures of the run in progress, or of the last one when none is going.</summary>
    public RunResult? Current => runs.Count == 0 ? null : Refresh(runs[^1]);

    private void RunStarted()
    {
        RunResult? last = runs.Count == 0 ? null : runs[^1];
        if (last != null && last.gameOverType != null && !last.revived && dataManager.HasBeenRevived)
        {
            last.revived = true; // the revived run goes on
            last.gameOverType = null;
            return;
        }
        runs.Add(new RunResult());
    }

    private void RunEnded(GameOverType type)
    {
        if (runs.Count == 0) runs.Add(new RunResult());
        RunResult run = runs[^1];
        Refresh(run);
        run.gameOverType = type;
    }

    private RunResult Refresh(RunResult run)
    {
        if (run.gameOverType != null) return run; // ended: keep what was settled
        run.score = dataManager.GetScore(false);
        run.distance = dataManager.scoreMult == 0f ? 0f : dataManager.RawScore / dataManager.scoreMult;
        run.coins = dataManager.GetLevelCoins(true);
        run.secondaryCoins = dataManager.GetLevelCoins(false);
        run.collisions = dataManager.GetCollisionCount();
        return run;
    }
}
