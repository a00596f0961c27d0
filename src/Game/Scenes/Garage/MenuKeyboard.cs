using Slipstream.Engine.Core;
using Slipstream.Engine.Input;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.UI;
using Slipstream.Game.Platform.AdNetworks;

namespace Slipstream.Game.Scenes.Garage;

/// <summary>
/// The garage with the keyboard (and the gamepad's pad and face buttons): the arrows and Tab move a
/// visible focus over the buttons of the top-most open window, Enter activates the focused one,
/// Escape goes back (closes the window; at the top menu it asks before quitting). The pointer's
/// hover moves the same mark, so what is under the pointer is always clearly marked.
/// </summary>
public sealed class MenuKeyboard : Component
{
    /// <summary>One window: its object and what Escape does there.</summary>
    public sealed record Layer(SceneObject Window, Action Back);

    /// <summary>Windows from the top-most down; the first active one takes the keys. The menu itself comes last.</summary>
    public List<Layer> layers = new();
    /// <summary>The mark laid over the focused button.</summary>
    public SceneObject? focusMark;

    /// <summary>The focused button, or null before any key or hover.</summary>
    public Button? Focused { get; private set; }
    public SceneObject? ActiveWindow => _layer?.Window;

    private readonly List<Button> _buttons = new();
    private Layer? _layer;

    protected override void Start() => focusMark?.SetActive(false);

    protected override void Update()
    {
        var layer = TopLayer();
        if (!ReferenceEquals(layer, _layer))
        {
            _layer = layer;
            Focused = null;
        }
        if (layer == null) return;
        Collect(layer.Window);
        // An ad over the menu takes the keys; the menu waits beneath it.
        if (AdOverlay.TakesKeys(Runtime)) return;

        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        int move = 0;
        if (Input.GetKeyDown(KeyCode.Tab)) move = shift ? -1 : 1;
        if (Input.GetKeyDown(KeyCode.RightArrow) || Input.GetKeyDown(KeyCode.DownArrow) || Input.GetGamepadButtonDown(GamepadButton.DpadRight)
            || Input.GetGamepadButtonDown(GamepadButton.DpadDown)) move = 1;
        if (Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(KeyCode.UpArrow) || Input.GetGamepadButtonDown(GamepadButton.DpadLeft)
            || Input.GetGamepadButtonDown(GamepadButton.DpadUp)) move = -1;
        if (move != 0) Move(move);

        var hovered = HoveredButton();
        if (hovered != null && hovered != Focused) Focus(hovered);

        if ((Input.GetKeyDown(KeyCode.Enter) || Input.GetGamepadButtonDown(GamepadButton.FaceDown)) && Focused is { IsActiveAndEnabled: true } f)
            f.Click();
        else if (Input.GetKeyDown(KeyCode.Escape) || Input.GetGamepadButtonDown(GamepadButton.FaceRight))
            layer.Back();

        if (Focused is { IsActiveAndEnabled: false }) Focused = null;
        PlaceMark();
    }

    /// <summary>The buttons of the window that takes the keys, in focus order (the order they were built in).</summary>
    public IReadOnlyList<Button> FocusOrder
    {
        get
        {
            var layer = TopLayer();
            if (layer != null) Collect(layer.Window);
            else _buttons.Clear();
            return _buttons;
        }
    }

    private Layer? TopLayer()
    {
        foreach (var l in layers)
            if (l.Window.ActiveInHierarchy) return l;
        return null;
    }

    private void Collect(SceneObject window)
    {
        _buttons.Clear();
        window.GetComponentsInChildren(_buttons);
        // Filtered in place: this runs every frame, and a filter that captures the window would allocate.
        int kept = 0;
        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            if (b.interactable && b.IsActiveAndEnabled && !InOtherLayer(b, window)) _buttons[kept++] = b;
        }
        _buttons.RemoveRange(kept, _buttons.Count - kept);
    }

    // The menu's own list leaves out windows drawn over it that are open (they are their own layers).
    private bool InOtherLayer(Button b, SceneObject window)
    {
        for (var t = b.Transform.Parent; t != null && t.SceneObject != window; t = t.Parent)
            foreach (var l in layers)
                if (l.Window == t.SceneObject) return true;
        return false;
    }

    private void Move(int step)
    {
        if (_buttons.Count == 0) return;
        int i = Focused != null ? _buttons.IndexOf(Focused) : -1;
        i = i < 0 ? (step > 0 ? 0 : _buttons.Count - 1) : (i + step + _buttons.Count) % _buttons.Count;
        Focus(_buttons[i]);
    }

    private void Focus(Button b) => Focused = b;

    private Button? HoveredButton()
    {
        var ui = Runtime.GetSystem<UiSystem>();
        for (var t = ui?.HoveredObject?.Transform; t != null; t = t.Parent)
        {
            var b = t.SceneObject.GetComponent<Button>();
            if (b != null) return _buttons.Contains(b) ? b : null;
        }
        return null;
    }

    private void PlaceMark()
    {
        if (focusMark == null) return;
        if (Focused == null)
        {
            if (focusMark.ActiveSelf) focusMark.SetActive(false);
            return;
        }
        if (focusMark.Transform.Parent != Focused.Transform) focusMark.Transform.SetParent(Focused.Transform, keepWorldPose: false);
        if (!focusMark.ActiveSelf) focusMark.SetActive(true);
    }

    /// <summary>A mark for <see cref="focusMark"/>: a warm wash over the whole button.</summary>
    public static SceneObject BuildMark(Building.UiBuilder ui, SceneObject parent) =>
        ui.Panel("FocusMark", parent, Anchor.Stretch, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new Color(1f, 0.9f, 0.45f, 0.35f)).SceneObject;
}
