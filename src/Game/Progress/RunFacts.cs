using Slipstream.Engine.Core;
using Slipstream.Game.Catalog;
using Slipstream.Game.Motorbike;
using Slipstream.Game.Race;
using Slipstream.Game.Run;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Progress;

/// <summary>
/// What a motorbike run or a car race has come to so far, read off what the game already counts: the
/// score's rises (each pass award is one), whether the bike was on one wheel then, the distance, the
/// speed, the crashes, the race's near misses and the seconds left on a time attack's clock when a
/// checkpoint was reached. It changes nothing of the run; missions and achievements read it.
/// </summary>
public sealed class RunFacts : Component
{
    public bool isRace;
    public int driveType;
    public int level;
    public int bike;
    public int raceMode;

    public int passes;
    public int wheeliePasses;
    public int nearMisses;
    public int crashes;
    public float distanceKm;
    /// <summary>The longest stretch ridden without a crash, in km.</summary>
    public float cleanKm;
    public float topSpeedKmh;
    /// <summary>The most seconds left on a time attack's clock as a checkpoint was reached; -1 before the first.</summary>
    public int checkpointLeft = -1;
    public bool ended;
    /// <summary>The coin balance now (the run's score is the balance itself).</summary>
    public int wallet;

    private GameManager? _manager;
    private BikeController? _bike;
    private CollisionController? _rider;
    private RaceModeController? _race;
    private CarController? _car;
    private NearMissCounter? _near;
    private int _lastScore = int.MinValue;
    private int _lastCount = int.MinValue;
    private int _lastCheckpoints;
    private float _lastTimeLeft;
    private float _crashedAtKm;
    private bool _wasWheelie;

    protected override void Start()
    {
        _race = FindObjectOfType<RaceModeController>();
        isRace = _race != null;
        _manager = FindObjectOfType<GameManager>();
        _bike = FindObjectOfType<BikeController>();
        _rider = FindObjectOfType<CollisionController>();
        _car = _race?.car ?? FindObjectOfType<CarController>();
        _near = _car?.GetComponent<NearMissCounter>();
        driveType = Prefs.GetInt(PrefKeys.SelectedDriveType);
        level = ShopCatalog.IndexOf(ShopCatalog.SelectedLevel(Prefs));
        bike = Math.Max(0, ShopCatalog.Bikes.ToList().IndexOf(ShopCatalog.SelectedBike(Prefs)));
        raceMode = _race?.mode ?? 0;
        if (_race != null) _lastTimeLeft = _race.timeLeft;
        wallet = Prefs.GetInt(PrefKeys.Coins);
    }

    protected override void LateUpdate()
    {
        if (isRace) Race();
        else Ride();
    }

    private void Ride()
    {
        if (_manager == null) return;
        bool wheelie = _bike is { wheelie: true };
        if (_lastScore != int.MinValue && _manager.totalScore > _lastScore)
        {
            passes++;
            // The award doubles on one wheel; the flag may have dropped in the frame the award came.
            if (wheelie || _wasWheelie) wheeliePasses++;
        }
        _lastScore = _manager.totalScore;
        wallet = _manager.totalScore;
        _wasWheelie = wheelie;
        if (_bike != null)
        {
            distanceKm = _bike.distance / BikeController.UnitsPerKilometre;
            if (_bike.Enabled) topSpeedKmh = MathF.Max(topSpeedKmh, _bike.currentSpeed);
        }
        Crashes(_rider?.CrashCount ?? 0);
        // The checkpoint clock is put back up when a checkpoint is reached: what it showed before is what was left.
        if (driveType == DriveTypes.TimeAttack)
        {
            int count = _manager.checkpointTime;
            if (_lastCount != int.MinValue && count > _lastCount) checkpointLeft = Math.Max(checkpointLeft, Math.Max(0, _lastCount));
            _lastCount = count;
        }
        ended = _manager.finishMenu is { ActiveSelf: true };
    }

    private void Race()
    {
        if (_race == null) return;
        if (_car != null)
        {
            distanceKm = _car.distance / 1000f;
            topSpeedKmh = MathF.Max(topSpeedKmh, _car.SpeedKmh);
        }
        nearMisses = _near?.nearMisses ?? 0;
        Crashes(_car?.crashes ?? 0);
        if (_race.mode == RaceModeController.TimeAttack && _race.checkpointsPassed > _lastCheckpoints)
        {
            checkpointLeft = Math.Max(checkpointLeft, (int)MathF.Floor(MathF.Max(0f, _lastTimeLeft)));
            _lastCheckpoints = _race.checkpointsPassed;
        }
        _lastTimeLeft = _race.timeLeft;
        ended = _race.raceOver;
    }

    private void Crashes(int count)
    {
        if (count > crashes)
        {
            crashes = count;
            _crashedAtKm = distanceKm;
        }
        cleanKm = MathF.Max(cleanKm, distanceKm - _crashedAtKm);
    }
}
