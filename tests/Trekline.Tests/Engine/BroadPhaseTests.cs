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
        int[] masks =
        {
            LayerTable.Everything, w.Layers.GetMask("Platform"), w.Layers.GetMask("Obstacle"), w.Layers.GetMask("Coin", "PowerUp"),
            w.Layers.GetMask("Platform", "PlatformJump", "Floor"), w.Layers.GetMask("Wall"),
        };
        float[] lengths = { 2f, 30f, float.PositiveInfinity };
        var random = new SeededRandom(5);
        Vector3 centre = GameManager.For(w)?.Character?.Transform.Position ?? Vector3.Zero;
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
                    answers.Add(hit ? $"{h.Collider.PhysicsId} {h.Distance:R} {h.Point} {h.Normal}" : "-");
                }
            }
            var found = new List<Collider>();
            w.Physics.OverlapSphere(origin, 1f + i % 5, found, masks[i % masks.Length]);
            answers.Add(string.Join(",", found.Select(c => c.PhysicsId)));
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
        for (int frame = 1; frame <= 60 * 70; frame++)
        {
            session.Frame(session.Options.FixedFrameTime);
            if (frame % 300 != 0) continue;
            scenes++;
            Assert.True(w.Physics.LiveColliderCount < w.Physics.ColliderCount / 4, $"{w.Physics.LiveColliderCount} of {w.Physics.ColliderCount} live");
            List<string> broad = CastEverything(w, broadPhase: true);
            List<string> scan = CastEverything(w, broadPhase: false);
            Assert.Equal(scan, broad);
            Assert.Contains(broad, a => a != "-" && a != "");
        }
        Assert.Equal(14, scenes);
    }

    [Fact]
    public void A_whole_game_plays_the_same_with_either_path_trigger_calls_included()
    {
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
                statistics ??= session.World.FindComponent<RunStatistics>(includeInactive: true);
                RunResult? run = statistics?.Current;
                trace.Add($"{frame} {session.World.Physics.ContactCount} {(ours ? game!.Character?.Transform.Position : null)} {run?.distance:R} {run?.coins} {run?.collisions}");
            }
            foreach (RunResult run in statistics!.Runs) trace.Add($"run {run.distance:R} {run.coins} {run.collisions} {run.gameOverType}");
            trace.Add($"slips {session.Autoplay!.Slips}, errors {session.Log.ErrorCount}");
            File.Delete(session.Options.PrefsFile!);
            return trace;
        }

        List<string> broad = Play(broadPhase: true);
        Assert.Equal(Play(broadPhase: false), broad);
        // Coins picked up and obstacles hit: the trigger calls were at work.
        string[] last = broad.First(line => line.StartsWith("run ")).Split(' ');
        Assert.True(int.Parse(last[2]) > 50 && int.Parse(last[3]) > 0, broad.First(line => line.StartsWith("run ")));
    }
}
