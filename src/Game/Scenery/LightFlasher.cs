using System.Collections;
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

    protected override void Start() => StartRoutine(Flash());

    private IEnumerator Flash()
    {
        if (Scenes.ActiveSceneName.Contains("Garage", StringComparison.Ordinal))
        {
            Destroy(SceneObject);
            yield break;
        }
        // Both waits are built once: the loop below runs for as long as the vehicle lives.
        var waitFirst = new WaitForSeconds(t1);
        var waitSecond = new WaitForSeconds(t2);
        yield return waitFirst;
        while (true)
        {
            SetIntensity(l1, 1f);
            SetIntensity(l2, 0f);
            yield return waitSecond;
            SetIntensity(l1, 0f);
            SetIntensity(l2, 1f);
            yield return waitFirst;
        }
    }

    private static void SetIntensity(Light? light, float value)
    {
        if (light != null) light.intensity = value;
    }
}
