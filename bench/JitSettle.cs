using System.Diagnostics;
using System.Runtime;

namespace Slipstream.Bench;

/// <summary>
/// Warm-up until the JIT has finished with the measured code. The runtime promotes hot methods to
/// optimised code in the background, after a quiet spell with no new compilations, so a fixed
/// number of warm-up steps can end while the physics loops still run their first-tier code (several
/// times slower): the measurement then shows the JIT, not the code.
/// </summary>
public static class JitSettle
{
    public readonly record struct Result(int Steps, double Seconds, bool Settled);

    /// <summary>
    /// Runs <paramref name="step"/> at least <paramref name="minSteps"/> times, then until no method
    /// has been compiled for <paramref name="quietSeconds"/>, or <paramref name="maxSeconds"/> pass.
    /// </summary>
    public static Result Run(Action step, int minSteps, double quietSeconds = 0.5, double maxSeconds = 20)
    {
        var clock = Stopwatch.StartNew();
        long compiled = JitInfo.GetCompiledMethodCount();
        double lastChange = 0;
        int steps = 0;
        while (true)
        {
            step();
            steps++;
            if ((steps & 63) != 0) continue;
            double now = clock.Elapsed.TotalSeconds;
            long count = JitInfo.GetCompiledMethodCount();
            if (count != compiled) { compiled = count; lastChange = now; }
            if (steps >= minSteps && now - lastChange >= quietSeconds) return new Result(steps, now, true);
            if (now >= maxSeconds) return new Result(steps, now, false);
        }
    }
}
