/*
 * Checks the particle system's emission, motion, pause and stop rules and memory use by playing it
 * in a small test world. Each test builds its emitter through the System helper, which sets a
 * short fixed lifetime, applies the test's own settings and steps one frame, so the component is
 * already active when Play is called. From there a test alternates calls on the system with
 * tw.Step(n) and reads counts, flags and positions in between. At 1/60 s a frame, the default
 * lifetime of 0.5 s is 30 frames, and most step counts are picked around that number.
 */
using System.Numerics;
using Trekline.Engine;

namespace Trekline.Tests.Engine;

/// <summary>The particle system on a bare entity, frames of 1/60 s.</summary>
[Collection(AllocationCollection.Name)]
public class ParticleSystemTests
{
    /// <summary>
    /// The order matters here: the defaults come first so that a test's own lifetime wins, and the
    /// settings are in place before the step that first activates the component.
    /// </summary>
    private static ParticleSystem System(TestWorld tw, Action<ParticleSystem>? set = null)
    {
        var ps = tw.Add<ParticleSystem>("Sparks", new Vector3(1f, 2f, 3f));
        ps.lifetime = 0.5f;
        ps.lifetimeSpread = 0f;
        set?.Invoke(ps);
        tw.Step(); // first active
        return ps;
    }

    [Fact]
    public void A_burst_emits_its_count_at_once_and_every_particle_dies_at_the_end_of_its_lifetime()
    {
        var tw = new TestWorld();
        ParticleSystem ps = System(tw, p => p.burstCount = 12);
        Assert.False(ps.IsPlaying);

        ps.Play();
        // No frame has passed since Play, so the burst must come from the call itself and not from
        // the next update.
        Assert.Equal(12, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        Assert.False(ps.IsEmitting); // a burst alone has no rate to go on with
        tw.Step(29); // 0.483 s
        Assert.Equal(12, ps.ParticleCount);
        tw.Step(2); // past 0.5 s
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Particles_move_in_world_space_at_their_start_speed_and_fall_with_gravity()
    {
        var tw = new TestWorld();
        ParticleSystem ps = System(tw, p =>
        {
            p.burstCount = 1;
            // With no radius, angle or speed spread the single particle starts exactly at the
            // entity and flies straight along Z, so its path can be worked out by hand.
            p.emitRadius = 0f;
            p.spreadAngle = 0f;
            p.speedSpread = 0f;
            p.startSpeed = 4f;
            p.direction = Vector3.UnitZ;
            p.gravity = -10f;
            p.lifetime = 5f;
        });
        ps.Play();
        Assert.Equal(new Vector3(1f, 2f, 3f), ps.WorldPosition(ps.Particles[0]));
        ps.Transform.Position = new Vector3(50f, 0f, 0f); // the emitter moves away; its particle stays where it was thrown

        // 60 frames are 1 s, well inside the lifetime of 5 s, so the particle is still there to be
        // read. At 4 units a second it goes from Z 3 to 7, while X must stay 1 and not follow the
        // emitter to 50.
        tw.Step(60);

        Vector3 at = ps.WorldPosition(ps.Particles[0]);
        Assert.Equal(1f, at.X, 3);
        Assert.Equal(3f + 4f, at.Z, 2);
        // The exact fall is 10 / 2 = 5. Adding up 60 steps gives about 5.08 if the speed is
        // updated before the position and 4.92 if after, and the range accepts both.
        Assert.InRange(at.Y, 2f - 5.2f, 2f - 4.8f); // half of g t squared, within the step's error
    }

    [Fact]
    public void Particles_that_move_with_the_entity_follow_its_position()
    {
        var tw = new TestWorld();
        ParticleSystem ps = System(tw, p =>
        {
            p.burstCount = 1;
            p.emitRadius = 0f;
            p.startSpeed = 0f;
            p.speedSpread = 0f;
            p.gravity = 0f;
            p.moveWithEntity = true;
        });
        ps.Play();
        // The particle has no speed and no gravity, so the whole change in its world position
        // comes from the entity: Z goes from 3 to 3 - 7 = -4.
        ps.Transform.Position += new Vector3(0f, 0f, -7f);
        tw.Step();
        Assert.Equal(new Vector3(1f, 2f, -4f), ps.WorldPosition(ps.Particles[0]));
    }

    [Fact]
    public void Capacity_is_never_exceeded_and_a_warm_system_allocates_nothing()
    {
        var tw = new TestWorld();
        ParticleSystem ps = System(tw, p =>
        {
            // Two bursts of 6 ask for 12 particles, so the second one can only fill the 4 slots
            // left. A rate of 600 a second is 10 a frame, enough to refill the whole capacity in
            // one frame.
            p.capacity = 10;
            p.burstCount = 6;
            p.emissionRate = 600f;
        });
        int most = 0;
        // One run lasts 120 frames, or 2 s, which is four lifetimes, so slots are freed and reused
        // many times while Play adds further bursts. The highest count is kept in a captured
        // variable because a brief overshoot would not show at the end.
        void Churn()
        {
            for (int i = 0; i < 120; i++)
            {
                if (i % 7 == 0) ps.Play();
                tw.Step();
                most = Math.Max(most, ps.ParticleCount);
            }
        }
        ps.Play();
        ps.Play();
        Assert.Equal(10, ps.ParticleCount);
        Churn(); // the world and the system run once before they are measured
        Assert.Equal(0, Allocations.Steady(Churn));
        Assert.Equal(10, most);
        Assert.Equal(10, ps.ParticleCount); // the rate keeps every slot filled
    }

    [Fact]
    public void A_rate_emits_for_its_duration_and_then_stops_by_itself()
    {
        var tw = new TestWorld();
        ParticleSystem ps = System(tw, p =>
        {
            // The rate gives 30 x 0.5 = 15 particles, with one more or less allowed for where the
            // frames fall. The capacity is too large to limit that, and a lifetime of 2 s keeps
            // them all alive through the 60 frames, so the count equals the number emitted.
            p.capacity = 100;
            p.burstCount = 0;
            p.emissionRate = 30f;
            p.duration = 0.5f;
            p.lifetime = 2f;
        });
        ps.Play();
        Assert.True(ps.IsEmitting);
        tw.Step(60);
        Assert.False(ps.IsEmitting);
        Assert.InRange(ps.ParticleCount, 14, 16);
        Assert.True(ps.IsPlaying); // the particles still live
    }

    [Fact]
    public void Pause_holds_the_particles_and_emission_and_Play_goes_on_without_a_new_burst()
    {
        var tw = new TestWorld();
        ParticleSystem ps = System(tw, p =>
        {
            p.burstCount = 5;
            p.emissionRate = 60f;
        });
        ps.Pause();
        Assert.False(ps.IsPaused); // nothing to hold
        ps.Play();
        // Ten frames are 0.17 s, less than a lifetime, so the burst and the particles from the
        // rate are all alive when the snapshot is taken.
        tw.Step(10);
        int count = ps.ParticleCount;
        Vector3[] before = Positions(ps);

        ps.Pause();
        Assert.True(ps.IsPaused);
        Assert.False(ps.IsPlaying);
        // 2 s is four lifetimes: if a paused system aged its particles, none would be left.
        tw.Step(120);
        Assert.Equal(count, ps.ParticleCount);
        Assert.Equal(before, Positions(ps));

        ps.Play();
        Assert.False(ps.IsPaused);
        // A resumed system keeps its count. A fresh burst would show here at once as 5 more.
        Assert.Equal(count, ps.ParticleCount);
        Assert.True(ps.IsEmitting);
        ps.Stop();
        tw.Step(60);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Disabling_holds_the_particles_where_they_are_and_enabling_lets_them_go_on()
    {
        var tw = new TestWorld();
        ParticleSystem ps = System(tw, p =>
        {
            p.burstCount = 5;
            p.emissionRate = 60f;
        });
        ps.Play();
        tw.Step(10);
        int count = ps.ParticleCount;
        Vector3[] before = Positions(ps);

        ps.Enabled = false;
        tw.Step(120); // far beyond their lifetime
        Assert.Equal(count, ps.ParticleCount);
        Assert.Equal(before, Positions(ps));

        ps.Enabled = true;
        // Emission has to be stopped first, or the rate would go on replacing the particles that
        // die. 31 frames then outlast the 0.5 s lifetime of the youngest one.
        ps.Stop();
        tw.Step(31);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Stop_lets_the_live_particles_finish_and_Clear_removes_them_at_once()
    {
        var tw = new TestWorld();
        ParticleSystem ps = System(tw, p =>
        {
            p.burstCount = 8;
            p.emissionRate = 60f;
        });
        ps.Play();
        ps.Stop();
        // Ten frames at 60 a second would have added about 10 particles if emission had gone on,
        // and they are too short for the burst to die.
        tw.Step(10);
        Assert.Equal(8, ps.ParticleCount); // nothing new after the stop
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Size_and_colour_go_from_their_start_to_their_end_values_over_a_life()
    {
        var tw = new TestWorld();
        ParticleSystem ps = System(tw, p =>
        {
            p.burstCount = 1;
            p.startSize = 0.2f;
            p.sizeSpread = 0f;
            p.endSize = 0.5f;
            p.startColor = new Color(1f, 0f, 0f);
            p.endColor = new Color(0f, 0f, 1f);
        });
        ps.Play();
        Assert.Equal(0.2f, ps.SizeOf(ps.Particles[0]), 4);
        tw.Step(15); // half of its 0.5 s
        Particle p = ps.Particles[0];
        // The expected 0.15 shows that endSize acts as a factor on startSize: halfway through life
        // 0.2 x (1 + 0.5) / 2 = 0.15, whereas a plain middle between 0.2 and 0.5 would be 0.35.
        Assert.Equal(0.15f, ps.SizeOf(p), 2);
        Assert.Equal(0.5f, ps.ColorOf(p).R, 1);
        Assert.Equal(0.5f, ps.ColorOf(p).B, 1);
    }

    /// <summary>
    /// Copies the world positions in slot order into a new array, so a later call can be compared
    /// with it element by element. The comparison also fails if particles change slots.
    /// </summary>
    private static Vector3[] Positions(ParticleSystem ps)
    {
        var list = new Vector3[ps.ParticleCount];
        for (int i = 0; i < list.Length; i++) list[i] = ps.WorldPosition(ps.Particles[i]);
        return list;
    }
}
