/*
 * Checks the rules that decide whether a track piece may be spawned and how heavily it is
 * weighted, from single rules up to a template's maps and the catalogue's choice. The spacing and
 * factor tests register templates on a RuleTrack, build it, place pieces to write a history, and
 * then question a rule at some distance. Rules made through Spacing belong to no template, so
 * Ready must hand them the history, while other tests attach maps to a template before Build. The
 * last tests need no track: they cover the base weight with scripted random draws, placement rules
 * by index, and the settings check that names a faulty field.
 */
using Trekline.Engine;
using Trekline.InfiniteGenerator;
using Trekline.InfiniteObjects;
using static Trekline.Tests.Generator.RuleTrack;

namespace Trekline.Tests.Generator;

public class AppearanceRulesTests
{
    /// <summary>
    /// The value a forcing rule gives in place of its own factor. The tests compare it exactly, so
    /// it has to stay equal to what the rule returns, not merely be very large.
    /// </summary>
    private const float MustOccur = float.MaxValue;

    /// <summary>A target platform, a filler platform and a scenery piece, with the history empty.</summary>
    private sealed class Spacing
    {
        /// <summary>
        /// Templates are registered before Build, and nothing is placed here, so each test decides
        /// the whole history itself.
        /// </summary>
        public Spacing()
        {
            Target = Track.Platform("Target");
            Filler = Track.Platform("Filler");
            Tree = Track.Scene("Tree");
            Track.Build();
        }

        public RuleTrack Track { get; } = new();
        public PlatformObject Target { get; }
        public PlatformObject Filler { get; }
        public SceneObject Tree { get; }
        public int TargetIndex => Track.Index(Target);

        /// <summary>
        /// Lays count platforms end to end, which moves the track on by count * length and also
        /// adds count objects after the target. A test can therefore reach a distance limit or a
        /// separation limit by choosing the two numbers.
        /// </summary>
        public void Fillers(int count, float length)
        {
            for (int i = 0; i < count; i++) Track.Place(Filler, length);
        }

        /// <summary>
        /// Init ties the rule to the live history rather than to a snapshot: pieces placed after
        /// this call still count, which the test with the 60 long target relies on.
        /// </summary>
        public ScoreObjectCountRule Ready(ScoreObjectCountRule rule)
        {
            rule.Init(Track.History);
            return rule;
        }
    }

    // ---- avoid rules ----

    [Theory]
    [InlineData(10, new float[0], false)]             // a fresh history counts the latest of the kind at -1: 0 - (-1) <= 10
    [InlineData(0, new float[0], true)]               // 1 is more than 0
    [InlineData(10, new[] { 10f }, false)]            // the latest platform began 10 back: not more than minDistance
    [InlineData(10, new[] { 10.5f }, true)]
    [InlineData(10, new[] { 30f, 4f }, false)]        // measured from the latest platform, not the first
    [InlineData(0, new[] { 0.5f }, true)]
    public void An_avoid_rule_without_target_spaces_the_owners_own_kind(int minDistance, float[] lengths, bool allowed)
    {
        // No target is expressed by index -1 with ObjectType.Last. For lengths 30 and 4 the track
        // ends at 34 and the latest platform began at 30, so the gap is 4 and a minDistance of 10
        // refuses, although the first platform began 34 back.
        var s = new Spacing();
        foreach (float length in lengths) s.Track.Place(s.Filler, length);
        ScoreObjectCountRule rule = s.Ready(Rule(minDistance, sameType: true));
        Assert.Equal(allowed, rule.CanSpawnObject(s.Track.PlatformDistance, ObjectType.Platform, -1, ObjectType.Last));
    }

    /// <summary>
    /// The distance argument only picks the place in the window, while the gap comes from the
    /// history. One platform of length 5 leaves a gap of 5, below the 20 required, so the rule
    /// would refuse at every distance; the two allowed rows show it being out of force. Both ends
    /// of the window, 50 and 100, belong to it.
    /// </summary>
    [Theory]
    [InlineData(5f, true)]      // before the window the rule is not in force
    [InlineData(50f, false)]
    [InlineData(100f, false)]
    [InlineData(100.5f, true)]  // after it
    public void An_avoid_rule_is_in_force_only_within_the_window_of_its_probability(float distance, bool allowed)
    {
        var s = new Spacing();
        s.Track.Place(s.Filler, 5f);
        ScoreObjectCountRule rule = s.Ready(Rule(20, sameType: true, probability: new DistanceValue(50, 1, 100, 1, true)));
        Assert.Equal(allowed, rule.CanSpawnObject(distance, ObjectType.Platform, -1, ObjectType.Last));
    }

    /// <summary>
    /// Distance and separation are both strict limits. With a separation of 2, two fillers after
    /// the target still refuse and the third allows. A target that was never placed cannot refuse
    /// anything, whatever the limits.
    /// </summary>
    [Theory]
    [InlineData(0, 5, false, 0, 10f, true)]    // target never placed
    [InlineData(0, 2, true, 2, 50f, false)]    // two platforms after the target: not yet three
    [InlineData(0, 2, true, 3, 50f, true)]
    [InlineData(20, 0, true, 1, 10f, false)]   // 20 since the target began (10 + 10): not more than 20
    [InlineData(20, 0, true, 1, 10.5f, true)]
    [InlineData(0, 0, true, 0, 0f, false)]     // the target is still the latest of its kind
    public void An_avoid_rule_keeps_the_owner_away_from_its_target(int minDistance, int minObjectSeparation, bool targetPlaced, int fillers, float fillerLength, bool allowed)
    {
        var s = new Spacing();
        if (targetPlaced) s.Track.Place(s.Target, 10f);
        s.Fillers(fillers, fillerLength);
        ScoreObjectCountRule rule = s.Ready(Rule(minDistance, minObjectSeparation));
        Assert.Equal(allowed, rule.CanSpawnObject(s.Track.PlatformDistance, ObjectType.Platform, s.TargetIndex, ObjectType.Platform));
    }

    /// <summary>
    /// Both owners have the same target and the same history. Scenery stood at 0 when the target
    /// was laid and has since grown by 5, which is not more than 20; platforms have grown by 10 + 3
    /// * 30 = 100, which is. The distance passed is 0, so the answer can only come from the
    /// history.
    /// </summary>
    [Theory]
    [InlineData(ObjectType.Scene, false)]    // 5 of scenery since the target's start
    [InlineData(ObjectType.Platform, true)]  // 100 of platforms since the target's start
    public void An_avoid_rule_measures_along_the_owners_kind_of_track(ObjectType owner, bool allowed)
    {
        var s = new Spacing();
        s.Track.Place(s.Target, 10f);
        s.Fillers(3, 30f);
        s.Track.Place(s.Tree, 5f);
        ScoreObjectCountRule rule = s.Ready(Rule(20));
        Assert.Equal(allowed, rule.CanSpawnObject(0f, owner, s.TargetIndex, ObjectType.Platform));
    }

    // ---- adjustment rules ----

    [Theory]
    [InlineData(0, 0, false, 1000, 10f, 3f)]      // no limits: in force for ever after the target's first spawn
    [InlineData(0, 2, false, 2, 10f, 3f)]
    [InlineData(0, 2, false, 3, 10f, -1f)]        // more objects after the target than the limit
    [InlineData(20, 0, false, 1, 10f, 3f)]        // 20 since the target began
    [InlineData(20, 0, false, 1, 10.5f, -1f)]
    [InlineData(20, 2, true, 1, 10f, MustOccur)]
    public void An_adjustment_rule_applies_while_its_target_is_recent(int minDistance, int minObjectSeparation, bool force, int fillers, float fillerLength, float expected)
    {
        // A limit of 0 means no limit here, and a limit that is set still applies when exactly
        // reached: 10 + 10 = 20 gives the factor 3, while 10 + 10.5 = 20.5 gives -1. An avoid rule
        // with the same minDistance changes over at the same point, from refusing to allowing.
        var s = new Spacing();
        s.Track.Place(s.Target, 10f);
        s.Fillers(fillers, fillerLength);
        ScoreObjectCountRule rule = s.Ready(Rule(minDistance, minObjectSeparation, force: force, probability: Always(3f)));
        Assert.Equal(expected, rule.ProbabilityAdjustment(s.Track.PlatformDistance, s.TargetIndex, ObjectType.Platform));
    }

    /// <summary>
    /// The two low results mean different things. -1 says the rule does not apply, so another rule
    /// may be asked; 0 is a real factor that takes away all weight. At 60 the target has been
    /// spawned, but the range ends at 50, hence 0 and not -1.
    /// </summary>
    [Fact]
    public void An_adjustment_rule_does_not_apply_before_its_target_was_spawned_and_yields_0_outside_its_range()
    {
        var s = new Spacing();
        ScoreObjectCountRule rule = s.Ready(Rule(probability: new DistanceValue(0, 3, 50, 3, true)));
        Assert.Equal(-1f, rule.ProbabilityAdjustment(0f, s.TargetIndex, ObjectType.Platform));
        s.Track.Place(s.Target, 60f);
        Assert.Equal(0f, rule.ProbabilityAdjustment(60f, s.TargetIndex, ObjectType.Platform));
    }

    [Fact]
    public void An_adjustment_rule_on_scenery_measures_along_the_scenery()
    {
        var s = new Spacing();
        s.Fillers(4, 25f);
        s.Track.Place(s.Tree, 10f);
        ScoreObjectCountRule rule = s.Ready(Rule(20, probability: Always(3f)));
        // 10 of scenery since the tree began, though the platforms already reach 100 further
        Assert.Equal(3f, rule.ProbabilityAdjustment(10f, s.Track.Index(s.Tree), ObjectType.Scene));
    }

    // ---- the factor of a template ----

    /// <summary>An owner platform with one adjustment map on each of two obstacle targets, A then B.</summary>
    private sealed class TwoMaps
    {
        /// <summary>
        /// Extra rules worth -1 are inserted in front, so the rule carrying factorA stays last in
        /// its map and is reached only if the earlier ones are passed over. The 100 long ground
        /// gives room behind the spawn point for the obstacles' negative offsets.
        /// </summary>
        public TwoMaps(float factorA, float factorB, bool forceB, int extraRulesInA = 0)
        {
            Ground = Track.Platform("Ground");
            Owner = Track.Platform("Owner");
            A = Track.Obstacle("A");
            B = Track.Obstacle("B");
            var rules = Rules<PlatformAppearanceRules>(Owner);
            var mapA = new ObjectRuleMap(A, Rule(probability: Always(factorA)));
            for (int i = 0; i < extraRulesInA; i++) mapA.rules.Insert(0, Rule(probability: Always(-1f)));
            rules.probabilityAdjustmentMaps.Add(mapA);
            rules.probabilityAdjustmentMaps.Add(new ObjectRuleMap(B, Rule(force: forceB, probability: Always(factorB))));
            Track.Build();
            Track.Place(Ground, 100f);
        }

        public RuleTrack Track { get; } = new();
        public PlatformObject Ground { get; }
        public PlatformObject Owner { get; }
        public ObstacleObject A { get; }
        public ObstacleObject B { get; }

        /// <summary>
        /// Asks at the end of the platforms laid, which is 100 because only Ground is placed as a
        /// platform.
        /// </summary>
        public float Factor() => Rules<PlatformAppearanceRules>(Owner).ProbabilityAdjustment(Track.PlatformDistance);
    }

    /// <summary>
    /// NaN stands for a target that is not placed. The factors 2 for A and 5 for B differ, so the
    /// result tells which map won, and 1 is the neutral factor when neither applies.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, float.NaN, false, 1f)]   // no map in force
    [InlineData(-80f, float.NaN, false, 2f)]
    [InlineData(-80f, -20f, false, 5f)]             // B lies nearer behind the spawn point
    [InlineData(-20f, -80f, false, 2f)]             // A does, whatever the order of the maps
    [InlineData(-50f, -50f, false, 2f)]             // equal distances: the earlier map keeps its place
    [InlineData(-20f, -80f, true, MustOccur)]       // a forcing map wins even when it lies farther back
    public void The_factor_comes_from_the_map_whose_target_was_spawned_nearest(float offsetA, float offsetB, bool forceB, float expected)
    {
        var t = new TwoMaps(2f, 5f, forceB);
        // NaN never equals itself, so a comparison with == would not recognise the marker; IsNaN
        // is needed.
        if (!float.IsNaN(offsetA)) t.Track.Place(t.A, offsetA);
        if (!float.IsNaN(offsetB)) t.Track.Place(t.B, offsetB);
        Assert.Equal(expected, t.Factor());
    }

    /// <summary>
    /// Map A holds the rules -1, -1 and 2 in that order. A result of 2 shows that -1 is read as
    /// "not in force" rather than multiplied in or taken as the map's answer.
    /// </summary>
    [Fact]
    public void A_rule_whose_value_is_exactly_minus_1_does_not_apply_and_the_next_rule_of_the_map_is_asked()
    {
        var t = new TwoMaps(2f, 5f, false, extraRulesInA: 2);
        t.Track.Place(t.A, -20f);
        Assert.Equal(2f, t.Factor());
    }

    [Theory]
    [InlineData("Stray", "Error: ObjectRuleMap:ProbabilityAdjustment error: target object Stray (PlatformObject) doesn't exist. Ensure the target object has been added to the Infinite Object Manager.")]
    [InlineData(null, "Error: ObjectRuleMap:ProbabilityAdjustment error: target object  doesn't exist. Ensure the target object has been added to the Infinite Object Manager.")]
    public void An_adjustment_map_whose_target_is_not_in_the_catalogue_logs_on_every_evaluation_and_contributes_nothing(string? strayName, string expectedLine)
    {
        var track = new RuleTrack();
        PlatformObject owner = track.Platform("Owner");
        var rules = Rules<PlatformAppearanceRules>(owner);
        // The rule forces, so if the map counted at all the factor would be float.MaxValue instead
        // of 1. A missing target leaves the name blank in the message, which accounts for the
        // double space in the second expected line.
        rules.probabilityAdjustmentMaps.Add(new ObjectRuleMap(strayName == null ? null! : Stray(strayName), Rule(force: true)));
        track.Build();
        track.Place(owner, 10f);
        // Drops whatever was logged during set-up, so that the two lines compared below belong to
        // the two evaluations alone.
        track.Log.Clear();
        Assert.Equal(1f, rules.ProbabilityAdjustment(10f));
        Assert.Equal(1f, rules.ProbabilityAdjustment(10f));
        Assert.Equal(new[] { expectedLine, expectedLine }, track.Log);
    }

    [Theory]
    [InlineData(false, 0)]   // in force with a range that does not cover the distance: factor 0, never chosen
    [InlineData(true, 1)]    // in force and forcing: chosen whenever it is reached
    public void The_catalogue_weighs_templates_by_the_factor(bool force, int expectedChoice)
    {
        var track = new RuleTrack();
        PlatformObject plain = track.Platform("Plain");
        PlatformObject ruled = track.Platform("Ruled");
        // The range ends at 5 but the question is put at 10. Without force that makes the factor 0
        // and leaves Plain, index 0, as the only choice; with force the range does not hold the
        // rule back and Ruled, index 1, is chosen.
        Rules<PlatformAppearanceRules>(ruled).probabilityAdjustmentMaps.Add(
            new ObjectRuleMap(plain, Rule(force: force, probability: new DistanceValue(0, 1, 5, 1, true))));
        track.Build();
        track.Place(plain, 10f);
        // Repeated because a weighted choice could give the expected index once by luck.
        for (int i = 0; i < 50; i++) Assert.Equal(expectedChoice, track.Manager.GetNextObjectIndex(ObjectType.Platform, Data()));
    }

    // ---- permission ----

    [Theory]
    [InlineData(3, false, true)]
    [InlineData(4, false, false)]   // not one of the template's sections
    [InlineData(3, true, false)]    // the second avoid map forbids
    public void A_template_is_allowed_in_its_sections_unless_an_avoid_map_forbids(int section, bool targetRecent, bool allowed)
    {
        var track = new RuleTrack();
        PlatformObject owner = track.Platform("Owner", p => p.sections = new List<int> { 1, 3 });
        PlatformObject target = track.Platform("Target");
        PlatformObject filler = track.Platform("Filler");
        var rules = Rules<PlatformAppearanceRules>(owner);
        // Put first on purpose to be passed: a map that allows must not end the check, or the
        // refusal of the map after it would be missed.
        rules.avoidObjectRuleMaps.Add(new ObjectRuleMap(filler, Rule(1000)));   // filler never placed: allows
        rules.avoidObjectRuleMaps.Add(new ObjectRuleMap(target, Rule(50)));
        track.Build();
        track.Place(target, 10f);
        // The owner's length sets the gap to the target's start: 10 + 10 = 20 is within 50 and
        // refuses, 10 + 100 = 110 is beyond it and allows.
        track.Place(owner, targetRecent ? 10f : 100f);
        Assert.Equal(allowed, rules.CanSpawnObject(track.PlatformDistance, Data(section)));
    }

    // ---- base weight ----

    private sealed class QueuedRandom : IRandomSource
    {
        /// <summary>
        /// Draws are handed out in the order given. Dequeue throws on an empty queue, so a draw the
        /// test did not plan for fails it.
        /// </summary>
        private readonly Queue<float> values;

        public QueuedRandom(params float[] values) => this.values = new Queue<float>(values);

        public int Draws { get; private set; }

        public float Value()
        {
            Draws++;
            return values.Dequeue();
        }

        /// <summary>
        /// Takes its number from Value, so it uses up a queued draw and is counted; the integer
        /// overload does neither.
        /// </summary>
        public float Range(float min, float max) => min + (max - min) * Value();

        public int Range(int min, int maxExclusive) => min;
    }

    /// <summary>
    /// With noOccur null the component keeps the list it was created with, which is the case where
    /// no draw is expected. Init runs after the lists are set.
    /// </summary>
    private static AppearanceProbability Probability(QueuedRandom random, float? noOccur)
    {
        var world = new World(new WorldServices { Log = new EngineLog((_, _) => { }), Random = random });
        var probability = world.CreateEntity("Template").AddComponent<AppearanceProbability>();
        probability.occurProbabilities = new DistanceValueList(Always(0.25f));
        if (noOccur != null) probability.noOccurProbabilities = new DistanceValueList(Always(noOccur.Value));
        probability.Init();
        return probability;
    }

    /// <summary>
    /// A draw below the chance leaves the template out: 0.49 against 0.5 gives 0, while 0.5 against
    /// 0.5 keeps 0.25. A plain "less than" would keep the template for chance 1 and draw 1, so that
    /// end needs its own handling.
    /// </summary>
    [Theory]
    [InlineData(null, 0f, 0.25f, 0)]   // no no-occur list: no draw at all
    [InlineData(0.5f, 0.49f, 0f, 1)]
    [InlineData(0.5f, 0.5f, 0.25f, 1)]
    [InlineData(0f, 0f, 0.25f, 1)]     // a chance of 0 never leaves it out, a draw is still made
    [InlineData(1f, 1f, 0f, 1)]        // a chance of 1 always does, even on a draw of exactly 1
    public void The_no_occur_chance_leaves_a_template_out(float? noOccur, float draw, float expected, int draws)
    {
        var random = new QueuedRandom(draw);
        AppearanceProbability probability = Probability(random, noOccur);
        Assert.Equal(expected, probability.GetProbability(10f));
        Assert.Equal(draws, random.Draws);
    }

    [Fact]
    public void Resetting_puts_both_lists_back_to_their_first_range()
    {
        // 0.9 lies above both no-occur chances, 0.1 and 0.5, so no draw leaves the template out
        // and the results follow the ranges.
        var random = new QueuedRandom(0.9f, 0.9f, 0.9f);
        AppearanceProbability probability = Probability(random, 0.5f);
        probability.occurProbabilities.values = new List<DistanceValue> { new(0, 1, 100, 1, true), new(100, 2, 200, 2, true) };
        probability.noOccurProbabilities.values = new List<DistanceValue> { new(0, 0.1f, 100, 0.1f, true), new(100, 0.5f, 200, 0.5f, true) };
        probability.Init();
        // Asking at 150 moves the lists on to the range from 100 to 200. They do not step back by
        // themselves, so 50 is then covered by no current range until ResetValues.
        Assert.Equal(2f, probability.GetProbability(150f));
        Assert.Equal(0f, probability.GetProbability(50f));   // both cursors stay on the second range
        probability.ResetValues();
        Assert.Equal(1f, probability.GetProbability(50f));
    }

    // ---- platform placement rules ----

    [Theory]
    [InlineData(true, 3, 3, true)]
    [InlineData(true, 3, 2, false)]
    [InlineData(false, 3, 3, false)]
    [InlineData(false, 3, 2, true)]
    [InlineData(false, -1, 0, false)]   // a platform the catalogue never found leaves the rule on platform 0
    [InlineData(true, -1, 0, true)]
    [InlineData(false, -1, 1, true)]
    [InlineData(true, -1, -1, false)]   // and does not match "no platform yet"
    public void A_platform_placement_rule_allows_only_or_all_but_its_platform(bool canSpawn, int assignedIndex, int askedIndex, bool allowed)
    {
        PlatformObject platform = Stray("Ramp");
        var rule = new PlatformPlacementRule(platform, canSpawn);
        // An unrelated platform must be turned down and its index not stored. The rows that assign
        // nothing afterwards confirm it, since the rule still answers for platform 0 and not for
        // 7.
        Assert.False(rule.AssignIndexToObject(Stray("Other"), 7));
        if (assignedIndex >= 0) Assert.True(rule.AssignIndexToObject(platform, assignedIndex));
        Assert.Equal(allowed, rule.CanSpawnObject(askedIndex));
    }

    // ---- settings the loader refuses ----

    [Theory]
    [InlineData("fine", null)]
    [InlineData("null avoid maps", "avoidObjectRuleMaps")]
    [InlineData("null map", "probabilityAdjustmentMaps[1]")]
    [InlineData("null rules", "avoidObjectRuleMaps[0].rules")]
    [InlineData("null rule", "avoidObjectRuleMaps[0].rules[1]")]
    [InlineData("null probability", "probabilityAdjustmentMaps[0].rules[0].probability")]
    [InlineData("no linked platform", "linkedPlatforms[0].platform")]
    [InlineData("null placement rule", "avoidPlatforms[0]")]
    [InlineData("same platform twice", "avoidPlatforms[1].platform")]
    [InlineData("loop back out of range", "occurProbabilities")]
    [InlineData("null range", "noOccurProbabilities.values[0]")]
    public void Settings_that_would_break_a_look_up_are_refused_with_the_field_named(string fault, string? field)
    {
        var obstacle = new Entity("Rock");
        var collidable = obstacle.AddComponent<CollidableAppearanceRules>();
        var probability = obstacle.AddComponent<AppearanceProbability>();
        var scenery = new Entity("Tree").AddComponent<SceneAppearanceRules>();
        PlatformObject ramp = Stray("Ramp");
        // These settings form a valid base, and each case below spoils one thing. The "fine" row
        // therefore also shows that an avoid map without a target object is accepted.
        collidable.avoidObjectRuleMaps.Add(new ObjectRuleMap(null!, Rule()));
        collidable.probabilityAdjustmentMaps.Add(new ObjectRuleMap(ramp, Rule()));
        collidable.avoidPlatforms.Add(new PlatformPlacementRule(ramp, false));
        scenery.linkedPlatforms.Add(new PlatformPlacementRule(ramp, true));
        Component checkedComponent = collidable;
        switch (fault)
        {
            case "null avoid maps": collidable.avoidObjectRuleMaps = null!; break;
            case "null map": collidable.probabilityAdjustmentMaps.Add(null!); break;
            case "null rules": collidable.avoidObjectRuleMaps[0].rules = null!; break;
            case "null rule": collidable.avoidObjectRuleMaps[0].rules.Add(null!); break;
            case "null probability": collidable.probabilityAdjustmentMaps[0].rules[0].probability = null!; break;
            case "no linked platform": scenery.linkedPlatforms[0].platform = null; checkedComponent = scenery; break;
            // Inserted in front of the valid rule, so the fault is reported at index 0; the faults
            // added with Add land behind a valid entry and are reported at index 1.
            case "null placement rule": collidable.avoidPlatforms.Insert(0, null!); break;
            // The second rule has the opposite canSpawn flag and is still refused: the platform
            // alone decides what counts as a duplicate, and the later entry is the one named.
            case "same platform twice": collidable.avoidPlatforms.Add(new PlatformPlacementRule(ramp, true)); break;
            case "loop back out of range":
                // The list holds a single range, so a loop back to 2 points past its end.
                probability.occurProbabilities = new DistanceValueList(true, 2) { values = new List<DistanceValue> { new(0, 1, 10, 1, true) } };
                checkedComponent = probability;
                break;
            case "null range":
                probability.noOccurProbabilities.values.Add(null!);
                checkedComponent = probability;
                break;
        }
        SettingsFault? result = ((ISettingsCheck)checkedComponent).CheckSettings();
        // A null result means the settings passed, and it matches the null field of the "fine"
        // row.
        Assert.Equal(field, result?.Field);
    }
}
