using Slipstream.Engine.Core;
using Slipstream.Engine.UI;

namespace Slipstream.Engine.Rendering;

public enum LightType { Directional, Point, Spot }

/// <summary>A light. Point and spot lights brighten what lies within their range by their intensity.</summary>
public sealed class Light : Component
{
    public LightType type = LightType.Point;
    public Color color = Color.White;
    public float intensity = 1f;
    public float range = 10f;
    /// <summary>Draw the light's bulb as a glowing sphere that grows with the intensity (point and spot lights).</summary>
    public bool drawBulb = true;
    /// <summary>Diameter of the bulb at intensity 1, in metres.</summary>
    public float bulbSize = 0.25f;
}

/// <summary>Text drawn in the world, turned to face the camera.</summary>
public sealed class TextMesh : Component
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
    // Kept through a recycled instance's lives: an award caption written each life makes nothing new.
    [TemplateCloner.NotCloned, KeptOnReuse] private TextChars? _chars;
    [TemplateCloner.NotCloned] private bool _charsShown;

    /// <summary>The characters shown, read without making a string: how the renderer reads the text every frame.</summary>
    public ReadOnlySpan<char> Shown => _charsShown ? _chars!.AsSpan() : _text.AsSpan();

    /// <summary>Characters to write the text into, emptied, shown from now on (a caption that differs each time).</summary>
    public TextChars WriteChars()
    {
        _charsShown = true;
        return (_chars ??= new TextChars()).Clear();
    }

    /// <summary>A recycled caption made ahead gets its characters now, so its first award makes none.</summary>
    protected override void MadeAhead() => _chars ??= new TextChars();

    public Color color = Color.White;
    /// <summary>Height of a line of text in world units.</summary>
    public float characterSize = 1f;
}
