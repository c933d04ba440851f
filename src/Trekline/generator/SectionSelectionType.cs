namespace Trekline.InfiniteGenerator;

/// <summary>How the section of the next platform is chosen.</summary>
public enum SectionSelectionType
{
    /// <summary>At each platform, with a probability by distance, jump to a random section between the bounds.</summary>
    ProbabilityRandom = 0,

    /// <summary>At each platform, with a probability by distance, step to the next section between the bounds.</summary>
    ProbabilityLoop = 1,

    /// <summary>The section is read from a distance-indexed list.</summary>
    Linear = 2,

    /// <summary>Always section 0.</summary>
    None = 3,
}
