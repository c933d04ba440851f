using System.Numerics;
using Trekline.App;
using Trekline.Engine;
using Trekline.Game;
using Trekline.InfiniteObjects;
using Trekline.Player;

namespace Trekline.Tests.Player;

/// <summary>
/// The real game headless in this process, on the shipped content, with a fixed frame time and a
/// seeded random source: the main scene is loaded, and input goes in as synthesized touches.
/// </summary>
public sealed class PlayerSession : IDisposable
{
    private readonly TempFolder folder = new("trekline-player");
    private readonly HeadlessGame game;

    /// <param name="mainScene">When given, the session plays a copy of the content whose main scene this edits.</param>
    /// <param name="prefs">When given, the preferences file the game starts with (JSON of named integers).</param>
    public PlayerSession(int seed = 1, string? script = null, Action<System.Text.Json.Nodes.JsonObject>? mainScene = null, string? prefs = null)
    {
        if (prefs != null) File.WriteAllText(folder.File("prefs.json"), prefs);
        string content = RepoPaths.Content;
        if (mainScene != null)
        {
            content = folder.File("content");
            CopyFolder(RepoPaths.Content, content);
            string scene = Path.Combine(content, "scenes", "MainScene.json");
            var json = (System.Text.Json.Nodes.JsonObject)System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(scene))!;
            mainScene(json);
            File.WriteAllText(scene, json.ToJsonString());
        }
        string? scriptFile = null;
        if (script != null)
        {
            scriptFile = folder.File("input.txt");
            File.WriteAllText(scriptFile, script);
        }
        game = new HeadlessGame(seed, content: content, inputFile: scriptFile, inFolder: folder);
        Session = game.Session;
        World.Screen.Width = 1280;
        World.Screen.Height = 720;
        while (World.CurrentScene != "MainScene") Step();
        Step();
    }

    public static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (string dir in Directory.GetDirectories(from)) CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    /// <summary>Takes the chasing figure out of the catalogue of a main scene: the game runs without a chaser.</summary>
    public static void WithoutChaser(System.Text.Json.Nodes.JsonObject scene) =>
        EachComponent(scene, "StaticData", component => component.Remove("chaseObjectTemplate"));

    /// <summary>
    /// Missions are checked only when a run ends: none completes, and so none is stored, in the
    /// middle of a run (storing writes the preferences file).
    /// </summary>
    public static void MissionsCheckedAtTheEnd(System.Text.Json.Nodes.JsonObject scene) =>
        EachComponent(scene, "MissionManager", component => component["instantGUINotification"] = false);

    /// <summary>Changes every component of a type on the top-level entities of a scene.</summary>
    private static void EachComponent(System.Text.Json.Nodes.JsonObject scene, string type, Action<System.Text.Json.Nodes.JsonObject> change)
    {
        foreach (System.Text.Json.Nodes.JsonNode? entity in scene["entities"]!.AsArray())
        {
            foreach (System.Text.Json.Nodes.JsonNode? component in entity!["components"]?.AsArray() ?? new System.Text.Json.Nodes.JsonArray())
            {
                if ((string?)component!["type"] == type) change(component.AsObject());
            }
        }
    }

    public GameSession Session { get; }
    public World World => Session.World;
    public GameManager Game => GameManager.For(World)!;
    public PlayerController Player => PlayerController.For(World)!;
    public Transform PlayerTransform => Player.Transform;

    /// <summary>Bytes allocated inside the session's frames so far (the test's own work left out).</summary>
    public long AllocatedInFrames { get; private set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Session.Frame(Session.Options.FixedFrameTime);
            AllocatedInFrames += GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    public void Swipe(Gesture gesture) => Session.Gestures.Enqueue(gesture);

    /// <summary>The platform straight below the character, as its ground ray finds it.</summary>
    public PlatformObject? PlatformBelow()
    {
        Vector3 origin = PlayerTransform.Position + Vector3.UnitY;
        if (!World.Physics.Raycast(origin, -Vector3.UnitY, out RaycastHit hit, 50f, World.Layers.GetMask("Platform"))) return null;
        return hit.Entity.GetComponent<PlatformObject>() ?? hit.Entity.Parent?.GetComponent<PlatformObject>();
    }

    /// <summary>Writes the session's report and reads it back.</summary>
    public System.Text.Json.JsonDocument Report()
    {
        string path = folder.File("report.json");
        ReportWriter.Write(path, Session);
        return System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
    }

    public void Dispose() => game.Dispose();
}
