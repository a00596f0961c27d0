using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Game.Motorbike;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Run;

/// <summary>
/// The floating award text: rises and fades out, then removes its object. It keeps pace with the
/// rider along the road, since at riding speed a text left in place would be gone behind at once.
/// Under the award a short caption says what it was for ("NEAR MISS", or "WHEELIE x2" when the
/// wheelie doubled it), and an award made while an earlier one still floats there starts above it,
/// so two never overlap.
/// </summary>
public sealed class FloatingScore : Component
{
    public const string NearMiss = "NEAR MISS", Wheelie = "WHEELIE x2";

    public float riseSpeed = 5f;
    public float lifetime = 1.2f;
    public bool keepPace = true;
    public float age;
    /// <summary>How far above an earlier award, still young, a new one starts.</summary>
    public float stackHeight = 3.2f;
    /// <summary>The caption under the award; filled as the award appears.</summary>
    public TextMesh? caption;

    private TextMesh? _label;
    private Transform? _rider;
    private float _zOffset;
    // Reused: awards come many a minute, and runs of different engines may go on side by side.
    [ThreadStatic] private static List<FloatingScore>? _others;

    protected override void Awake()
    {
        // Made in the moment of the award, so the bike's wheelie flag is the one the award read.
        var bike = FindWithTag(Tags.Player)?.GetComponent<BikeController>();
        if (caption != null) caption.text = bike is { wheelie: true } ? Wheelie : NearMiss;
    }

    protected override void Start()
    {
        _label = GetComponent<TextMesh>() ?? GetComponentInChildren<TextMesh>();
        _rider = keepPace ? FindWithTag(Tags.Player)?.Transform : null;
        StackAboveEarlier();
        if (_rider != null) _zOffset = Transform.Position.Z - _rider.Position.Z;
    }

    /// <summary>Starts above every award still in its first half of life near the same spot.</summary>
    private void StackAboveEarlier()
    {
        var others = _others ??= new List<FloatingScore>();
        others.Clear();
        Runtime.FindObjectsOfType(others);
        var p = Transform.Position;
        float top = p.Y;
        foreach (var o in others)
        {
            if (o == this || o.age >= lifetime * 0.6f) continue;
            var q = o.Transform.Position;
            if (MathF.Abs(q.X - p.X) < 6f && q.Y + stackHeight > top) top = q.Y + stackHeight;
        }
        others.Clear();
        if (top > p.Y) Transform.Position = p with { Y = top };
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        age += dt;
        var p = Transform.Position;
        p.Y += riseSpeed * dt;
        if (_rider != null) p.Z = _rider.Position.Z + _zOffset;
        Transform.Position = p;
        float alpha = MathUtil.Clamp01(1f - age / lifetime);
        if (_label != null) _label.color = _label.color.WithAlpha(alpha);
        if (caption != null) caption.color = caption.color.WithAlpha(alpha);
        if (age >= lifetime) Destroy(SceneObject);
    }
}
