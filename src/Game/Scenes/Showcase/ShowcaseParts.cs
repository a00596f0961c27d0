using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.UI;

namespace Slipstream.Game.Scenes.Showcase;

/// <summary>Flashes its light on and off, as a traffic vehicle's warning lamp does.</summary>
public sealed class Blinker : Component
{
    public float interval = 0.4f;
    public float onIntensity = 3f;
    private double _t; // a double: a float stops counting frame steps after a few days

    protected override void Update()
    {
        _t += Time.DeltaTime;
        var light = GetComponent<Light>();
        if (light != null) light.intensity = ((int)(_t / interval) % 2 == 0) ? onIntensity : 0f;
    }
}

/// <summary>Turns its object slowly about y, so the picture on it is seen from all sides.</summary>
public sealed class Spinner : Component
{
    public float degreesPerSecond = 30f;
    protected override void Update() => Transform.Rotate(new Vector3(0f, degreesPerSecond * Time.DeltaTime, 0f));
}

/// <summary>Writes which object the pointer is over into a label (the pointer-over report of its collider).</summary>
public sealed class PointerOverReporter : Component
{
    public Text? label;
    public string name = "";
    private int _lastFrame = -1;

    protected override void OnPointerOver()
    {
        _lastFrame = Time.FrameCount;
        if (label != null) label.text = "Pointer over: " + name;
    }

    protected override void LateUpdate()
    {
        if (label != null && _lastFrame != Time.FrameCount && label.text.Length > 0) label.text = "";
    }
}
