using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;

namespace Slipstream.Engine.UI;

public enum TextAlignment { Left, Center, Right }

/// <summary>A text label.</summary>
public sealed class Text : Component
{
    /// <summary>The text shown: the characters last written with <see cref="WriteChars"/>, unless a text was set since.</summary>
    public string text
    {
        get => _charsShown ? _chars!.ToString() : _text;
        set
        {
            _text = value;
            _charsShown = false;
        }
    }
    private string _text = "";
    [TemplateCloner.NotCloned] private TextChars? _chars;
    [TemplateCloner.NotCloned] private bool _charsShown;

    /// <summary>The characters shown, read without making a string: how the renderer reads a label every frame.</summary>
    public ReadOnlySpan<char> Shown => _charsShown ? _chars!.AsSpan() : _text.AsSpan();

    /// <summary>
    /// Characters to write the text into, emptied, shown from now on: a label that changes often makes no string
    /// unless something reads its text (the renderer reads <see cref="Shown"/>, which makes none).
    /// </summary>
    public TextChars WriteChars()
    {
        _charsShown = true;
        return (_chars ??= new TextChars()).Clear();
    }

    public int fontSize = 24;
    public Color color = Color.White;
    public TextAlignment alignment = TextAlignment.Center;

    protected internal override void OnEnable() => UiSystem.WidgetChanged(this);
    protected internal override void OnDisable() => UiSystem.WidgetChanged(this);
}

/// <summary>An image: a picture (or an override picture that wins when set) tinted by a colour; a plain rectangle without one.</summary>
public sealed class Image : Component
{
    public Picture? sprite;
    public Picture? overrideSprite;
    public Color color = Color.White;
    /// <summary>False for a backing drawn for looks only: the pointer passes through it to what lies beneath.</summary>
    public bool blocksPointer = true;

    /// <summary>The picture actually shown.</summary>
    public Picture? ActivePicture => overrideSprite ?? sprite;

    protected internal override void OnEnable() => UiSystem.WidgetChanged(this);
    protected internal override void OnDisable() => UiSystem.WidgetChanged(this);
}

/// <summary>A list of actions run in order when the event fires.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _actions = new();
    public void AddListener(Action action) => _actions.Add(action);
    /// <summary>Removes the first registration of exactly this action.</summary>
    public void RemoveListener(Action action) => _actions.Remove(action);
    public void RemoveAllListeners() => _actions.Clear();
    public int ListenerCount => _actions.Count;

    public void Invoke()
    {
        // Copy so a listener may add or remove listeners safely.
        foreach (var a in _actions.ToArray()) a();
    }
}

public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _actions = new();
    public void AddListener(Action<T> action) => _actions.Add(action);
    public void RemoveAllListeners() => _actions.Clear();
    public int ListenerCount => _actions.Count;

    public void Invoke(T value)
    {
        foreach (var a in _actions.ToArray()) a(value);
    }
}

/// <summary>A button: clicking it while interactable runs its click actions in order.</summary>
public sealed class Button : Component, ICloneAware
{
    public UiEvent onClick = new();
    public bool interactable = true;

    /// <summary>Simulates a click (the UI system calls this for a pointer release over the button).</summary>
    public void Click()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        onClick.Invoke();
    }

    public void OnCloned(Component original, Func<object?, object?> remap) => onClick = new UiEvent();

    protected internal override void OnEnable() => UiSystem.WidgetChanged(this);
    protected internal override void OnDisable() => UiSystem.WidgetChanged(this);
}

/// <summary>An on/off toggle; setting the state fires the value-changed event when the state changes.</summary>
public sealed class Toggle : Component, ICloneAware
{
    private bool _isOn;
    public UiEvent<bool> onValueChanged = new();
    public bool interactable = true;
    /// <summary>The check mark: drawn only while the toggle is on. Usually an image on a child.</summary>
    public Image? graphic;

    /// <summary>Simulates a click (the UI system calls this for a pointer release over the toggle): flips the state.</summary>
    public void Click()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        isOn = !isOn;
    }

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            UiSystem.WidgetChanged(this);
            onValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        if (_isOn == value) return;
        _isOn = value;
        UiSystem.WidgetChanged(this);
    }

    public void OnCloned(Component original, Func<object?, object?> remap)
    {
        _isOn = ((Toggle)original)._isOn;
        onValueChanged = new UiEvent<bool>();
    }

    protected internal override void OnEnable() => UiSystem.WidgetChanged(this);
    protected internal override void OnDisable() => UiSystem.WidgetChanged(this);
}
