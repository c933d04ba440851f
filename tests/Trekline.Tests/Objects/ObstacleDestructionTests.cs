/*
 * Follows a destructible obstacle from the strike to its next use. ObstacleAttacked ends its
 * collision within the call, a clip and particles start after a delay, and CollidableDeactivation
 * puts everything back. The scenarios place a "Crate Stack" on a stage, start the game and step
 * frames, 60 to the second, so the step counts are the delays being tested. The last test runs no
 * game: it loads the content and checks the setup that the timed scenarios rely on.
 */
using System.Numerics;
using Trekline.Engine;
using Trekline.InfiniteObjects;
using Trekline.Player;
using Trekline.Tests.Player;

namespace Trekline.Tests.Objects;

/// <summary>A struck crate: out of the way at once, knocked apart a moment later, whole again for its next placement.</summary>
[Collection(AllocationCollection.Name)]
public class ObstacleDestructionTests
{
    /// <summary>
    /// Copies the local positions of the direct children into a new array, so a pose taken earlier
    /// stays comparable after the clip has moved the pieces, whatever the parent does.
    /// </summary>
    private static Vector3[] Pose(ClipPlayer player) =>
        Enumerable.Range(0, player.Transform.ChildCount).Select(i => player.Transform.GetChild(i).LocalPosition).ToArray();

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the obstacle goes on breaking while the game is paused: only the track stands still
    public void A_struck_crate_stops_colliding_at_once_breaks_apart_after_the_delay_and_stays_broken_until_it_leaves(bool pauseAfterStrike)
    {
        using var st = new CollidableScenarioTests.Stage();
        var crate = (ObstacleObject)st.Place("Crate Stack", 25f);
        ClipPlayer clips = crate.destructionAnimation!;
        Assert.NotNull(clips);
        st.Game.StartGame(false);
        st.S.Step(5);
        // Taken before the strike, as the baseline both for "not broken yet" and for "whole
        // again".
        Vector3[] whole = Pose(clips);

        crate.ObstacleAttacked();
        Assert.False(crate.CollidesWithPlayer);
        if (pauseAfterStrike) st.Game.PauseGame(true);
        st.S.Step(6); // 0.1 s
        Assert.False(clips.IsPlaying(crate.destructionAnimationName));
        Assert.Equal(0, crate.destructionParticles!.ParticleCount);
        Assert.Equal(whole, Pose(clips));
        // 6 + 8 = 14 frames since the strike, about 0.23 s.
        st.S.Step(8); // past 0.2 s
        Assert.True(clips.IsPlaying(crate.destructionAnimationName));
        Assert.True(crate.destructionParticles.ParticleCount > 0);

        st.S.Step(90); // the clip has played out once; the pieces lie where it left them
        Assert.False(clips.IsPlaying());
        Vector3[] broken = Pose(clips);
        // Three pieces must each have moved more than half a unit, so a clip that plays without
        // visibly moving them fails here.
        Assert.True(broken.Zip(whole).Count(p => Vector3.Distance(p.First, p.Second) > 0.5f) >= 3, "the crates were not knocked apart");
        Assert.All(crate.Entity.GetComponentsInChildren<Renderer>(), r => Assert.True(r.Enabled)); // still there, no longer in the way
        st.S.Step(10);
        Assert.Equal(broken, Pose(clips));
        Assert.False(crate.CollidesWithPlayer);

        crate.CollidableDeactivation();
        Assert.True(crate.CollidesWithPlayer);
        Assert.False(clips.IsPlaying());
        Assert.Equal(0, crate.destructionParticles.ParticleCount);
        Assert.All(Pose(clips).Zip(whole), p => Assert.True(Vector3.Distance(p.First, p.Second) < 1e-4f));
        // More frames after the reset would show a clip that is still writing its broken pose over
        // the restored one.
        st.S.Step(5);
        Assert.All(Pose(clips).Zip(whole), p => Assert.True(Vector3.Distance(p.First, p.Second) < 1e-4f));
    }

    [Fact]
    public void Striking_breaking_and_placing_a_crate_again_allocates_nothing_once_it_has_broken_once()
    {
        using var st = new CollidableScenarioTests.Stage();
        st.Game.StartGame(false);
        st.S.Step(5);
        // Adds up two sources: what the stepped frames allocate, and what the two direct calls
        // allocate outside a frame. The reading before the strike comes after Place, so placing
        // itself is not counted.
        long Cycle()
        {
            // Placed from the pool beside the runner, so it is never run into.
            var crate = (ObstacleObject)st.Place("Crate Stack", 40f, SlotPosition.Left);
            st.S.Step(2);
            long before = st.S.AllocatedInFrames;
            long outside = Allocations.Of(crate.ObstacleAttacked);
            st.S.Step(30);
            // 30 frames are 0.5 s, past the delay but still within the clip. Without this check a
            // crate that never broke would also pass with zero.
            Assert.True(crate.destructionAnimation!.IsPlaying()); // it did break
            st.S.Step(30);
            outside += Allocations.Of(crate.CollidableDeactivation);
            st.S.Step(2);
            return outside + st.S.AllocatedInFrames - before;
        }
        // The first round's result is dropped, as one-time costs of the first break may fall into
        // it.
        Cycle();
        Assert.Equal(0, Allocations.Steady(Cycle));
    }

    [Fact]
    public void A_destructible_obstacle_without_a_destruction_animation_only_stops_colliding()
    {
        using var st = new CollidableScenarioTests.Stage();
        var crate = (ObstacleObject)st.Place("Crate Stack", 25f);
        crate.destructionAnimation = null;
        st.Game.StartGame(false);
        st.S.Step(5);
        crate.ObstacleAttacked();
        // 0.5 s is well past the delay. The crate still has its particles, yet none appear:
        // without the clip the whole break is left out.
        st.S.Step(30);
        Assert.False(crate.CollidesWithPlayer);
        Assert.Equal(0, crate.destructionParticles!.ParticleCount);
        Assert.All(crate.Entity.GetComponentsInChildren<Renderer>(), r => Assert.True(r.Enabled));
    }

    [Theory]
    [InlineData("Crate Stack")]
    [InlineData("StartLayout")]
    [InlineData("TutorialLayout")]
    public void Every_crate_stack_in_content_breaks_with_the_same_clip_and_chips(string template)
    {
        ContentLibrary content = ContentLibrary.Load(RepoPaths.Content, Trekline.TreklineGame.CreateRegistry(), n => Trekline.TreklineGame.SynthesizeSounds().FirstOrDefault(c => c.Name == n));
        Entity root = content.GetTemplate(template)!;
        ObstacleObject[] crates = root.GetComponentsInChildren<ObstacleObject>(true).Where(o => o.Entity.Name == "Crate Stack").ToArray();
        // Keeps the loop below from passing on a template in which no crate was found.
        Assert.NotEmpty(crates);
        foreach (ObstacleObject crate in crates)
        {
            Assert.True(crate.isDestructible);
            ClipPlayer clips = crate.destructionAnimation!;
            Assert.Same(crate.Entity, clips.Entity);
            Assert.True(clips.keepPoseWhenStopped);
            Assert.Equal(crate.destructionAnimationName, clips.clips[0].name);
            // One track for each of the three pieces that the first test expects to be thrown.
            Assert.Equal(3, clips.clips[0].tracks.Length);
            Assert.NotNull(crate.destructionParticles);
            Assert.Equal(crate.Entity, crate.destructionParticles!.Entity.Transform.Parent!.Entity);
        }
    }
}
