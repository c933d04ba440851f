/*
 * Lets the bot play the shipped track for 9000 steps from fresh preferences, noting the distance
 * at which each power-up object first becomes active. It then checks how many came and where the
 * first one was, and that the default level 1 is in effect without being stored.
 */
using Trekline.App;
using Trekline.Engine;
using Trekline.Game;
using Trekline.InfiniteObjects;

namespace Trekline.Tests.App;

public class PowerUpPlacementTests
{
    [Fact]
    public void A_new_player_meets_power_ups_on_the_shipped_track_now_and_then_without_any_level_being_stored()
    {
        using var game = new HeadlessGame(seed: 1, autoplay: true, prefix: "trekline-powerups");
        GameSession session = game.Session;
        var placed = new List<PowerUpObject>();
        var found = new List<PowerUpObject>();
        var seenAt = new List<float>();
        for (int i = 0; i < 60 * 150; i++)
        {
            game.Frames(1);
            // Searching the world at every tenth step is enough, as a power-up ahead stays active
            // for much longer than that.
            if (i % 10 != 0) continue;
            found.Clear();
            session.World.FindComponents(found);
            foreach (PowerUpObject p in found)
            {
                // Inactive objects aren't on the track yet. The list compares instances, so one
                // that is seen again adds no second entry.
                if (!p.Entity.ActiveInHierarchy || placed.Contains(p)) continue;
                placed.Add(p);
                seenAt.Add(DataManager.For(session.World)!.GetScore());
            }
        }

        DataManager data = DataManager.For(session.World)!;
        for (int type = 0; type < 5; type++)
        {
            Assert.Equal(1, data.GetPowerUpLevel((PowerUpTypes)type)); // every power-up starts at level 1 ...
            Assert.Equal(0, session.Preferences.GetInt($"PowerUp{type}"));             // ... without a stored upgrade
        }
        // Laid out about 200 m ahead: the first one shows after a few hundred metres, the next some 500 m on.
        Assert.True(seenAt.Count is >= 2 and <= 8, $"power-ups seen at {string.Join(", ", seenAt)} m");
        Assert.InRange(seenAt[0], 50f, 700f);
        Assert.Equal(0, session.Log.ErrorCount);
    }
}
