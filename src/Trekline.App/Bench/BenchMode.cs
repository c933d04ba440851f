using System.Diagnostics;
using System.Globalization;
using Trekline.Engine;

namespace Trekline.App;

/// <summary>
/// The headless --bench mode: frame cost and managed allocations of the engine on a scene of
/// 1,000 entities with components, routines and colliders.
/// </summary>
public static class BenchMode
{
    public const int Entities = 1000;

    public static int Run(Options options)
    {
        int frames = options.FrameLimit(options.FixedFrameTime) ?? 1200;
        var log = new EngineLog(EngineLog.ConsoleSink);
        var world = new World(new WorldServices { Log = log, Random = new SeededRandom(options.Seed ?? 1) });
        EngineStressScene.Build(world, Entities);
        var stats = new FrameStats { WarmupFrames = Math.Min(120, frames / 4) };
        float dt = options.FixedFrameTime;
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            world.Frame(dt);
            long ticks = Stopwatch.GetTimestamp() - start;
            stats.Add(ticks, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        string text = string.Format(CultureInfo.InvariantCulture,
            "bench: {0} entities, {1} frames: frame p50 {2:F4} ms, p99 {3:F4} ms, allocated {4:F0} bytes/frame (median), {5:F1} (mean)",
            Entities, frames, stats.LogicPercentile(50), stats.LogicPercentile(99), stats.MedianAllocatedBytes(), stats.MeanAllocatedBytes());
        Console.WriteLine(text);
        FrameStats run = RunGame(options);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "bench: a run of the game ({0} frames, turning and jumping by itself): logic p50 {1:F4} ms, p99 {2:F4} ms, allocated {3:F0} bytes/frame (median), {4:F1} (mean)",
            run.Count, run.LogicPercentile(50), run.LogicPercentile(99), run.MedianAllocatedBytes(), run.MeanAllocatedBytes()));
        if (options.ReportFile != null) WriteReport(options.ReportFile, frames, stats, run);
        return log.ErrorCount == 0 ? Launcher.ExitOk : Launcher.ExitFailure;
    }

    /// <summary>
    /// A minute of the real game in a run: the character turns and jumps by itself and obstacles
    /// don't stop it, so the figures cover the player, the track and the collidables together.
    /// </summary>
    private static FrameStats RunGame(Options options)
    {
        var runOptions = new Options
        {
            Headless = true,
            Seed = options.Seed ?? 1,
            ContentDir = options.ContentDir,
            PrefsFile = Path.Combine(Path.GetTempPath(), $"trekline-bench-{Environment.ProcessId}.json"),
        };
        GameSession session = GameSession.Create(runOptions, new NullScreenCapture(), null, new RecordingUrlOpener(), windowed: false, sink: (_, _) => { });
        session.World.LoadSceneNow(Trekline.TreklineGame.MainScene);
        session.Frame(runOptions.FixedFrameTime);
        Trekline.Game.GameManager.instance.godMode = true;
        Trekline.Player.PlayerController player = Trekline.Player.PlayerController.instance
            ?? throw new InvalidOperationException("the main scene has no character to run with");
        player.autoTurn = true;
        player.autoJump = true;
        Trekline.Game.GameManager.instance.StartGame(false);
        session.Stats.WarmupFrames = 600;
        for (int i = 0; i < 4200; i++) session.Frame(runOptions.FixedFrameTime);
        try { File.Delete(runOptions.PrefsFile); } catch (IOException) { }
        return session.Stats;
    }

    private static void WriteReport(string path, int frames, FrameStats stats, FrameStats run)
    {
        using var stream = File.Create(path);
        using var w = new System.Text.Json.Utf8JsonWriter(stream, new System.Text.Json.JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("entities", Entities);
        w.WriteNumber("frames", frames);
        w.WriteNumber("allocatedBytesPerFrame", stats.MedianAllocatedBytes());
        w.WriteStartObject("frameMs");
        w.WriteNumber("p50", stats.LogicPercentile(50));
        w.WriteNumber("p99", stats.LogicPercentile(99));
        w.WriteEndObject();
        w.WriteStartObject("run");
        w.WriteNumber("frames", run.Count);
        w.WriteNumber("allocatedBytesPerFrame", run.MedianAllocatedBytes());
        w.WriteNumber("p50", run.LogicPercentile(50));
        w.WriteNumber("p99", run.LogicPercentile(99));
        w.WriteEndObject();
        w.WriteEndObject();
    }
}
