using Trekline.Engine;
using Trekline.Game;
using Trekline.InfiniteGenerator;
using Trekline.InfiniteObjects;

namespace Trekline.Tests.Generator;

/// <summary>
/// A small catalogue of templates with their appearance rules and a spawn history, in a game world
/// (for the data store's power-up levels). Add templates, set their rules, <see cref="Build"/>, then
/// lay out a known history with <see cref="Place(PlatformObject, float, int)"/> and friends.
/// </summary>
internal sealed class RuleTrack
{
    private readonly List<PlatformObject> platforms = new();
    private readonly List<SceneObject> scenes = new();
    private readonly List<ObstacleObject> obstacles = new();
    private readonly List<PowerUpObject> powerUps = new();

    public RuleTrack(MemoryPreferences? preferences = null)
    {
        Game = new GameWorld(preferences: preferences);
        Entity generator = Game.World.CreateEntity("Generator");
        Manager = generator.AddComponent<InfiniteObjectManager>();
        History = generator.AddComponent<InfiniteObjectHistory>();
    }

    public GameWorld Game { get; }
    public InfiniteObjectManager Manager { get; }
    public InfiniteObjectHistory History { get; }
    public List<string> Log => Game.Test.Lines;

    public PlatformObject Platform(string name, Action<PlatformObject>? setUp = null) =>
        Add(platforms, name, typeof(PlatformAppearanceRules), setUp);

    public SceneObject Scene(string name, Action<SceneObject>? setUp = null) =>
        Add(scenes, name, typeof(SceneAppearanceRules), setUp);

    /// <summary>An obstacle allowed in the lanes of <paramref name="lanes"/> (1 left, 2 centre, 4 right).</summary>
    public ObstacleObject Obstacle(string name, int lanes = 7) =>
        Add(obstacles, name, typeof(CollidableAppearanceRules), o => Lanes(o, lanes));

    public PowerUpObject PowerUp(string name, PowerUpTypes type, int lanes = 7) =>
        Add(powerUps, name, typeof(PowerUpAppearanceRules), p => { p.powerUpType = type; Lanes(p, lanes); });

    /// <summary>A platform template that is not in the catalogue.</summary>
    public static PlatformObject Stray(string name) => new Entity(name).AddComponent<PlatformObject>();

    public static R Rules<R>(InfiniteObject template) where R : AppearanceRules => template.Entity.GetComponent<R>()!;

    public void Build()
    {
        Manager.platforms = platforms.ToArray();
        Manager.scenes = scenes.ToArray();
        Manager.obstacles = obstacles.ToArray();
        Manager.powerUps = powerUps.ToArray();
        Manager.Init();
        History.Init(Manager.GetTotalObjectCount());
    }

    public int Index(InfiniteObject template) => template switch
    {
        PlatformObject p => Manager.LocalIndexToObjectIndex(platforms.IndexOf(p), ObjectType.Platform),
        SceneObject s => Manager.LocalIndexToObjectIndex(scenes.IndexOf(s), ObjectType.Scene),
        ObstacleObject o => Manager.LocalIndexToObjectIndex(obstacles.IndexOf(o), ObjectType.Obstacle),
        PowerUpObject u => Manager.LocalIndexToObjectIndex(powerUps.IndexOf(u), ObjectType.PowerUp),
        _ => throw new ArgumentException(template.Name),
    };

    /// <summary>A platform laid at the end of the track, as the generator reports it.</summary>
    public void Place(PlatformObject platform, float length, int section = 0)
    {
        History.ObjectSpawned(Index(platform), 0f, ObjectLocation.Center, 0f, ObjectType.Platform);
        History.AddTotalDistance(length, ObjectLocation.Center, false, section);
    }

    public void Place(SceneObject scene, float length)
    {
        History.ObjectSpawned(Index(scene), 0f, ObjectLocation.Center, 0f, ObjectType.Scene);
        History.AddTotalDistance(length, ObjectLocation.Center, true, 0);
    }

    /// <summary>A collidable at <paramref name="offset"/> from the platform distance laid so far.</summary>
    public void Place(CollidableObject collidable, float offset)
    {
        History.ObjectSpawned(Index(collidable), offset, ObjectLocation.Center, 0f, collidable.GetObjectType());
    }

    public float PlatformDistance => History.GetTotalDistance(false);
    public float SceneDistance => History.GetTotalDistance(true);

    public static ObjectSpawnData Data(int section = 0, int slots = 7) => new() { section = section, slotPositions = slots };

    /// <summary>A value of <paramref name="value"/> from distance 0 on, for ever.</summary>
    public static DistanceValue Always(float value) => new(0, value, 0, value, false);

    public static ScoreObjectCountRule Rule(int minDistance = 0, int minObjectSeparation = 0, bool sameType = false, bool force = false, DistanceValue? probability = null) =>
        new(minDistance, sameType, minObjectSeparation, probability ?? Always(1f), force);

    private static void Lanes(CollidableObject c, int lanes)
    {
        c.canSpawnInLeftSlot = (lanes & 1) != 0;
        c.canSpawnInCenterSlot = (lanes & 2) != 0;
        c.canSpawnInRightSlot = (lanes & 4) != 0;
    }

    private static T Add<T>(List<T> list, string name, Type rulesType, Action<T>? setUp) where T : InfiniteObject, new()
    {
        var entity = new Entity(name);
        T template = entity.AddComponent<T>();
        entity.AddComponent(rulesType);
        entity.AddComponent<AppearanceProbability>().occurProbabilities = new DistanceValueList(Always(1f));
        setUp?.Invoke(template);
        list.Add(template);
        return template;
    }
}
