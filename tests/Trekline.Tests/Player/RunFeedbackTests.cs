/*
 * Starts one unsteered run, reports an obstacle hit directly to the game and follows the feedback
 * over time: blinking and the warning first, then the colours restored, then the warning gone.
 */
using Trekline.Engine;
using Trekline.Game;
using Trekline.InfiniteObjects;
using Trekline.Player;

namespace Trekline.Tests.Player;

/// <summary>What a hit shows, in the real game headless on the shipped content.</summary>
[Collection("Game")]
public class RunFeedbackTests
{
    [Fact]
    public void A_hit_makes_the_character_blink_and_the_hud_warn_of_the_chaser_until_it_drops_back()
    {
        using var s = new PlayerSession(seed: 2);
        s.Game.StartGame(false);
        s.Step(10);
        var feedback = s.Player.Entity.GetComponent<RunFeedback>()!;
        var warning = s.World.FindComponent<ChaserWarning>(includeInactive: true)!;
        var meshes = s.Player.Entity.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Color[] before = meshes.Select(m => m.color).ToArray();
        Assert.Equal(0f, warning.Shown);

        var obstacles = new List<ObstacleObject>();
        s.World.FindComponents(obstacles, includeInactive: true);
        // An inactive obstacle serves as well, because the hit is reported by this call and not
        // made by contact.
        s.Game.ObstacleCollision(obstacles[0], s.PlayerTransform.Position);
        Assert.True(s.Player.IsStumbling);
        // Half a second is sampled; asking for more than five frames of each kind tells a blink
        // from a steady tint.
        int flashFrames = 0, plainFrames = 0;
        for (int i = 0; i < 30; i++)
        {
            s.Step();
            if (feedback.Flashing) flashFrames++;
            else plainFrames++;
        }
        Assert.True(flashFrames > 5 && plainFrames > 5, $"blinks: {flashFrames} lit, {plainFrames} plain frames");
        Assert.True(warning.Shown > 0.99f);

        s.Step(60);
        Assert.False(feedback.Flashing);
        Assert.Equal(before, meshes.Select(m => m.color).ToArray()); // every colour back as it was
        s.Step(60 * 10);
        // Nobody steers during these ten seconds, so the run may already have ended, and the check
        // is then skipped.
        if (s.Game.IsGameActive()) Assert.Equal(0f, warning.Shown); // the chaser has dropped back
    }
}
