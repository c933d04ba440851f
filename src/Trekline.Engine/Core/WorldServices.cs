namespace Trekline.Engine;

/// <summary>The platform services a world runs on. Unset services get their quiet test versions.</summary>
public sealed class WorldServices
{
    public ILog Log { get; init; } = new EngineLog();
    public IPreferences Preferences { get; init; } = new MemoryPreferences();
    public IRandomSource Random { get; init; } = new SeededRandom(1);
    public IScreenCapture ScreenCapture { get; init; } = new NullScreenCapture();
    public IUrlOpener UrlOpener { get; init; } = new RecordingUrlOpener();
    /// <summary>The platform's game services; offline ones (nobody signed in) when unset.</summary>
    public IGameServices? GameServices { get; init; }
    /// <summary>The ad services; offline ones (nothing shown) when unset.</summary>
    public AdServices? Ads { get; init; }
    public IContentSource? Content { get; init; }
    /// <summary>The game's own small files beside the preferences; in memory when unset.</summary>
    public IGameFiles? Files { get; init; }
    public IAudioBackend? Audio { get; init; }
}
