using System.Numerics;
using System.Text.Json;
using Trekline.Engine;
using Trekline.Game;
using Trekline.InfiniteGenerator;
using Trekline.InfiniteObjects;

namespace Trekline.Tests.Player;

/// <summary>
/// Revives on the shipped content through the real buttons: the tutorial start, seed 3, no steering,
/// secondary coins enough for one revive.
/// </summary>
public class ReviveScenarioTests
{
    private const string Buttons = "3 click TutorialButton\n4 click PlayButton\n";

    private static void Click(PlayerSession s, string button) => s.World.Find(button)!.GetComponent<IClickable>()!.Click();

    /// <summary>The scenery piece whose middle lies nearest to the character, leaving out the banks that change height.</summary>
    private static SceneObject? NearestFlatScenery(PlayerSession s, List<SceneObject> buffer)
    {
        buffer.Clear();
        s.World.FindComponents(buffer);
        SceneObject? nearest = null;
        float best = float.MaxValue;
        Vector3 p = s.PlayerTransform.Position;
        foreach (SceneObject scene in buffer)
        {
            if (scene.Entity.Name.StartsWith("Ramp", StringComparison.Ordinal)) continue;
            Vector3 d = scene.GetTransform().Position - p;
            float distance = new Vector2(d.X, d.Z).Length();
            if (distance < best) { best = distance; nearest = scene; }
        }
        return nearest;
    }

    [Fact]
    public void A_revive_at_the_tutorial_wall_runs_on_along_the_track_with_the_ground_beside_it_and_ends_like_a_run()
    {
        using var s = new PlayerSession(seed: 3, prefs: "{\"SecondaryCoins\":10}", script: Buttons);
        while (!s.Game.IsGameActive()) s.Step();
        for (int i = 0; i < 120 * 60 && s.Game.IsGameActive(); i++) s.Step();
        Assert.False(s.Game.IsGameActive());
        s.Step(90); // the end-game screen with its revive offer is up one second later
        float diedAt = DataManager.For(s.World)!.GetScore();

        Click(s, "ReviveButton");
        for (int i = 0; i < 12 && !s.Game.IsGameActive(); i++) s.Step();
        Assert.True(s.Game.IsGameActive());
        Assert.True(DataManager.For(s.World)!.GetScore() < diedAt); // the track was moved back
        Assert.NotNull(s.PlatformBelow());
        Assert.Equal(InfiniteObjectGenerator.For(s.World)!.GetMoveDirection(), s.PlayerTransform.Forward);

        var scenery = new List<SceneObject>();
        // The ground beside the track follows it down and up slopes: the track never runs for long
        // under it (the banks beside a slope lag the slope a little at a corner's ground).
        float buriedSince = -1f, longestBuried = 0f;
        for (int i = 0; i < 120 * 60 && s.Game.IsGameActive(); i++)
        {
            s.Step();
            if (!s.Game.IsGameActive()) break;
            PlatformObject? below = s.PlatformBelow();
            Assert.True(below != null, $"no track below the character at {DataManager.For(s.World)!.GetScore()} m");
            if (i % 10 != 0 || s.Player.InAir()) continue;
            SceneObject? ground = NearestFlatScenery(s, scenery);
            float score = DataManager.For(s.World)!.GetScore();
            bool buried = ground != null && ground.GetTransform().Position.Y - s.PlayerTransform.Position.Y > 1f;
            if (buried && buriedSince < 0f) buriedSince = score;
            if (!buried) buriedSince = -1f;
            if (buriedSince >= 0f) longestBuried = MathF.Max(longestBuried, score - buriedSince);
        }
        s.Step();
        Assert.True(longestBuried < 30f, $"the track ran {longestBuried} m below the ground beside it");

        using JsonDocument report = s.Report();
        JsonElement run = Assert.Single(report.RootElement.GetProperty("runs").EnumerateArray());
        Assert.True(run.GetProperty("revived").GetBoolean());
        Assert.Contains(run.GetProperty("gameOverType").GetString(), new[] { "Wall", "Pit", "JumpObstacle", "DuckObstacle" });
        Assert.Equal(0, report.RootElement.GetProperty("log").GetProperty("error").GetInt32());
    }
}
