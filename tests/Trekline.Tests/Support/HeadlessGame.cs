using Trekline.App;
using Trekline.Engine;

namespace Trekline.Tests;

/// <summary>
/// The real program's game session, headless in this process on a content folder, with its
/// preferences (and any other file) in a temp folder of its own that goes when it is disposed.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    private readonly TempFolder folder;

    public HeadlessGame(int seed = 1, bool autoplay = false, string? content = null, string? inputFile = null, string prefix = "trekline-game", TempFolder? inFolder = null)
    {
        folder = inFolder ?? new TempFolder(prefix);
        Options = new Options
        {
            Headless = true,
            Autoplay = autoplay,
            Seed = seed,
            ContentDir = content ?? RepoPaths.Content,
            PrefsFile = folder.File("prefs.json"),
            InputFile = inputFile,
        };
        Session = GameSession.Create(Options, new NullScreenCapture(), null, new RecordingUrlOpener(), windowed: false, sink: (_, _) => { });
    }

    public Options Options { get; }
    public GameSession Session { get; }
    public World World => Session.World;
    public TempFolder Folder => folder;

    /// <summary>Runs frames of the fixed frame time.</summary>
    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Session.Frame(Options.FixedFrameTime);
    }

    public void Dispose() => folder.Dispose();
}
