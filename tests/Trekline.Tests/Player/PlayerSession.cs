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
    private readonly string folder = Path.Combine(Path.GetTempPath(), "trekline-player-" + Guid.NewGuid().ToString("N"));

    public PlayerSession(int seed = 1, string? script = null)
    {
        Directory.CreateDirectory(folder);
        string? scriptFile = null;
        if (script != null)
        {
            scriptFile = Path.Combine(folder, "input.txt");
            File.WriteAllText(scriptFile, script);
        }
        var options = new Options
        {
            Headless = true,
            Seed = seed,
            ContentDir = RepoPaths.Content,
            PrefsFile = Path.Combine(folder, "prefs.json"),
            InputFile = scriptFile,
        };
        Session = GameSession.Create(options, new NullScreenCapture(), null, new RecordingUrlOpener(), windowed: false, sink: (_, _) => { });
        World.Screen.Width = 1280;
        World.Screen.Height = 720;
        while (World.CurrentScene != "MainScene") Step();
        Step();
    }

    public GameSession Session { get; }
    public World World => Session.World;
    public GameManager Game => GameManager.instance;
    public PlayerController Player => PlayerController.instance!;
    public Transform PlayerTransform => Player.Transform;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Session.Frame(Session.Options.FixedFrameTime);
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
        string path = Path.Combine(folder, "report.json");
        ReportWriter.Write(path, Session);
        return System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
