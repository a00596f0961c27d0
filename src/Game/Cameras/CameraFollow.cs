using System.Collections;
using Slipstream.Engine.Core;
using Slipstream.Engine.Routines;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Cameras;

/// <summary>Slides the camera along the road a fixed distance behind the rider, keeping its own x and height.</summary>
public sealed class CameraFollow : Component
{
    public Transform? target;
    public float zOffset = -14f;
    public bool isFinished;
    public bool started;

    protected override void Start() => StartRoutine("FindTarget");

    private IEnumerator FindTarget()
    {
        yield return WaitForEndOfFrame.Instance;
        target = FindWithTag(Tags.Player)?.Transform;
        started = target != null;
    }

    protected override void Update()
    {
        if (!started) return;
        var p = Transform.Position;
        if (!isFinished) p.Z = target!.Position.Z + zOffset;
        else p.Z -= zOffset * Time.DeltaTime;
        Transform.Position = p;
    }
}
