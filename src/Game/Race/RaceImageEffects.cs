using Slipstream.Engine.Core;
using Slipstream.Game.Menu;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Race;

/// <summary>
/// The race's image effects: switches the marked real-time directional light by the stored "HQLights"
/// (on for 1, off for 0; any other value leaves it as the scene has it).
/// </summary>
public sealed class RaceImageEffects : Component
{
    protected override void Start() => Apply();

    public void Apply()
    {
        var marker = Runtime.FindObjectOfType<ZR_DirectionalLight_RT>(includeInactive: true);
        if (marker == null) return;
        int hq = Prefs.GetInt(PrefKeys.HQLights);
        if (hq == 1) marker.SceneObject.SetActive(true);
        else if (hq == 0) marker.SceneObject.SetActive(false);
    }
}
