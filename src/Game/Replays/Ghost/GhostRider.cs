using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.UI;
using Slipstream.Game.Building;
using Slipstream.Game.Catalog;
using Slipstream.Game.Models;
using Slipstream.Game.Motorbike;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Replays.Ghost;

/// <summary>
/// The ghost rider: a see-through bike and rider where the player's best run on the same drive type and
/// road was at the same moment of its run (time since the run began, so pauses line up). It is drawing
/// only (no collider, nothing it does reaches the run) and the HUD shows how many metres ahead or behind
/// the player is. The stored flag "GhostRider" (on when absent) switches it off.
/// </summary>
public sealed class GhostRider : Component
{
    public static readonly Color Tint = new(0.55f, 0.8f, 1f, 0.38f);

    public Transform? model;
    public Transform? rider;
    public Text? gapText;
    public SceneObject? gapBacking;
    public GhostTrack? track;
    private int _shownGap = int.MinValue;

    /// <summary>
    /// Adds the ghost to the run being built, when it is switched on and a best run of this board is kept; the best run
    /// is ridden in an engine that <paramref name="install"/> fills with the game's scenes.
    /// </summary>
    public static GhostRider? AddTo(SceneBuilder b, UiBuilder hud, SceneObject riderObject, Action<EngineRuntime> install)
    {
        var rt = b.Runtime;
        if (rt == null || rt.IsPlayingBack || !StoredFlag.IsYes(rt.Prefs.GetInt(PrefKeys.GhostRider, StoredFlag.Yes))) return null;
        var board = Boards.Run(rt.Prefs.GetInt(PrefKeys.SelectedDriveType), ShopCatalog.IndexOf(ShopCatalog.SelectedLevel(rt.Prefs)));
        var best = board == null ? null : RunRecording.Of(rt)?.Store.LoadBest(board);
        if (best == null) return null;

        var root = b.Node("Ghost Rider", null);
        root.Tag = Tags.Ghost;
        var modelNode = b.Node("Model", root);
        var bikeRoot = b.Node("Bike", modelNode, new Vector3(0f, 0f, MotorbikeModel.HalfWheelbase * MotorbikeModel.RunScale));
        var bike = ShopCatalog.SelectedBike(rt.Prefs);
        var parts = MotorbikeModel.Build(bikeRoot, MotorbikeLook.For(bike, MotorbikeModel.RunScale), wheelSpin: 0f);
        RiderModel.Build(bikeRoot, parts, RiderLook.For(bike));
        Ghostly(root);

        var ghost = root.AddComponent<GhostRider>();
        ghost.model = modelNode.Transform;
        ghost.rider = riderObject.Transform;
        // A backing for looks only: the ghost is the watcher's, so nothing of it may catch the pointer the run's widgets would get.
        var backing = hud.Panel("Ghost Gap Backing", null, Anchor.TopLeft, new Vector2(130, 162), new Vector2(220, 34), new Color(0.05f, 0.07f, 0.12f, 0.7f));
        backing.blocksPointer = false;
        ghost.gapText = hud.Label("Ghost Gap", backing.SceneObject, Anchor.Center, Vector2.Zero, new Vector2(210, 30), "", 20, Tint with { a = 1f });
        ghost.gapBacking = backing.SceneObject;
        ghost.track = new GhostTrack(best, install);
        return ghost;
    }

    /// <summary>See-through in the ghost's tint, and still: the models' own animation and lights are switched off.</summary>
    private static void Ghostly(SceneObject root)
    {
        var all = new List<Component>();
        root.GetComponentsInChildren(all, includeInactive: true);
        foreach (var c in all)
        {
            if (c is MeshRenderer m) m.color = new Color(Tint.r * 0.6f + m.color.r * 0.4f, Tint.g * 0.6f + m.color.g * 0.4f, Tint.b * 0.6f + m.color.b * 0.4f, Tint.a);
            else if (c is Light l) l.intensity = 0f;
            else if (c is not GhostRider) c.Enabled = false;
        }
    }

    protected override void LateUpdate()
    {
        if (track == null || model == null) return;
        bool shown = track.At(Time.TimeSinceLevelLoad, out var position, out var rotation, out var z);
        if (model.SceneObject.ActiveSelf != shown) model.SceneObject.SetActive(shown);
        if (!shown) { SetGap(""); return; }
        model.Position = position;
        model.Rotation = rotation;
        if (rider == null) return;
        int gap = (int)MathF.Round((rider.Position.Z - z) * 1000f / BikeController.UnitsPerKilometre);
        if (gap == _shownGap) return;
        _shownGap = gap;
        // Written into the label's characters: the gap changes every few frames and must not make a string each time.
        gapText?.WriteChars().Append("GHOST ").Append(gap >= 0 ? gap : -gap).Append(gap >= 0 ? " M BEHIND" : " M AHEAD");
        ShowBacking(true);
    }

    private void SetGap(string text)
    {
        if (gapText != null && gapText.text != text) gapText.text = text;
        ShowBacking(text.Length > 0);
    }

    private void ShowBacking(bool shown)
    {
        if (gapBacking != null && gapBacking.ActiveSelf != shown) gapBacking.SetActive(shown);
    }

    protected override void OnDestroy()
    {
        track?.Dispose();
        track = null;
    }
}
