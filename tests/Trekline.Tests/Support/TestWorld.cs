using System.Numerics;
using Trekline.Engine;

namespace Trekline.Tests;

/// <summary>A headless world with a fixed frame time, a seeded random source and a log kept in memory.</summary>
public sealed class TestWorld
{
    public const float FrameTime = 1f / 60f;

    public TestWorld(IContentSource? content = null, int seed = 1, IGameServices? gameServices = null, IGameFiles? files = null)
    {
        Log = new EngineLog((level, text) => Lines.Add($"{level}: {text}"));
        Capture = new NullScreenCapture();
        Preferences = new MemoryPreferences();
        World = new World(new WorldServices
        {
            Log = Log,
            Random = new SeededRandom(seed),
            Content = content,
            ScreenCapture = Capture,
            Preferences = Preferences,
            GameServices = gameServices,
            Files = files,
        });
    }

    public World World { get; }
    public EngineLog Log { get; }
    public List<string> Lines { get; } = new();
    public NullScreenCapture Capture { get; }
    public MemoryPreferences Preferences { get; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Frame(FrameTime);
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
