using Slipstream.Engine.Core;

namespace Slipstream.Game.Widgets;

/// <summary>
/// Hides <see cref="target"/> while any of <see cref="windows"/> is open, for a piece that is drawn
/// over most screens (the coin balance over the shops) but does not belong on these: a window opened
/// over the menu covers everything under it.
/// </summary>
public sealed class HideUnderWindows : Component
{
    public SceneObject? target;
    public List<SceneObject> windows = new();

    protected override void LateUpdate()
    {
        if (target == null) return;
        bool covered = false;
        foreach (var w in windows)
            if (w.ActiveInHierarchy) { covered = true; break; }
        if (target.ActiveSelf == covered) target.SetActive(!covered);
    }
}
