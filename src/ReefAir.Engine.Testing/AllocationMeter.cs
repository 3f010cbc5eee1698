namespace ReefAir.Engine.Testing;

/// <summary>
/// Bytes a piece of code allocates on the calling thread. The runtime's count on a thread now and then
/// includes a few hundred bytes of its own (seen once in 15 full runs: 184 bytes in a query test), so the
/// figure is the least over several runs: an allocation of the code itself shows in every one of them.
/// Tests that use it sit in a collection that runs alone, away from other tests' compilation and timers.
/// </summary>
public static class AllocationMeter
{
    public const string Collection = "Allocation measurements";

    /// <summary>The fewest bytes <paramref name="run"/> allocated on this thread in <paramref name="repetitions"/> runs.</summary>
    public static long Least(Action run, int repetitions = 5)
    {
        ArgumentNullException.ThrowIfNull(run);
        var least = long.MaxValue;
        for (var i = 0; i < repetitions; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            run();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
