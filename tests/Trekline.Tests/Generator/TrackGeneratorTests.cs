/*
 * Tests the endless track from three sides: long seeded drives through the real game, single moves
 * of a small GameWorld, and prepared start layouts. MoveObjects shifts the track under a runner
 * who stays put, and also grows it ahead, removes it behind and adds to the score. A restart has a
 * fixed order: ResetValues, then SpawnObjectRun or ShowStartupObjects, then ReadyFromReset to make
 * the new track visible. The history and manager are reached through static instances, so tests
 * read them after building the world they mean.
 */
using System.Numerics;
using Trekline.App;
using Trekline.Engine;
using Trekline.InfiniteGenerator;
using Trekline.InfiniteObjects;

namespace Trekline.Tests.Generator;

public class TrackGeneratorTests
{
    /// <summary>
    /// Plays the headless game with the given seed until the distance is covered, and fails on any
    /// logged error, so each drive also checks for errors the caller does not look at. The game is
    /// disposed before the result is used.
    /// </summary>
    private static TrackDriveResult Drive(int seed, double metres)
    {
        using var game = new HeadlessGame(seed: seed, prefix: "trekline-drive");
        TrackDriveResult result = TrackDriver.Run(game.Session, metres);
        Assert.Equal(0, game.Session.Log.ErrorCount);
        return result;
    }

    [Fact]
    public void Ten_kilometres_of_the_real_track_stay_filled_ahead_and_cleared_behind_with_warm_pools()
    {
        TrackDriveResult r = Drive(seed: 1, metres: 10_000);
        Assert.True(r.Distance >= 10_000);
        Assert.Equal(0, r.FramesShortOfHorizon);
        Assert.InRange(r.LongestLingerFrames, 0, 150); // what is left behind at a turn goes, one object a frame
        // Guards the checks around it: without enough turns the run would say little about refused
        // turns or objects left behind at them.
        Assert.True(r.TurnsTaken >= 20, $"only {r.TurnsTaken} turns");
        Assert.Equal(0, r.TurnsRefused);
        Assert.Equal(0, r.InstancesCreatedAfterWarmup);
        Assert.InRange(r.MostActiveObjects, 20, 300);
    }

    [Fact]
    public void The_same_seed_lays_the_same_track_and_another_seed_another()
    {
        // Each drive starts a fresh game, so equal signatures for seed 7 show that no state from
        // the first run leaks into the second.
        long a = Drive(7, 1500).Signature, b = Drive(7, 1500).Signature, c = Drive(8, 1500).Signature;
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void The_track_moves_against_the_move_direction_and_scores_the_distance()
    {
        var g = new GameWorld();
        InfiniteObject top = InfiniteObjectHistory.instance!.GetTopInfiniteObject(ObjectLocation.Center, false)!;
        Vector3 before = top.GetTransform().Position;
        // A move of zero must neither score nor fail.
        g.Generator.MoveObjects(0f);
        Assert.Equal(0, g.Data.GetScore());
        g.Generator.MoveObjects(3.5f);
        Assert.Equal(before - new Vector3(0, 0, 3.5f), top.GetTransform().Position);
        Assert.Equal(4, g.Data.GetScore()); // 3.5 rounds to the even 4
        // A backward move takes score away: 3.5 - 1.5 leaves 2.
        g.Generator.MoveObjects(-1.5f);
        Assert.Equal(2, g.Data.GetScore());
    }

    [Fact]
    public void The_oldest_platform_goes_once_it_lies_below_the_removal_horizon_one_a_move()
    {
        var g = new GameWorld();
        InfiniteObjectHistory h = InfiniteObjectHistory.instance!;
        g.Generator.removeHorizon = -25f;
        InfiniteObject first = h.GetBottomInfiniteObject(ObjectLocation.Center, false)!; // centred at z = 10
        // 10 - 35 is exactly -25. The comparison is strict, so the platform goes with the next
        // 0.01.
        g.Generator.MoveObjects(35f); // now exactly at -25: it stays
        Assert.Same(first, h.GetBottomInfiniteObject(ObjectLocation.Center, false));
        g.Generator.MoveObjects(0.01f);
        Assert.NotSame(first, h.GetBottomInfiniteObject(ObjectLocation.Center, false));
        Assert.False(first.IsActive());
        g.Generator.MoveObjects(200f); // far past: still one a move per chain
        int behind = CountBehind(h, -25.1f - 200f) + CountBehind(h, -25f);
        // Makes sure a backlog really exists; with nothing waiting behind the horizon, the
        // one-a-move check below would mean nothing.
        Assert.True(behind > 2);
        int before = CountBehind(h, -25f);
        // Far too small to carry another platform over the horizon, so the count drops by just the
        // one removed.
        g.Generator.MoveObjects(0.001f);
        Assert.Equal(before - 1, CountBehind(h, -25f));
    }

    /// <summary>
    /// Walks from the oldest centre platform to newer ones through their parent links and counts
    /// those strictly below the horizon, the same comparison the removal uses. An empty chain gives
    /// 0.
    /// </summary>
    private static int CountBehind(InfiniteObjectHistory h, float horizon)
    {
        int n = 0;
        for (InfiniteObject? o = h.GetBottomInfiniteObject(ObjectLocation.Center, false); o != null; o = o.GetInfiniteObjectParent())
        {
            if (o.GetTransform().Position.Z < horizon) n++;
        }
        return n;
    }

    /// <summary>
    /// The last number given to the corner sets how readily it is drawn; at 100 beside a plain
    /// platform a corner turns up early, so the tests find one within the 60 horizon.
    /// </summary>
    private static GameWorld WithCorner(bool left, bool right) =>
        new(platforms: new[] { GameWorld.StraightPlatformTemplate(), GameWorld.CornerTemplate("Corner", left, right, 100f) }, horizon: 60f);

    [Fact]
    public void A_turn_onto_a_laid_out_branch_makes_it_the_centre_and_a_wrong_turn_leaves_the_track()
    {
        var g = WithCorner(left: false, right: true);
        InfiniteObjectGenerator gen = g.Generator;
        PlatformObject corner = gen.GetTurnPlatform(ObjectLocation.Center)!;
        Assert.NotNull(corner);
        // The steps total just 0.02, so the branch can grow while the corner stays practically
        // where it was.
        for (int i = 0; i < 20; i++) gen.MoveObjects(0.001f); // each move adds one platform to each open branch
        Assert.NotNull(InfiniteObjectHistory.instance!.GetTopInfiniteObject(ObjectLocation.Right, false));
        Assert.Null(InfiniteObjectHistory.instance!.GetTopInfiniteObject(ObjectLocation.Left, false));

        Vector3 offset = default;
        // The opposite of the corner's right is its left, which has no branch. The call returns
        // false, yet the move direction still changes while the spawn direction stays on the old
        // track: the runner is now heading off it.
        Assert.False(gen.UpdateSpawnDirection(-corner.GetTransform().Right, true, false, true, ref offset)); // no left branch
        Assert.Equal(-Vector3.UnitX, gen.GetMoveDirection());
        Assert.Equal(Vector3.UnitZ, gen.GetSpawnDirection());
        gen.MoveObjects(4f);
        // Has to come before the good turn below, since it brings the move direction back in line
        // with the spawn direction.
        gen.PrepareForRevive(false); // undoes the 4 off the track and steps back 20
        Assert.Equal(gen.GetSpawnDirection(), gen.GetMoveDirection());

        // The right branch was laid out by the small moves above, so this turn succeeds and new
        // track is spawned along X. The corner is remembered as the latest turn.
        Assert.True(gen.UpdateSpawnDirection(corner.GetTransform().Right, true, true, true, ref offset));
        Assert.Equal(Vector3.UnitX, gen.GetSpawnDirection());
        Assert.Same(corner, InfiniteObjectHistory.instance!.GetTopTurnInfiniteObject(false));
    }

    [Fact]
    public void Turning_away_from_any_turn_platform_stops_the_track_growing_and_scoring()
    {
        // The default world has no corner, so there is nothing to turn on.
        var g = new GameWorld();
        Vector3 offset = default;
        Assert.False(g.Generator.UpdateSpawnDirection(Vector3.UnitX, true, true, false, ref offset));
        Assert.True(g.Generator.ObjectSpawnsStopped);
        // On the track a move of 10 would score; after the failed turn it must leave the score at
        // 0.
        g.Generator.MoveObjects(10f);
        Assert.Equal(0, g.Data.GetScore());
    }

    [Fact]
    public void A_restart_lays_the_new_start_out_hidden_and_swaps_it_in_at_once()
    {
        var g = new GameWorld();
        g.Generator.MoveObjects(30f);
        var oldTrack = new List<PlatformObject>();
        // Collected before the reset, because afterwards the history describes the new track and
        // no longer leads to the old platforms.
        InfiniteObjectManager.instance!.platformParent!.Entity.GetComponentsInChildren(oldTrack);
        g.Generator.ResetValues();
        // Old and new track exist together from here until ReadyFromReset: the old one visible,
        // the new one inactive. Swapping in one call leaves no moment without a track to show.
        g.Generator.SpawnObjectRun(false);
        Assert.All(oldTrack, p => Assert.True(p.IsActive())); // the old track still shows
        var newTop = InfiniteObjectHistory.instance!.GetTopInfiniteObject(ObjectLocation.Center, false)!;
        Assert.False(newTop.IsActive());
        g.Generator.ReadyFromReset();
        Assert.All(oldTrack, p => Assert.False(p.IsActive()));
        Assert.True(newTop.IsActive());
        // The old track had moved by 30; the new one begins at z = 10 again, so the earlier
        // movement is not carried over.
        Assert.Equal(new Vector3(0, 0, 10), InfiniteObjectHistory.instance!.GetBottomInfiniteObject(ObjectLocation.Center, false)!.GetTransform().Position);
    }
}

public class StartLayoutTests
{
    /// <summary>
    /// Four entries give a catalogue of four objects per location. The corner's tiny 0.0001 keeps
    /// it out of a start layout in practice, so the layout is a straight run.
    /// </summary>
    private static Entity[] FourPlatforms() => new[]
    {
        GameWorld.StraightPlatformTemplate("A"), GameWorld.StraightPlatformTemplate("B"),
        GameWorld.StraightPlatformTemplate("C"), GameWorld.CornerTemplate("Corner", false, true, 0.0001f),
    };

    /// <summary>The start a world laid out, taken into a layout template the way the authoring command does it.</summary>
    private static Entity Author(GameWorld g)
    {
        Entity live = g.World.CreateEntity("Layout");
        var liveRecord = live.AddComponent<InfiniteObjectPersistence>();
        Entity scenery = g.World.CreateEntity("Scene", live);
        Entity platforms = g.World.CreateEntity("Platforms", live);
        // The record is taken while the history still describes this start, before the platforms
        // are moved under the layout.
        InfiniteObjectHistory.instance!.SaveInfiniteObjectPersistence(ref liveRecord);
        InfiniteObjectHistory.instance!.GetTopInfiniteObject(ObjectLocation.Center, false)!.GetTransform().SetParent(platforms.Transform);
        _ = scenery;
        // The copy outlives the authoring world, so a test can build a second GameWorld and give
        // it this layout.
        return EntityCloner.Clone(live); // a template: outside any world
    }

    [Fact]
    public void With_four_objects_the_record_holds_twelve_per_object_entries_and_location_1_from_element_3()
    {
        var g = new GameWorld(platforms: FourPlatforms());
        InfiniteObjectHistory h = InfiniteObjectHistory.instance!;
        // Clears what the world's own start recorded, so the indices asserted below count from the
        // four spawns that follow.
        h.SaveObjectsReset();
        for (int i = 0; i < 4; i++) h.ObjectSpawned(i, 0f, ObjectLocation.Left, 0f, ObjectType.Platform);
        var record = g.World.CreateEntity("Record").AddComponent<InfiniteObjectPersistence>();
        h.SaveInfiniteObjectPersistence(ref record);
        // Four objects for three locations make 12 entries.
        Assert.Equal((12, 12), (record.objectSpawnIndex.Length, record.lastObjectSpawnDistance.Length));
        // Locations lie 3 elements apart, so object i of location l is at 3 * l + i. Object 3 of
        // location 1 and object 0 of location 2 both come to element 6, and the later location's
        // -1 is what remains there.
        Assert.Equal(new[] { 0, 1, 2 }, record.objectSpawnIndex[3..6]); // location 1 from element 3 ...
        Assert.Equal(-1, record.objectSpawnIndex[6]);                  // ... where location 2 takes element 6 over
    }

    [Fact]
    public void A_layout_ending_in_a_turn_is_placed_with_the_turn_platform_and_its_index_taken_over()
    {
        var corner = GameWorld.CornerTemplate("Corner", false, true, 1000f); // almost surely first: the start ends in a turn
        var authoring = new GameWorld(platforms: new[] { GameWorld.StraightPlatformTemplate(), corner, GameWorld.StraightPlatformTemplate("Other") });
        Assert.NotNull(authoring.Generator.GetTurnPlatform(ObjectLocation.Center));
        Entity layout = Author(authoring);

        // The same three templates in the same order as the authoring world: the record is checked
        // against the number of objects and refers to them by index, so the catalogues must match.
        var g = new GameWorld(platforms: new[] { GameWorld.StraightPlatformTemplate(), GameWorld.CornerTemplate("Corner", false, true, 1000f), GameWorld.StraightPlatformTemplate("Other") });
        // Set on the instance of the second world, which by now has replaced the authoring one.
        InfiniteObjectManager.instance!.startupObjects = layout.GetComponent<InfiniteObjectPersistence>();
        g.Generator.ResetValues();
        // True means the layout was accepted and placed, so no SpawnObjectRun is needed before
        // ReadyFromReset.
        Assert.True(g.Generator.ShowStartupObjects(false));
        g.Generator.ReadyFromReset();
        PlatformObject? turn = g.Generator.GetTurnPlatform(ObjectLocation.Center);
        Assert.NotNull(turn);
        Assert.True(turn!.DestroysOnDeactivation);
        // The corner is the second template, hence index 1. It comes from the record, as this
        // world did not spawn the corner itself.
        Assert.Equal(1, InfiniteObjectHistory.instance!.GetLastLocalIndex(ObjectLocation.Center, ObjectType.Platform));
        // Removal of the emptied root shows after a step, not straight after the call.
        g.Test.Step();
        Assert.Null(g.World.Find("Layout")); // the emptied layout root is gone
        Assert.Equal(0, g.Test.Log.ErrorCount);
    }

    [Fact]
    public void A_layout_written_for_another_catalogue_is_refused_and_generated_track_is_laid_instead()
    {
        var authoring = new GameWorld(platforms: FourPlatforms());
        Entity layout = Author(authoring); // a record of 4 objects per location

        var g = new GameWorld();          // a catalogue of 1
        InfiniteObjectManager.instance!.startupObjects = layout.GetComponent<InfiniteObjectPersistence>();
        g.Generator.ResetValues();
        // A false result leaves the start unlaid, which is why the caller goes on to
        // SpawnObjectRun.
        Assert.False(g.Generator.ShowStartupObjects(false));
        Assert.Contains(g.Test.Lines, l => l.StartsWith("Error: The start layout record on 'Layout") && l.Contains("written for 4 objects per location, the catalogue has 1"));
        g.Generator.SpawnObjectRun(false);
        g.Generator.ReadyFromReset();
        Assert.NotNull(InfiniteObjectHistory.instance!.GetTopInfiniteObject(ObjectLocation.Center, false));
    }

    [Fact]
    public void The_shipped_layouts_fit_the_shipped_catalogue()
    {
        ContentLibrary content = ContentLibrary.Load(RepoPaths.Content, Trekline.TreklineGame.CreateRegistry(), n => Trekline.TreklineGame.SynthesizeSounds().FirstOrDefault(c => c.Name == n));
        // Searches inactive children too, and takes the first scene root that holds a manager.
        var manager = content.GetSceneRoots("MainScene").Select(r => r.GetComponentInChildren<InfiniteObjectManager>(true)).First(m => m != null)!;
        foreach (InfiniteObjectPersistence? layout in new[] { manager.startupObjects, manager.tutorialObjects })
        {
            Assert.NotNull(layout);
            // The same kind of check that refuses a layout at run time, so adding or removing a
            // catalogue object without authoring the layouts again is caught here; null means the
            // record fits.
            Assert.Null(layout!.ProblemFor(manager.GetTotalObjectCount()));
        }
    }

    [Fact]
    public void Authoring_the_layouts_folder_makes_each_from_its_seed_and_keeps_what_was_placed_by_hand()
    {
        using var folder = new TempFolder("trekline-layouts");
        string content = folder.File("content");
        // Authoring writes into the layouts folder, so it runs on a copy and the shipped content
        // stays as the reference to compare with.
        Trekline.Tests.Player.PlayerSession.CopyFolder(RepoPaths.Content, content);
        string layouts = Path.Combine(content, "templates", "layouts");
        var options = new Options { AuthorLayout = layouts, ContentDir = content, PrefsFile = folder.File("prefs.json") };
        Assert.Equal(Launcher.ExitOk, LayoutAuthoring.RunFolder(options, (_, _) => { }));

        static ContentLibrary Load(string dir) => ContentLibrary.Load(dir, Trekline.TreklineGame.CreateRegistry(), n => Trekline.TreklineGame.SynthesizeSounds().FirstOrDefault(c => c.Name == n));
        ContentLibrary shipped = Load(RepoPaths.Content), made = Load(content);
        // Goes through the layouts the authoring command itself lists, so a new one is covered
        // without a change here.
        foreach ((string name, _) in LayoutAuthoring.Layouts)
        {
            InfiniteObjectPersistence was = shipped.GetTemplate(name)!.GetComponent<InfiniteObjectPersistence>()!, now = made.GetTemplate(name)!.GetComponent<InfiniteObjectPersistence>()!;
            Assert.Equal(was.objectSpawnIndex, now.objectSpawnIndex); // the same generated start
            // Describes each trigger by path, type, enabled state and local position, inactive
            // ones included, so one that is lost, renamed, switched off or shifted makes the
            // arrays differ.
            static string[] Volumes(Entity layout) => layout.GetComponentsInChildren<Trekline.Player.TutorialTrigger>(true)
                .Select(t => $"{t.Entity.Path} {t.tutorialType} {t.Enabled} {t.Transform.LocalPosition}").ToArray();
            Assert.Equal(Volumes(shipped.GetTemplate(name)!), Volumes(made.GetTemplate(name)!));
        }
        // Two empty arrays would compare as equal above; the count shows there were triggers to
        // keep.
        Assert.Equal(4, made.GetTemplate("TutorialLayout")!.GetComponentsInChildren<Trekline.Player.TutorialTrigger>(true).Length);
        static string[] Moved(Entity layout) => layout.GetComponentsInChildren<HandPlaced>(true).Select(h => $"{h.Entity.Path} {h.Transform.LocalPosition}").ToArray();
        Assert.Equal(Moved(shipped.GetTemplate("TutorialLayout")!), Moved(made.GetTemplate("TutorialLayout")!));
        Assert.Single(Moved(made.GetTemplate("TutorialLayout")!)); // the crate stack, moved into the centre lane
    }
}
