using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.Routines;

namespace Slipstream.Game.Scenery;

/// <summary>
/// Alternates two lights: after a first wait of <see cref="t1"/>, <see cref="l1"/> shines for <see cref="t2"/>
/// seconds, then <see cref="l2"/> for <see cref="t1"/>, over and over on scaled game time. In the menu
/// scene (any scene whose name contains "Garage") the flashing object is removed instead.
/// </summary>
public sealed class LightFlasher : Component
{
    public float t1;
    public float t2;
    public Light? l1;
    public Light? l2;

    protected override void Start() => StartRoutine(ref _flashRoutine, _flash ??= new FlashSteps(this), null);
    protected override void MadeAhead() => KeepRoutine(ref _flashRoutine, _flash ??= new FlashSteps(this), null);

    // Kept from life to life of a recycled vehicle: the routine restarts without garbage.
    [TemplateCloner.NotCloned, KeptOnReuse] private FlashSteps? _flash;
    [TemplateCloner.NotCloned, KeptOnReuse] private Routine? _flashRoutine;

    private sealed class FlashSteps(LightFlasher owner) : RestartableSteps
    {
        // Both waits are made once: the loop runs for as long as the vehicle lives.
        private WaitForSeconds? _first;
        private WaitForSeconds? _second;

        protected override void MakeAhead()
        {
            Wait(ref _first, owner.t1);
            Wait(ref _second, owner.t2);
        }

        protected override bool Step(int step)
        {
            switch (step)
            {
                case 0:
                    if (owner.Scenes.ActiveSceneName.Contains("Garage", StringComparison.Ordinal))
                    {
                        owner.Destroy(owner.SceneObject);
                        return false;
                    }
                    Wait(ref _first, owner.t1);
                    Wait(ref _second, owner.t2);
                    return Yield(_first, 1);
                case 1:
                    SetIntensity(owner.l1, 1f);
                    SetIntensity(owner.l2, 0f);
                    return Yield(_second, 2);
                default:
                    SetIntensity(owner.l1, 0f);
                    SetIntensity(owner.l2, 1f);
                    return Yield(_first, 1);
            }
        }
    }

    private static void SetIntensity(Light? light, float value)
    {
        if (light != null) light.intensity = value;
    }
}
