namespace Trekline.Tests;

/// <summary>
/// Counts the bytes a piece of play allocates on this thread, steadily.
/// <para>
/// The runtime charges the thread that first runs a path with one-off work of its own: loading a
/// type, running a static constructor, compiling a method (this test project compiles each method
/// once, on first call, with no tiers), binding a generic or an interface dispatch. Which of those
/// are already done when a test measures depends on which tests ran before it on this process, so
/// a first measurement now and then carries a few stray kilobytes that the game did not allocate.
/// </para>
/// <para>
/// A real allocation of the game's frames comes back every time the same play runs again; a
/// one-off charge of the runtime does not. So a measurement that is not what is expected is taken
/// again, on the same play repeated, up to <see cref="Tries"/> times, and the test asserts on the
/// last one: the expected figure is never loosened, only a charge that does not repeat is left out.
/// </para>
/// </summary>
public static class Allocations
{
    /// <summary>Measurements of the same play at most (the first included).</summary>
    public const int Tries = 3;

    /// <summary>Bytes <paramref name="play"/> allocates on this thread.</summary>
    public static long Of(Action play)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        play();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// The bytes one run of <paramref name="measure"/> reports (it plays and returns what it
    /// allocated); when that is not <paramref name="expected"/>, the play is measured again, and the
    /// last measurement is returned.
    /// </summary>
    public static long Steady(Func<long> measure, long expected = 0)
    {
        long allocated = measure();
        for (int i = 1; i < Tries && allocated != expected; i++) allocated = measure();
        return allocated;
    }

    /// <summary><see cref="Steady(Func{long}, long)"/> for a play that allocates nothing once warm.</summary>
    public static long Steady(Action play) => Steady(() => Of(play));

    /// <summary>
    /// Two plays that should allocate the same, measured side by side: when they differ, both are
    /// played and measured again; returns the last pair.
    /// </summary>
    public static (long First, long Second) SteadyPair(Func<long> first, Func<long> second)
    {
        (long a, long b) = (first(), second());
        for (int i = 1; i < Tries && a != b; i++) (a, b) = (first(), second());
        return (a, b);
    }
}
