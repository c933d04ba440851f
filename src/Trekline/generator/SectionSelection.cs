using Trekline.Engine;

namespace Trekline.InfiniteGenerator;

/// <summary>
/// Decides the section (the numbered theme) of the next platform and of the next scenery piece.
/// Platforms and scenery are asked for separately, so that scenery can follow the section of the
/// platform it stands beside. Set up before the generator lays out the start of the track.
/// </summary>
[ActivationOrder(-200)]
public sealed class SectionSelection : WorldSingleton<SectionSelection>, ISettingsCheck
{

    public SectionSelectionType sectionSelectionType;
    public bool useSectionTransitions;
    public int startSection;
    public int endSection;
    /// <summary>Probability of a section change at each platform by distance; in <see cref="SectionSelectionType.Linear"/> the section itself.</summary>
    public DistanceValueList sectionList = new();

    private DistanceValueList platformSectionList = new();
    private DistanceValueList sceneSectionList = new();
    private int activePlatformSection;
    private int activeSceneSection;
    private InfiniteObjectHistory infiniteObjectHistory = null!;

    protected override void OnFirstActive()
    {
        infiniteObjectHistory = InfiniteObjectHistory.For(World)!;
        if (sectionSelectionType == SectionSelectionType.Linear)
        {
            // platform and scenery lengths grow separately, so each needs its own cursor over the ranges
            platformSectionList = new DistanceValueList(sectionList.loop, sectionList.loopBackToIndex) { values = sectionList.values };
            platformSectionList.Init();
            sceneSectionList = new DistanceValueList(sectionList.loop, sectionList.loopBackToIndex) { values = sectionList.values };
            sceneSectionList.Init();
        }
        else
        {
            sectionList.Init();
        }
    }

    /// <summary>
    /// The section of the next platform or scenery piece; <paramref name="distance"/> is the active
    /// location's platform or scenery length.
    /// </summary>
    public int GetSection(float distance, bool isSceneObject)
    {
        if (sectionSelectionType == SectionSelectionType.None) return 0;

        int section;
        if (sectionSelectionType == SectionSelectionType.Linear)
        {
            section = (int)(isSceneObject ? sceneSectionList : platformSectionList).GetValue(distance);
        }
        else if (isSceneObject)
        {
            // scenery follows the oldest platform it has not yet been laid beside; -1 when there is none
            section = infiniteObjectHistory.GetFirstPlatformSection();
        }
        else
        {
            section = activePlatformSection;
            float r = World.Random.Value();
            float probability = sectionList.GetValue(distance);
            if (r < probability || probability >= 1f)
            {
                if (sectionSelectionType == SectionSelectionType.ProbabilityRandom)
                {
                    int low = Math.Min(startSection, endSection);
                    int high = Math.Max(startSection, endSection);
                    section = World.Random.Range(low, high + 1);
                }
                else if (startSection <= endSection)
                {
                    section = startSection;
                }
                else
                {
                    // counts up from the last section and wraps after startSection - endSection steps;
                    // C#'s remainder keeps the sign of the dividend
                    section = (activePlatformSection + 1) % (startSection - endSection + 1);
                }
            }
        }

        if (isSceneObject) activeSceneSection = section;
        else activePlatformSection = section;
        return section;
    }

    /// <summary>Back to the start of a run.</summary>
    public void ResetValues()
    {
        activePlatformSection = 0;
        activeSceneSection = 0;
        if (sectionSelectionType == SectionSelectionType.Linear)
        {
            platformSectionList.ResetValues();
            sceneSectionList.ResetValues();
        }
        else
        {
            sectionList.ResetValues();
        }
    }

    public SettingsFault? CheckSettings()
    {
        if (!Enum.IsDefined(sectionSelectionType)) return new(nameof(sectionSelectionType), $"one of ProbabilityRandom, ProbabilityLoop, Linear, None, got {(int)sectionSelectionType}");
        string? problem = sectionList.Problem();
        return problem == null ? null : new(nameof(sectionList), problem);
    }
}
