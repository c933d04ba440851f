using System.Numerics;
using Trekline.Engine;
using Trekline.Game;
using Trekline.InfiniteGenerator;
using Trekline.InfiniteObjects;

namespace Trekline.Tests;

/// <summary>
/// The one builder of game test worlds: the game's managers on one entity of a <see cref="TestWorld"/>,
/// a small catalogue (two characters, N power-up levels, twelve missions) and the track managers
/// over a catalogue of the test's platforms. Every manager belongs to its own world, so tests with
/// game worlds run side by side.
/// </summary>
public sealed class GameWorld
{
    /// <param name="managers">More managers on the game entity, added before the track (as a scene lists them).</param>
    /// <param name="scene">More of the scene, added after the track; all of it before anything is active.</param>
    /// <param name="prespawnCache">Instances each pool makes in advance.</param>
    public GameWorld(int powerUpLevels = 3, bool enableAllPowerUps = false, bool allowRevives = true, int reviveCost = 10, Action<StaticData>? catalogue = null, MemoryPreferences? preferences = null, Entity[]? platforms = null, float horizon = 100f, Action<Entity>? scene = null, IGameServices? gameServices = null, IRandomSource? random = null, Action<Entity>? managers = null, int prespawnCache = 20)
    {
        Test = new TestWorld(gameServices: gameServices, random: random);
        if (preferences != null)
        {
            foreach (var pair in preferences.Values) Test.Preferences.SetInt(pair.Key, pair.Value);
        }
        Entity game = World.CreateEntity("Game");
        game.SetActive(false); // everything is created before anything is activated, as in a scene
        Catalogue = game.AddComponent<StaticData>();
        Fill(Catalogue, powerUpLevels, reviveCost);
        catalogue?.Invoke(Catalogue);
        Data = game.AddComponent<DataManager>();
        Manager = game.AddComponent<GameManager>();
        Manager.enableAllPowerUps = enableAllPowerUps;
        Manager.allowRevives = allowRevives;
        Statistics = game.AddComponent<RunStatistics>();
        managers?.Invoke(game);
        AddTrack(game, platforms ?? new[] { StraightPlatformTemplate() }, horizon, prespawnCache);
        scene?.Invoke(game); // more of the scene, created before anything is active
        game.SetActive(true);
        Test.Step();
    }

    public TestWorld Test { get; }
    public World World => Test.World;
    public MemoryPreferences Preferences => Test.Preferences;
    public StaticData Catalogue { get; }
    public DataManager Data { get; }
    public GameManager Manager { get; }
    public RunStatistics Statistics { get; }

    public InfiniteObjectGenerator Generator { get; private set; } = null!;

    /// <summary>A square corner of 6 that turns right (and/or left), with a wall ahead, and its own weight.</summary>
    public static Entity CornerTemplate(string name, bool left, bool right, float weight)
    {
        Entity t = StraightPlatformTemplate(name);
        t.GetComponent<MeshRenderer>()!.size = new Vector3(6, 0.5f, 6);
        var p = t.GetComponent<PlatformObject>()!;
        (p.straight, p.leftTurn, p.rightTurn, p.centerOffset) = (false, left, right, new Vector3(3, 0, 0));
        t.GetComponent<AppearanceProbability>()!.occurProbabilities = new DistanceValueList(new DistanceValue(0, weight, 0, weight, false));
        return t;
    }

    /// <summary>A plain straight platform, 20 long and 6 wide, that may always appear.</summary>
    public static Entity StraightPlatformTemplate(string name = "Straight")
    {
        var template = new Entity(name);
        template.AddComponent<MeshRenderer>().size = new Vector3(6, 0.5f, 20);
        template.AddComponent<BoxCollider>().Size = new Vector3(6, 0.5f, 20);
        template.AddComponent<PlatformObject>();
        template.AddComponent<PlatformAppearanceRules>();
        var probability = template.AddComponent<AppearanceProbability>();
        probability.occurProbabilities = new DistanceValueList(new DistanceValue(0, 1, 0, 1, false));
        return template;
    }

    /// <summary>The track managers with a one-platform catalogue, laid out to a short horizon.</summary>
    private void AddTrack(Entity game, Entity[] platforms, float horizon, int prespawnCache)
    {
        Entity track = World.CreateEntity("Track", game);
        Entity pool = World.CreateEntity("Platforms", track);
        var catalogue = track.AddComponent<InfiniteObjectManager>();
        catalogue.platforms = platforms.Select(p => p.GetComponent<PlatformObject>()!).ToArray();
        catalogue.platformParent = pool.Transform;
        catalogue.prespawnCache = prespawnCache; // warm pools: a reused instance waits hidden until it is placed
        track.AddComponent<InfiniteObjectHistory>();
        track.AddComponent<SectionSelection>().sectionSelectionType = SectionSelectionType.None;
        Generator = track.AddComponent<InfiniteObjectGenerator>();
        Generator.sqrHorizon = horizon * horizon;
    }

    public static void Fill(StaticData s, int n, int reviveCost)
    {
        s.reviveSecondaryCoinCost = reviveCost;
        s.totalPowerUpLevels = n;
        string[] titles = { "Double", "Magnet", "Shield", "Speed", "Carpet" };
        int powerUps = PowerUpTraits.Count;
        s.powerUpTitle = Enumerable.Range(0, powerUps).Select(i => i < titles.Length ? titles[i] : "PowerUp" + i).ToArray();
        s.powerUpDescription = s.powerUpTitle.Select(t => t + "!").ToArray();
        s.powerUpTemplate = s.powerUpTitle.Select(t => new Entity(t)).ToArray();
        s.powerUpLength = Enumerable.Range(0, powerUps * (n + 1)).Select(i => (float)i).ToArray(); // entry i holds i
        s.powerUpCost = Enumerable.Range(0, powerUps * n).Select(i => 100 * (i + 1)).ToArray();    // entry i holds 100 (i + 1)
        s.characterCount = 2;
        s.characterTitle = new[] { "First", "Second" };
        s.characterDescription = new[] { "one", "two" };
        s.characterCost = new[] { 0, 500 };
        s.characterTemplate = new[] { new Entity("FirstRunner"), new Entity("SecondRunner") };
        s.missionDescription = Enumerable.Range(0, 12).Select(i => "mission " + i).ToArray();
        s.missionCompleteText = Enumerable.Range(0, 12).Select(i => "done " + i).ToArray();
        s.missionGoal = Enumerable.Range(0, 12).Select(i => i * 10).ToArray();
    }
}
