/*
 * Plays a seeded autoplay run of the shipped content and samples it once every 60 frames, 200
 * times. Each sample checks that one backdrop is drawn and that every platform's dressing draws
 * the look of the section it was placed in, then compares the sky with the section under the
 * player. Dressing and backdrop must be right in every sample, while the sky only has to agree in
 * more than half, which leaves room for section changes.
 */
using Trekline.App;
using Trekline.Engine;
using Trekline.Game;
using Trekline.InfiniteObjects;
using Trekline.Player;

namespace Trekline.Tests.Scene;

/// <summary>The scenery, sky and backdrop follow the sections of the track: the bot plays the shipped game headless.</summary>
[Collection("Game")]
public class SectionLookTests
{
    /// <summary>
    /// A group counts as drawn when at least one renderer below it is enabled. Inactive entities
    /// are searched too, so the Enabled flag decides, not the active state; a group without
    /// renderers counts as not drawn.
    /// </summary>
    private static int DrawnGroups(List<Entity> groups) =>
        groups.Count(g => g.GetComponentsInChildren<Renderer>(includeInactive: true).Any(r => r.Enabled));

    [Fact]
    public void Every_platform_shows_the_scenery_of_its_section_and_the_sky_and_backdrop_follow_the_section_underfoot()
    {
        var options = new Options
        {
            Headless = true,
            Autoplay = true,
            Seed = 2,
            ContentDir = RepoPaths.Content,
            PrefsFile = Path.Combine(Path.GetTempPath(), $"trekline-sections-{Guid.NewGuid():N}.json"),
        };
        // The preferences file has a fresh name, so settings saved by another run cannot alter
        // this one.
        GameSession session = GameSession.Create(options, new NullScreenCapture(), null, new RecordingUrlOpener(), windowed: false, sink: (_, _) => { });
        World world = session.World;
        for (int i = 0; i < 60 * 3; i++) session.Frame(options.FixedFrameTime);
        GameManager.For(world)!.godMode = true;
        SectionAtmosphere atmosphere = world.FindComponent<SectionAtmosphere>(includeInactive: true)!;
        Camera liveCamera = world.FindComponent<Camera>()!;
        Assert.Same(liveCamera, atmosphere.view); // the scene's own camera, not the stored scene's
        var sectionsSeen = new HashSet<int>();
        var dressings = new List<SectionDressing>();
        int settled = 0;
        for (int second = 0; second < 200; second++)
        {
            for (int i = 0; i < 60; i++) session.Frame(options.FixedFrameTime);
            Assert.Equal(1, DrawnGroups(atmosphere.backdrops));
            dressings.Clear();
            world.FindComponents(dressings);
            foreach (SectionDressing d in dressings)
            {
                var platform = d.Entity.GetComponent<PlatformObject>()!;
                Assert.Equal(1, DrawnGroups(d.looks));
                // PlacedSection is the index into looks, so the order of that list must match the
                // section numbers. All renderers must be on, so a look that is only partly
                // switched fails.
                Assert.True(d.looks[platform.PlacedSection].GetComponentsInChildren<Renderer>(includeInactive: true).All(r => r.Enabled),
                    $"{platform.Name} in section {platform.PlacedSection}");
            }
            PlatformObject? below = PlayerController.For(world)!.CurrentPlatform;
            // With no platform underfoot there is no section to compare, so the sample counts
            // neither as seen nor as settled.
            if (below == null) continue;
            sectionsSeen.Add(below.PlacedSection);
            if (atmosphere.Section == below.PlacedSection && atmosphere.looks[below.PlacedSection].sky == liveCamera.background) settled++;
        }
        File.Delete(options.PrefsFile);
        Assert.True(sectionsSeen.Count >= 3, "sections run through: " + string.Join(", ", sectionsSeen));
        Assert.True(settled > 100, $"the sky had the look of the section underfoot {settled} s of 200");
        Assert.Equal(0, session.Log.ErrorCount);
    }
}
