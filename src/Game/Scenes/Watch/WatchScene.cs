/*
 * Assembles the replay screen around one ReplayViewer: the buttons call its methods, and the
 * labels, timeline bar and caption texts are stored in its fields. Build first looks up the
 * request; without one it leaves a message and a way back, and no replay is started. With one it
 * creates the controls, has Markers place the event marks on the track, and hands replay and
 * camera to the viewer as its last step.
 */
using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.Replays;
using Slipstream.Engine.UI;
using Slipstream.Game.Building;
using Slipstream.Game.Replays.Watch;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Scenes.Watch;

/// <summary>
/// The "Watch" scene: the replay asked for (<see cref="WatchRequest"/>) with the watcher's controls: a caption,
/// the run's figures as they stand, the timeline with the pauses and ads marked, and the play, jump, speed
/// and camera buttons with their keys.
/// </summary>
public static class WatchScene
{
    public const string Name = WatchRequest.SceneName;
    /// <summary>
    /// Shared by the track panel, the TimelineBar and the marks, so that a moment in the run falls
    /// at the same x in all three.
    /// </summary>
    private const float TrackWidth = 1100f;

    public static void Build(EngineRuntime runtime)
    {
        var request = WatchRequest.Of(runtime);
        var b = SceneBuilder.Live(runtime);
        var camera = b.Node("Watch Camera", null).AddComponent<Camera>();
        var ui = new UiBuilder(b, UiStyle.Hud);
        var viewerObject = ui.Fill("Watch", null);
        var viewer = viewerObject.AddComponent<ReplayViewer>();
        // Set before the null check because the Back button of the empty screen needs it too;
        // without a request it leads to the garage.
        viewer.returnScene = request?.ReturnScene ?? GameScenes.Garage;
        if (request == null)
        {
            ui.Label("Nothing", viewerObject, Anchor.Center, Vector2.Zero, new Vector2(900, 60), "NOTHING TO WATCH: RIDE A RUN FIRST", 36);
            ui.Button("Back", viewerObject, Anchor.Bottom, new Vector2(0, -60), new Vector2(200, 60), "BACK", viewer.Back);
            return;
        }
        var s = ui.Style;
        var band = ui.Panel("Watch Band", viewerObject, Anchor.Top, new Vector2(0, 50), new Vector2(UiLayout.ReferenceWidth, 100), new Color(0f, 0f, 0f, 0.55f)).SceneObject;
        viewer.titleText = ui.Label("Watch Title", band, Anchor.Top, new Vector2(0, 28), new Vector2(1200, 40), "WATCHING: " + request.Title, 30, s.Coin);
        viewer.figuresText = ui.Label("Watch Figures", band, Anchor.Top, new Vector2(0, 70), new Vector2(1200, 32), "", 24, Color.White);
        viewer.keptText = ui.Label("Watch Kept", viewerObject, Anchor.TopRight, new Vector2(-170, 124), new Vector2(320, 28), "", 18, Color.White, TextAlignment.Right);

        var panel = ui.Panel("Watch Controls", viewerObject, Anchor.Bottom, new Vector2(0, -85), new Vector2(1240, 160), new Color(0f, 0f, 0f, 0.6f)).SceneObject;
        var track = ui.Panel("Timeline", panel, Anchor.Top, new Vector2(0, 30), new Vector2(TrackWidth, 22), new Color(0.15f, 0.16f, 0.2f, 0.95f));
        var fill = ui.Panel("Timeline Played", track.SceneObject, Anchor.Left, new Vector2(0, 0), new Vector2(0, 22), s.Coin);
        Markers(ui, track.SceneObject, request.Replay);
        var knob = ui.Panel("Timeline Knob", track.SceneObject, Anchor.Left, Vector2.Zero, new Vector2(10, 34), Color.White);
        // Bar and viewer hold references to each other, so both directions have to be set here.
        var bar = track.SceneObject.AddComponent<TimelineBar>();
        bar.viewer = viewer;
        bar.fill = fill;
        bar.knob = knob.SceneObject.GetComponent<RectTransform>();
        bar.trackWidth = TrackWidth;
        viewer.bar = bar;
        viewer.timeText = ui.Label("Watch Time", panel, Anchor.Top, new Vector2(0, 62), new Vector2(400, 30), "0:00 / 0:00", 24, Color.White);

        // One height for the whole button row. The x offsets are button centres from the panel's
        // middle: the row runs from -595 to 610, inside the panel's half width of 620.
        float y = -45;
        ui.Button("Watch Back", panel, Anchor.Bottom, new Vector2(-520, y), new Vector2(150, 52), "BACK", viewer.Back, s.Secondary, 22);
        // The captions and the key help spell out the step by hand, so they must be edited along
        // with JumpSeconds.
        ui.Button("Watch Back 5", panel, Anchor.Bottom, new Vector2(-360, y), new Vector2(140, 52), "<< 5 S", () => viewer.Jump(-ReplayViewer.JumpSeconds), s.Secondary, 22);
        var play = ui.Button("Watch Play", panel, Anchor.Bottom, new Vector2(-200, y), new Vector2(150, 52), "PAUSE", viewer.PlayPause, null, 24);
        // The button's caption is a Text among its children, so it is searched for rather than
        // returned by Button.
        viewer.playText = play.SceneObject.GetComponentInChildren<Text>(includeInactive: true);
        ui.Button("Watch On 5", panel, Anchor.Bottom, new Vector2(-40, y), new Vector2(140, 52), "5 S >>", () => viewer.Jump(ReplayViewer.JumpSeconds), s.Secondary, 22);
        ui.Button("Watch Slower", panel, Anchor.Bottom, new Vector2(110, y), new Vector2(120, 52), "SLOWER", viewer.Slower, s.Secondary, 20);
        viewer.speedText = ui.Label("Watch Speed", panel, Anchor.Bottom, new Vector2(215, y), new Vector2(80, 52), "1x", 28, s.Coin);
        ui.Button("Watch Faster", panel, Anchor.Bottom, new Vector2(320, y), new Vector2(120, 52), "FASTER", viewer.Faster, s.Secondary, 20);
        var cam = ui.Button("Watch Camera", panel, Anchor.Bottom, new Vector2(505, y), new Vector2(210, 52), "RUN CAMERA", viewer.SwitchCamera, s.Secondary, 20);
        viewer.cameraText = cam.SceneObject.GetComponentInChildren<Text>(includeInactive: true);
        ui.Label("Watch Keys", viewerObject, Anchor.Bottom, new Vector2(0, -12), new Vector2(1260, 22),
            "SPACE PLAY/PAUSE   LEFT/RIGHT 5 S   UP/DOWN SPEED   C CAMERA   A D W S TURN, Q E ZOOM THE FREE CAMERA   ESC BACK", 16, Color.White);
        // Comes last, once the viewer's texts and bar are assigned.
        viewer.Watch(request.Replay, camera, GameScenes.Register);
    }

    /// <summary>Marks where the recorded run was paused (yellow) and where an ad covered it (red).</summary>
    private static void Markers(UiBuilder ui, SceneObject track, Replay replay)
    {
        // An empty replay gets no marks, which also keeps the division by Seconds below from
        // dividing by zero.
        if (replay.Seconds <= 0) return;
        var frames = new ReplayFrameReader(replay);
        double t = 0;
        int n = 0;
        // The limit is tested between frames, so the events of one frame are all handled and the
        // count can end a little above 64.
        while (frames.Next() && n < 64)
        {
            // Frame times are summed before the events are read, so an event is placed at the end
            // of its frame.
            t += frames.FrameTime;
            foreach (var e in frames.Events)
            {
                var color = e.Kind switch
                {
                    ReplayEventKinds.Paused => new Color(1f, 0.85f, 0.2f),
                    ReplayEventKinds.AdShown => new Color(0.95f, 0.25f, 0.2f),
                    _ => (Color?)null,
                };
                // Other kinds of event give null and are skipped without counting towards the
                // limit.
                if (color is not { } c) continue;
                // The share of the run gone by, scaled to the track: an event 30 s into a 120 s
                // replay lands at 0.25 * 1100 = 275 from the left end. The -16 lifts the mark to
                // the track's upper edge.
                ui.Panel("Timeline Mark", track, Anchor.Left, new Vector2((float)(t / replay.Seconds) * TrackWidth, -16), new Vector2(6, 12), c);
                n++;
            }
        }
    }
}
