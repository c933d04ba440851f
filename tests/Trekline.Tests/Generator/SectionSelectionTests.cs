/*
 * Checks which section number the track generator is given for the next platform or piece of
 * scenery, in the none, loop, random and linear modes. Most tests configure a TrackWorld through
 * the helpers below and then call GetSection, whose second argument is true for scenery and false
 * for a platform. The calls have state: the last section and the place reached in the distance
 * list carry over from one call to the next, so the order and distances of the calls are part of
 * each expectation. ResetValues takes that state back to the beginning of a run.
 */
using Trekline.Engine;
using Trekline.InfiniteGenerator;
using Trekline.InfiniteObjects;

namespace Trekline.Tests.Generator;

/// <summary>Asks section selection for a platform section as soon as it first becomes active, as the generator does.</summary>
[ActivationOrder(-100)]
public sealed class EarlySectionAsker : Component
{
    /// <summary>
    /// Starts at a value the test does not expect as a section, so an asker that was not activated
    /// cannot pass for one that got an answer.
    /// </summary>
    public int answer = int.MinValue;

    /// <summary>
    /// Goes through the static instance, so this fails outright if the selection has not registered
    /// itself by the time this runs.
    /// </summary>
    protected override void OnFirstActive() => answer = SectionSelection.instance!.GetSection(10f, false);
}

public class SectionSelectionTests
{
    /// <summary>
    /// One entry from distance 0 with no end in use, so the same value holds at the distances the
    /// tests ask for.
    /// </summary>
    private static DistanceValueList Constant(float value) => new(new DistanceValue(0, value, 0, 0f, false));

    private static DistanceValueList Ranges(params DistanceValue[] ranges) => new(false, 0) { values = ranges.ToList() };

    /// <summary>
    /// The settings are written in the callback, which hands them to the world as it is built. The
    /// seed fixes the draws, so a failing sequence can be repeated.
    /// </summary>
    private static SectionSelection Selection(SectionSelectionType type, DistanceValueList list, int start = 0, int end = 0, int seed = 1) =>
        new TrackWorld(s =>
        {
            s.sectionSelectionType = type;
            s.startSection = start;
            s.endSection = end;
            s.sectionList = list;
        }, seed).Sections;

    /// <summary>
    /// Asks for platforms one unit apart and joins the answers. Each call may move the section on,
    /// so the string shows the sequence of steps and not repeated reads of one state.
    /// </summary>
    private static string Platforms(SectionSelection s, int count, float distance = 10f) =>
        string.Join(",", Enumerable.Range(0, count).Select(i => s.GetSection(distance + i, false)));

    [Fact]
    public void Without_sections_everything_is_in_section_zero()
    {
        // The list would give 5 and the platform below carries section 4, so a 0 shows that
        // neither is consulted in this mode.
        var w = new TrackWorld(s => { s.sectionSelectionType = SectionSelectionType.None; s.sectionList = Constant(5f); });
        w.Platform(ObjectLocation.Center, 0, 10f, section: 4);
        Assert.Equal("0,0,0", Platforms(w.Sections, 3));
        Assert.Equal(0, w.Sections.GetSection(5f, true));
    }

    [Theory]
    [InlineData(0, 3, "0,0,0")]        // start not above end: every passing draw gives the start section
    [InlineData(2, 4, "2,2,2")]
    [InlineData(5, 5, "5,5,5")]
    [InlineData(3, 0, "1,2,3,0,1")]    // start above end: count up from the last section and wrap
    [InlineData(4, 2, "1,2,0,1,2")]    // the wrap is start - end + 1 wide, whatever the bounds
    public void The_loop_mode_steps_the_section_by_its_bounds(int start, int end, string expected)
    {
        // A constant chance of 1 makes each draw pass. With bounds 3 and 0 the wrap is 4 wide, so
        // 0 steps to 1, 2, 3 and back to 0; with 4 and 2 it is 3 wide, so the section runs through
        // 0 to 2 and does not reach 3 or 4.
        SectionSelection s = Selection(SectionSelectionType.ProbabilityLoop, Constant(1f), start, end);
        Assert.Equal(expected, Platforms(s, expected.Split(',').Length));
    }

    [Theory]
    [InlineData(2, 4)]
    [InlineData(4, 2)]
    public void The_random_mode_draws_every_section_between_the_bounds_and_no_other(int start, int end)
    {
        // Both rows expect the same set, so the bounds are inclusive and may come in either order.
        // With 300 draws over three sections a missing one is practically ruled out, and the fixed
        // seed keeps the outcome the same.
        SectionSelection s = Selection(SectionSelectionType.ProbabilityRandom, Constant(1f), start, end, seed: 7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 300; i++) seen.Add(s.GetSection(i, false));
        Assert.Equal(new[] { 2, 3, 4 }, seen.Order());
    }

    [Fact]
    public void The_change_probability_follows_the_distance_and_a_zero_chance_keeps_the_last_section()
    {
        SectionSelection s = Selection(SectionSelectionType.ProbabilityLoop, Ranges(
            new DistanceValue(0, 0f, 100, 0f, true),
            new DistanceValue(100, 1f, 200, 1f, true),
            new DistanceValue(200, 0f, 100000, 0f, false)), 3, 0);
        // Must ascend, as a generator's distances do. The first three fall in the zero range and
        // keep section 0, 150 and 160 each step by one, and the last two fall in the zero range
        // again and keep 2.
        int[] distances = { 0, 50, 99, 150, 160, 250, 300 };
        Assert.Equal(new[] { 0, 0, 0, 1, 2, 2, 2 }, distances.Select(d => s.GetSection(d, false)));
    }

    [Fact]
    public void A_reset_goes_back_to_section_zero_and_to_the_first_probability_range()
    {
        SectionSelection s = Selection(SectionSelectionType.ProbabilityLoop, Ranges(
            new DistanceValue(0, 1f, 100, 1f, true),
            new DistanceValue(100, 0f, 100000, 0f, false)), 3, 0);
        Assert.Equal(new[] { 1, 2, 2 }, new[] { 50f, 60f, 150f }.Select(d => s.GetSection(d, false)));
        // The next answer proves both halves of the reset. With the range left behind, the chance
        // would be 0 and the section 0; with the section left at 2, the step would give 3.
        s.ResetValues();
        Assert.Equal(1, s.GetSection(50f, false));
    }

    [Theory]
    [InlineData(SectionSelectionType.ProbabilityRandom)]
    [InlineData(SectionSelectionType.ProbabilityLoop)]
    public void In_the_probability_modes_scenery_follows_the_oldest_platform_still_without_scenery(SectionSelectionType type)
    {
        // Bounds 0 to 9 with a sure change would let a platform draw land on many sections, so the
        // exact answers below show that scenery is not drawn.
        var w = new TrackWorld(s => { s.sectionSelectionType = type; s.sectionList = Constant(1f); s.startSection = 0; s.endSection = 9; });
        w.Platform(ObjectLocation.Center, 0, 10f, section: 3);
        w.Platform(ObjectLocation.Center, 1, 10f, section: 5);
        Assert.Equal(3, w.Sections.GetSection(w.History.GetTotalDistance(true), true));
        // Laying scenery uses up the oldest waiting platform, which moves the answer from 3 to 5;
        // the second piece leaves none waiting and the answer becomes -1.
        w.Scenery(ObjectLocation.Center, 0, 10f);
        Assert.Equal(5, w.Sections.GetSection(w.History.GetTotalDistance(true), true));
        w.Scenery(ObjectLocation.Center, 0, 10f);
        Assert.Equal(-1, w.Sections.GetSection(w.History.GetTotalDistance(true), true));

        w.History.SetActiveLocation(ObjectLocation.Left);
        w.Platform(ObjectLocation.Center, 0, 10f, section: 8);
        Assert.Equal(-1, w.Sections.GetSection(0f, true)); // the active location has no platform waiting
    }

    [Theory]
    [InlineData(2.9f, 2)]
    [InlineData(3f, 3)]
    [InlineData(-1.5f, -1)]  // toward zero
    public void The_linear_mode_reads_the_section_from_the_list(float value, int expected)
    {
        SectionSelection s = Selection(SectionSelectionType.Linear, Constant(value));
        Assert.Equal((expected, expected), (s.GetSection(10f, false), s.GetSection(10f, true)));
    }

    [Fact]
    public void The_linear_mode_keeps_separate_cursors_for_platforms_and_scenery_and_resets_both()
    {
        SectionSelection s = Selection(SectionSelectionType.Linear, Ranges(
            new DistanceValue(0, 1f, 100, 1f, true),
            new DistanceValue(100, 2f, 1000, 2f, true)));
        // Moves the platform cursor to the second range; the scenery look-up that follows must
        // still find the first.
        Assert.Equal(2, s.GetSection(500f, false));
        Assert.Equal(1, s.GetSection(50f, true));    // the platform look-up did not move the scenery cursor
        Assert.Equal(2, s.GetSection(500f, true));
        Assert.Equal(0, s.GetSection(50f, false));   // cursors only move forward within a run
        s.ResetValues();
        Assert.Equal((1, 1), (s.GetSection(50f, false), s.GetSection(50f, true)));
    }

    [Fact]
    public void Section_selection_is_set_up_before_the_generator_asks_for_the_first_section()
    {
        var test = new TestWorld();
        Entity e = test.World.CreateEntity("Generator");
        // Kept inactive while it is put together, so the mode and list are in place before any
        // component becomes active.
        e.SetActive(false);
        // Added first and ordered at -100, the asker is the hardest case for set-up: the selection
        // must be usable even for it.
        var asker = e.AddComponent<EarlySectionAsker>();
        e.AddComponent<InfiniteObjectHistory>();
        var s = e.AddComponent<SectionSelection>();
        s.sectionSelectionType = SectionSelectionType.Linear;
        s.sectionList = Constant(2f);
        e.SetActive(true);
        test.Step();
        Assert.Equal(2, asker.answer);
    }

    [Fact]
    public void Settings_that_cannot_work_are_refused_with_the_field_named()
    {
        // The single range starts and ends at distance 0, so it covers nothing.
        var s = new SectionSelection { sectionList = new DistanceValueList(true, 0) { values = new() { new DistanceValue(0, 1f, 0, 1f, true) } } };
        Assert.Equal(nameof(SectionSelection.sectionList), s.CheckSettings()?.Field);
        s = new SectionSelection { sectionSelectionType = (SectionSelectionType)7 };
        Assert.Equal(nameof(SectionSelection.sectionSelectionType), s.CheckSettings()?.Field);
        // An untouched selection is valid, so a null result means there is no problem to report.
        Assert.Null(new SectionSelection().CheckSettings());
    }
}
