using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.UI;

namespace Slipstream.Engine.Persistence;

/// <summary>
/// What a save-failure notice says and where it sits: the game words and places it (away from its
/// own buttons). <paramref name="Offset"/> is from the <paramref name="Anchor"/> to the label's left edge.
/// </summary>
public sealed record SaveFailureLook(string Message, string UnreadableMessage, Anchor Anchor, Vector2 Offset, float Width, float UnreadableWidth,
    int FontSize, Color Color);

/// <summary>
/// A plain label shown while the store's saves fail and gone after one succeeds (another line when the
/// saved progress could not even be read at start). A label has no image, so it never takes a click
/// from the widgets under it. <see cref="ShowInEveryScene"/> adds one to each scene as it loads,
/// after the scene's own widgets, so it is drawn over them.
/// </summary>
public sealed class SaveFailureNotice : Component
{
    public const string ObjectName = "SaveFailureNotice";

    /// <summary>Adds a notice in <paramref name="look"/> to every scene the runtime loads from now on.</summary>
    public static void ShowInEveryScene(EngineRuntime runtime, SaveFailureLook look) =>
        runtime.Scenes.SceneLoaded += _ => Create(runtime, look);

    /// <summary>Creates the notice in the current scene, shown at once if saving is failing already.</summary>
    public static SaveFailureNotice Create(EngineRuntime runtime, SaveFailureLook look)
    {
        var obj = runtime.CreateObject(ObjectName);
        var rect = obj.AddComponent<RectTransform>();
        bool unreadable = runtime.Prefs.ReadOnly;
        rect.anchor = look.Anchor;
        rect.size = new Vector2(unreadable ? look.UnreadableWidth : look.Width, look.FontSize + 2);
        rect.offset = look.Offset + new Vector2(rect.size.X / 2, 0);
        var label = obj.AddComponent<Text>();
        label.text = unreadable ? look.UnreadableMessage : look.Message;
        label.fontSize = look.FontSize;
        label.color = look.Color;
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
