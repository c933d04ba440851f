namespace Trekline.Tests;

/// <summary>
/// Test classes that count the bytes a world's frames (or an engine part's steps) allocate run alone, after the others: with
/// other game sessions loading and playing in the same process, the runtime now and then charges
/// the counting thread a few stray kilobytes that the game did not allocate.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCollection
{
    public const string Name = "Allocation";
}
