/*
 * Runs the same physics questions with UseBroadPhase on and off and requires identical answers.
 * One test does so on snapshots of an autoplayed game, one compares the traces of two whole games,
 * and one alters colliders in a small built scene and asks again. CastEverything and CastAround
 * turn answers into strings, reseed their own random source on each call so both paths get the
 * same questions, and set UseBroadPhase back to true before returning. Ground supplies the ground
 * lines for both.
 */
using System.Numerics;
using Trekline.App;
using Trekline.Engine;
using Trekline.Game;

namespace Trekline.Tests.Engine;

/// <summary>
/// The broad phase (live list and grid) against the plain scan of every registered collider:
/// the same hits, the same overlaps, the same trigger calls, on scenes of a real game.
/// </summary>
public class BroadPhaseTests
{
    /// <summary>
    /// Seed and autoplay make a game repeatable, so two games with equal seeds should differ only
    /// by the path chosen here.
    /// </summary>
    private static HeadlessGame Game(int seed, bool broadPhase)
    {
        var game = new HeadlessGame(seed, autoplay: true, prefix: "trekline-broadphase");
        game.World.Physics.UseBroadPhase = broadPhase;
        return game;
    }

    /// <summary>Rays in every direction from points around the character, through every mask the game uses, long and endless.</summary>
    private static List<string> CastEverything(World w, bool broadPhase)
    {
        w.Physics.UseBroadPhase = broadPhase;
        var answers = new List<string>();
        // With 160 origins, 6 masks and 3 lengths this makes 2880 rays, plus one overlap and one
        // ground query per origin: 3200 answers in all.
        int[] masks =
        {
            LayerTable.Everything, w.Layers.GetMask("Platform"), w.Layers.GetMask("Obstacle"), w.Layers.GetMask("Coin", "PowerUp"),
            w.Layers.GetMask("Platform", "PlatformJump", "Floor"), w.Layers.GetMask("Wall"),
        };
        float[] lengths = { 2f, 30f, float.PositiveInfinity };
        // The draws depend only on the loop index, never on an answer; otherwise one differing hit
        // would shift all later questions and hide where the paths first parted.
        var random = new SeededRandom(5);
        Transform? character = GameManager.For(w)?.Character?.Transform;
        // Without a game manager or character, the rays spread around the world's origin.
        Vector3 centre = character?.Position ?? Vector3.Zero;
        for (int i = 0; i < 160; i++)
        {
            Vector3 origin = centre + new Vector3(random.Range(-12f, 12f), random.Range(-1f, 4f), random.Range(-20f, 60f));
            Vector3 direction = (i % 4) switch
            {
                0 => -Vector3.UnitY,
                1 => Vector3.UnitZ,
                2 => new Vector3(random.Range(-1f, 1f), 0f, random.Range(-1f, 1f)),
                _ => new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f)),
            };
            foreach (int mask in masks)
            {
                foreach (float length in lengths)
                {
                    bool hit = w.Physics.Raycast(origin, direction, out RaycastHit h, length, mask);
                    // The R format keeps the distance exact, so even a difference in the last bit
                    // shows. The collider's id tells apart two colliders hit at the same distance.
                    answers.Add(hit ? $"{h.Collider.PhysicsId} {h.Distance:R} {h.Point} {h.Normal}" : "-");
                }
            }
            var found = new List<Collider>();
            // The radius cycles through 1 to 5 and the mask through all six. The ids are joined in
            // the order found, so the two paths must agree on order too.
            w.Physics.OverlapSphere(origin, 1f + i % 5, found, masks[i % masks.Length]);
            answers.Add(string.Join(",", found.Select(c => c.PhysicsId)));
            // The ground a moving body would rest on, the character's own colliders passed over.
            answers.Add(Ground(w, character, origin, lengths[i % lengths.Length]));
        }
        w.Physics.UseBroadPhase = true;
        return answers;
    }

    [Fact]
    public void Rays_and_overlaps_give_the_same_answers_as_a_scan_of_every_collider_on_scenes_of_a_run()
    {
        using HeadlessGame game = Game(seed: 4, broadPhase: true);
        GameSession session = game.Session;
        World w = session.World;
        int scenes = 0;
        // 4200 frames with a snapshot at every 300th give the 14 scenes asserted at the end.
        for (int frame = 1; frame <= 60 * 70; frame++)
        {
            session.Frame(session.Options.FixedFrameTime);
            if (frame % 300 != 0) continue;
            scenes++;
            // Fewer than a quarter of the registered colliders may be live; with nearly all live,
            // the scene would hardly test the live list.
            Assert.True(w.Physics.LiveColliderCount < w.Physics.ColliderCount / 4, $"{w.Physics.LiveColliderCount} of {w.Physics.ColliderCount} live");
            List<string> broad = CastEverything(w, broadPhase: true);
            List<string> scan = CastEverything(w, broadPhase: false);
            Assert.Equal(scan, broad);
            Assert.Contains(broad, a => a != "-" && a != "");
            Assert.Contains(broad, a => a.StartsWith("ground ", StringComparison.Ordinal));
        }
        Assert.Equal(14, scenes);
    }

    [Fact]
    public async Task A_whole_game_plays_the_same_with_either_path_trigger_calls_included()
    {
        // Plays 9000 frames and notes contacts, position and score at every 30th, then one line
        // for each recorded run and a closing line with slips and errors. A trigger call missed on
        // one path shows up in the coins or collisions.
        static List<string> Play(bool broadPhase)
        {
            using HeadlessGame headless = Game(seed: 9, broadPhase);
            GameSession session = headless.Session;
            var trace = new List<string>();
            RunStatistics? statistics = null;
            for (int frame = 0; frame < 60 * 150; frame++)
            {
                session.Frame(session.Options.FixedFrameTime);
                if (frame % 30 != 0) continue;
                GameManager? game = GameManager.For(session.World);
                bool ours = game != null;
                // Looked up until it is first found and then kept, inactive entities included. The
                // runs are read from it after the loop, so it must have appeared by then.
                statistics ??= session.World.FindComponent<RunStatistics>(includeInactive: true);
                RunResult? run = statistics?.Current;
                trace.Add($"{frame} {session.World.Physics.ContactCount} {(ours ? game!.Character?.Transform.Position : null)} {run?.distance:R} {run?.coins} {run?.collisions}");
            }
            foreach (RunResult run in statistics!.Runs) trace.Add($"run {run.distance:R} {run.coins} {run.collisions} {run.gameOverType}");
            trace.Add($"slips {session.Autoplay!.Slips}, errors {session.Log.ErrorCount}");
            File.Delete(session.Options.PrefsFile!);
            return trace;
        }

        // The two games play at once, each on a thread of its own (worlds share nothing): the suite's
        // longest test otherwise.
        Task<List<string>> scan = Task.Run(() => Play(broadPhase: false));
        List<string> broad = Play(broadPhase: true);
        // The first argument waits for the other game to end, and an exception thrown there
        // surfaces here.
        Assert.Equal(await scan, broad);
        // Coins picked up and obstacles hit: the trigger calls were at work.
        string[] last = broad.First(line => line.StartsWith("run ")).Split(' ');
        // A run line splits into the word run, distance, coins, collisions and ending, so index 2
        // holds the coins and index 3 the collisions. The first run must have more than 50 coins
        // and at least one collision.
        Assert.True(int.Parse(last[2]) > 50 && int.Parse(last[3]) > 0, broad.First(line => line.StartsWith("run ")));
    }

    /// <summary>Changes that must reach the grid: each leaves the scene in a state both paths must agree on.</summary>
    public static TheoryData<string> Changes => new()
    {
        "settings grow a sphere into far cells", "a box turns about an offset centre", "a parent moves its child",
        "an entity is switched off and on", "a collider is disabled", "a collider is destroyed", "a huge floor is added",
        "a collider is added in a callback-free frame", "an entity goes up, then sideways",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Changes_to_colliders_reach_the_grid_before_the_next_query(string change)
    {
        var tw = new TestWorld();
        World w = tw.World;
        var random = new SeededRandom(3);
        var boxes = new List<BoxCollider>();
        var spheres = new List<SphereCollider>();
        Entity parent = tw.Entity("Parent", new Vector3(0, 0, 0));
        for (int i = 0; i < 60; i++)
        {
            Entity e = tw.Entity("Box" + i, new Vector3(random.Range(-40f, 40f), random.Range(-2f, 2f), random.Range(-40f, 40f)));
            // Boxes 0, 10, 20, 30, 40 and 50 hang under the parent, so moving it shifts colliders
            // whose own local transforms stay untouched.
            if (i % 10 == 0) e.Transform.SetParent(parent.Transform);
            BoxCollider box = e.AddComponent<BoxCollider>();
            box.Size = new Vector3(random.Range(0.5f, 6f), random.Range(0.5f, 3f), random.Range(0.5f, 12f));
            e.Transform.Rotation = MathUtil.Yaw(random.Range(0f, 360f));
            boxes.Add(box);
            Entity s = tw.Entity("Sphere" + i, new Vector3(random.Range(-40f, 40f), random.Range(-2f, 2f), random.Range(-40f, 40f)));
            spheres.Add(s.AddComponent<SphereCollider>());
        }
        tw.Step();
        List<string> before = CastAround(w, broadPhase: true); // the grid is filled and every shape worked out

        switch (change)
        {
            case "settings grow a sphere into far cells": spheres[3].Radius = 30f; break;
            case "a box turns about an offset centre":
                // The offset shape is first stepped and queried at its new place. Half a turn then
                // carries it 60 units to the other side while the entity's position stays the
                // same, so watching positions alone would miss it.
                boxes[5].Center = new Vector3(0f, 0f, 30f);
                tw.Step();
                CastAround(w, broadPhase: true);
                boxes[5].Transform.Rotation *= MathUtil.Yaw(180f);
                break;
            case "a parent moves its child":
                parent.Transform.Position = new Vector3(25f, 0f, -30f);
                parent.Transform.Rotation = MathUtil.Yaw(90f);
                break;
            case "an entity is switched off and on":
                boxes[7].Entity.SetActive(false);
                // Both paths are asked while the box is off. It then moves while inactive, so its
                // old place must not return when it is switched on.
                Assert.Equal(CastAround(w, broadPhase: false), CastAround(w, broadPhase: true));
                boxes[7].Transform.Position += new Vector3(20f, 0f, 0f);
                boxes[7].Entity.SetActive(true);
                break;
            case "a collider is disabled": spheres[9].Enabled = false; break;
            case "an entity goes up, then sideways":
                // The change of height is queried on its own before the sideways move, so the
                // second move has to be noticed after the first has already been absorbed.
                spheres[13].Transform.Position += new Vector3(0f, 4f, 0f);
                Assert.Equal(CastAround(w, broadPhase: false), CastAround(w, broadPhase: true));
                spheres[13].Transform.Position += new Vector3(35f, 0f, 0f);
                break;
            case "a collider is destroyed":
                for (int i = 11; i < 31; i++) w.Destroy(boxes[i].Entity);
                tw.Step();
                break;
            // At 400 by 400 the floor reaches far beyond the area of the query origins, covering
            // many cells at once.
            case "a huge floor is added": tw.Entity("Floor", new Vector3(0f, -3f, 0f)).AddComponent<BoxCollider>().Size = new Vector3(400f, 0.5f, 400f); break;
            case "a collider is added in a callback-free frame": tw.Entity("Late", new Vector3(1f, 0f, 12f)).AddComponent<SphereCollider>().Radius = 2f; break;
        }

        List<string> broad = CastAround(w, broadPhase: true);
        Assert.Equal(CastAround(w, broadPhase: false), broad);
        // Guards the test itself: a change that altered no answer would let the paths agree
        // without proving anything.
        Assert.NotEqual(before, broad);
    }

    /// <summary>
    /// Colliders of body are passed over; null passes over none. The snapshot test looks for the
    /// prefix "ground ", which "no ground" does not start with.
    /// </summary>
    private static string Ground(World w, Transform? body, Vector3 origin, float length)
    {
        bool found = w.Physics.GroundBelow(body, origin, length, out float ground);
        return found ? $"ground {ground:R}" : "no ground";
    }

    /// <summary>
    /// Mixes 400 random rays with ground queries at every third index and overlaps at every eighth,
    /// then aims at each collider found. Random rays alone might miss a small collider that was
    /// moved.
    /// </summary>
    private static List<string> CastAround(World w, bool broadPhase)
    {
        w.Physics.UseBroadPhase = broadPhase;
        var answers = new List<string>();
        var random = new SeededRandom(11);
        for (int i = 0; i < 400; i++)
        {
            Vector3 origin = new(random.Range(-70f, 70f), random.Range(-4f, 6f), random.Range(-70f, 70f));
            Vector3 direction = (i % 3) switch
            {
                0 => -Vector3.UnitY,
                1 => new Vector3(random.Range(-1f, 1f), 0f, random.Range(-1f, 1f)),
                _ => new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f)),
            };
            float length = i % 2 == 0 ? float.PositiveInfinity : random.Range(1f, 60f);
            bool hit = w.Physics.Raycast(origin, direction, out RaycastHit h, length);
            answers.Add(hit ? $"{h.Collider.PhysicsId} {h.Distance:R} {h.Normal}" : "-");
            if (i % 3 == 0) answers.Add(Ground(w, null, origin, length));
            if (i % 8 != 0) continue;
            var found = new List<Collider>();
            w.Physics.OverlapSphere(origin, random.Range(0.5f, 15f), found);
            answers.Add(string.Join(",", found.Select(c => c.PhysicsId)));
        }
        // And a ray and a small probe aimed at every collider where it is now.
        var colliders = new List<Collider>();
        w.FindComponents(colliders);
        foreach (Collider target in colliders)
        {
            Vector3 at = target.WorldBounds.Center;
            // The direction is the exact reverse of the offset, so the ray passes through the
            // centre of the target's bounds. A nearer collider may be hit first, which is fine as
            // both paths must then report it.
            bool hit = w.Physics.Raycast(at + new Vector3(17f, 3f, -11f), new Vector3(-17f, -3f, 11f), out RaycastHit h);
            answers.Add(hit ? $"{h.Collider.PhysicsId} {h.Distance:R} {h.Normal}" : "-");
            var found = new List<Collider>();
            w.Physics.OverlapSphere(at, 0.1f, found);
            answers.Add(string.Join(",", found.Select(c => c.PhysicsId)));
            // What it would rest on, itself (and, under the parent, its brothers) passed over.
            answers.Add(Ground(w, target.Transform.Parent ?? target.Transform, at + new Vector3(0f, 0.5f, 0f), 9f));
        }
        w.Physics.UseBroadPhase = true;
        return answers;
    }
}
