namespace MotoPatrol.Tests;

/// <summary>
/// Measures what a piece of work allocates on this thread, in a way that what other tests left
/// behind cannot change. Before each measure the heap is collected and finalizers have run, so
/// garbage of earlier tests brings on no collection (and no refill of a runtime pool) inside the
/// measure. A real allocation of the work shows in every fresh run; a stray one of the runtime's
/// own shows in one run only, so the work passes when one of a few fresh runs allocates nothing.
/// </summary>
internal static class FreshRuns
{
    /// <summary>Runs <paramref name="measuredRun"/> (which builds its own scene, or runs a further
    /// stretch of a warmed one, and returns the bytes its measured part allocated) up to
    /// <paramref name="tries"/> times, and asserts that one run allocated nothing.</summary>
    public static void AssertOneAllocatesNothing(Func<long> measuredRun, int tries = 3)
    {
        var allocations = new List<long>(tries);
        for (int attempt = 0; attempt < tries; attempt++)
        {
            Settle();
            long allocated = measuredRun();
            allocations.Add(allocated);
            if (allocated == 0)
            {
                return;
            }
        }

        Assert.Fail($"bytes allocated by each fresh run: {string.Join(", ", allocations)}");
    }

    private static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
