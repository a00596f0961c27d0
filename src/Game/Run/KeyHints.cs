using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.UI;
using Slipstream.Game.Controls;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Run;

/// <summary>
/// The keys, shown over the first seconds of a player's first runs: throttle (or that it is
/// automatic), brake, steering, wheelie and pause. Each run that shows them is counted in
/// "KeyHintRuns"; after <see cref="runs"/> of them the hint stays away. It fades out at the end, and
/// counts game time, so a pause keeps it on the screen.
/// </summary>
public sealed class KeyHints : Component
{
    public SceneObject? panel;
    public Text? keysText;
    public Image? backing;
    public int runs = 3;
    public float showSeconds = 7f;
    public float fadeSeconds = 1f;
    public float shownFor;

    private Color _text, _back;

    /// <summary>The line of keys for the throttle mode ("ThrottleMode" 1 manual, 0 automatic).</summary>
    public static string KeysFor(bool manualThrottle) => KeysFor(manualThrottle, Slipstream.Game.Controls.ControlBindings.Defaults());

    /// <summary>The same line for the player's own bindings.</summary>
    public static string KeysFor(bool manualThrottle, Slipstream.Game.Controls.ControlBindings keys)
    {
        string Key(Slipstream.Game.Controls.GameAction a) => keys.FirstKey(a);
        return (manualThrottle ? Key(Slipstream.Game.Controls.GameAction.Throttle) + " THROTTLE" : "THROTTLE IS AUTOMATIC")
               + "   " + Key(Slipstream.Game.Controls.GameAction.Brake) + " BRAKE   " + Key(Slipstream.Game.Controls.GameAction.SteerLeft) + " / " + Key(Slipstream.Game.Controls.GameAction.SteerRight)
               + " STEER   " + Key(Slipstream.Game.Controls.GameAction.Wheelie) + " WHEELIE   " + Key(Slipstream.Game.Controls.GameAction.Pause) + " PAUSE";
    }

    protected override void Start()
    {
        int shown = Prefs.GetInt(PrefKeys.KeyHintRuns);
        if (panel == null || shown >= runs || Runtime.Settings.GetBool(Slipstream.Engine.Settings.SettingKeys.Autopilot))
        {
            panel?.SetActive(false);
            Enabled = false;
            return;
        }
        Prefs.SetInt(PrefKeys.KeyHintRuns, shown + 1);
        if (keysText != null)
        {
            keysText.text = KeysFor(Prefs.GetInt(PrefKeys.ThrottleMode, 1) == 1, Slipstream.Game.Controls.BindingsInUse.In(Runtime));
            _text = keysText.color;
        }
        if (backing != null) _back = backing.color;
        panel.SetActive(true);
    }

    protected override void Update()
    {
        if (panel == null) return;
        shownFor += Time.DeltaTime;
        float left = showSeconds - shownFor;
        if (left <= 0f)
        {
            panel.SetActive(false);
            Enabled = false;
            return;
        }
        if (left >= fadeSeconds) return;
        float a = left / fadeSeconds;
        if (keysText != null) keysText.color = _text.WithAlpha(_text.a * a);
        if (backing != null) backing.color = _back.WithAlpha(_back.a * a);
    }
}
