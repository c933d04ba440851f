/*
 * Checks ray casts, trigger contacts, the movement of rigid bodies and the exact overlap of shapes
 * in the physics world. The Collider helper puts one collider on a new entity in a named layer.
 * Ray and overlap tests query the shapes straight away without stepping, while contact and
 * movement tests need tw.Step so that the simulation runs, and then read a shared Journal or the
 * entity's transform. The sizes and positions are chosen so that every expected distance can be
 * worked out by hand.
 */
using System.Numerics;
using Trekline.Engine;

namespace Trekline.Tests.Engine;

public class PhysicsTests
{
    /// <summary>
    /// Sets the layer before the collider is added, and runs the setup on the collider once it is
    /// attached. The result leads back to its entity, which tests use to add further components.
    /// </summary>
    private static T Collider<T>(TestWorld tw, string name, Vector3 at, string layer, Action<T>? setup = null) where T : Collider, new()
    {
        Entity e = tw.Entity(name, at);
        e.Layer = tw.World.Layers.NameToLayer(layer);
        T c = e.AddComponent<T>();
        setup?.Invoke(c);
        return c;
    }

    [Fact]
    public void A_ray_returns_the_nearest_hit_of_the_mask_triggers_included()
    {
        var tw = new TestWorld();
        Collider<BoxCollider>(tw, "Floor", new Vector3(0, -0.5f, 0), "Platform", b => b.Size = new Vector3(4, 1, 4));
        Collider<SphereCollider>(tw, "Coin", new Vector3(0, 2, 0), "Coin", s => { s.isTrigger = true; s.Radius = 0.5f; });
        World w = tw.World;
        int platforms = w.Layers.GetMask("Platform");

        // Without a mask the ray meets the coin first: its top is at 2 + 0.5 = 2.5, which is 2.5
        // below the start.
        Assert.True(w.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out RaycastHit hit, 10f));
        Assert.Equal("Coin", hit.Entity.Name);
        Assert.Equal(2.5f, hit.Distance, 4);

        // The mask leaves out the coin's layer, so the ray goes on to the floor. Its centre is at
        // -0.5 and its height is 1, which puts its top at 0, 5 below the start.
        Assert.True(w.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit, 10f, platforms));
        Assert.Equal("Floor", hit.Entity.Name);
        Assert.Equal(5f, hit.Distance, 4);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        Assert.Equal(new Vector3(0, 0, 0), hit.Point);

        // The floor is 5 away, so a reach of 4.9 must miss it. A ray that starts inside a box does
        // not hit that box.
        Assert.False(w.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 4.9f, platforms));
        Assert.False(w.Physics.Raycast(new Vector3(0, -0.5f, 0), -Vector3.UnitY, out _, 10f, platforms)); // from inside
    }

    [Fact]
    public void Rays_follow_turned_and_scaled_boxes_and_capsules()
    {
        var tw = new TestWorld();
        BoxCollider wall = Collider<BoxCollider>(tw, "Wall", new Vector3(0, 1, 10), "Wall");
        // Rotation and scale are set after the collider was added, so the ray must use the
        // transform as it is at the time of the query.
        wall.Transform.Rotation = MathUtil.Yaw(45);
        wall.Transform.LocalScale = new Vector3(2, 2, 2);
        Collider<CapsuleCollider>(tw, "Pole", new Vector3(5, 0, 0), "Obstacle", c => { c.Radius = 0.5f; c.Height = 4f; });
        World w = tw.World;

        Assert.True(w.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out RaycastHit hit, 20f, w.Layers.GetMask("Wall")));
        // Half the diagonal of a 2 x 2 square is about 1.414, so the hit is at about 8.586. A box
        // that ignored the turn would be hit at 9.
        Assert.Equal(10f - MathF.Sqrt(2f), hit.Distance, 3); // the corner of the turned 2x2 box points at the ray
        Assert.True(w.Physics.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, out hit, 20f, w.Layers.GetMask("Obstacle")));
        // Height includes the round ends: 4 units centred on 0 put the top at 2, and 10 - 2 = 8.
        // The sideways ray below meets the straight part, at 5 - 0.5 = 4.5.
        Assert.Equal(8f, hit.Distance, 3);
        Assert.True(w.Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitX, out hit, 20f, w.Layers.GetMask("Obstacle")));
        Assert.Equal(4.5f, hit.Distance, 3);
    }

    [Fact]
    public void Inactive_and_disabled_colliders_are_not_hit()
    {
        var tw = new TestWorld();
        BoxCollider box = Collider<BoxCollider>(tw, "Box", new Vector3(0, 0, 5), "Default");
        Assert.True(tw.World.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        box.Enabled = false;
        Assert.False(tw.World.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        // The collider is enabled again so that the next miss can only come from the inactive
        // entity.
        box.Enabled = true;
        box.Entity.SetActive(false);
        Assert.False(tw.World.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
    }

    [Fact]
    public void Triggers_report_enter_and_exit_to_every_component_of_both_entities()
    {
        var tw = new TestWorld();
        var journal = new Journal();
        Entity player = tw.Entity("Player", new Vector3(0, 0, -5));
        // The body is what makes the pair report at all; two colliders without one stay silent, as
        // a later test shows.
        player.AddComponent<RigidBody>();
        player.AddComponent<CapsuleCollider>();
        player.AddComponent<Recorder>().Journal = journal;
        SphereCollider coin = Collider<SphereCollider>(tw, "Coin", Vector3.Zero, "Coin", s => s.isTrigger = true);
        var first = coin.Entity.AddComponent<Recorder>();
        first.Journal = journal;
        first.Tag = "coin1";
        var second = coin.Entity.AddComponent<Recorder>();
        second.Journal = journal;
        second.Tag = "coin2";
        second.Enabled = false; // disabled components still hear of contacts

        tw.Step(3);
        Assert.DoesNotContain(journal, l => l.Contains(":enter"));
        player.Transform.Position = new Vector3(0, 0, -0.5f);
        tw.Step(3);
        // The sequence is compared in order: the player's side first, then the coin's components
        // in the order they were added.
        Assert.Equal(new[] { "Player:enter Coin", "coin1:enter Player", "coin2:enter Player" }, journal.Where(l => l.Contains(":enter")));
        player.Transform.Position = new Vector3(0, 0, 5);
        tw.Step(3);
        // One exit is expected for each of the three recorders, the disabled one included.
        Assert.Equal(3, journal.Count(l => l.Contains(":exit")));
    }

    [Fact]
    public void A_body_that_is_not_kinematic_moves_by_its_velocity_and_comes_to_rest_on_solid_ground()
    {
        var tw = new TestWorld();
        Collider<BoxCollider>(tw, "Ground", new Vector3(0, -0.5f, 0), "Platform", b => b.Size = new Vector3(40, 1, 40));
        Collider<BoxCollider>(tw, "Coin", new Vector3(0, 1f, 4f), "Coin", b => b.isTrigger = true); // no ground to stand on
        Entity cart = tw.Entity("Cart", new Vector3(0, 2f, 0));
        // Raising the box by half its height puts its underside at the entity's own position, so a
        // cart resting on the ground has Y 0.
        cart.AddComponent<BoxCollider>().Center = new Vector3(0, 0.5f, 0); // its own collider is no ground either
        RigidBody body = cart.AddComponent<RigidBody>();
        RigidBody held = tw.Entity("Held", new Vector3(5, 0, 0)).AddComponent<RigidBody>();
        held.velocity = Vector3.UnitZ;

        body.isKinematic = false;
        body.velocity = new Vector3(0, 0, 3f);
        tw.Step(60);
        // Movement happens in fixed steps, so the distance is computed from the whole steps that
        // fit into 1 s and not from the frames. With a step of 0.02 s, for example, that is 50
        // steps and 3 units.
        float step = tw.World.Time.FixedDeltaTime;
        int steps = (int)MathF.Round(1f / step);
        Assert.Equal(3f * steps * step, cart.Transform.Position.Z, 2);
        // Y is still 2 because gravity has not been switched on.
        Assert.Equal(2f, cart.Transform.Position.Y, 4);
        Assert.Equal(new Vector3(5, 0, 0), held.Transform.Position); // kinematic: only moved by its owner

        // At 30 units a second the cart would sink 15 units in these 30 frames, far through the
        // ground 2 units below, unless the landing stops it. Meanwhile it goes on along Z from
        // about 3 to 4.5, over the trigger coin at 4.
        body.velocity = new Vector3(0, -30f, 3f);
        tw.Step(30);
        Assert.Equal(0f, cart.Transform.Position.Y, 4); // on the ground, not in it
        // Landing takes away the downward speed. With gravity on, the cart must then stay at 0 and
        // not sink step by step.
        Assert.Equal(0f, body.velocity.Y);
        body.useGravity = true;
        tw.Step(10);
        Assert.Equal(0f, cart.Transform.Position.Y, 4);
    }

    [Fact]
    public void Without_a_rigid_body_two_colliders_report_nothing()
    {
        var tw = new TestWorld();
        var journal = new Journal();
        // The two shapes share one centre and one of them is a trigger, so the missing rigid body
        // is the only reason for the silence.
        Collider<BoxCollider>(tw, "A", Vector3.Zero, "Default").Entity.AddComponent<Recorder>().Journal = journal;
        Collider<SphereCollider>(tw, "B", Vector3.Zero, "Default", s => s.isTrigger = true);
        tw.Step(5);
        Assert.DoesNotContain(journal, l => l.Contains(":enter"));
    }

    /// <summary>
    /// The capsule's axis is p x 1.414 from the box's centre, measured across the face, and the
    /// face is 1 out. They overlap while p x 1.414 - 0.2 is below 1, which puts the limit at p of
    /// about 0.849: 0.83 gives 0.974 and 0.85 gives 1.002.
    /// </summary>
    [Theory]
    [InlineData(0.70f, true)]
    [InlineData(0.83f, true)]   // 0.974 from the face: inside by the radius
    [InlineData(0.85f, false)]  // 1.002 from the face: just clear
    [InlineData(1.20f, false)]  // inside the turned box's bounds, well clear of the box
    public void Capsule_against_a_turned_box_overlaps_by_shape_not_by_bounds(float p, bool overlaps)
    {
        var tw = new TestWorld();
        BoxCollider box = Collider<BoxCollider>(tw, "Box", Vector3.Zero, "Default", b => b.Size = new Vector3(2, 2, 2));
        box.Transform.Rotation = MathUtil.Yaw(45); // faces stand 1 from the centre along (1, 0, 1) / sqrt 2
        CapsuleCollider cap = Collider<CapsuleCollider>(tw, "Cap", new Vector3(p, 0, p), "Default", c => { c.Radius = 0.2f; c.Height = 3f; });
        // The bounds must meet in every case, or the test would prove nothing about shapes. The
        // turned box reaches 1.414 along X and Z, and even at p = 1.2 the capsule begins at 1.0.
        Assert.True(box.WorldBounds.Intersects(cap.WorldBounds));
        Assert.Equal(overlaps, PhysicsWorld.Overlap(box, cap));
    }
}
