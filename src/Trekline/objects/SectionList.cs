/*
 * Answers whether a section belongs to a group, by hash lookup in a set copied from a list.
 */
namespace Trekline.InfiniteObjects;

/// <summary>A set of track section numbers.</summary>
public sealed class SectionList
{
    public HashSet<int> sections;

    public SectionList(List<int> sectionArray)
    {
        sections = new HashSet<int>(sectionArray);
    }

    /// <summary>
    /// Repeats count once: a list of 3, 3, 5 gives 2.
    /// </summary>
    public int Count() => sections.Count;

    public bool ContainsSection(int section) => sections.Contains(section);
}
