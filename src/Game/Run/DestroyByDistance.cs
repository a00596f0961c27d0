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

    protected override void Start() => StartRoutine(ref _startUpRoutine, _startUp ??= new StartUpSteps(this), "StartUp");
    protected override void MadeAhead() => KeepRoutine(ref _startUpRoutine, _startUp ??= new StartUpSteps(this), "StartUp");

    // Kept from life to life of a recycled object: the routine restarts without garbage.
    [TemplateCloner.NotCloned, KeptOnReuse] private StartUpSteps? _startUp;
    [TemplateCloner.NotCloned, KeptOnReuse] private Routine? _startUpRoutine;

    /// <summary>Finds the rider, then measures every <see cref="updateInterval"/> seconds and removes the object once too far.</summary>
    private sealed class StartUpSteps(DestroyByDistance owner) : RestartableSteps
    {
        private WaitForSeconds? _wait;

        protected override void MakeAhead() => Wait(ref _wait, owner.updateInterval);
        private WaitForSeconds? _current;

        protected override bool Step(int step)
        {
            if (step == 0)
            {
                owner.target = owner.FindWithTag(Tags.Player);
                if (owner.target == null) return false;
                // The interval as it is at the start, for the whole life.
                _current = Wait(ref _wait, owner.updateInterval);
            }
            // The removal lands at the end of this frame and ends the routine with the object.
            else if (owner.distance >= owner.distanceToDestroy) owner.Destroy(owner.SceneObject);
            owner.distance = owner.Measure();
            return Yield(_current, 1);
        }
    }

    private float Measure() => Vector3.Distance(Transform.Position, target!.Transform.Position);
}
