using Trekline.Engine;
using Trekline.Game;

namespace Trekline.Tests;

/// <summary>
/// A test world with the game's managers on one entity and a small catalogue: two characters,
/// N power-up levels, twelve missions. The managers keep static instances, so game tests run
/// one at a time (collection "Game").
/// </summary>
public sealed class GameWorld
{
    public GameWorld(int powerUpLevels = 3, bool enableAllPowerUps = false, bool allowRevives = true, int reviveCost = 10, Action<StaticData>? catalogue = null, MemoryPreferences? preferences = null)
    {
        Test = new TestWorld();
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

    public static void Fill(StaticData s, int n, int reviveCost)
    {
        s.reviveSecondaryCoinCost = reviveCost;
        s.totalPowerUpLevels = n;
        s.powerUpTitle = new[] { "Double", "Magnet", "Shield", "Speed", "Carpet" };
        s.powerUpDescription = s.powerUpTitle.Select(t => t + "!").ToArray();
        s.powerUpTemplate = s.powerUpTitle.Select(t => new Entity(t)).ToArray();
        s.powerUpLength = Enumerable.Range(0, 5 * (n + 1)).Select(i => (float)i).ToArray();      // entry i holds i
        s.powerUpCost = Enumerable.Range(0, 5 * n).Select(i => 100 * (i + 1)).ToArray();         // entry i holds 100 (i + 1)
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

[CollectionDefinition("Game", DisableParallelization = true)]
public sealed class GameCollection
{
}
