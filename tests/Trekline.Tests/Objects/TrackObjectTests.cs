/*
 * Tests track objects (scenery, platforms, coins and collidables) one at a time, without a running
 * game. Settings usually go on a template entity, which Spawn then instantiates in a fresh
 * TestWorld, and time passes only through tw.Step. Several tests follow the ties between objects:
 * Orient hangs a collidable under a platform, and deactivation sends it back to the parent given
 * by SetParent. Others cover lane choice, the curve helper, recursive switching and the two ways
 * an object leaves the track.
 */
using System.Numerics;
using Trekline.Engine;
using Trekline.InfiniteObjects;

namespace Trekline.Tests.Objects;

/// <summary>
/// Counts its deactivations, so a test can tell being taken once from being taken twice. The base
/// still runs, which keeps the return to the pool and the switching off real.
/// </summary>
public sealed class TestCollidable : CollidableObject
{
    public int Deactivations;

    public override void CollidableDeactivation()
    {
        Deactivations++;
        base.CollidableDeactivation();
    }
}

public class TrackObjectTests
{
    /// <summary>
    /// Allows a thousandth of a unit, since positions turned by a quaternion carry rounding errors.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The template must carry a T on its own entity, as the result is used without a null check.
    /// </summary>
    private static T Spawn<T>(TestWorld tw, Entity template) where T : InfiniteObject =>
        tw.World.Instantiate(template).GetComponent<T>()!;

    /// <summary>
    /// The offset is turned about the vertical axis and then added to the position. At yaw 90, (1,
    /// 2, 5) becomes (5, 2, -1), and from (10, 0, 10) the object lands at (15, 2, 9). The height
    /// stays 2 throughout.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 2f, 5f)]
    [InlineData(90f, 5f, 2f, -1f)]   // turned right, the authored offset (1, 2, 5) points along +x
    [InlineData(-90f, -5f, 2f, 1f)]
    public void Orient_turns_the_authored_offset_by_the_yaw_only(float yaw, float x, float y, float z)
    {
        var tw = new TestWorld();
        var template = new Entity("Scenery");
        template.Transform.LocalPosition = new Vector3(1, 2, 5);
        template.AddComponent<SceneObject>();
        var scene = Spawn<SceneObject>(tw, template);
        scene.Orient(new Vector3(10, 0, 10), MathUtil.Euler(30f, yaw, 20f)); // pitch and roll are ignored
        Near(new Vector3(10 + x, y, 10 + z), scene.Transform.Position);
        // The yaw is wrapped before comparing, so the -90 case is expected as 270.
        Assert.Equal(MathUtil.WrapAngle360(yaw), scene.Transform.EulerAngles.Y, 2);
        Assert.Equal(0f, scene.Transform.EulerAngles.X, 2);
    }

    /// <summary>
    /// With an empty list even section 7 is allowed. A repeated entry, as in 1, 1, 3, must do no
    /// harm: 3 is allowed and 2 is not.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 7, true)]
    [InlineData(new[] { 1, 1, 3 }, 3, true)]
    [InlineData(new[] { 1, 1, 3 }, 2, false)]
    public void Sections_are_a_set_and_empty_means_every_section(int[] sections, int section, bool allowed)
    {
        var template = new Entity("P");
        var platform = template.AddComponent<PlatformObject>();
        platform.sections = sections.ToList();
        // Called by hand once the list is filled, because this entity is never instantiated in a
        // world.
        platform.Init();
        Assert.Equal(allowed, platform.CanSpawnInSection(section));
    }

    /// <summary>
    /// The fourth case separates the two possible clocks: looked at 1.2 s after its making but only
    /// 0.7 s after its placing, the coin already spins, so the one-second delay runs from the
    /// making.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 0.8f, false)]    // made on the track: still within the second of delay
    [InlineData(true, 0f, 1.2f, true)]
    [InlineData(false, 0.5f, 0.8f, false)] // made switched off and placed half a second later: the delay still counts from its making
    [InlineData(false, 0.5f, 1.2f, true)]
    [InlineData(false, 2f, 2.05f, true)]   // placed after the delay: spins at once
    public void A_coin_spins_rotation_delay_seconds_after_it_was_made_also_when_made_switched_off(bool madeActive, float placedAt, float lookAt, bool spinning)
    {
        var tw = new TestWorld();
        var template = new Entity("Coin");
        CoinObject coinTemplate = template.AddComponent<CoinObject>();
        coinTemplate.rotationSpeed = 2f;
        coinTemplate.rotationDelay = 1f;
        // Switching the template off makes the instance start switched off too, like a coin
        // waiting in a pool.
        template.SetActive(madeActive);
        var coin = Spawn<CoinObject>(tw, template);
        int frames = 0;
        // Both loops share one frame counter, so lookAt is measured from the making and not from
        // the placing: 0.5 and 1.2 give 30 frames, then 42 more.
        for (; frames < (int)MathF.Round(placedAt * 60f); frames++) tw.Step();
        coin.Entity.SetActive(true);
        for (; frames < (int)MathF.Round(lookAt * 60f); frames++) tw.Step();
        // Half a degree either way counts as spinning. In the last case only three frames pass
        // between placing and looking.
        Assert.Equal(spinning, MathF.Abs(MathUtil.DeltaAngle(0f, coin.Transform.EulerAngles.Y)) > 0.5f);
    }

    /// <summary>
    /// Reads ActiveSelf at each of three levels, because ActiveInHierarchy would be false for the
    /// descendants even if only the root had been switched. The lone entity covers the case without
    /// children.
    /// </summary>
    [Fact]
    public void Active_recursively_switches_children_before_their_parent()
    {
        var tw = new TestWorld();
        Entity root = tw.World.CreateEntity("Root");
        Entity child = tw.World.CreateEntity("Child", root);
        Entity leaf = tw.World.CreateEntity("Leaf", child);
        TreklineUtility.ActiveRecursively(root.Transform, false);
        Assert.False(root.ActiveSelf || child.ActiveSelf || leaf.ActiveSelf);
        Entity alone = tw.World.CreateEntity("Alone");
        TreklineUtility.ActiveRecursively(alone.Transform, false);
        Assert.False(alone.ActiveSelf);
    }

    /// <summary>
    /// The middle point is only pulled towards, not reached: at t = 0.5 the weights are 0.25, 0.5
    /// and 0.25, so x = 0.5 * 2 + 0.25 * 4 = 2 and z = 0.5 * 3 = 1.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.5f, 2f, 1.5f)]
    [InlineData(1f, 4f, 0f)]
    public void The_quadratic_bezier_point(float t, float x, float z)
    {
        Vector3 p = TreklineUtility.CalculateBezierPoint(new Vector3(0, 0, 0), new Vector3(2, 0, 3), new Vector3(4, 0, 0), t);
        Near(new Vector3(x, 0, z), p);
    }

    [Fact]
    public void A_platform_frees_its_collidable_places_when_placed_again()
    {
        var tw = new TestWorld();
        var template = new Entity("P");
        var settings = template.AddComponent<PlatformObject>();
        settings.collidablePositions = 3;
        settings.collidableCenterSpawn = true;
        settings.collidableRightSpawn = true;
        var platform = Spawn<PlatformObject>(tw, template);
        // The same 6 stands for a platform offering centre and right in the lane test below.
        Assert.Equal(6, platform.GetSlotsAvailable());
        Assert.True(platform.CanSpawnCollidable());
        // Takes all three positions. After that both the general question and the one about
        // position 1 must be refused, until Orient clears them.
        for (int p = 0; p < 3; p++) platform.CollidableSpawned(p);
        Assert.False(platform.CanSpawnCollidable());
        Assert.False(platform.CanSpawnCollidable(1));
        platform.Orient(Vector3.Zero, Quaternion.Identity);
        Assert.True(platform.CanSpawnCollidable() && platform.CanSpawnCollidable(1));

        // A platform left at its defaults has no place to offer.
        var none = new Entity("Q");
        none.AddComponent<PlatformObject>();
        Assert.False(Spawn<PlatformObject>(tw, none).CanSpawnCollidable());
    }

    /// <summary>
    /// With straight switched off and no other direction set, the spawned platform corrects itself
    /// and logs a warning that names the entity.
    /// </summary>
    [Fact]
    public void A_platform_without_a_direction_is_reported_and_treated_as_straight()
    {
        var tw = new TestWorld();
        var template = new Entity("Lost");
        template.AddComponent<PlatformObject>().straight = false;
        var platform = Spawn<PlatformObject>(tw, template);
        Assert.True(platform.straight);
        Assert.Contains("Warning: Lost has no direction set.", tw.Lines);
    }

    /// <summary>
    /// A collidable can leave in two ways, by its own call or with its platform, and whichever
    /// comes first must end the tie. Otherwise a coin already back in the pool would be taken a
    /// second time.
    /// </summary>
    [Fact]
    public void Deactivating_a_platform_takes_each_collidable_on_it_once_and_forgets_them()
    {
        var tw = new TestWorld();
        Entity pool = tw.World.CreateEntity("Pool");
        var platformTemplate = new Entity("P");
        platformTemplate.AddComponent<PlatformObject>();
        var platform = Spawn<PlatformObject>(tw, platformTemplate);
        platform.SetParent(pool.Transform);
        var coinTemplate = new Entity("C");
        coinTemplate.AddComponent<TestCollidable>().canSpawnInCenterSlot = true;
        // ToList matters: a lazy sequence would spawn new coins each time it was enumerated.
        var coins = Enumerable.Range(0, 3).Select(_ => Spawn<TestCollidable>(tw, coinTemplate)).ToList();
        foreach (TestCollidable c in coins)
        {
            // The pool is set as home before Orient moves the coin under the platform, and it is
            // where the coin must be found after deactivation.
            c.SetParent(pool.Transform);
            c.Orient(platform, Vector3.Zero, Quaternion.Identity);
            Assert.Same(platform.Transform, c.Transform.Parent);
        }
        coins[1].CollidableDeactivation(); // collected early: no longer tied to the platform, so not taken again

        platform.Deactivate();
        // The middle coin's count comes from its own early call, the other two from the platform.
        Assert.Equal(new[] { 1, 1, 1 }, coins.Select(c => c.Deactivations));
        Assert.All(coins, c => Assert.Same(pool.Transform, c.Transform.Parent));
        Assert.All(coins, c => Assert.False(c.Entity.ActiveSelf));

        platform.Deactivate(); // nothing left subscribed
        Assert.Equal(new[] { 1, 1, 1 }, coins.Select(c => c.Deactivations));
    }

    /// <summary>
    /// The expected value is a factor on the offset: 1 gives (2, 0, 0) and 0 gives the centre. 9 is
    /// only a marker for "offset returned unchanged".
    /// </summary>
    [Theory]
    [InlineData(true, false, true, 6, 1f)]    // left or right allowed, platform offers centre and right: always right
    [InlineData(false, true, false, 2, 0f)]   // centre only
    [InlineData(true, true, true, 0, 9f)]     // no lanes on the platform: the offset comes back unchanged
    [InlineData(true, false, false, 6, 9f)]   // no lane fits: unchanged
    public void A_collidable_takes_one_of_its_lanes_that_the_platform_offers(bool left, bool centre, bool right, int platformSlots, float expected)
    {
        var tw = new TestWorld();
        var template = new Entity("C");
        var c = template.AddComponent<TestCollidable>();
        (c.canSpawnInLeftSlot, c.canSpawnInCenterSlot, c.canSpawnInRightSlot) = (left, centre, right);
        var collidable = Spawn<TestCollidable>(tw, template);
        var offset = new Vector3(2, 0, 0);
        // Asked repeatedly, so that a choice that varies between calls cannot pass by one lucky
        // pick.
        for (int i = 0; i < 20; i++)
        {
            Vector3 slot = collidable.GetSpawnSlot(offset, platformSlots);
            Assert.Equal(expected == 9f ? offset : offset * expected, slot);
        }
    }

    /// <summary>
    /// The entity stays active while its renderer, collider and the component itself are disabled.
    /// ActiveSelf therefore says nothing about such an object, and IsActive has to be asked.
    /// </summary>
    [Fact]
    public void Optimized_objects_switch_renderers_and_colliders_instead_of_the_entity_tree()
    {
        var tw = new TestWorld();
        var template = new Entity("Scenery");
        template.AddComponent<MeshRenderer>();
        template.AddComponent<BoxCollider>();
        template.AddComponent<SceneObject>().optimizeDeactivation = true;
        var scene = Spawn<SceneObject>(tw, template);
        Assert.True(scene.IsActive());
        scene.Deactivate();
        Assert.True(scene.Entity.ActiveSelf);
        Assert.False(scene.GetComponent<MeshRenderer>()!.Enabled || scene.GetComponent<BoxCollider>()!.Enabled || scene.Enabled);
        Assert.False(scene.IsActive());
        scene.Activate();
        Assert.True(scene.IsActive() && scene.GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void A_layout_object_leaves_the_track_at_once_and_what_was_chained_under_it_survives()
    {
        var tw = new TestWorld();
        Entity pool = tw.World.CreateEntity("Pool");
        var template = new Entity("P");
        template.AddComponent<BoxCollider>();
        template.AddComponent<PlatformObject>();
        var layoutPlatform = Spawn<PlatformObject>(tw, template);
        // Set on this instance and not on the shared template, so the pooled platform keeps its
        // normal return to the pool.
        layoutPlatform.EnableDestroyOnDeactivation();
        var pooled = Spawn<PlatformObject>(tw, template);
        pooled.SetParent(pool.Transform);
        pooled.SetInfiniteObjectParent(layoutPlatform); // generated track chained under the layout

        layoutPlatform.Deactivate();
        Assert.False(layoutPlatform.Entity.ActiveInHierarchy); // no wall or floor of it is left for this frame
        // Asked before any step. The chained platform has a collider too, so the ray also shows
        // that it is out of the way along with its parent.
        Assert.False(tw.World.Physics.Raycast(new System.Numerics.Vector3(0, 5, 0), -System.Numerics.Vector3.UnitY, 10f));
        pooled.Deactivate(); // the sweep then takes the pooled object home
        // The pooled platform has to be home by now, or it would go down with the layout it hung
        // under.
        tw.Step();
        Assert.True(layoutPlatform.Entity.IsDestroyed);
        Assert.False(pooled.Entity.IsDestroyed);
        Assert.Same(pool.Transform, pooled.Transform.Parent);
    }
}
