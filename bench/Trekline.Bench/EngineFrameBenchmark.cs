using BenchmarkDotNet.Attributes;
using Trekline.App;
using Trekline.Engine;

namespace Trekline.Bench;

/// <summary>One engine frame of the 1,000-entity stress scene: per-frame steps, routines, triggers, a ray a frame.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    private World world = null!;

    [Params(1000)]
    public int Entities { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldServices { Log = new EngineLog() });
        EngineStressScene.Build(world, Entities);
        for (int i = 0; i < 120; i++) world.Frame(1f / 60f);
    }

    [Benchmark]
    public void Frame() => world.Frame(1f / 60f);
}
