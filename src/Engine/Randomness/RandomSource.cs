using System.Numerics;

namespace Slipstream.Engine.Randomness;

/// <summary>The engine's random numbers. Seeded, so that a run can be repeated exactly.</summary>
public interface IRandomSource
{
    /// <summary>A float between <paramref name="min"/> and <paramref name="max"/>, both inclusive.</summary>
    float Range(float min, float max);

    /// <summary>An integer from <paramref name="min"/> up to but not including <paramref name="max"/>.</summary>
    int Range(int min, int max);

    /// <summary>A float in [0, 1], both ends inclusive.</summary>
    float Value { get; }
}

/// <summary>xoshiro128** over a splitmix-expanded seed: fast, allocation free and stable across runtimes.</summary>
public sealed class RandomSource : IRandomSource
{
    private uint _s0, _s1, _s2, _s3;

    public RandomSource(int seed)
    {
        Seed = seed;
        ulong x = (ulong)(uint)seed;
        _s0 = (uint)SplitMix(ref x); _s1 = (uint)SplitMix(ref x);
        _s2 = (uint)SplitMix(ref x); _s3 = (uint)SplitMix(ref x);
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>The seed the generator started from.</summary>
    public int Seed { get; }

    /// <summary>The generator's whole state: a replay starts its run's numbers exactly where the recorded run's started.</summary>
    public (uint, uint, uint, uint) State
    {
        get => (_s0, _s1, _s2, _s3);
        set
        {
            (_s0, _s1, _s2, _s3) = value;
            // The all-zero state is the one xoshiro never leaves; it is never a real state.
            if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
        }
    }

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    // 24 random bits over 2^24 - 1 steps, so both 0 and 1 can come out.
    public float Value => (NextUInt() >> 8) / 16777215f;

    public float Range(float min, float max)
    {
        if (max <= min) return min;
        var v = min + (max - min) * Value;
        return v > max ? max : v;
    }

    public int Range(int min, int max)
    {
        if (max <= min) return min;
        var span = (uint)(max - min);
        return min + (int)(NextUInt() % span);
    }
}
