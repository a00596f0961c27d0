using Slipstream.Engine.Core;

namespace Slipstream.Game.Platform.Motorbike;

/// <summary>
/// The rider's animation state: boolean parameters by name, and the one pose the run needs, the
/// fall. While "Dead" is set the bike and rider tip over onto their side; clearing it stands them
/// up again. Small on purpose, so a full animator can take its place.
/// </summary>
public sealed class RiderAnimator : Component
{
    /// <summary>The object that falls over: the parent of the drawn bike and rider.</summary>
    public Transform? pose;
    public float fallAngle = 82f;
    public float fallDrop = 0.9f;
    public float fallSpeed = 4f;
    public float fallen;

    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private System.Numerics.Vector3 _standingPosition;
    private bool _haveStanding;

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    protected override void LateUpdate()
    {
        if (pose == null) return;
        if (!_haveStanding)
        {
            _standingPosition = pose.LocalPosition;
            _haveStanding = true;
        }
        float target = GetBool("Dead") ? 1f : 0f;
        float step = fallSpeed * Time.DeltaTime;
        fallen = target > fallen ? MathF.Min(target, fallen + step) : MathF.Max(target, fallen - step * 2f);
        // Tipped over to the left; the bike's own wheelie and lean pose sit on a child below.
        pose.LocalRotation = MathUtil.Euler(0f, 0f, fallAngle * fallen);
        pose.LocalPosition = _standingPosition + new System.Numerics.Vector3(0f, -fallDrop * fallen, 0f);
    }
}
