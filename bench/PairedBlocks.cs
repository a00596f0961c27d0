using System.Globalization;

namespace Slipstream.Bench;

/// <summary>
/// The way a benchmark compares the engine with a bare baseline doing the same work in the same run:
/// many short blocks, the two sides one after the other in each block, the order swapped every block
/// (so neither side always runs on a warmer cache or a later clock), and medians with quartiles
/// throughout, so a stray slow block (another process, a GC elsewhere, a frequency change) moves no
/// figure. Each block callback runs one block and returns its time per unit (per frame, per step).
/// </summary>
public static class PairedBlocks
{
    /// <summary>Median and quartiles of one series of block figures.</summary>
    public readonly record struct Spread(double Median, double Lower, double Upper)
    {
        public static Spread Of(IReadOnlyList<double> values) =>
            new(PairedBlocks.Median(values), Quantile(values, 0.25), Quantile(values, 0.75));

        /// <summary>The same spread in other units (seconds to milliseconds: 1000).</summary>
        public Spread Scaled(double factor) => new(Median * factor, Lower * factor, Upper * factor);

        /// <summary>"lower..upper" with <paramref name="format"/>, for the JSON line.</summary>
        public string Range(string format = "0.000") =>
            Lower.ToString(format, CultureInfo.InvariantCulture) + ".." + Upper.ToString(format, CultureInfo.InvariantCulture);
    }

    /// <summary>Both sides' block figures and the ratio engine / baseline of each block.</summary>
    public sealed record Result(double[] Engine, double[] Baseline, double[] Ratios)
    {
        public Spread EngineSpread => Spread.Of(Engine);
        public Spread BaselineSpread => Spread.Of(Baseline);
        public Spread RatioSpread => Spread.Of(Ratios);

        /// <summary>Median engine block over median baseline block.</summary>
        public double RatioOfMedians => EngineSpread.Median / BaselineSpread.Median;
    }

    /// <summary>
    /// Runs <paramref name="blocks"/> blocks of each side; even blocks run the engine first, odd
    /// blocks the baseline first.
    /// </summary>
    public static Result Run(int blocks, Func<double> engineBlock, Func<double> baselineBlock)
    {
        var engine = new double[blocks];
        var baseline = new double[blocks];
        var ratios = new double[blocks];
        for (int b = 0; b < blocks; b++)
        {
            if (b % 2 == 1) baseline[b] = baselineBlock();
            engine[b] = engineBlock();
            if (b % 2 == 0) baseline[b] = baselineBlock();
            ratios[b] = engine[b] / baseline[b];
        }
        return new Result(engine, baseline, ratios);
    }

    /// <summary>The middle value (the upper one of the two middle values of an even count).</summary>
    public static double Median(IReadOnlyList<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    /// <summary>The value at <paramref name="q"/> (0..1) of the sorted values, nearest rank.</summary>
    public static double Quantile(IReadOnlyList<double> values, double q)
    {
        var sorted = values.Order().ToArray();
        return sorted[(int)Math.Round(q * (sorted.Length - 1))];
    }
}
