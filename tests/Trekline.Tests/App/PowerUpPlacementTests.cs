using Trekline.App;
using Trekline.Engine;
using Trekline.Game;
using Trekline.InfiniteObjects;

namespace Trekline.Tests.App;

[Collection("Game")]
public class PowerUpPlacementTests
{
    [Fact]
    public void A_new_player_meets_power_ups_on_the_shipped_track_now_and_then_without_any_level_being_stored()
    {
        var options = new Options
        {
            Headless = true,
            Autoplay = true,
            Seed = 1,
            ContentDir = RepoPaths.Content,
            PrefsFile = Path.Combine(Path.GetTempPath(), $"trekline-powerups-{Guid.NewGuid():N}.json"),
        };
        GameSession session = GameSession.Create(options, new NullScreenCapture(), null, new RecordingUrlOpener(), windowed: false, sink: (_, _) => { });
        var placed = new List<PowerUpObject>();
        var found = new List<PowerUpObject>();
        var seenAt = new List<float>();
        for (int i = 0; i < 60 * 150; i++)
        {
            session.Frame(options.FixedFrameTime);
            if (i % 10 != 0) continue;
            found.Clear();
            session.World.FindComponents(found);
            foreach (PowerUpObject p in found)
            {
                if (!p.Entity.ActiveInHierarchy || placed.Contains(p)) continue;
                placed.Add(p);
                seenAt.Add(DataManager.instance.GetScore());
            }
        }
        File.Delete(options.PrefsFile);

        for (int type = 0; type < 5; type++)
        {
            Assert.Equal(1, DataManager.instance.GetPowerUpLevel((PowerUpTypes)type)); // every power-up starts at level 1 ...
            Assert.Equal(0, session.Preferences.GetInt($"PowerUp{type}"));             // ... without a stored upgrade
        }
        // Laid out about 200 m ahead: the first one shows after a few hundred metres, the next some 500 m on.
        Assert.True(seenAt.Count is >= 2 and <= 8, $"power-ups seen at {string.Join(", ", seenAt)} m");
        Assert.InRange(seenAt[0], 50f, 700f);
        Assert.Equal(0, session.Log.ErrorCount);
    }
}
