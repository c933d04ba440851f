using System.Numerics;
using Trekline.Engine;

namespace Trekline.Tests;

/// <summary>
/// A headless world with a fixed frame time, a seeded random source, preferences and a log kept in
/// memory: the base of every test world (<see cref="GameWorld"/> puts the game's managers on it).
/// </summary>
public sealed class TestWorld
{
    public const float FrameTime = 1f / 60f;

    public TestWorld(IContentSource? content = null, int seed = 1, IGameServices? gameServices = null, IRandomSource? random = null, IGameFiles? files = null)
    {
        Log = new EngineLog((level, text) => Lines.Add($"{level}: {text}"));
        Capture = new NullScreenCapture();
        Preferences = new MemoryPreferences();
        World = new World(new WorldServices
        {
            Log = Log,
            Random = random ?? new SeededRandom(seed),
            Content = content,
            ScreenCapture = Capture,
            Preferences = Preferences,
            GameServices = gameServices,
            Files = files,
        });
        World.Layers.SetNames(GameLayers);
    }

    /// <summary>The game's layer names, as the shipped content's layers file gives them.</summary>
    public static IReadOnlyList<string> GameLayers { get; } = ContentLibrary.ReadLayers(Path.Combine(RepoPaths.Content, "layers.json"));

    public World World { get; }
    public EngineLog Log { get; }
    public List<string> Lines { get; } = new();
    public NullScreenCapture Capture { get; }
    public MemoryPreferences Preferences { get; }

    /// <summary>Bytes allocated inside the world's frames so far (the test's own work left out).</summary>
    public long AllocatedInFrames { get; private set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            World.Frame(FrameTime);
            AllocatedInFrames += GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    /// <summary>A live entity with components added, at a position, optionally under a parent.</summary>
    public Entity Entity(string name, Vector3 position = default, Entity? parent = null, params Type[] components)
    {
        Entity e = World.CreateEntity(name, parent);
        e.Transform.Position = position;
        foreach (Type t in components) e.AddComponent(t);
        return e;
    }

    public T Add<T>(string name, Vector3 position = default) where T : Component, new()
    {
        Entity e = World.CreateEntity(name);
        e.Transform.Position = position;
        return e.AddComponent<T>();
    }

    /// <summary>A template entity (outside the world) with components of the given types.</summary>
    public static Entity Template(string name, params Type[] components)
    {
        var e = new Entity(name);
        foreach (Type t in components) e.AddComponent(t);
        return e;
    }
}
