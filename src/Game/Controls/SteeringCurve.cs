namespace Slipstream.Game.Controls;

/// <summary>
/// The shaping of analogue and keyboard steering: a gamepad stick's dead zone and sensitivity curve,
/// and the keyboard's easing at speed (a full key press at top speed steers less than at low speed,
/// so a tap does not throw the bike across two lanes).
/// </summary>
public static class SteeringCurve
{
    public const float DefaultDeadZone = 0.15f;
    public const float DefaultCurve = 1.6f;
    public const float MinCurve = 1f;
    public const float MaxCurve = 3f;
    /// <summary>What is left of a key's steering at top speed with easing on.</summary>
    public const float KeyboardAtTopSpeed = 0.55f;

    /// <summary>
    /// A stick reading -1..1 shaped: 0 inside the dead zone, then rising from 0 to 1 as
    /// ((|x| - dead zone) / (1 - dead zone)) to the power <paramref name="curve"/>, keeping the sign.
    /// A curve of 1 is linear; larger curves give finer control near the centre.
    /// </summary>
    public static float Stick(float x, float deadZone = DefaultDeadZone, float curve = DefaultCurve)
    {
        if (float.IsNaN(x)) return 0f;
        float a = MathF.Min(1f, MathF.Abs(x));
        deadZone = Math.Clamp(deadZone, 0f, 0.95f);
        if (a <= deadZone) return 0f;
        float t = (a - deadZone) / (1f - deadZone);
        return MathF.CopySign(MathF.Pow(t, Math.Clamp(curve, MinCurve, MaxCurve)), x);
    }

    /// <summary>The factor on keyboard steering at <paramref name="speedFraction"/> of top speed (0..1): 1 at rest, <see cref="KeyboardAtTopSpeed"/> flat out.</summary>
    public static float KeyboardEase(float speedFraction)
    {
        float f = Math.Clamp(speedFraction, 0f, 1f);
        return 1f - (1f - KeyboardAtTopSpeed) * f * f;
    }
}
