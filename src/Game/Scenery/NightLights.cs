using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Game.Catalog;

namespace Slipstream.Game.Scenery;

/// <summary>
/// Lamps that only burn on a night road: a vehicle's head and tail lights. At start they are
/// switched on when the chosen level is a night one, and off otherwise.
/// </summary>
public sealed class NightLights : Component
{
    public Light[] lamps = System.Array.Empty<Light>();
    /// <summary>Brightness of each lamp at night.</summary>
    public float nightIntensity = 1.4f;

    /// <summary>True when the lamps burn in this run.</summary>
    public bool lit;

    protected override void Start()
    {
        lit = ShopCatalog.SelectedLevel(Prefs).Night;
        foreach (var lamp in lamps)
            if (lamp != null) lamp.intensity = lit ? nightIntensity : 0f;
    }
}
