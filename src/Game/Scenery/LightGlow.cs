using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;

namespace Slipstream.Game.Scenery;

/// <summary>
/// Tints a lamp's bulb from its light's intensity, so a light switched on or off (a flashing beacon) shows
/// on the bulb itself and not only in what the light shines on.
/// </summary>
public sealed class LightGlow : Component
{
    public Light? light;
    public MeshRenderer? bulb;
    public Color litColor = Color.White;
    public Color darkColor = Color.Black;

    private float _shown = float.NaN;

    protected override void LateUpdate()
    {
        if (light == null || bulb == null || light.intensity == _shown) return;
        _shown = light.intensity;
        bulb.color = Color.Lerp(darkColor, litColor, _shown);
    }
}
