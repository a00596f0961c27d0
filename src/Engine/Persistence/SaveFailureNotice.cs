using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.UI;

namespace Slipstream.Engine.Persistence;

/// <summary>
/// A small line in the bottom-left corner of the screen, "Progress cannot be saved", shown while the store's
/// saves fail and gone after one succeeds. It is a plain label (no image), so it never takes a click
/// from the widgets under it. <see cref="ShowInEveryScene"/> adds one to each scene as it loads,
/// after the scene's own widgets, so it is drawn over them.
/// </summary>
public sealed class SaveFailureNotice : Component
{
    public const string ObjectName = "SaveFailureNotice";
    public const string Message = "Progress cannot be saved";
    /// <summary>The line when the saved progress could not even be read at start.</summary>
    public const string UnreadableMessage = "Saved progress cannot be read: progress will not be saved";

    /// <summary>Adds a notice to every scene the runtime loads from now on.</summary>
    public static void ShowInEveryScene(EngineRuntime runtime) =>
        runtime.Scenes.SceneLoaded += _ => Create(runtime);

    /// <summary>Creates the notice in the current scene, shown at once if saving is failing already.</summary>
    public static SaveFailureNotice Create(EngineRuntime runtime)
    {
        var obj = runtime.CreateObject(ObjectName);
        var rect = obj.AddComponent<RectTransform>();
        // The bottom-left corner, below the menus' button rows and the run's steering buttons.
        rect.anchor = Anchor.BottomLeft;
        rect.size = new Vector2(runtime.Prefs.ReadOnly ? 560 : 300, 20);
        rect.offset = new Vector2(12 + rect.size.X / 2, -11);
        var label = obj.AddComponent<Text>();
        label.text = runtime.Prefs.ReadOnly ? UnreadableMessage : Message;
        label.fontSize = 18;
        label.color = new Color(1f, 0.78f, 0.25f, 1f);
        label.alignment = TextAlignment.Left;
        var notice = obj.AddComponent<SaveFailureNotice>();
        obj.SetActive(runtime.Prefs.SavingFailed);
        return notice;
    }

    protected internal override void Awake() => Prefs.SavingFailedChanged += OnSavingFailedChanged;

    protected internal override void OnDestroy() => Prefs.SavingFailedChanged -= OnSavingFailedChanged;

    private void OnSavingFailedChanged(bool failed)
    {
        if (!SceneObject.IsDestroyed) SceneObject.SetActive(failed);
    }
}
