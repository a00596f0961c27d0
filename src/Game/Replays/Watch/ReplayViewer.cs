using System.Globalization;
using Slipstream.Engine.Core;
using Slipstream.Engine.Input;
using Slipstream.Engine.Replays;
using Slipstream.Engine.UI;

namespace Slipstream.Game.Replays.Watch;

/// <summary>
/// WATCH: a replay played in an engine of its own and shown through the watcher's camera. Space plays and
/// pauses, the arrows jump 5 s back and on (Home and End to the ends) and Up and Down change the speed
/// (0.25x to 4x), C switches between the run's camera and a free camera that A, D, W, S (or the right
/// button's drag) turn and Q, E bring nearer and farther; a press or drag on the timeline jumps there.
/// Escape (or BACK) goes back.
/// </summary>
public sealed class ReplayViewer : Component
{
    public const float JumpSeconds = 5f;

    public Text? titleText;
    public Text? timeText;
    public Text? speedText;
    public Text? figuresText;
    public Text? playText;
    public Text? cameraText;
    public Text? keptText;
    public TimelineBar? bar;
    public string returnScene = "Garage";

    public ReplayTimeline? Timeline { get; private set; }
    public WatchCamera? View { get; private set; }

    /// <summary>Starts watching <paramref name="replay"/> through <paramref name="camera"/>, ridden in engines that <paramref name="install"/> fills with the game's scenes.</summary>
    public void Watch(Replay replay, Engine.Rendering.Camera camera, Action<EngineRuntime> install, bool keepPoints = true)
    {
        int level = Runtime.Quality.Level;
        Timeline = new ReplayTimeline(replay, () => ReplaySimulation.Start(replay, install, beforeLoad: rt => rt.Quality.SetQualityLevel(level)), keepPoints);
        View = new WatchCamera(camera);
        Show(Timeline.Current);
        Timeline.CurrentChanged += Show;
    }

    private void Show(ReplaySimulation sim)
    {
        Runtime.ShownWorld.Source = sim.Runtime;
        Runtime.ShownWorld.Camera = View!.Camera;
    }

    protected override void Update()
    {
        var t = Timeline;
        if (t == null || View == null) return;
        Keys(t);
        t.Advance(Time.UnscaledDeltaTime);
        View.Follow(t.Current.Runtime);
        Refresh(t);
    }

    private void Keys(ReplayTimeline t)
    {
        if (Input.GetKeyDown(KeyCode.Escape)) { Back(); return; }
        if (Input.GetKeyDown(KeyCode.Space)) PlayPause();
        if (Input.GetKeyDown(KeyCode.RightArrow)) Jump(JumpSeconds);
        if (Input.GetKeyDown(KeyCode.LeftArrow)) Jump(-JumpSeconds);
        if (Input.GetKeyDown(KeyCode.UpArrow)) t.StepSpeed(1);
        if (Input.GetKeyDown(KeyCode.DownArrow)) t.StepSpeed(-1);
        if (Input.GetKeyDown(KeyCode.C)) SwitchCamera();
        float dt = Time.UnscaledDeltaTime;
        float yaw = (Input.GetKey(KeyCode.D) ? 1 : 0) - (Input.GetKey(KeyCode.A) ? 1 : 0);
        float pitch = (Input.GetKey(KeyCode.W) ? 1 : 0) - (Input.GetKey(KeyCode.S) ? 1 : 0);
        float zoom = Input.GetKey(KeyCode.Q) ? 1f - dt : Input.GetKey(KeyCode.E) ? 1f + dt : 1f;
        if (Input.GetMouseButton(1))
        {
            var d = Input.PointerDelta;
            View!.mode = WatchCamera.Mode.Orbit;
            View.Turn(d.X * 0.3f, -d.Y * 0.3f, 1f);
        }
        if (yaw != 0 || pitch != 0 || zoom != 1f)
        {
            View!.mode = WatchCamera.Mode.Orbit;
            View.Turn(yaw * 90f * dt, pitch * 60f * dt, zoom);
        }
    }

    public void PlayPause()
    {
        if (Timeline == null) return;
        if (Timeline.AtEnd) Timeline.Seek(0);
        Timeline.Playing = !Timeline.Playing || Timeline.AtEnd;
    }

    public void Jump(double seconds)
    {
        if (Timeline != null) Timeline.SeekTime(Timeline.Time + seconds);
    }

    public void Slower() => Timeline?.StepSpeed(-1);
    public void Faster() => Timeline?.StepSpeed(1);
    public void SwitchCamera() => View?.Toggle();

    public void SeekShare(float share)
    {
        if (Timeline != null) Timeline.SeekTime(share * Timeline.Length);
    }

    public void Back()
    {
        Runtime.ShownWorld.Clear();
        Runtime.Scenes.LoadSceneAsync(returnScene);
    }

    private void Refresh(ReplayTimeline t)
    {
        var c = CultureInfo.InvariantCulture;
        if (timeText != null) timeText.text = Clock(t.Time) + " / " + Clock(t.Length);
        if (speedText != null) speedText.text = t.Speed.ToString("0.##", c) + "x";
        if (playText != null) playText.text = t.Playing ? "PAUSE" : "PLAY";
        if (cameraText != null) cameraText.text = View!.Caption;
        if (keptText != null) keptText.text = t.KeptReady < t.KeptPoints ? $"KEEPING POINTS {t.KeptReady}/{t.KeptPoints}" : "";
        var sim = t.Current;
        if (figuresText != null && (Time.FrameCount & 7) == 0) figuresText.text = RunFigures.Of(sim.Runtime, sim.StartCoins, t.Frame).ToString().ToUpperInvariant();
        bar?.Show(t.Length > 0 ? (float)(t.Time / t.Length) : 0f);
    }

    private static string Clock(double seconds)
    {
        int s = (int)seconds;
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    protected override void OnDestroy()
    {
        Runtime.ShownWorld.Clear();
        Timeline?.Dispose();
        Timeline = null;
    }
}
