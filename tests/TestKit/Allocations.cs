namespace Slipstream.TestKit;

/// <summary>
/// Measures what a steady-state pass allocates on the calling thread. The first calls of a method
/// run code the JIT made quickly, and the runtime swaps in optimised code later, in the background;
/// while the three test assemblies start side by side that can take many rounds. So this repeats
/// the pass and keeps the least: a pass that allocates every time never reads zero, one that only
/// allocated while the JIT was busy does.
/// </summary>
public static class Allocations
{
    /// <summary>
    /// Runs <paramref name="pass"/> up to <paramref name="maxRounds"/> times (stopping at the first
    /// round that allocates nothing) and returns the fewest bytes one round allocated.
    /// </summary>
    public static long LeastPerRound(Action pass, int maxRounds = 400)
    {
        long least = long.MaxValue;
        for (int round = 0; round < maxRounds && least > 0; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            pass();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
