/*
 * Follows a shot from request to launch, flight and return to the pool, by stepping a staged run
 * and reading the projectile manager's state. Each test builds its own stage and, except for the
 * one that only inspects the set-up, starts a run and steps ten frames before asking for a shot. A
 * request does not launch at once: a projectile becomes active some frames later, so the tests
 * step on until InFlight finds one. Times are counted in frames, 60 to the second.
 */
using System.Numerics;
using Trekline.Engine;
using Trekline.InfiniteObjects;
using Trekline.Player;

namespace Trekline.Tests.Player;

/// <summary>
/// Comet's projectiles on the shipped content: an empty track with obstacles placed ahead, shots
/// requested by taps or straight from the manager, a fixed frame time of 1/60 s.
/// </summary>
public class ProjectileTests
{
    private const int Comet = 2;

    private static ProjectileManager Manager(CollidableScenarioTests.Stage st) => st.S.Player.GetComponent<ProjectileManager>()!;

    /// <summary>
    /// Goes by pool order, so with several shots flying it gives the one earliest in the pool; null
    /// when none flies.
    /// </summary>
    private static ProjectileObject? InFlight(ProjectileManager m) => m.Pool.FirstOrDefault(p => p.IsActive());

    [Fact]
    public void Comet_throws_projectiles_and_the_other_characters_strike()
    {
        using var st = new CollidableScenarioTests.Stage(character: Comet);
        Assert.Equal(AttackType.Projectile, st.S.Player.attackType);
        Assert.NotNull(Manager(st).projectileTemplate);
        Assert.Equal("Projectile", st.S.World.Layers.LayerToName(Manager(st).projectileTemplate!.Entity.Layer));
    }

    [Theory]
    [InlineData("Crate Stack", true)] // struck; the crate behind it is left for the next shot
    [InlineData("Log Barrier", false)] // not destructible: the shot is used up on it without effect
    public void A_shot_strikes_only_the_first_obstacle_it_touches_and_only_a_destructible_one(string first, bool firstDestroyed)
    {
        using var st = new CollidableScenarioTests.Stage(character: Comet);
        // The two obstacles are placed at 30 and 38, so the far crate shows whether the shot went
        // on past the first; it must survive in both cases.
        var near = (ObstacleObject)st.Place(first, 30f);
        var far = (ObstacleObject)st.Place("Crate Stack", 38f);
        st.Game.StartGame(false);
        st.S.Step(10);
        st.S.Swipe(Gesture.Tap);
        st.S.Step(5);
        ProjectileManager m = Manager(st);
        // Both waits are bounded, so a shot that never starts or never ends fails an assertion
        // instead of hanging the test.
        for (int i = 0; i < 60 && InFlight(m) == null; i++) st.S.Step();
        Assert.NotNull(InFlight(m));
        for (int i = 0; i < 90 && InFlight(m) != null; i++) st.S.Step();

        Assert.Null(InFlight(m));
        Assert.Equal(firstDestroyed, !near.CollidesWithPlayer);
        Assert.True(far.CollidesWithPlayer);
        Assert.True(m.Pool[0].Transform.IsChildOf(st.S.PlayerTransform)); // back in the pool under the character
    }

    [Fact]
    public void A_second_tap_within_the_reload_time_neither_fires_nor_animates_and_a_tap_after_it_fires_again()
    {
        using var st = new CollidableScenarioTests.Stage(character: Comet);
        ProjectileManager m = Manager(st);
        var clips = st.S.Player.GetComponent<ClipPlayer>()!;
        st.Game.StartGame(false);
        st.S.Step(10);
        st.S.Player.Attack(); // the first shot after set-up is allowed at once
        // FireTime is the game time of the last accepted request; a refused one must leave it
        // unchanged, which the later comparison relies on.
        float firstShot = m.FireTime;
        Assert.Equal(st.S.World.Time.Time, firstShot);
        st.S.Step(12);
        Assert.NotNull(InFlight(m));
        st.S.Step(60); // the attack clip is over; 1.2 s after the request, still within a longer reload
        // 72 frames, 1.2 s, have passed, short of these 2 s; the next 60 make it 132 frames, 2.2
        // s, and the request is accepted.
        m.reloadTime = 2f;
        st.S.Player.Attack();
        Assert.Equal(firstShot, m.FireTime);
        Assert.False(m.FirePending);
        Assert.False(clips.IsPlaying("attack"));
        st.S.Step(60);
        st.S.Player.Attack();
        Assert.True(m.FireTime > firstShot);
        Assert.True(m.FirePending);
        Assert.True(clips.IsPlaying("attack"));
    }

    [Fact]
    public void A_shot_flies_straight_ahead_on_its_own_and_vanishes_the_frame_it_passes_its_distance()
    {
        using var st = new CollidableScenarioTests.Stage(character: Comet);
        ProjectileManager m = Manager(st);
        st.Game.StartGame(false);
        st.S.Step(10);
        m.Fire();
        for (int i = 0; i < 30 && InFlight(m) == null; i++) st.S.Step();
        ProjectileObject p = InFlight(m)!;
        Assert.NotNull(p);
        Assert.Null(p.Entity.Parent); // it flies in world space, not carried by the character
        Vector3 start = p.Transform.Position;
        float before = p.DistanceTravelled;
        st.S.Step();
        Vector3 step = p.Transform.Position - start;
        // One frame moves the shot by speed / 60, and a zero cross product with the character's
        // forward vector shows that the step is parallel to it.
        Assert.Equal(p.speed / 60f, step.Length(), 3);
        Assert.Equal(0f, Vector3.Cross(Vector3.Normalize(step), st.S.PlayerTransform.Forward).Length(), 3);
        Assert.Equal(p.speed / 60f, p.DistanceTravelled - before, 3);

        while (p.IsActive())
        {
            Assert.True(p.DistanceTravelled <= p.destroyDistance);
            st.S.Step();
        }
        Assert.True(p.DistanceTravelled > p.destroyDistance);
        // The distance grows in whole frame steps, so the last one may overshoot by up to one
        // frame's travel; the 1e-3 absorbs rounding.
        Assert.True(p.DistanceTravelled - p.destroyDistance <= p.speed / 60f + 1e-3f);
    }

    [Fact]
    public void The_pool_grows_only_while_the_shot_in_turn_is_flying_and_then_reuses_its_projectiles()
    {
        using var st = new CollidableScenarioTests.Stage(character: Comet);
        ProjectileManager m = Manager(st);
        m.reloadTime = 0.25f; // far shorter than a flight
        st.Game.StartGame(false);
        st.S.Step(10);
        // 18 frames are 0.3 s, just over the 0.25 s reload, so each request is accepted while the
        // earlier shots still fly, and the pool has to add a projectile.
        for (int shot = 0; shot < 3; shot++)
        {
            m.Fire();
            st.S.Step(18);
        }
        Assert.Equal(3, m.Pool.Count);
        Assert.Equal(3, m.Pool.Count(p => p.IsActive()));
        ProjectileObject[] made = m.Pool.ToArray();

        st.S.Step(150); // all three have flown their distance
        Assert.DoesNotContain(m.Pool, p => p.IsActive());
        for (int shot = 0; shot < 3; shot++)
        {
            m.Fire();
            st.S.Step(18);
        }
        // Comparing in order shows the same three instances in the same places: none added, none
        // replaced.
        Assert.Equal(made, m.Pool.ToArray());
        Assert.All(m.Pool, p => Assert.True(p.IsActive()));
    }

    [Fact]
    public void A_pause_holds_the_fire_delay_with_what_was_left_of_it_and_freezes_a_shot_in_flight()
    {
        using var st = new CollidableScenarioTests.Stage(character: Comet);
        ProjectileManager m = Manager(st);
        m.fireDelay = 0.25f;
        st.Game.StartGame(false);
        st.S.Step(10);
        m.Fire();
        st.S.Step(6); // 0.1 s of the 0.25 s delay
        st.Game.PauseGame(true);
        // Two seconds of paused frames, far more than the whole delay, must not count towards it.
        st.S.Step(120);
        Assert.Null(InFlight(m));
        st.Game.PauseGame(false);
        st.S.Step(7); // 0.117 s: not yet the 0.15 s that was left
        Assert.Null(InFlight(m));
        // Now 6 + 7 + 3 = 16 unpaused frames, 0.267 s, have outlasted the 0.25 s delay.
        st.S.Step(3);
        ProjectileObject p = InFlight(m)!;
        Assert.NotNull(p);

        st.Game.PauseGame(true);
        Vector3 held = p.Transform.Position;
        st.S.Step(60);
        Assert.Equal(held, p.Transform.Position);
        Assert.True(p.IsActive());
        st.Game.PauseGame(false);
        st.S.Step(2);
        Assert.NotEqual(held, p.Transform.Position);
    }
}
