using Trekline.Engine;
using Trekline.Game;
using Trekline.InfiniteGenerator;
using Trekline.InfiniteObjects;
using static Trekline.Tests.Generator.RuleTrack;

namespace Trekline.Tests.Generator;

public class AppearanceRulesByKindTests
{
    private static List<int> Sections(string list) =>
        list.Length == 0 ? new List<int>() : list.Split(',').Select(int.Parse).ToList();

    // ---- platforms ----

    [Theory]
    // plain platforms outside and during a transition
    [InlineData(false, "", "", false, false, false, 0, 1, false, true)]
    [InlineData(false, "", "", false, false, true, 0, 1, false, false)]
    // transition platforms
    [InlineData(true, "", "", false, false, false, 0, 1, false, false)]    // never outside a transition
    [InlineData(true, "", "", false, false, true, 4, 7, false, true)]      // no pairs: joins any two sections
    [InlineData(true, "0,2", "1,3", false, false, true, 2, 3, false, true)]
    [InlineData(true, "0,2", "1,3", false, false, true, 0, 3, false, false)] // read pairwise: (0,3) is no pair
    [InlineData(true, "0,2", "1,3", false, false, true, 3, 2, false, false)]
    [InlineData(true, "0,2", "1", false, false, true, 2, 3, false, false)]   // a from entry without its to entry makes no pair
    [InlineData(true, "0,2", "1", false, false, true, 0, 1, false, true)]
    // turns while a turn is pending
    [InlineData(false, "", "", true, false, false, 0, 0, true, false)]
    [InlineData(false, "", "", false, true, false, 0, 0, true, false)]
    [InlineData(false, "", "", false, false, false, 0, 0, true, true)]
    [InlineData(false, "", "", true, true, false, 0, 0, false, true)]
    [InlineData(true, "", "", true, false, true, 0, 1, true, true)]        // during a transition only the pairs count
    public void Platforms_obey_section_transitions_and_pending_turns(
        bool transitionPlatform, string from, string to, bool leftTurn, bool rightTurn,
        bool transition, int prevSection, int section, bool turnSpawned, bool allowed)
    {
        var track = new RuleTrack();
        PlatformObject platform = track.Platform("Piece", p =>
        {
            p.sectionTransition = transitionPlatform;
            p.fromSection = Sections(from);
            p.toSection = Sections(to);
            p.leftTurn = leftTurn;
            p.rightTurn = rightTurn;
        });
        track.Build();
        var data = new ObjectSpawnData { section = section, prevSection = prevSection, sectionTransition = transition, turnSpawned = turnSpawned, slotPositions = 7 };
        Assert.Equal(allowed, Rules<PlatformAppearanceRules>(platform).CanSpawnObject(0f, data));
    }

    [Fact]
    public void A_transition_platform_outside_its_sections_is_refused_before_its_pairs_are_read()
    {
        var track = new RuleTrack();
        PlatformObject gate = track.Platform("Gate", p => { p.sectionTransition = true; p.sections = new List<int> { 5 }; });
        track.Build();
        var data = new ObjectSpawnData { section = 1, prevSection = 0, sectionTransition = true };
        Assert.False(Rules<PlatformAppearanceRules>(gate).CanSpawnObject(0f, data));
    }

    // ---- scenery ----

    /// <summary>
    /// Platforms Free, Gate (linked by Bank; a transition) and Corner (linked by Wall), and scenery
    /// Grass (free), Bank, Wall and NotOnGate (every linked platform but Gate).
    /// </summary>
    private sealed class Scenery
    {
        public Scenery()
        {
            Free = Track.Platform("Free");
            Gate = Track.Platform("Gate", p => p.sectionTransition = true);
            Corner = Track.Platform("Corner");
            Grass = Track.Scene("Grass");
            Bank = Linked("Bank", Gate, true);
            Wall = Linked("Wall", Corner, true);
            NotOnGate = Linked("NotOnGate", Gate, false);
            Track.Build();
            foreach (SceneObject s in new[] { Grass, Bank, Wall, NotOnGate }) Rules<SceneAppearanceRules>(s).SetSizes(0f, 1f);
        }

        public RuleTrack Track { get; } = new();
        public PlatformObject Free { get; }
        public PlatformObject Gate { get; }
        public PlatformObject Corner { get; }
        public SceneObject Grass { get; }
        public SceneObject Bank { get; }
        public SceneObject Wall { get; }
        public SceneObject NotOnGate { get; }

        public PlatformObject Platform(string name) => name switch { "Free" => Free, "Gate" => Gate, _ => Corner };

        public SceneObject Scene(string name) => name switch { "Grass" => Grass, "Bank" => Bank, "Wall" => Wall, _ => NotOnGate };

        private SceneObject Linked(string name, PlatformObject platform, bool canSpawn)
        {
            SceneObject scene = Track.Scene(name);
            Rules<SceneAppearanceRules>(scene).linkedPlatforms.Add(new PlatformPlacementRule(platform, canSpawn));
            return scene;
        }
    }

    [Fact]
    public void Linking_marks_the_platform_and_gives_the_scenery_the_platforms_transition_flag()
    {
        var s = new Scenery();
        Assert.Equal((false, true, true), (s.Free.LinkedSceneObjectRequired(), s.Gate.LinkedSceneObjectRequired(), s.Corner.LinkedSceneObjectRequired()));
        Assert.Equal((false, true, false), (s.Grass.sectionTransition, s.Bank.sectionTransition, s.Wall.sectionTransition));
    }

    [Theory]
    [InlineData("", "Grass", false)]          // no platform waiting for scenery
    [InlineData("Free", "Grass", true)]
    [InlineData("Free", "Bank", false)]       // linked scenery goes only with its platforms
    [InlineData("Gate", "Grass", false)]      // a linked platform takes no free scenery
    [InlineData("Gate", "Bank", true)]
    [InlineData("Gate", "Wall", false)]
    [InlineData("Gate", "NotOnGate", false)]
    [InlineData("Corner", "Wall", true)]
    [InlineData("Corner", "NotOnGate", true)] // every linked platform but the gate
    [InlineData("Free,Gate", "Grass", true)]  // the first platform still waiting decides
    [InlineData("Gate,Free", "Grass", false)]
    public void Scenery_goes_with_the_first_platform_still_waiting_for_scenery(string platforms, string scene, bool allowed)
    {
        var s = new Scenery();
        foreach (string name in platforms.Length == 0 ? Array.Empty<string>() : platforms.Split(','))
        {
            s.Track.Place(s.Platform(name), 50f);
        }
        Assert.Equal(allowed, Rules<SceneAppearanceRules>(s.Scene(scene)).CanSpawnObject(0f, Data()));
    }

    [Theory]
    [InlineData(false, 0f, 0f, 20f, true)]      // room 30 - 10 = 20, as deep as the piece
    [InlineData(false, 0f, 0f, 20.5f, false)]
    [InlineData(true, 5f, 0f, 15f, true)]       // the width buffer takes 5 of the room
    [InlineData(true, 5f, 0f, 15.5f, false)]
    [InlineData(false, 5f, 0f, 20f, true)]      // and only when asked for
    [InlineData(false, 0f, 20f, 20f, true)]     // passing the largest piece: the room must take that
    [InlineData(false, 0f, 20.5f, 10f, false)]
    [InlineData(true, 5f, 15f, 10f, true)]
    [InlineData(false, 0f, 15f, 18f, false)]    // a piece deeper than the largest one is not laid then
    public void Free_scenery_needs_room_beyond_the_scenery_laid_so_far(bool useWidthBuffer, float buffer, float largestScene, float depth, bool allowed)
    {
        var track = new RuleTrack();
        PlatformObject ground = track.Platform("Ground");
        SceneObject grass = track.Scene("Grass");
        track.Build();
        var rules = Rules<SceneAppearanceRules>(grass);
        rules.SetSizes(buffer, depth);
        track.Place(ground, 10f);
        track.Place(ground, 20f);
        track.Place(grass, 10f);
        var data = new ObjectSpawnData { useWidthBuffer = useWidthBuffer, largestScene = largestScene };
        Assert.Equal(allowed, rules.CanSpawnObject(track.SceneDistance, data));
    }

    // ---- collidables ----

    [Theory]
    [InlineData(2, 7, true)]
    [InlineData(2, 5, false)]   // centre only, and the centre is taken
    [InlineData(5, 4, true)]    // left or right, the right is free
    [InlineData(5, 2, false)]
    [InlineData(7, 0, false)]   // nothing free
    [InlineData(0, 7, false)]   // a collidable with no lane
    public void A_collidable_needs_one_of_its_lanes_free(int lanes, int freeSlots, bool allowed)
    {
        var track = new RuleTrack();
        PlatformObject ground = track.Platform("Ground");
        ObstacleObject rock = track.Obstacle("Rock", lanes);
        track.Build();
        track.Place(ground, 10f);
        Assert.Equal(allowed, Rules<CollidableAppearanceRules>(rock).CanSpawnObject(track.PlatformDistance, Data(slots: freeSlots)));
    }

    [Theory]
    [InlineData("A-", "A", false)]
    [InlineData("A-", "B", true)]
    [InlineData("A+", "A", true)]
    [InlineData("A+", "B", false)]
    [InlineData("A+B+", "A", false)]   // every rule must allow: two "only" rules never can
    [InlineData("A-B-", "B", false)]
    [InlineData("A-B-", "C", true)]
    [InlineData("X-", "A", false)]     // a platform not in the catalogue leaves the rule on platform 0 (A)
    [InlineData("X+", "A", true)]
    [InlineData("X-", "B", true)]
    public void A_collidable_respects_the_platform_it_would_stand_on(string rules, string lastPlatform, bool allowed)
    {
        var track = new RuleTrack();
        var platforms = new Dictionary<string, PlatformObject>
        {
            ["A"] = track.Platform("A"),
            ["B"] = track.Platform("B"),
            ["C"] = track.Platform("C"),
            ["X"] = Stray("X"),
        };
        ObstacleObject rock = track.Obstacle("Rock");
        var rockRules = Rules<CollidableAppearanceRules>(rock);
        for (int i = 0; i < rules.Length; i += 2)
        {
            rockRules.avoidPlatforms.Add(new PlatformPlacementRule(platforms[rules[i].ToString()], rules[i + 1] == '+'));
        }
        track.Build();
        track.Place(platforms["C"], 10f);
        track.Place(platforms[lastPlatform], 10f);
        Assert.Equal(allowed, rockRules.CanSpawnObject(track.PlatformDistance, Data()));
    }

    // ---- power-ups ----

    [Theory]
    [InlineData(0, 7, false)]   // not owned yet
    [InlineData(1, 7, true)]
    [InlineData(3, 7, true)]
    [InlineData(1, 1, false)]   // owned, but its lane is taken
    public void A_power_up_appears_only_once_the_player_owns_it(int level, int freeSlots, bool allowed)
    {
        var preferences = new MemoryPreferences();
        preferences.SetInt("PowerUp2", level);
        var track = new RuleTrack(preferences);
        PlatformObject ground = track.Platform("Ground");
        PowerUpObject shield = track.PowerUp("Shield", PowerUpTypes.Invincibility, lanes: 6);
        track.PowerUp("Magnet", PowerUpTypes.CoinMagnet);
        track.Build();
        track.Place(ground, 10f);
        Assert.Equal(allowed, Rules<PowerUpAppearanceRules>(shield).CanSpawnObject(track.PlatformDistance, Data(slots: freeSlots)));
    }
}
