using Slipstream.Engine.Core;
using Slipstream.Engine.UI;

namespace Slipstream.Game.Progress;

/// <summary>
/// A short notice at the top of the screen ("ACHIEVEMENT: ...", "MISSION DONE: ..."), one after the other,
/// each for <see cref="seconds"/> of real time, so it also shows while a run is paused or over.
/// </summary>
public sealed class ProgressNotice : Component
{
    public SceneObject? panel;
    public Text? text;
    public float seconds = 3f;

    private readonly Queue<string> _waiting = new();
    private float _left;

    /// <summary>What is shown now, or null.</summary>
    public string? Showing { get; private set; }

    protected override void Start()
    {
        if (Showing == null) panel?.SetActive(false);
    }

    public void Show(string message)
    {
        _waiting.Enqueue(message);
        if (Showing == null) Next();
    }

    protected override void Update()
    {
        if (Showing == null) return;
        // A long frame (a scene loading) does not eat the notice: at most a tenth of a second a frame.
        _left -= MathF.Min(Time.UnscaledDeltaTime, 0.1f);
        if (_left <= 0f) Next();
    }

    private void Next()
    {
        if (_waiting.Count == 0)
        {
            Showing = null;
            panel?.SetActive(false);
            return;
        }
        Showing = _waiting.Dequeue();
        _left = seconds;
        if (text != null) text.text = Showing;
        panel?.SetActive(true);
    }
}
