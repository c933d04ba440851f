/*
 * Checks when the particle systems on the crate, the character and the chaser start, what they are
 * attached to, and when they stop. Each test opens a CollidableScenarioTests.Stage, triggers an
 * effect by playing up to it or by calling the game's methods directly, and steps frames at 60 a
 * second. Playing and emitting flags, particle counts and the transform's parent show the result.
 * The parent matters because effects can hang on track objects that move, return to a pool or are
 * destroyed.
 */
using System.Numerics;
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

        // Called directly, so the attack distance plays no part and the delay can be counted from
        // this frame.
        crate.ObstacleAttacked();
        st.S.Step(6); // 0.1 s: not broken yet
        Assert.Equal(0, chips.ParticleCount);
        // 6 + 8 frames make about 0.23 s since the strike, just past the delay.
        st.S.Step(8); // past the 0.2 s
        Assert.Equal(chips.burstCount, chips.ParticleCount);
        float crateZ = crate.Transform.Position.Z;
        float chipZ = Average(chips);
        st.S.Step(10);
        float moved = crate.Transform.Position.Z - crateZ;
        Assert.True(moved < -1f, $"the track moved by {moved}");
        // Subtracts the crate's own movement and leaves 1.5 units for the chips' scatter. Chips
        // left standing in the world would be off by about 10 x 0.2 = 2 units and fail.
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
        // Checked on each frame and ended at the first sparkle, because a short burst could be
        // over by the end of a fixed run.
        for (int i = 0; i < 120 && !sparkled; i++)
        {
            st.S.Step();
            sparkled = player.coinCollectionParticleSystem!.IsPlaying;
        }
        Assert.True(sparkled);
        Assert.False(player.secondaryCoinCollectionParticleSystem!.IsPlaying);
        // The false stands for the secondary currency, whose effect must have stayed quiet while
        // ordinary coins were collected.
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

        // The wall comes first: after an obstacle death the sparks would already be playing and
        // this check would mean nothing.
        chaser.GameOver(GameOverType.Wall);
        Assert.False(sparks.IsPlaying);
        chaser.GameOver(GameOverType.JumpObstacle);
        Assert.True(sparks.IsPlaying);
        chaser.Reset(false);
        Assert.False(sparks.IsPlaying);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_hit_throws_sparks_that_ride_on_the_obstacle_until_the_run_ends_and_a_landing_raises_dust(int character)
    {
        // With a limit of 2 the one hit below leaves the run going, so the sparks can be followed
        // through a pause before the run is ended by hand.
        using var st = new CollidableScenarioTests.Stage(maxCollisions: 2, character: character);
        PlayerController player = st.S.Player;
        ParticleSystem sparks = player.collisionParticleSystem!, dust = player.groundCollisionParticleSystem!;
        Assert.NotNull(sparks);
        Assert.NotNull(dust);
        var log = (ObstacleObject)st.Place("Log Barrier", 40f);
        st.Game.StartGame(false);
        st.S.Step(30);
        player.Jump(false);
        st.S.Step(2);
        Assert.True(player.InAir());
        // Waits for the landing, which starts the dust; the limit of 90 frames is 1.5 s.
        for (int i = 0; i < 90 && !dust.IsPlaying; i++) st.S.Step();
        Assert.True(dust.IsPlaying);

        Vector3 contact = log.Transform.Position + Vector3.UnitY;
        st.Game.ObstacleCollision(log, contact);
        Assert.True(sparks.IsPlaying);
        Assert.Equal(log.Transform, sparks.Transform.Parent);
        // The sparks are attached to the log but must stay at the point of contact, 1 unit above
        // its origin. The small tolerance covers rounding in the conversion to the log's space.
        Assert.True(Vector3.Distance(contact, sparks.Transform.Position) < 1e-3f);

        int sparkCount = sparks.ParticleCount;
        st.Game.PauseGame(true);
        Assert.True(sparks.IsPaused); // held where they are
        st.S.Step(5);
        Assert.Equal(sparkCount, sparks.ParticleCount);
        st.Game.PauseGame(false);
        Assert.False(sparks.IsPaused);
        Assert.Equal(sparkCount, sparks.ParticleCount); // played on, no new burst

        st.Game.GameOver(GameOverType.Wall, true);
        st.S.Step();
        Assert.Null(sparks.Transform.Parent); // left in the world, not on the obstacle's pool
    }

    [Fact]
    public void Sparks_hanging_on_an_obstacle_of_a_destroyed_start_layout_survive_it()
    {
        using var st = new CollidableScenarioTests.Stage(maxCollisions: 3);
        PlayerController player = st.S.Player;
        var log = (ObstacleObject)st.Place("Log Barrier", 40f);
        PlatformObject platform = log.Transform.Parent!.Entity.GetComponent<PlatformObject>()!;
        st.Game.StartGame(false);
        st.S.Step();
        st.Game.ObstacleCollision(log, log.Transform.Position);
        // The sparks hang on the log and the log on the platform, so destroying the platform would
        // take them along.
        Assert.True(player.collisionParticleSystem!.Transform.IsChildOf(platform.Transform));
        player.collisionParticleSystem.Transform.SetParent(platform.Transform); // on the layout's platform itself

        // With this set, Deactivate leads to the platform being destroyed. The sparks have to be
        // detached before that, since the character needs them again for later hits.
        platform.EnableDestroyOnDeactivation();
        platform.Deactivate();
        st.S.Step();
        Assert.True(platform.IsDestroyed);
        Assert.False(player.collisionParticleSystem.IsDestroyed);
        Assert.Null(player.collisionParticleSystem.Transform.Parent);
    }

    [Fact]
    public void A_power_up_glows_on_the_character_while_it_runs_and_a_pause_holds_the_glow()
    {
        using var st = new CollidableScenarioTests.Stage();
        PlayerController player = st.S.Player;
        // The array is indexed by the power-up's enum number, so its order must match
        // PowerUpTypes.
        ParticleSystem glow = player.powerUpParticleSystem[(int)PowerUpTypes.Invincibility]!;
        Assert.Equal(5, player.powerUpParticleSystem.Length);
        st.Game.StartGame(false);
        st.S.Step();
        st.Game.ActivatePowerUp(PowerUpTypes.Invincibility, true);
        Assert.True(glow.IsEmitting);
        Assert.False(player.powerUpParticleSystem[(int)PowerUpTypes.CoinMagnet]!.IsEmitting);
        st.Game.PauseGame(true);
        Assert.True(glow.IsPaused);
        st.Game.PauseGame(false);
        Assert.False(glow.IsPaused);
        Assert.True(glow.IsEmitting);
        st.Game.ActivatePowerUp(PowerUpTypes.Invincibility, false);
        Assert.False(glow.IsEmitting);
    }

    private static float Average(ParticleSystem ps)
    {
        // Mean world Z of the live particles. At least one is needed: with none, 0 / 0 gives NaN.
        float sum = 0f;
        for (int i = 0; i < ps.ParticleCount; i++) sum += ps.WorldPosition(ps.Particles[i]).Z;
        return sum / ps.ParticleCount;
    }
}
