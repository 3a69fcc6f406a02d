namespace Tests.Shared;

/// <summary>Measures what warm code allocates on the test's thread.</summary>
/// <remarks>
/// The runtime re-compiles hot methods while a test runs, and that work allocates a little on the
/// calling thread at moments of its own choosing (more so on a loaded machine). A real per-step
/// allocation shows in every window, a re-compile in one, so the least of several windows counts.
/// </remarks>
public static class SteadyAllocations
{
    public static long LeastPerWindow(Action step, int stepsPerWindow, int windows = 4)
    {
        var least = long.MaxValue;
        for (var w = 0; w < windows; w++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < stepsPerWindow; i++) step();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
