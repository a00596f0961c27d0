using System.Collections;
using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Routines;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Run;

/// <summary>Removes its object once it is far from the rider, ahead or behind, so the endless road does not pile up.</summary>
public sealed class DestroyByDistance : Component
{
    public float updateInterval = 1f;
    public float distanceToDestroy = 300f;
    public float distance;
    public SceneObject? target;

    protected override void Start() => StartRoutine("StartUp");

    private IEnumerator StartUp()
    {
        target = FindWithTag(Tags.Player);
        if (target == null) yield break;
        var wait = new WaitForSeconds(updateInterval);

        distance = Measure();
        yield return wait;
        while (true)
        {
            // The removal lands at the end of this frame and ends the routine with the object.
            if (distance >= distanceToDestroy) Destroy(SceneObject);
            distance = Measure();
            yield return wait;
        }
    }

    private float Measure() => Vector3.Distance(Transform.Position, target!.Transform.Position);
}
