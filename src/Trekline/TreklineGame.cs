using Trekline.Engine;

namespace Trekline;

/// <summary>What the program needs to know of the game: its component types, its sounds and pictures, its first scene.</summary>
public static class TreklineGame
{
    public const string FirstScene = "LoadingScene";
    public const string MainScene = "MainScene";

    /// <summary>The components the main scene can't run without.</summary>
    public static IReadOnlyList<Type> MainSceneComponents { get; } = new[]
    {
        typeof(Game.StaticData), typeof(Game.DataManager), typeof(Game.GameManager),
        typeof(InfiniteGenerator.InfiniteObjectGenerator), typeof(InfiniteGenerator.InfiniteObjectManager),
        typeof(InfiniteGenerator.InfiniteObjectHistory), typeof(InfiniteGenerator.SectionSelection),
    };

    /// <summary>
    /// Throws <see cref="ContentException"/> when the content can't start: the first scene must be there,
    /// and when its loading screen moves on to the main scene, that must be there with what it can't run without.
    /// </summary>
    public static void RequireContent(ContentLibrary content)
    {
        var needs = new Dictionary<string, Type[]> { [FirstScene] = Type.EmptyTypes };
        if (!content.HasScene(FirstScene) || content.SceneHasComponent(FirstScene, typeof(global::LoadingScene)))
        {
            needs[MainScene] = MainSceneComponents.ToArray();
        }
        content.Require(needs);
    }

    /// <summary>A registry with the engine's and the game's component types.</summary>
    public static ComponentRegistry CreateRegistry()
    {
        var registry = new ComponentRegistry();
        registry.RegisterAssembly(typeof(TreklineGame).Assembly);
        return registry;
    }

    /// <summary>Puts the game's pictures (currencies, power-ups, social icons) in the engine's picture atlas.</summary>
    public static void RegisterPictures() => GamePictures.Register();

    /// <summary>The game's sounds, made at start-up.</summary>
    public static IReadOnlyList<AudioClip> SynthesizeSounds() => GameSounds.Create();
}
