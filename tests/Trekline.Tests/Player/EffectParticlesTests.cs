using Trekline.Engine;
using Trekline.Game;
using Trekline.InfiniteObjects;
using Trekline.Player;

namespace Trekline.Tests.Player;

/// <summary>The particle effects of the shipped content: coin sparkles, crate chips and the chaser's claw sparks.</summary>
public class EffectParticlesTests
{
    [Fact]
    public void A_struck_crate_throws_its_chips_as_it_breaks_they_travel_with_it_and_are_gone_when_it_leaves()
    {
        using var st = new CollidableScenarioTests.Stage();
        var crate = (ObstacleObject)st.Place("Crate Stack", 25f);
        ParticleSystem chips = crate.destructionParticles!;
        Assert.NotNull(chips);
        st.Game.StartGame(false);
        st.S.Step(5);

        crate.ObstacleAttacked();
        st.S.Step(6); // 0.1 s: not broken yet
        Assert.Equal(0, chips.ParticleCount);
        st.S.Step(8); // past the 0.2 s
        Assert.Equal(chips.burstCount, chips.ParticleCount);
        float crateZ = crate.Transform.Position.Z;
        float chipZ = Average(chips);
        st.S.Step(10);
        float moved = crate.Transform.Position.Z - crateZ;
        Assert.True(moved < -1f, $"the track moved by {moved}");
        Assert.InRange(Average(chips) - chipZ - moved, -1.5f, 1.5f); // they keep up with the crate

        crate.CollidableDeactivation();
        Assert.Equal(0, chips.ParticleCount);
    }

    [Fact]
    public void Every_character_sparkles_when_a_coin_of_either_currency_reaches_it()
    {
        using var st = new CollidableScenarioTests.Stage();
        PlayerController player = st.S.Player;
        Assert.NotNull(player.coinCollectionParticleSystem);
        Assert.NotNull(player.secondaryCoinCollectionParticleSystem);
        st.Place("Coin Row", 15f);
        st.Game.StartGame(false);
        bool sparkled = false;
        for (int i = 0; i < 120 && !sparkled; i++)
        {
            st.S.Step();
            sparkled = player.coinCollectionParticleSystem!.IsPlaying;
        }
        Assert.True(sparkled);
        Assert.False(player.secondaryCoinCollectionParticleSystem!.IsPlaying);
        player.CoinCollected(false);
        Assert.True(player.secondaryCoinCollectionParticleSystem.IsPlaying);
    }

    [Fact]
    public void The_chaser_claws_with_sparks_at_an_obstacle_death_only_and_they_are_cleared_at_the_reset()
    {
        using var st = new CollidableScenarioTests.Stage();
        ChaseController chaser = ChaseController.instance!;
        ParticleSystem sparks = chaser.attackParticles!;
        Assert.NotNull(sparks);

        chaser.GameOver(GameOverType.Wall);
        Assert.False(sparks.IsPlaying);
        chaser.GameOver(GameOverType.JumpObstacle);
        Assert.True(sparks.IsPlaying);
        chaser.Reset(false);
        Assert.False(sparks.IsPlaying);
    }

    private static float Average(ParticleSystem ps)
    {
        float sum = 0f;
        for (int i = 0; i < ps.ParticleCount; i++) sum += ps.WorldPosition(ps.Particles[i]).Z;
        return sum / ps.ParticleCount;
    }
}
