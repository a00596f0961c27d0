using Slipstream.Engine.Core;

namespace Slipstream.Game.Motorbike;

/// <summary>
/// After a crash the bike goes down with its rider: the pose (the bike and the rider on it) tips
/// over onto its side while the rider is down, and stands up again at the respawn.
/// </summary>
public sealed class CrashFall : Component
{
    /// <summary>The pose that tips: the drawn bike and rider, pivoting at the rear tyre's contact point.</summary>
    public Transform? pose;
    /// <summary>How far the bike lies over, degrees (positive tips it to the left).</summary>
    public float fallAngle = 78f;
    /// <summary>Seconds to hit the ground.</summary>
    public float fallSeconds = 0.45f;

    /// <summary>The lean of the fall now, 0 upright.</summary>
    public float angle;

    private IRiderState? _crash;

    protected override void Start() => _crash = GetComponent<IRiderState>();

    protected override void Update()
    {
        if (pose == null || _crash == null) return;
        bool down = _crash.IsDown;
        float target = down ? fallAngle : 0f;
        if (angle == target) return;
        // Falls in game time (it freezes with the end of the run), stands up at once at the respawn.
        angle = down ? MathF.Min(target, angle + fallAngle / fallSeconds * Time.DeltaTime) : 0f;
        pose.LocalRotation = MathUtil.Euler(0f, 0f, angle);
    }
}
