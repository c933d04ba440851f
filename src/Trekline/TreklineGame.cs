using Trekline.Engine;

namespace Trekline;

/// <summary>What the program needs to know of the game: its component types, its sounds, its first scene.</summary>
public static class TreklineGame
{
    public const string FirstScene = "LoadingScene";
    public const string MainScene = "MainScene";

    /// <summary>A registry with the engine's and the game's component types.</summary>
    public static ComponentRegistry CreateRegistry()
    {
        var registry = new ComponentRegistry();
        registry.RegisterAssembly(typeof(TreklineGame).Assembly);
        return registry;
    }

    /// <summary>The game's sounds, made at start-up.</summary>
    public static IReadOnlyList<AudioClip> SynthesizeSounds() => GameSounds.Create();
}
