using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Run;

/// <summary>
/// The floating award text: rises and fades out, then removes its object. It keeps pace with the
/// rider along the road, since at riding speed a text left in place would be gone behind at once.
/// </summary>
public sealed class FloatingScore : Component
{
    public float riseSpeed = 5f;
    public float lifetime = 1.2f;
    public bool keepPace = true;
    public float age;

    private TextMesh? _label;
    private Transform? _rider;
    private float _zOffset;

    protected override void Start()
    {
        _label = GetComponentInChildren<TextMesh>();
        _rider = keepPace ? FindWithTag(Tags.Player)?.Transform : null;
        if (_rider != null) _zOffset = Transform.Position.Z - _rider.Position.Z;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        age += dt;
        var p = Transform.Position;
        p.Y += riseSpeed * dt;
        if (_rider != null) p.Z = _rider.Position.Z + _zOffset;
        Transform.Position = p;
        if (_label != null) _label.color = _label.color.WithAlpha(MathUtil.Clamp01(1f - age / lifetime));
        if (age >= lifetime) Destroy(SceneObject);
    }
}
