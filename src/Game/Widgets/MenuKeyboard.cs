using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Input;
using Slipstream.Engine.UI;
using Slipstream.Game.Building;

namespace Slipstream.Game.Widgets;

/// <summary>
/// A screen's menus with the keyboard (and the gamepad's pad and face buttons). The top-most open
/// window takes the keys: Tab (Shift+Tab back) walks its buttons and switches in reading order,
/// the arrows move to the nearest control that way (or on along that order when none lies that way),
/// Enter or Space presses the focused one, Escape does the window's "back". A window that opens puts
/// the focus on its first choice (or its first control) and takes no key in the frame it opened, so
/// the key that opened it does nothing more. The pointer moving onto a control moves the focus there.
/// </summary>
public sealed class MenuKeyboard : Component
{
    /// <summary>
    /// One window: its object, what Escape does there (null: the window leaves Escape to its own
    /// component), and the control that has the focus when it opens (null: the first in reading order).
    /// </summary>
    public sealed record Layer(SceneObject Window, Action? Back, Func<Component?>? First = null);

    /// <summary>Windows from the top-most down; the first active one takes the keys.</summary>
    public List<Layer> layers = new();
    /// <summary>The frame laid over the focused control.</summary>
    public FocusFrame? focusMark;

    /// <summary>The focused button or toggle, or null.</summary>
    public Component? Focused { get; private set; }
    public SceneObject? ActiveWindow => _layer?.Window;

    private readonly List<Component> _controls = new();
    private readonly List<Button> _buttons = new();
    private readonly List<Toggle> _toggles = new();
    private Layer? _layer;
    private Component? _lastHovered;
    private Vector2 _lastPointer = new(float.NaN, float.NaN);
    private bool _sorted;

    protected override void Start()
    {
        if (focusMark != null) focusMark.SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        var layer = TopLayer();
        bool opened = !ReferenceEquals(layer, _layer);
        if (opened)
        {
            _layer = layer;
            Focused = null;
        }
        if (layer == null)
        {
            PlaceMark();
            return;
        }
        Collect(layer.Window);
        if (opened) Focused = layer.First?.Invoke() is { } first && _controls.Contains(first) ? first : FirstInOrder();
        else if (Focused != null && !_controls.Contains(Focused)) Focused = FirstInOrder();

        // An ad over the screen takes the keys; the menu waits beneath it.
        if (!ScreenCovers.TakeKeys(Runtime))
        {
            FollowPointer();
            if (!opened) HandleKeys(layer);
        }
        PlaceMark();
    }

    private void HandleKeys(Layer layer)
    {
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        if (Input.GetKeyDown(KeyCode.Tab)) Step(shift ? -1 : 1);
        else if (Pressed(KeyCode.RightArrow, GamepadButton.DpadRight)) Move(new Vector2(1f, 0f), 1);
        else if (Pressed(KeyCode.LeftArrow, GamepadButton.DpadLeft)) Move(new Vector2(-1f, 0f), -1);
        else if (Pressed(KeyCode.DownArrow, GamepadButton.DpadDown)) Move(new Vector2(0f, 1f), 1);
        else if (Pressed(KeyCode.UpArrow, GamepadButton.DpadUp)) Move(new Vector2(0f, -1f), -1);

        if ((Input.GetKeyDown(KeyCode.Enter) || Input.GetKeyDown(KeyCode.Space) || Input.GetGamepadButtonDown(GamepadButton.FaceDown))
            && Focused is { IsActiveAndEnabled: true } f)
            Press(f);
        else if (layer.Back != null && (Input.GetKeyDown(KeyCode.Escape) || Input.GetGamepadButtonDown(GamepadButton.FaceRight)))
            layer.Back();
    }

    private bool Pressed(KeyCode key, GamepadButton pad) => Input.GetKeyDown(key) || Input.GetGamepadButtonDown(pad);

    private static void Press(Component control)
    {
        if (control is Button b) b.Click();
        else if (control is Toggle t) t.Click();
    }

    /// <summary>The controls of the window that takes the keys, in reading order.</summary>
    public IReadOnlyList<Component> FocusOrder
    {
        get
        {
            var layer = TopLayer();
            if (layer != null) Collect(layer.Window);
            else _controls.Clear();
            SortOnce();
            return _controls;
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
        _toggles.Clear();
        window.GetComponentsInChildren(_buttons);
        window.GetComponentsInChildren(_toggles);
        _controls.Clear();
        foreach (var b in _buttons)
            if (b.interactable && b.IsActiveAndEnabled && !InOtherLayer(b, window)) _controls.Add(b);
        foreach (var t in _toggles)
            if (t.interactable && t.IsActiveAndEnabled && !InOtherLayer(t, window)) _controls.Add(t);
        _sorted = false;
    }

    private void SortOnce()
    {
        if (_sorted) return;
        Slipstream.Game.Widgets.FocusOrder.Sort(_controls);
        _sorted = true;
    }

    // A window's own list leaves out the windows drawn over it (they are layers of their own).
    private bool InOtherLayer(Component c, SceneObject window)
    {
        for (var t = c.Transform.Parent; t != null && t.SceneObject != window; t = t.Parent)
            foreach (var l in layers)
                if (l.Window == t.SceneObject) return true;
        return false;
    }

    private Component? FirstInOrder()
    {
        if (_controls.Count == 0) return null;
        SortOnce();
        return _controls[0];
    }

    /// <summary>On along the reading order, wrapping round.</summary>
    private void Step(int step)
    {
        if (_controls.Count == 0) return;
        SortOnce();
        int i = Focused != null ? _controls.IndexOf(Focused) : -1;
        i = i < 0 ? (step > 0 ? 0 : _controls.Count - 1) : (i + step + _controls.Count) % _controls.Count;
        Focused = _controls[i];
    }

    /// <summary>To the nearest control in <paramref name="direction"/>; with none that way, on along the order.</summary>
    private void Move(Vector2 direction, int fallbackStep)
    {
        if (Focused == null) { Step(fallbackStep); return; }
        var next = Slipstream.Game.Widgets.FocusOrder.Nearest(_controls, Focused, direction);
        if (next != null) Focused = next;
        else Step(fallbackStep);
    }

    /// <summary>
    /// The pointer moving onto a control focuses it. Resting on one does not fight the keys, and a
    /// window opening under a pointer that stands still keeps its own first choice.
    /// </summary>
    private void FollowPointer()
    {
        var hovered = HoveredControl();
        var pointer = Input.PointerPosition;
        bool moved = pointer != _lastPointer && !float.IsNaN(_lastPointer.X);
        if (hovered != null && !ReferenceEquals(hovered, _lastHovered) && moved) Focused = hovered;
        _lastHovered = hovered;
        _lastPointer = pointer;
    }

    private Component? HoveredControl()
    {
        var ui = Runtime.GetSystem<UiSystem>();
        for (var t = ui?.HoveredObject?.Transform; t != null; t = t.Parent)
        {
            Component? c = t.SceneObject.GetComponent<Button>();
            c ??= t.SceneObject.GetComponent<Toggle>();
            if (c != null) return _controls.Contains(c) ? c : null;
        }
        return null;
    }

    private void PlaceMark()
    {
        if (focusMark == null) return;
        var mark = focusMark.SceneObject;
        if (Focused == null || !Focused.IsActiveAndEnabled)
        {
            if (mark.ActiveSelf) mark.SetActive(false);
            return;
        }
        if (mark.Transform.Parent != Focused.Transform)
        {
            mark.Transform.SetParent(Focused.Transform, keepWorldPose: false);
            var (_, _, w, h) = Slipstream.Game.Widgets.FocusOrder.RectOf(Focused);
            focusMark.Fit(w, h);
        }
        else if (Focused.Transform.GetChild(Focused.Transform.ChildCount - 1) != mark.Transform)
        {
            // Something was added to the control since: the mark stays drawn over all of it.
            mark.Transform.SetParent(null, keepWorldPose: false);
            mark.Transform.SetParent(Focused.Transform, keepWorldPose: false);
        }
        if (!mark.ActiveSelf) mark.SetActive(true);
    }

    /// <summary>Builds the focus frame for <see cref="focusMark"/> on <paramref name="parent"/>.</summary>
    public static FocusFrame BuildMark(UiBuilder ui, SceneObject parent) => FocusFrame.Build(ui, parent);
}
