/*
 * Tests the spawn history that records what was placed on the track, where, and how the placed
 * objects hang together. TrackWorld builds a small catalogue and repeats the generator's calls:
 * report a placement, link it to the chain, then add its length. Each location (centre, left,
 * right) has its own record and its own platform and scenery chains, and a turn moves the taken
 * branch into the centre and the old centre into a separate turn chain. The tests lay out short
 * tracks with known lengths, so each expected distance can be worked out by adding them up. Later
 * tests cover the reset and the saving and loading of a start layout.
 */
using System.Numerics;
using Trekline;
using Trekline.Engine;
using Trekline.InfiniteGenerator;
using Trekline.InfiniteObjects;

namespace Trekline.Tests.Generator;

/// <summary>
/// A catalogue of two platforms, two scenery pieces, one obstacle, one coin and one power-up
/// (global indexes: platforms 0-1, scenery 2-3, obstacle 4, coin 5, power-up 6), the spawn history
/// and section selection on one entity, and placements reported and linked as the generator does.
/// </summary>
internal sealed class TrackWorld
{
    /// <summary>
    /// Must equal the number of templates the constructor sets up (2 + 2 + 1 + 1 + 1), since
    /// AssertEmptyRecord asks the history for each global index below it.
    /// </summary>
    public const int ObjectCount = 7;
    /// <summary>
    /// Shared by platforms and scenery, so each placed object gets a name of its own that a failing
    /// assertion can show.
    /// </summary>
    private int made;

    public TrackWorld(Action<SectionSelection>? sections = null, int seed = 1)
    {
        Test = new TestWorld(seed: seed);
        Entity e = Test.World.CreateEntity("Generator");
        // Kept inactive while the arrays and the caller's section settings are filled in, so the
        // components do not start on a half-built catalogue.
        e.SetActive(false);
        Catalogue = e.AddComponent<InfiniteObjectManager>();
        Catalogue.platforms = new[] { Template<PlatformObject>("P0"), Template<PlatformObject>("P1") };
        Catalogue.scenes = new[] { Template<SceneObject>("S0"), Template<SceneObject>("S1") };
        Catalogue.obstacles = new[] { Template<ObstacleObject>("O0") };
        Catalogue.coins = new CollidableObject[] { Template<CoinObject>("C0") };
        Catalogue.powerUps = new[] { Template<PowerUpObject>("U0") };
        History = e.AddComponent<InfiniteObjectHistory>();
        Sections = e.AddComponent<SectionSelection>();
        sections?.Invoke(Sections);
        e.SetActive(true);
        Test.Step();
        // Comes last because the history is sized by the catalogue's total, which needs the
        // templates in place and the components started.
        History.Init(Catalogue.GetTotalObjectCount());
    }

    public TestWorld Test { get; }
    public InfiniteObjectManager Catalogue { get; }
    public InfiniteObjectHistory History { get; }
    public SectionSelection Sections { get; }

    /// <summary>
    /// The result cannot be null in practice: the template is created with the very component type
    /// that is then asked for.
    /// </summary>
    private static T Template<T>(string name) where T : InfiniteObject => TestWorld.Template(name, typeof(T)).GetComponent<T>()!;

    /// <summary>
    /// Reports first and adds the length second, because ObjectSpawned takes the position from the
    /// total laid so far. With lengths 10 and 5 the two platforms are recorded at 0 and 10 and the
    /// total ends at 15; swapping the calls would record each platform at its own far end.
    /// </summary>
    public PlatformObject Platform(ObjectLocation at, int localIndex, float length, int section = 0, float angle = 0f)
    {
        var p = Test.Add<PlatformObject>($"{at} platform {++made}");
        Link(History.ObjectSpawned(Catalogue.LocalIndexToObjectIndex(localIndex, ObjectType.Platform), 0f, at, angle, ObjectType.Platform, p), p, at, false);
        History.AddTotalDistance(length, at, false, section);
        return p;
    }

    /// <summary>
    /// Works as Platform does, but on the scenery chain and scenery total, which advance separately
    /// from the platforms. The angle of 0 passed here does not overwrite the location's angle,
    /// which comes from the platforms.
    /// </summary>
    public SceneObject Scenery(ObjectLocation at, int localIndex, float length)
    {
        var s = Test.Add<SceneObject>($"{at} scenery {++made}");
        Link(History.ObjectSpawned(Catalogue.LocalIndexToObjectIndex(localIndex, ObjectType.Scene), 0f, at, 0f, ObjectType.Scene, s), s, at, true);
        History.AddTotalDistance(length, at, true, 0);
        return s;
    }

    /// <summary>
    /// Collidables belong to no chain, so the history must return null and there is nothing to
    /// link. No length is added either: the position is the platform total plus the offset, so an
    /// offset of 3 after 10 of platform is recorded at 13.
    /// </summary>
    public void Collidable(ObjectLocation at, ObjectType type, int localIndex, float offset) =>
        Assert.Null(History.ObjectSpawned(Catalogue.LocalIndexToObjectIndex(localIndex, type), offset, at, 0f, type));

    /// <summary>
    /// The older object becomes the child of the newer one, so parents lead from the bottom
    /// (oldest) to the top (newest). ObjectSpawned returns the former top; null means the chain was
    /// empty, and then the placed object is also its bottom and has to be registered as such.
    /// </summary>
    private void Link(InfiniteObject? previous, InfiniteObject placed, ObjectLocation at, bool scene)
    {
        if (previous != null) previous.SetInfiniteObjectParent(placed);
        else History.SetBottomInfiniteObject(at, scene, placed);
    }

    /// <summary>What the generator does before a turn: the untaken branch's top joins the old centre's bottom.</summary>
    public void JoinUntakenBranch(ObjectLocation untaken)
    {
        // Handles scenery on the first pass and platforms on the second, as the two chains are
        // joined independently.
        for (int k = 0; k < 2; k++)
        {
            bool scene = k == 0;
            InfiniteObject? top = History.GetTopInfiniteObject(untaken, scene);
            // A branch with nothing of this kind has no top and is skipped. This must run before
            // Turn, because afterwards the centre's bottom is already that of the taken branch.
            if (top != null) top.SetInfiniteObjectParent(History.GetBottomInfiniteObject(ObjectLocation.Center, scene));
        }
    }

    /// <summary>Removes a chain from its bottom as the generator does, returning the objects in removal order.</summary>
    public List<InfiniteObject> Drain(ObjectLocation at, bool scene)
    {
        var removed = new List<InfiniteObject>();
        // Asks for the bottom again after each removal, since removing moves it on to the next
        // newer object. The limit of 50 ends the loop if a removal fails to advance, so a broken
        // chain gives a failed comparison and not a hanging test.
        for (InfiniteObject? b = History.GetBottomInfiniteObject(at, scene); b != null && removed.Count < 50; b = History.GetBottomInfiniteObject(at, scene))
        {
            removed.Add(b);
            History.ObjectRemoved(at, scene);
        }
        return removed;
    }

    /// <summary>
    /// Does for the turn chain what Drain does for a location. It starts at the oldest object, so a
    /// joined untaken branch comes out before the old centre.
    /// </summary>
    public List<InfiniteObject> DrainTurnChain(bool scene)
    {
        var removed = new List<InfiniteObject>();
        for (InfiniteObject? b = History.GetBottomTurnInfiniteObject(scene); b != null && removed.Count < 50; b = History.GetBottomTurnInfiniteObject(scene))
        {
            removed.Add(b);
            History.TurnObjectRemoved(scene);
        }
        return removed;
    }
}

public class InfiniteObjectHistoryTests
{
    private static readonly ObjectType[] Kinds = { ObjectType.Platform, ObjectType.Scene, ObjectType.Obstacle, ObjectType.PowerUp, ObjectType.Coin };
    private static readonly ObjectLocation[] Locations = { ObjectLocation.Center, ObjectLocation.Left, ObjectLocation.Right };

    /// <summary>
    /// The getters that take no location answer for the active one, so the location is made active
    /// first and the centre is put back at the end; callers therefore go on with the centre active.
    /// "None" has two forms: -1 for indexes, sections and the last distance of a type, but 0 for an
    /// object's own distance, the totals, the angle and the previous section.
    /// </summary>
    private static void AssertEmptyRecord(InfiniteObjectHistory h, ObjectLocation at)
    {
        h.SetActiveLocation(at);
        foreach (ObjectType t in Kinds)
        {
            Assert.Equal(-1, h.GetObjectTypeSpawnIndex(t));
            Assert.Equal(-1, h.GetLastLocalIndex(t));
            Assert.Equal(-1f, h.GetLastObjectTypeSpawnDistance(t));
        }
        for (int i = 0; i < TrackWorld.ObjectCount; i++)
        {
            Assert.Equal(-1, h.GetObjectSpawnIndex(i));
            Assert.Equal(0f, h.GetSpawnDistance(i));
        }
        Assert.Equal((-1, -1), (h.GetFirstPlatformIndex(), h.GetFirstPlatformSection()));
        Assert.Equal((0f, 0f, 0f), (h.GetTotalDistance(false), h.GetTotalDistance(true), h.GetObjectLocationAngle(at)));
        Assert.Equal((0, 0), (h.GetPreviousSection(at, false), h.GetPreviousSection(at, true)));
        Assert.False(h.HasSpawnedSectionTransition(at, false) || h.HasSpawnedSectionTransition(at, true));
        // The ?? chain yields the first object that is not null, so a single assertion fails if
        // any of the four chain ends is still set.
        Assert.Null(h.GetTopInfiniteObject(at, false) ?? h.GetBottomInfiniteObject(at, false) ?? h.GetTopInfiniteObject(at, true) ?? h.GetBottomInfiniteObject(at, true));
        h.SetActiveLocation(ObjectLocation.Center);
    }

    [Fact]
    public void Before_any_placement_every_location_answers_none()
    {
        var w = new TrackWorld();
        foreach (ObjectLocation at in Locations) AssertEmptyRecord(w.History, at);
        Assert.Null(w.History.GetTopTurnInfiniteObject(false) ?? w.History.GetBottomTurnInfiniteObject(true) ?? w.History.GetSavedInfiniteObjects());
    }

    [Fact]
    public void Placements_record_where_what_and_how_many_for_the_location_they_were_made_at()
    {
        var w = new TrackWorld();
        InfiniteObjectHistory h = w.History;
        w.Platform(ObjectLocation.Center, 1, 10f, angle: 90f);
        w.Collidable(ObjectLocation.Center, ObjectType.Coin, 0, 3f);      // global 5, after its platform's length
        w.Collidable(ObjectLocation.Center, ObjectType.PowerUp, 0, 7f);   // global 6: power-ups come last in the catalogue
        w.Platform(ObjectLocation.Center, 0, 5f, angle: 180f);
        w.Scenery(ObjectLocation.Center, 1, 12f);                         // global 3

        // Global 1 was laid at 0 and global 0 behind it at 10. The coin and the power-up count
        // from the total of 10 at their time, giving 13 and 17. Scenery starts at 0 because its
        // total is separate.
        Assert.Equal((10f, 0f, 13f, 17f, 0f), (h.GetSpawnDistance(0), h.GetSpawnDistance(1), h.GetSpawnDistance(5), h.GetSpawnDistance(6), h.GetSpawnDistance(3)));
        // Spawn indexes count from 0 within a type and are then stored for the object: platform 1
        // came first and holds 0, platform 0 came second and holds 1, which is also the latest for
        // the type.
        Assert.Equal((1, 1, 0), (h.GetObjectTypeSpawnIndex(ObjectType.Platform), h.GetObjectSpawnIndex(0), h.GetObjectSpawnIndex(1)));
        Assert.Equal((0, 1, 0, 0), (h.GetLastLocalIndex(ObjectType.Platform), h.GetLastLocalIndex(ObjectType.Scene), h.GetLastLocalIndex(ObjectType.Coin), h.GetLastLocalIndex(ObjectType.PowerUp)));
        Assert.Equal((10f, 17f, -1f), (h.GetLastObjectTypeSpawnDistance(ObjectType.Platform), h.GetLastObjectTypeSpawnDistance(ObjectType.PowerUp), h.GetLastObjectTypeSpawnDistance(ObjectType.Obstacle)));
        Assert.Equal((15f, 12f), (h.GetTotalDistance(false), h.GetTotalDistance(true)));
        // The scenery placed last passed an angle of 0, yet the 180 of the last platform stands.
        Assert.Equal(180f, h.GetObjectLocationAngle(ObjectLocation.Center));
        Assert.Equal(0, h.GetLastLocalIndex(ObjectLocation.Center, ObjectType.Platform));
        AssertEmptyRecord(h, ObjectLocation.Left);
    }

    [Fact]
    public void A_chain_grows_at_its_top_moves_with_it_and_is_removed_from_its_bottom()
    {
        var w = new TrackWorld();
        InfiniteObjectHistory h = w.History;
        PlatformObject first = w.Platform(ObjectLocation.Center, 0, 10f);
        Assert.Same(first, h.GetTopInfiniteObject(ObjectLocation.Center, false));
        Assert.Same(first, h.GetBottomInfiniteObject(ObjectLocation.Center, false));

        PlatformObject second = w.Platform(ObjectLocation.Center, 0, 10f);
        PlatformObject third = w.Platform(ObjectLocation.Center, 0, 10f);
        Assert.Same(second, first.GetInfiniteObjectParent());
        Assert.Same(third, h.GetTopInfiniteObject(ObjectLocation.Center, false));
        Assert.Null(h.GetTopInfiniteObject(ObjectLocation.Center, true)); // scenery is a chain of its own

        // Moving the newest platform carries the older ones along through the parent links, here
        // across two levels from third to first.
        third.GetTransform().Position += new Vector3(0, 0, -4);
        Assert.Equal(-4f, first.GetTransform().Position.Z, 4);

        Assert.Equal(new InfiniteObject[] { first, second, third }, w.Drain(ObjectLocation.Center, false));
        Assert.Null(h.GetTopInfiniteObject(ObjectLocation.Center, false));
        h.ObjectRemoved(ObjectLocation.Center, false); // nothing left: nothing happens
        h.TurnObjectRemoved(true);
        Assert.Null(h.GetBottomInfiniteObject(ObjectLocation.Center, false));
    }

    /// <summary>
    /// The second case tells the two ways of cutting apart: 1.2345 is cut to 1.234, adding 1.2345
    /// gives 2.4685 and that is cut to 2.468, whereas a single cut at the end would give 2.469.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1.23456f }, 1.234f)]
    [InlineData(new[] { 1.2345f, 1.2345f }, 2.468f)]  // cut after each addition, not once at the end
    [InlineData(new[] { 0.0009f }, 0f)]
    [InlineData(new[] { -1.23456f }, -1.234f)]        // toward zero
    [InlineData(new[] { 12.5f, 7.25f }, 19.75f)]
    public void Lengths_are_cut_to_three_decimals_after_each_addition(float[] lengths, float expected)
    {
        var w = new TrackWorld();
        foreach (float length in lengths) w.History.AddTotalDistance(length, ObjectLocation.Center, false, 0);
        Assert.Equal(expected, w.History.GetTotalDistance(false), 5);
    }

    /// <summary>
    /// A platform of length 10 in section 7 waits in the queue while scenery catches up with it. At
    /// 9.85 the scenery plus 0.1 reaches 9.95, still short of 10, so it stays. At 10.5 the scenery
    /// is past the platform's end but too far off to snap, so its length is kept and the platform
    /// is consumed. Section -1 means the queue is empty.
    /// </summary>
    [Theory]
    [InlineData(9.95f, 10f, -1)]    // within 0.1 of the platform length: snapped to it and the platform is done
    [InlineData(9.85f, 9.85f, 7)]   // not snapped, and the platform end lies beyond the scenery + 0.1
    [InlineData(10.5f, 10.5f, -1)]
    public void Scenery_close_to_the_platform_length_snaps_to_it_and_consumes_the_platform(float sceneryLength, float expectedScenery, int expectedSection)
    {
        var w = new TrackWorld();
        w.Platform(ObjectLocation.Center, 1, 10f, section: 7);
        Assert.Equal((1, 7), (w.History.GetFirstPlatformIndex(), w.History.GetFirstPlatformSection()));
        w.History.AddTotalDistance(sceneryLength, ObjectLocation.Center, true, 0);
        Assert.Equal(expectedScenery, w.History.GetTotalDistance(true), 5);
        Assert.Equal(expectedSection, w.History.GetFirstPlatformSection());
    }

    [Fact]
    public void The_queue_gives_up_at_most_one_platform_per_scenery_piece()
    {
        var w = new TrackWorld();
        w.Platform(ObjectLocation.Center, 0, 5f, section: 1);
        w.Platform(ObjectLocation.Center, 1, 5f, section: 2);
        // Scenery of 10 reaches the ends of both platforms, at 5 and 10, but only the first leaves
        // the queue.
        w.History.AddTotalDistance(10f, ObjectLocation.Center, true, 0);
        Assert.Equal((1, 2), (w.History.GetFirstPlatformIndex(), w.History.GetFirstPlatformSection()));
        // Even a length of 0 runs the queue check again, which now releases the second platform.
        w.History.AddTotalDistance(0f, ObjectLocation.Center, true, 0);
        Assert.Equal(-1, w.History.GetFirstPlatformSection());

        var queue = new PlatformDistanceDataMap();
        queue.AddIndex(3f, 4, 5);
        var copy = new PlatformDistanceDataMap();
        copy.CopyFrom(queue);
        queue.ResetValues();
        Assert.Equal((4, 5, -1), (copy.FirstIndex(), copy.FirstSection(), queue.FirstSection())); // a copy, not the same lists
    }

    [Fact]
    public void Without_scenery_in_the_catalogue_platforms_wait_for_none_so_the_queue_never_grows()
    {
        var w = new TrackWorld();
        w.History.WaitsForScenery = false;
        // Nothing is queued for scenery, yet the lengths still add up: 200 platforms of 20 make
        // 4000.
        for (int i = 0; i < 200; i++) w.Platform(ObjectLocation.Center, i % 2, 20f, section: 3);
        Assert.Equal((-1, -1), (w.History.GetFirstPlatformIndex(), w.History.GetFirstPlatformSection()));
        Assert.Equal(4000f, w.History.GetTotalDistance(false), 3);
    }

    [Fact]
    public void After_a_turn_platform_both_branches_start_from_the_centre_record_at_the_end_of_the_turn_platform()
    {
        var w = new TrackWorld();
        InfiniteObjectHistory h = w.History;
        w.Platform(ObjectLocation.Center, 0, 10f, section: 1);
        w.Scenery(ObjectLocation.Center, 0, 6f);
        // Sets a platform section and a scenery transition, so the branches can be checked for
        // copying each kind into its own place.
        h.SetPreviousSection(ObjectLocation.Center, false, 4);
        h.DidSpawnSectionTranition(ObjectLocation.Center, true);
        w.Platform(ObjectLocation.Center, 1, 5f, section: 1, angle: 45f);
        // Copies the centre's record to both branches, so it has to follow the turn platform;
        // called earlier, the branches would miss its length, index and angle.
        h.ResetTurnCount();

        foreach (ObjectLocation branch in new[] { ObjectLocation.Left, ObjectLocation.Right })
        {
            h.SetActiveLocation(branch);
            // Both totals start at 15, the platform total of 10 + 5, although the centre's scenery
            // has only reached 6.
            Assert.Equal((15f, 15f), (h.GetTotalDistance(false), h.GetTotalDistance(true)));
            // The queue is not copied: platforms still waiting at the centre are matched by the
            // centre's scenery, not by that of a branch.
            Assert.Equal((-1, -1), (h.GetFirstPlatformIndex(), h.GetFirstPlatformSection()));
            // Spawn numbers and distances carry on from the centre: platform 1 was the second
            // platform (index 1) and was laid at 10, and scenery 2 was the first of its type, laid
            // at 0.
            Assert.Equal((1, 1, 0, 0), (h.GetLastLocalIndex(ObjectType.Platform), h.GetObjectTypeSpawnIndex(ObjectType.Platform), h.GetObjectSpawnIndex(0), h.GetObjectTypeSpawnIndex(ObjectType.Scene)));
            Assert.Equal((10f, 0f, 10f), (h.GetSpawnDistance(1), h.GetSpawnDistance(2), h.GetLastObjectTypeSpawnDistance(ObjectType.Platform)));
            Assert.Equal((45f, 4, 0), (h.GetObjectLocationAngle(branch), h.GetPreviousSection(branch, false), h.GetPreviousSection(branch, true)));
            Assert.True(h.HasSpawnedSectionTransition(branch, true));
            Assert.False(h.HasSpawnedSectionTransition(branch, false));
            // Only numbers are taken over; the branch's own chain starts empty.
            Assert.Null(h.GetTopInfiniteObject(branch, false));
        }
        h.SetActiveLocation(ObjectLocation.Center);
        Assert.Equal(0, h.GetFirstPlatformIndex()); // the centre keeps its own queue
    }

    [Theory]
    [InlineData(ObjectLocation.Right)]
    [InlineData(ObjectLocation.Left)]
    public void A_turn_makes_the_taken_branch_the_centre_and_leaves_the_rest_as_the_turn_chain(ObjectLocation taken)
    {
        ObjectLocation untaken = taken == ObjectLocation.Right ? ObjectLocation.Left : ObjectLocation.Right;
        var w = new TrackWorld();
        InfiniteObjectHistory h = w.History;
        PlatformObject c0 = w.Platform(ObjectLocation.Center, 0, 10f);
        PlatformObject c1 = w.Platform(ObjectLocation.Center, 0, 10f);
        SceneObject cs = w.Scenery(ObjectLocation.Center, 0, 25f);
        PlatformObject turn = w.Platform(ObjectLocation.Center, 1, 5f);
        // Both branches now start at 25, the sum of 10, 10 and 5, with three platforms counted.
        h.ResetTurnCount();
        w.Collidable(ObjectLocation.Center, ObjectType.Coin, 0, 2f);  // placed at the centre only, after the branches were set up

        h.SetActiveLocation(taken);
        PlatformObject b0 = w.Platform(taken, 0, 10f, section: 2, angle: 90f);
        PlatformObject b1 = w.Platform(taken, 1, 10f, section: 3, angle: 90f);
        SceneObject bs = w.Scenery(taken, 1, 8f);
        h.SetPreviousSection(taken, true, 6);
        h.SetActiveLocation(untaken);
        PlatformObject u0 = w.Platform(untaken, 0, 10f, angle: -90f);
        SceneObject us = w.Scenery(untaken, 0, 10f);
        h.SetActiveLocation(ObjectLocation.Center);

        // Hangs the untaken objects beneath c0 and cs while these are still the centre's bottoms,
        // which is what lets the turn chain reach them.
        w.JoinUntakenBranch(untaken);
        h.Turn(taken);

        // The taken branch added 10 + 10 of platform and 8 of scenery to its start of 25, giving
        // 45 and 33. The untaken branch's lengths and its angle of -90 must not show up here.
        Assert.Equal((45f, 33f, 90f), (h.GetTotalDistance(false), h.GetTotalDistance(true), h.GetObjectLocationAngle(ObjectLocation.Center)));
        // The section is 2 because b0 ends at 35, beyond the scenery's 33, and so is still first
        // in the branch's queue.
        Assert.Equal((1, 2, 6), (h.GetLastLocalIndex(ObjectLocation.Center, ObjectType.Platform), h.GetFirstPlatformSection(), h.GetPreviousSection(ObjectLocation.Center, true)));
        // Platforms c0, c1 and turn took spawn indexes 0 to 2, so b0 has 3 and b1 has 4; they were
        // laid at 25 and 35.
        Assert.Equal((4, 4, 35f, 25f), (h.GetObjectTypeSpawnIndex(ObjectType.Platform), h.GetObjectSpawnIndex(1), h.GetSpawnDistance(1), h.GetSpawnDistance(0)));
        // the coin was never placed on the branch: its spawn numbers stay, its distance and last index come from the branch
        Assert.Equal((0, 0, -1, 0f), (h.GetObjectSpawnIndex(5), h.GetObjectTypeSpawnIndex(ObjectType.Coin), h.GetLastLocalIndex(ObjectType.Coin), h.GetSpawnDistance(5)));

        Assert.Equal((b1, b0, bs), (h.GetTopInfiniteObject(ObjectLocation.Center, false), h.GetBottomInfiniteObject(ObjectLocation.Center, false), h.GetTopInfiniteObject(ObjectLocation.Center, true)));
        // Both branches must have given up their chains, or the next placement there would be
        // linked to objects that now belong to the centre or the turn chain.
        foreach (ObjectLocation branch in new[] { ObjectLocation.Left, ObjectLocation.Right })
        {
            Assert.Null(h.GetTopInfiniteObject(branch, false) ?? h.GetBottomInfiniteObject(branch, false) ?? h.GetTopInfiniteObject(branch, true) ?? h.GetBottomInfiniteObject(branch, true));
        }
        h.SetActiveLocation(taken);
        Assert.Equal(45f, h.GetTotalDistance(false)); // the branch record itself is left as it was

        Assert.Same(turn, h.GetTopTurnInfiniteObject(false));
        Assert.Same(cs, h.GetTopTurnInfiniteObject(true));
        // The untaken branch drains first because it was joined under the old centre's bottom; the
        // turn platform is the top and goes last.
        Assert.Equal(new InfiniteObject[] { u0, c0, c1, turn }, w.DrainTurnChain(false));
        Assert.Equal(new InfiniteObject[] { us, cs }, w.DrainTurnChain(true));
        Assert.Null(h.GetTopTurnInfiniteObject(false) ?? h.GetTopTurnInfiniteObject(true));
    }

    /// <summary>
    /// JoinUntakenBranch is not called here, as there is nothing to join. The turn chain must then
    /// begin at the old centre's own bottom, and its objects stay removable.
    /// </summary>
    [Fact]
    public void Without_an_untaken_branch_the_turn_chain_is_the_old_centre()
    {
        var w = new TrackWorld();
        PlatformObject c0 = w.Platform(ObjectLocation.Center, 0, 10f);
        PlatformObject turn = w.Platform(ObjectLocation.Center, 1, 5f);
        w.History.ResetTurnCount();
        PlatformObject r0 = w.Platform(ObjectLocation.Right, 0, 10f);
        w.History.Turn(ObjectLocation.Right);
        Assert.Equal(new InfiniteObject[] { c0, turn }, w.DrainTurnChain(false));
        Assert.Equal(new InfiniteObject[] { r0 }, w.Drain(ObjectLocation.Center, false));
    }

    [Fact]
    public void An_untaken_branch_without_scenery_leaves_the_old_centre_scenery_in_the_turn_chain()
    {
        var w = new TrackWorld();
        SceneObject cs = w.Scenery(ObjectLocation.Center, 0, 10f);
        w.Platform(ObjectLocation.Center, 1, 10f);
        w.History.ResetTurnCount();
        w.Platform(ObjectLocation.Left, 0, 10f);
        w.Platform(ObjectLocation.Right, 0, 10f);
        // Left has a platform but no scenery, so this joins the platform chains only. Turn then
        // has to take the scenery bottom from the old centre and not from the empty branch, or cs
        // could no longer be reached for removal.
        w.JoinUntakenBranch(ObjectLocation.Left);
        w.History.Turn(ObjectLocation.Right);
        Assert.Same(cs, w.History.GetBottomTurnInfiniteObject(true));
        Assert.Equal(new InfiniteObject[] { cs }, w.DrainTurnChain(true));
    }

    [Fact]
    public void A_second_turn_before_the_first_turn_chain_has_run_out_keeps_every_object_reachable_oldest_first()
    {
        var w = new TrackWorld();
        InfiniteObjectHistory h = w.History;
        PlatformObject c0 = w.Platform(ObjectLocation.Center, 0, 10f);
        PlatformObject turn1 = w.Platform(ObjectLocation.Center, 1, 5f);
        h.ResetTurnCount();
        PlatformObject r0 = w.Platform(ObjectLocation.Right, 0, 10f);
        PlatformObject turn2 = w.Platform(ObjectLocation.Right, 1, 5f);
        PlatformObject firstUntaken = w.Platform(ObjectLocation.Left, 0, 10f);
        // After this turn the turn chain runs firstUntaken, c0, turn1, and the centre runs r0,
        // turn2.
        w.JoinUntakenBranch(ObjectLocation.Left);
        h.Turn(ObjectLocation.Right);
        h.ResetTurnCount(); // the new centre already ends in a turn platform

        PlatformObject l0 = w.Platform(ObjectLocation.Left, 0, 10f);
        PlatformObject r1 = w.Platform(ObjectLocation.Right, 0, 10f);
        // Puts r1 beneath r0, the current centre's bottom, while the first turn chain is still
        // waiting with turn1 at its top.
        w.JoinUntakenBranch(ObjectLocation.Right);
        h.Turn(ObjectLocation.Left);

        Assert.Same(turn2, h.GetTopTurnInfiniteObject(false));
        // The second turn has to hang the old turn chain's top, turn1, beneath the new chain's
        // bottom, r1. Replacing the chain without that link would lose the first three objects.
        Assert.Equal(new InfiniteObject[] { firstUntaken, c0, turn1, r1, r0, turn2 }, w.DrainTurnChain(false));
        Assert.True(firstUntaken.GetTransform().IsChildOf(turn2.GetTransform()));  // moving the turn top moves it all
        Assert.Equal(new InfiniteObject[] { l0 }, w.Drain(ObjectLocation.Center, false));
    }

    [Fact]
    public void A_reset_gathers_the_whole_track_under_one_root_and_clears_every_record()
    {
        var w = new TrackWorld();
        InfiniteObjectHistory h = w.History;
        var placed = new List<InfiniteObject>
        {
            w.Platform(ObjectLocation.Center, 0, 10f), w.Scenery(ObjectLocation.Center, 0, 15f), w.Platform(ObjectLocation.Center, 1, 5f),
        };
        h.SetPreviousSection(ObjectLocation.Center, false, 3);
        h.DidSpawnSectionTranition(ObjectLocation.Center, true);
        h.ResetTurnCount();
        placed.Add(w.Platform(ObjectLocation.Left, 0, 10f));
        placed.Add(w.Scenery(ObjectLocation.Left, 1, 10f));
        placed.Add(w.Platform(ObjectLocation.Right, 0, 10f, angle: 90f));
        placed.Add(w.Platform(ObjectLocation.Right, 1, 5f, angle: 90f));
        w.JoinUntakenBranch(ObjectLocation.Left);
        h.Turn(ObjectLocation.Right);
        h.ResetTurnCount();
        // At the reset the objects hang in five separate chains: platforms and scenery of the turn
        // chain, platforms of the centre, a platform on the left and scenery on the right. The
        // centre has no scenery, so an empty chain has to be passed over as well.
        placed.Add(w.Platform(ObjectLocation.Left, 0, 10f, angle: 0f));
        placed.Add(w.Scenery(ObjectLocation.Right, 0, 10f));
        // Has no object of its own to gather, but leaves spawn numbers that the reset must clear.
        w.Collidable(ObjectLocation.Center, ObjectType.Obstacle, 0, 1f);

        h.SaveObjectsReset();

        InfiniteObject root = h.GetSavedInfiniteObjects()!;
        Assert.Same(placed[6], root); // the centre's newest platform
        Assert.All(placed, o => Assert.True(o.GetTransform().IsChildOf(root.GetTransform()), o.Name + " is not under the root"));
        TreklineUtility.ActiveRecursively(root.GetTransform(), false);
        // Checks each object's own flag, which shows that the call from the root went down to it
        // and did not merely make it inactive through a parent.
        Assert.All(placed, o => Assert.False(o.Entity.ActiveSelf));

        foreach (ObjectLocation at in Locations) AssertEmptyRecord(h, at);
        Assert.Null(h.GetTopTurnInfiniteObject(false) ?? h.GetBottomTurnInfiniteObject(false) ?? h.GetTopTurnInfiniteObject(true) ?? h.GetBottomTurnInfiniteObject(true));

        // the cleared record is a fresh start: spawn numbers begin again at 0
        w.Platform(ObjectLocation.Center, 1, 10f);
        Assert.Equal((0, 0f), (h.GetObjectTypeSpawnIndex(ObjectType.Platform), h.GetSpawnDistance(1)));
    }

    [Theory]
    [InlineData(false, false)] // a centre of one platform: the root is that platform
    [InlineData(true, false)]  // a turn chain of one platform, the centre empty: the root is that platform
    [InlineData(false, true)]  // nothing placed at all: nothing to gather
    public void A_reset_of_a_chain_of_one_or_of_nothing_keeps_the_root_where_it_is(bool onlyTurnChain, bool nothing)
    {
        var w = new TrackWorld();
        PlatformObject? only = nothing ? null : w.Platform(ObjectLocation.Center, 1, 5f);
        if (onlyTurnChain)
        {
            w.History.ResetTurnCount();
            // Nothing was laid on the left, so the turn empties the centre and leaves the platform
            // as both top and bottom of the turn chain.
            w.History.Turn(ObjectLocation.Left);
            Assert.Same(only, w.History.GetBottomTurnInfiniteObject(false));
        }
        w.History.SaveObjectsReset();
        Assert.Same(only, w.History.GetSavedInfiniteObjects());
        // The root must not be made its own parent while chains are gathered. With nothing placed,
        // the null-conditional gives null and the check holds trivially.
        Assert.Null(only?.GetInfiniteObjectParent());
        AssertEmptyRecord(w.History, ObjectLocation.Center);
    }

    [Fact]
    public void A_start_layout_record_is_written_and_read_with_a_stride_of_three_per_location()
    {
        var authoring = new TrackWorld();
        InfiniteObjectHistory h = authoring.History;
        PlatformObject c0 = authoring.Platform(ObjectLocation.Center, 0, 10f);
        authoring.Platform(ObjectLocation.Center, 1, 5f, angle: 30f);
        h.SetPreviousSection(ObjectLocation.Center, true, 2);
        // Gives both branches the centre's counts and its total of 15, on which the next two
        // placements build.
        h.ResetTurnCount();
        authoring.Platform(ObjectLocation.Left, 1, 7f);                   // Left: global 1 spawned a second time
        authoring.Collidable(ObjectLocation.Right, ObjectType.Coin, 0, 4f); // Right: coin (global 5) at 15 + 4
        var record = authoring.Test.Add<InfiniteObjectPersistence>("Layout");
        h.SaveInfiniteObjectPersistence(ref record);

        // Three locations with seven objects give 21 elements, and three locations with five
        // object types give 15.
        Assert.Equal((21, 21, 15), (record.objectSpawnIndex.Length, record.lastObjectSpawnDistance.Length, record.lastLocalIndex.Length));
        // The two centre platforms took spawn indexes 0 and 1, so the next platform, on the left,
        // gets 2.
        Assert.Equal(2, record.objectSpawnIndex[3 + 1]);   // Left's global 1, element 3 x 1 + 1
        Assert.Equal(19f, record.lastObjectSpawnDistance[6 + 5]);
        Assert.Equal(0, record.objectTypeSpawnIndex[6 + (int)ObjectType.Coin]);
        Assert.Same(c0, record.bottomPlatformObjectSpawned[0]);

        // A second world with the same number of templates, so the record's array lengths match
        // what its history expects.
        var game = new TrackWorld();
        game.History.LoadInfiniteObjectPersistence(record);
        InfiniteObjectHistory g = game.History;
        Assert.Equal((15f, 30f, 2), (g.GetTotalDistance(false), g.GetObjectLocationAngle(ObjectLocation.Center), g.GetPreviousSection(ObjectLocation.Center, true)));
        // The record holds references to the placed objects, so the loaded history answers with
        // the very platform laid in the authoring world.
        Assert.Same(c0, g.GetBottomInfiniteObject(ObjectLocation.Center, false));
        Assert.Equal((0, 10f), (g.GetObjectSpawnIndex(0), g.GetSpawnDistance(1)));   // elements 0 to 2 belong to the centre alone
        g.SetActiveLocation(ObjectLocation.Right);                                    // the last location keeps all its values
        // Object 5 is the coin, at 19 with spawn index 0. The platform index of 1 was carried over
        // from the centre, as no platform was laid on the right.
        Assert.Equal((0, 19f, 0, 1), (g.GetObjectSpawnIndex(5), g.GetSpawnDistance(5), g.GetLastLocalIndex(ObjectType.Coin), g.GetObjectTypeSpawnIndex(ObjectType.Platform)));
        // A record that fits loads without a log line, in contrast to one that is refused.
        Assert.Empty(game.Test.Lines);
    }

    [Fact]
    public void A_record_written_for_another_catalogue_is_refused_and_reported_and_the_history_is_untouched()
    {
        var w = new TrackWorld();
        var record = w.Test.Add<InfiniteObjectPersistence>("Old layout");
        // Three elements over three locations mean one object per location, while this catalogue
        // has seven; that is the count the error has to report.
        record.objectSpawnIndex = new[] { 4, 5, 6 };
        record.lastObjectSpawnDistance = new[] { 1f, 2f, 3f };
        record.totalDistance = new[] { 12f, 0f, 0f };
        Assert.False(w.History.LoadInfiniteObjectPersistence(record));
        // The record's total of 12 must not arrive either, so the size has to be checked before
        // anything is copied.
        Assert.Equal((-1, -1, 0f), (w.History.GetObjectSpawnIndex(2), w.History.GetObjectSpawnIndex(3), w.History.GetTotalDistance(false)));
        Assert.Contains(w.Test.Lines, l => l.StartsWith("Error: ") && l.Contains("Old layout") && l.Contains("written for 1 objects per location"));
    }

    [Fact]
    public void Section_bookkeeping_is_kept_per_location_and_kind_and_a_new_section_clears_its_transition()
    {
        var w = new TrackWorld();
        InfiniteObjectHistory h = w.History;
        h.DidSpawnSectionTranition(ObjectLocation.Left, false);
        h.DidSpawnSectionTranition(ObjectLocation.Left, true);
        // Clears the transition flag of the left platforms only. The flag for left scenery was set
        // just before and must survive, and the other locations keep section 0.
        h.SetPreviousSection(ObjectLocation.Left, false, 5);
        Assert.Equal((5, 0, 0), (h.GetPreviousSection(ObjectLocation.Left, false), h.GetPreviousSection(ObjectLocation.Left, true), h.GetPreviousSection(ObjectLocation.Right, false)));
        Assert.False(h.HasSpawnedSectionTransition(ObjectLocation.Left, false));
        Assert.True(h.HasSpawnedSectionTransition(ObjectLocation.Left, true));
        Assert.False(h.HasSpawnedSectionTransition(ObjectLocation.Center, true));
    }
}
