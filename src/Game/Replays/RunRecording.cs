using Slipstream.Engine.Core;
using Slipstream.Engine.Randomness;
using Slipstream.Engine.Replays;
using Slipstream.Game.Race;
using Slipstream.Game.Run;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Replays;

/// <summary>
/// Records every motorbike run and car race as it is ridden: the recording starts as the run's scene is
/// built and ends at the end of the frame in which the run is over (or when the scene is left), when
/// the replay is kept in the data folder (the last run, and its board's best) and handed on.
/// A runtime that rides a replay records nothing.
/// </summary>
public sealed class RunRecording : EngineSystem
{
    private readonly EngineRuntime _runtime;
    private GameManager? _manager;
    private RaceModeController? _race;
    private int _startCoins;

    private RunRecording(EngineRuntime runtime)
    {
        _runtime = runtime;
        Store = new ReplayStore(runtime.Files, runtime.Log);
    }

    public ReplayStore Store { get; }

    /// <summary>The last finished recording and its figures.</summary>
    public Replay? Last { get; private set; }
    public RunFigures? LastFigures { get; private set; }
    /// <summary>True when the last recording became its board's best.</summary>
    public bool LastWasBest { get; private set; }

    /// <summary>Raised with each finished recording (ended or left early).</summary>
    public event Action<Replay, RunFigures>? Finished;

    public static RunRecording Install(EngineRuntime runtime)
    {
        var existing = runtime.GetSystem<RunRecording>();
        if (existing != null) return existing;
        var r = new RunRecording(runtime);
        runtime.AddSystem(r);
        runtime.Scenes.SceneBuilding += r.SceneBuilding;
        runtime.Scenes.SceneLoaded += r.SceneLoaded;
        return r;
    }

    public static RunRecording? Of(EngineRuntime runtime) => runtime.GetSystem<RunRecording>();

    private void SceneBuilding(string scene)
    {
        var rt = _runtime;
        if (rt.Recorder is { Finished: false }) Finish();
        _manager = null;
        _race = null;
        if (rt.IsPlayingBack || !RunFigures.IsRecorded(scene)) return;
        _startCoins = rt.Prefs.GetInt(PrefKeys.Coins);
        int seed = rt.Random is RandomSource r ? r.Seed : 0;
        var header = ReplayRecorder.CaptureHeader(rt, scene, GameVersion.Current, seed, RunFigures.SettingKeysRead);
        rt.Recorder = new ReplayRecorder(header, GamePose.Of);
    }

    private void SceneLoaded(string scene)
    {
        if (_runtime.Recorder == null) return;
        _manager = _runtime.FindObjectOfType<GameManager>(includeInactive: true);
        _race = _runtime.FindObjectOfType<RaceModeController>(includeInactive: true);
    }

    public override void EndOfFrame(EngineRuntime runtime)
    {
        if (runtime.Recorder is not { Finished: false }) return;
        bool over = _race != null ? _race.raceOver : _manager?.finishMenu is { ActiveSelf: true };
        if (over) Finish();
    }

    /// <summary>Ends the recording now, whether or not the run is over (leaving it; tests).</summary>
    public Replay? FinishNow()
    {
        if (_runtime.Recorder is not { Finished: false }) return null;
        Finish();
        return Last;
    }

    private void Finish()
    {
        var rt = _runtime;
        var recorder = rt.Recorder!;
        var figures = RunFigures.Of(rt, _startCoins, recorder.FrameCount);
        var replay = recorder.Finish(rt, figures.AsClaims());
        LastWasBest = Store.Keep(replay, figures);
        Last = replay;
        LastFigures = figures;
        try { Finished?.Invoke(replay, figures); }
        catch (Exception e) { rt.Log.Error($"Replays: handing on the finished run failed: {e.Message}"); }
    }
}
