using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Trekline.Engine;

namespace Trekline.App;

/// <summary>
/// The --bench mode. First the engine alone: frame cost and managed allocations on a scene of
/// 1,000 entities (or --entities N) with components, routines and colliders, measured after a
/// warm-up long enough for the code and the caches to settle. Then the real game: a fixed-seed
/// autoplay run (120 s of game time unless --seconds or --frames say otherwise), headless or, with
/// --window, in a window where whole frames are measured as well.
/// </summary>
public static class BenchMode
{
    public const int DefaultEntities = 1000;

    /// <summary>Frames of the engine scene run before the measured ones, and the measured ones.</summary>
    public const int EngineWarmupFrames = 600;
    public const int EngineFrames = 1200;
    public const int DefaultSeed = 1;
    public const double DefaultGameSeconds = 120;

    /// <summary>Seconds of the measured run left out of the figures: the first layout, the first clones, the JIT.</summary>
    public const double WarmupSeconds = 30;

    public static int Run(Options options)
    {
        var log = new EngineLog(EngineLog.ConsoleSink);
        int entities = options.Entities ?? DefaultEntities;
        FrameStats engine = RunEngine(options, log, entities);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "bench: engine, {0} entities, {1} frames after {6} of warm-up: frame p50 {2:F4} ms, p99 {3:F4} ms, allocated {4:F0} bytes/frame (median), {5:F1} (mean)",
            entities, engine.Count - EngineWarmupFrames, engine.LogicPercentile(50), engine.LogicPercentile(99), engine.MedianAllocatedBytes(), engine.MeanAllocatedBytes(), EngineWarmupFrames));
        if (log.ErrorCount > 0) return Launcher.ExitFailure;

        Options game = GameOptions(options);
        try
        {
            if (options.Window) return DesktopHost.Run(game, session => Finish(options, session, engine, entities), QuietSink, quietNative: true);
            GameSession session = GameSession.Create(game, new NullScreenCapture(), null, new RecordingUrlOpener(), windowed: false, sink: QuietSink);
            HeadlessHost.Run(session);
            return Finish(options, session, engine, entities);
        }
        finally
        {
            try { File.Delete(game.PrefsFile!); File.Delete(game.PrefsFile + ".lock"); } catch (IOException) { }
        }
    }

    private static FrameStats RunEngine(Options options, EngineLog log, int entities)
    {
        var world = new World(new WorldServices { Log = log, Random = new SeededRandom(options.Seed ?? DefaultSeed) });
        EngineStressScene.Build(world, entities);
        var stats = new FrameStats { WarmupFrames = EngineWarmupFrames };
        float dt = options.FixedFrameTime;
        for (int i = 0; i < EngineWarmupFrames + EngineFrames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            world.Frame(dt);
            long ticks = Stopwatch.GetTimestamp() - start;
            stats.Add(ticks, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return stats;
    }

    /// <summary>The measured run: the bot plays a fixed seed with preferences of its own, so earlier play changes nothing.</summary>
    private static Options GameOptions(Options options) => new()
    {
        Headless = !options.Window,
        Autoplay = true,
        Seed = options.Seed ?? DefaultSeed,
        Frames = options.Frames,
        Seconds = options.Frames.HasValue ? null : options.Seconds ?? DefaultGameSeconds,
        ContentDir = options.ContentDir,
        WarmupSeconds = WarmupSeconds,
        PrefsFile = Path.Combine(Path.GetTempPath(), $"trekline-bench-{Environment.ProcessId}.json"),
    };

    /// <summary>The game's own log lines would drown the figures; errors still show, and are counted.</summary>
    private static void QuietSink(LogLevel level, string text)
    {
        if (level == LogLevel.Error) Console.Error.WriteLine(text);
    }

    private static int Finish(Options options, GameSession session, FrameStats engine, int entities)
    {
        GameReportData data = GameReportData.From(session.World, session.Preferences, session.PoolInstancesAtWarmup);
        FrameStats stats = session.Stats;
        Console.WriteLine(Summary(session, data));
        if (options.ReportFile != null && !Launcher.WriteReport(options.ReportFile, session, w => WriteEngine(w, engine, stats, entities))) return Launcher.ExitFailure;
        return session.Log.ErrorCount == 0 && stats.Count > 0 ? Launcher.ExitOk : Launcher.ExitFailure;
    }

    public static string Summary(GameSession session, GameReportData data)
    {
        FrameStats stats = session.Stats;
        int ended = 0;
        double distance = 0;
        foreach (RunRecord run in data.Runs)
        {
            distance += run.Distance;
            if (run.GameOverType != null) ended++;
        }
        string text = string.Format(CultureInfo.InvariantCulture,
            "bench: autoplay, seed {0}, {1:F0} s of game time ({2} frames, warm after {3:F0} s): logic p50 {4:F4} ms, p99 {5:F4} ms; " +
            "allocated {6:F0} bytes/frame (median), {7:F1} (mean); pool instances created after warm-up {8}; {9} runs ({10} ended), {11:F0} m, {12} errors",
            session.Seed, session.Clock, session.Frames, WarmupSeconds, stats.LogicPercentile(50), stats.LogicPercentile(99),
            stats.MedianAllocatedBytes(), stats.MeanAllocatedBytes(), data.InstancesCreatedAfterWarmup, data.Runs.Count, ended, distance, session.Log.ErrorCount);
        if (stats.HasWholeFrames)
        {
            text += string.Format(CultureInfo.InvariantCulture, "; whole frame p50 {0:F3} ms, p99 {1:F3} ms, {2:F1} frames per second",
                stats.WholePercentile(50), stats.WholePercentile(99), stats.WholeFramesPerSecond());
        }
        return text;
    }

    private static void WriteEngine(Utf8JsonWriter w, FrameStats engine, FrameStats game, int entities)
    {
        w.WriteNumber("allocatedBytesPerFrameMean", Math.Round(game.MeanAllocatedBytes(), 1));
        w.WriteNumber("warmupSeconds", WarmupSeconds);
        w.WriteStartObject("engine");
        w.WriteNumber("entities", entities);
        w.WriteNumber("frames", engine.Count - EngineWarmupFrames);
        w.WriteNumber("warmupFrames", EngineWarmupFrames);
        w.WriteNumber("allocatedBytesPerFrame", engine.MedianAllocatedBytes());
        w.WriteStartObject("frameMs");
        w.WriteNumber("p50", Math.Round(engine.LogicPercentile(50), 4));
        w.WriteNumber("p99", Math.Round(engine.LogicPercentile(99), 4));
        w.WriteEndObject();
        w.WriteEndObject();
    }
}
