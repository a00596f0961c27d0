using Slipstream.Engine.Core;
using Slipstream.Engine.Replays;
using Slipstream.Game.Motorbike;
using Slipstream.Game.Race;
using Slipstream.Game.Replays;
using Slipstream.Game.Run;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Progress;

/// <summary>
/// Watches each recorded run from the outside (the top speed, the passes paid, the longest wheelie)
/// and enters its figures in the <see cref="RecordBook"/> when its recording finishes. It only reads
/// the run, and a ride of a replay records nothing, so it never changes how a run or its replay rides.
/// </summary>
public sealed class RecordKeeper : EngineSystem
{
    private readonly EngineRuntime _runtime;
    private BikeController? _bike;
    private GameManager? _manager;
    private CarController? _car;
    private NearMissCounter? _nearMisses;
    private float _topSpeed, _wheelie, _longestWheelie, _carDistance;
    private int _passes, _lastScore, _carNearMisses;

    private RecordKeeper(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>The figures entered last and the records they beat (for the results and tests).</summary>
    public RecordFigures? LastEntered { get; private set; }
    public IReadOnlyList<RecordKind> LastBeaten { get; private set; } = Array.Empty<RecordKind>();

    public static RecordKeeper Install(EngineRuntime runtime, RunRecording recording)
    {
        var existing = runtime.GetSystem<RecordKeeper>();
        if (existing != null) return existing;
        var k = new RecordKeeper(runtime);
        runtime.AddSystem(k);
        runtime.Scenes.SceneLoaded += k.SceneLoaded;
        recording.Finished += k.RunFinished;
        return k;
    }

    public static RecordKeeper? Of(EngineRuntime runtime) => runtime.GetSystem<RecordKeeper>();

    private void SceneLoaded(string scene)
    {
        _topSpeed = _wheelie = _longestWheelie = _carDistance = 0f;
        _passes = _carNearMisses = 0;
        bool watched = _runtime.Recorder != null;
        _bike = watched ? _runtime.FindObjectOfType<BikeController>(includeInactive: true) : null;
        _manager = watched ? _runtime.FindObjectOfType<GameManager>(includeInactive: true) : null;
        _car = watched ? _runtime.FindObjectOfType<CarController>(includeInactive: true) : null;
        _nearMisses = _car?.GetComponent<NearMissCounter>();
        _lastScore = _manager?.totalScore ?? 0;
    }

    public override void AfterUpdate(EngineRuntime runtime)
    {
        if (_bike is { IsDestroyed: false } bike)
        {
            _topSpeed = MathF.Max(_topSpeed, bike.currentSpeed);
            _wheelie = bike.wheelie ? _wheelie + runtime.Time.DeltaTime : 0f;
            _longestWheelie = MathF.Max(_longestWheelie, _wheelie);
        }
        // Every paid pass raises the score: a frame in which it rose counts one pass.
        if (_manager is { IsDestroyed: false } m)
        {
            if (m.totalScore > _lastScore) _passes++;
            _lastScore = m.totalScore;
        }
        if (_car is { IsDestroyed: false } car)
        {
            _topSpeed = MathF.Max(_topSpeed, car.TopSpeedKmh);
            _carDistance = car.distance;
            _carNearMisses = _nearMisses?.nearMisses ?? 0;
        }
    }

    private void RunFinished(Replay replay, RunFigures figures)
    {
        var board = Boards.Of(replay.Header);
        if (board == null) return;
        var run = replay.Header.Scene == Slipstream.Game.Vocabulary.SceneNames.Race
            ? new RecordFigures(_carDistance / 1000f, figures.Currency, _topSpeed, _carNearMisses, 0f)
            : new RecordFigures(figures.DistanceMetres / 1000f, figures.Coins, _topSpeed, _passes, _longestWheelie);
        LastEntered = run;
        LastBeaten = new RecordBook(_runtime.Prefs, _runtime.Log).Enter(board, run);
    }
}
