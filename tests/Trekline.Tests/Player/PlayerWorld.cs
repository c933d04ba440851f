using System.Numerics;
using Trekline.Engine;
using Trekline.Game;
using Trekline.InfiniteGenerator;
using Trekline.InfiniteObjects;
using Trekline.Player;

namespace Trekline.Tests.Player;

/// <summary>A random source that hands out queued values (then 0) and counts every draw.</summary>
public sealed class QueuedRandom : IRandomSource
{
    public Queue<float> Values { get; } = new();
    public int Draws { get; private set; }

    public float Value()
    {
        Draws++;
        return Values.Count > 0 ? Values.Dequeue() : 0f;
    }

    public float Range(float min, float max) => min + (max - min) * Value();

    public int Range(int min, int maxExclusive) => min;
}

/// <summary>
/// A small game world for the player's parts: the game flow managers, an input controller, a
/// camera with its controller, a track generator over a catalogue of the test's platforms, and a
/// character with a capsule, a kinematic body and a player controller. The managers keep static
/// instances, so tests using it belong to the "Game" collection.
/// </summary>
public sealed class PlayerWorld
{
    public const float FrameTime = 1f / 60f;
    public static readonly Vector3 CameraStart = new(0f, 3f, -8f);

    public PlayerWorld(
        Action<PlayerController>? player = null,
        Func<Entity[]>? platforms = null,
        Action<CameraController>? camera = null,
        IRandomSource? random = null,
        Vector3 characterPosition = default,
        Action<ChaseController>? chaser = null,
        Action<Entity>? scene = null)
    {
        Lines = new List<string>();
        World = new World(new WorldServices
        {
            Log = new EngineLog((level, text) => Lines.Add($"{level}: {text}")),
            Random = random ?? new SeededRandom(1),
        });
        Entity game = World.CreateEntity("Game");
        game.SetActive(false); // everything is created before anything is activated, as in a scene
        StaticData catalogue = game.AddComponent<StaticData>();
        GameWorld.Fill(catalogue, 3, 10);
        catalogue.characterTemplate = new[] { CharacterTemplate(player, characterPosition), CharacterTemplate(player, characterPosition) };
        if (chaser != null) catalogue.chaseObjectTemplate = ChaserTemplate(chaser);
        Data = game.AddComponent<DataManager>();
        Manager = game.AddComponent<GameManager>();
        Statistics = game.AddComponent<RunStatistics>();
        Input = game.AddComponent<InputController>();
        Input.swipeToMoveHorizontally = true; // as in the main scene: lanes by swipes, tilt not read

        Entity cameraEntity = World.CreateEntity("Main Camera", game);
        cameraEntity.Transform.Position = CameraStart;
        Camera = cameraEntity.AddComponent<CameraController>();
        Camera.inGamePosition = new Vector3(0f, 3f, -6f);
        Camera.inGameRotation = new Vector3(14f, 0f, 0f);
        Camera.smoothMoveTime = 0.1f;
        Camera.moveSpeed = 0.5f;
        Camera.rotationSpeed = 5f;
        camera?.Invoke(Camera);

        Entity track = World.CreateEntity("Track", game);
        Entity pool = World.CreateEntity("Platforms", track);
        var objects = track.AddComponent<InfiniteObjectManager>();
        Entity[] templates = platforms?.Invoke() ?? new[] { Straight() };
        objects.platforms = templates.Select(t => t.GetComponent<PlatformObject>()!).ToArray();
        objects.platformParent = pool.Transform;
        track.AddComponent<InfiniteObjectHistory>();
        track.AddComponent<SectionSelection>().sectionSelectionType = SectionSelectionType.None;
        Generator = track.AddComponent<InfiniteObjectGenerator>();
        Generator.sqrHorizon = 100f * 100f;
        Generator.slotDistance = 2f;
        scene?.Invoke(game); // more of the scene, created before anything is active
        game.SetActive(true);
        Step();
    }

    public World World { get; }
    public List<string> Lines { get; }
    public DataManager Data { get; }
    public GameManager Manager { get; }
    public RunStatistics Statistics { get; }
    public InputController Input { get; }
    public CameraController Camera { get; }
    public InfiniteObjectGenerator Generator { get; }
    public PlayerController Player => PlayerController.instance!;
    /// <summary>The chaser, when the world was made with one.</summary>
    public ChaseController Chaser => ChaseController.instance!;
    public Transform Character => Player.Transform;

    /// <summary>The top of the plain straight platforms of <see cref="GameWorld.StraightPlatformTemplate"/>.</summary>
    public const float StraightTop = 0.25f;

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

    /// <summary>Starts a run from the menu, as the start button does.</summary>
    public PlayerWorld Start()
    {
        Manager.StartGame(false);
        Step();
        return this;
    }

    public static int LayerOf(string name) => LayerTable.DefaultNames.ToList().IndexOf(name);

    /// <summary>The plain straight platform of the game tests, on the platform layer.</summary>
    public static Entity Straight()
    {
        Entity template = GameWorld.StraightPlatformTemplate();
        template.Layer = LayerOf("Platform");
        return template;
    }

    /// <summary>A runner: capsule collider, kinematic body, player controller at a constant speed of 10.</summary>
    public static Entity CharacterTemplate(Action<PlayerController>? settings = null, Vector3 position = default)
    {
        var template = new Entity("Runner") { Layer = LayerOf("Player") };
        template.Transform.LocalPosition = position;
        CapsuleCollider capsule = template.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 2f;
        capsule.Center = new Vector3(0f, 1f, 0f);
        template.AddComponent<RigidBody>();
        PlayerController controller = template.AddComponent<PlayerController>();
        controller.forwardSpeeds = new DistanceValueList(new DistanceValue(0, 10f, 0, 10f, false));
        settings?.Invoke(controller);
        return template;
    }

    /// <summary>
    /// A chaser with a clip player: waits 20 behind the origin, hides 14 and runs 3 behind the
    /// character, moves 0.5 and turns 5 degrees a frame, previews 3 s and stays close 10 s after a hit.
    /// </summary>
    public static Entity ChaserTemplate(Action<ChaseController> settings)
    {
        var template = new Entity("Chaser") { Layer = LayerOf("Chaser") };
        template.AddComponent<Animator>();
        ChaseController chaser = template.AddComponent<ChaseController>();
        chaser.spawnPosition = new Vector3(0f, 0f, -20f);
        chaser.hiddenDistance = new Vector3(0f, 0f, -14f);
        chaser.visibleDistance = new Vector3(0f, 0f, -3f);
        chaser.moveSpeed = 0.5f;
        chaser.rotateSpeed = 5f;
        chaser.smoothMoveTime = 0.1f;
        chaser.previewDuration = 3f;
        chaser.visibleDuration = 10f;
        settings(chaser);
        return template;
    }

    /// <summary>A flat platform that is not part of the generated track, with its top at <paramref name="top"/>.</summary>
    public PlatformObject Island(Vector3 center, float top, Vector3 size)
    {
        Entity e = World.CreateEntity("Island");
        e.Layer = World.Layers.NameToLayer("Platform");
        e.Transform.Position = new Vector3(center.X, top, center.Z);
        e.AddComponent<BoxCollider>().Size = size;
        e.GetComponent<BoxCollider>()!.Center = new Vector3(0f, -size.Y / 2f, 0f);
        return e.AddComponent<PlatformObject>();
    }

    /// <summary>A box on the given layer, optionally a trigger, standing still in the world.</summary>
    public Entity Box(string name, string layer, Vector3 position, Vector3 size, bool trigger = false)
    {
        Entity e = World.CreateEntity(name);
        e.Layer = World.Layers.NameToLayer(layer);
        e.Transform.Position = position;
        BoxCollider box = e.AddComponent<BoxCollider>();
        box.Size = size;
        box.isTrigger = trigger;
        return e;
    }

    /// <summary>One finger: down at a point, then one position a frame, then lifted.</summary>
    public void Stroke(Vector2 start, params Vector2[] moves)
    {
        World.Input.TouchDown(1, start);
        Step();
        foreach (Vector2 m in moves)
        {
            World.Input.TouchMove(1, m);
            Step();
        }
        World.Input.TouchUp(1);
        Step();
    }
}
