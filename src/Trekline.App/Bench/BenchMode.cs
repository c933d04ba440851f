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
        if (options.ReportFile != null) WriteReport(options.ReportFile, frames, stats);
        return log.ErrorCount == 0 ? Launcher.ExitOk : Launcher.ExitFailure;
    }

    private static void WriteReport(string path, int frames, FrameStats stats)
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
        w.WriteEndObject();
    }
}
