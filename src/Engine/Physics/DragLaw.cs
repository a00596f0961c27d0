namespace Slipstream.Engine.Physics;

/// <summary>
/// The drag law over one step of length dt for x = drag * dt: with a constant acceleration a,
/// dv/dt = a - drag v gives v' = v e^(-x) + a dt (1 - e^(-x)) / x exactly.
/// </summary>
internal static class DragLaw
{
    /// <summary>Below this x the push's scale is taken as 1 (the limit of (1 - e^(-x)) / x).</summary>
    private const float TinyStep = 1e-6f;

    /// <summary>Largest x the series takes (its first dropped term stays far under float precision).</summary>
    private const float SeriesLimit = 0.125f;

    /// <summary>
    /// The velocity's decay e^(-x) and the push's scale (1 - e^(-x)) / x over one step. Traffic eases
    /// its drag every step, so this runs for most bodies each step: small x (every ordinary drag and
    /// step) takes a series, exact to float precision, instead of an exponential and a division.
    /// </summary>
    public static void Factors(float x, out float decay, out float kickScale)
    {
        if (x >= 0f && x <= SeriesLimit)
        {
            // (1 - e^(-x)) / x = 1 - x/2 + x^2/6 - x^3/24 + ...; the first dropped term is below
            // x^7 / 40320, far under float precision here.
            float x2 = x * x;
            float even = 1f + x2 * (1f / 6f + x2 * (1f / 120f + x2 * (1f / 5040f)));
            float odd = x * (0.5f + x2 * (1f / 24f + x2 * (1f / 720f)));
            kickScale = even - odd;
            decay = 1f - x * kickScale;
            return;
        }
        decay = MathF.Exp(-x);
        kickScale = x > TinyStep ? (1f - decay) / x : 1f;
    }
}

/// <summary>
/// The last drag step's factors, kept for the next body: cars that share a drag (traffic easing to
/// the same target from the same start) take them without working the series again.
/// </summary>
internal struct DragFactorsMemo
{
    private float _x;
    private float _decay;
    private float _kickScale;

    public DragFactorsMemo() => _x = float.NaN;

    /// <summary>The same factors as <see cref="DragLaw.Factors"/> (equal x, equal factors: -0 and +0 give the same).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public void Factors(float x, out float decay, out float kickScale)
    {
        if (x != _x)
        {
            DragLaw.Factors(x, out _decay, out _kickScale);
            _x = x;
        }
        decay = _decay;
        kickScale = _kickScale;
    }
}
