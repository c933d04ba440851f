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
/// A small game world for the player's parts, built by <see cref="GameWorld"/>: the game flow
/// managers, an input controller, a camera with its controller, a track generator over a catalogue
/// of the test's platforms, and a character with a capsule, a kinematic body and a player controller.
/// </summary>
public sealed class PlayerWorld
{
    public const float FrameTime = TestWorld.FrameTime;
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
        InputController input = null!;
        CameraController cameraController = null!;
        Game = new GameWorld(
            allowRevives: false,
            random: random,
            prespawnCache: 0,
            platforms: platforms?.Invoke() ?? new[] { Straight() },
            catalogue: catalogue =>
            {
                catalogue.characterTemplate = new[] { CharacterTemplate(player, characterPosition), CharacterTemplate(player, characterPosition) };
                if (chaser != null) catalogue.chaseObjectTemplate = ChaserTemplate(chaser);
            },
            managers: game =>
            {
                input = game.AddComponent<InputController>();
                input.swipeToMoveHorizontally = true; // as in the main scene: lanes by swipes, tilt not read
                Entity cameraEntity = game.World!.CreateEntity("Main Camera", game);
                cameraEntity.Transform.Position = CameraStart;
                cameraController = cameraEntity.AddComponent<CameraController>();
                cameraController.inGamePosition = new Vector3(0f, 3f, -6f);
                cameraController.inGameRotation = new Vector3(14f, 0f, 0f);
                cameraController.smoothMoveTime = 0.1f;
                cameraController.moveSpeed = 0.5f;
                cameraController.rotationSpeed = 5f;
                camera?.Invoke(cameraController);
            },
            scene: scene);
        Input = input;
        Camera = cameraController;
    }

    /// <summary>The world builder underneath.</summary>
    public GameWorld Game { get; }
    public World World => Game.World;
    public List<string> Lines => Game.Test.Lines;
    public DataManager Data => Game.Data;
    public GameManager Manager => Game.Manager;
    public RunStatistics Statistics => Game.Statistics;
    public InputController Input { get; }
    public CameraController Camera { get; }
    public InfiniteObjectGenerator Generator => Game.Generator;
    public PlayerController Player => PlayerController.For(World)!;
    /// <summary>The chaser, when the world was made with one.</summary>
    public ChaseController Chaser => ChaseController.For(World)!;
    public Transform Character => Player.Transform;

    /// <summary>The top of the plain straight platforms of <see cref="GameWorld.StraightPlatformTemplate"/>.</summary>
    public const float StraightTop = 0.25f;

    /// <summary>Bytes allocated inside the world's frames so far (the test's own work left out).</summary>
    public long AllocatedInFrames => Game.Test.AllocatedInFrames;

    public void Step(int frames = 1) => Game.Test.Step(frames);

    /// <summary>Starts a run from the menu, as the start button does.</summary>
    public PlayerWorld Start()
    {
        Manager.StartGame(false);
        Step();
        return this;
    }

    public static int LayerOf(string name) => TestWorld.GameLayers.ToList().IndexOf(name);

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
