using Slipstream.Engine.Core;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Race;

/// <summary>
/// Runs one race: a countdown, then the game-started flag the traffic pool waits for, then the rules
/// of the mode until the race ends. Modes: 0 one-way, 1 two-way (traffic on the lanes at x &lt;= 0
/// comes towards the player), 2 time attack (a clock that checkpoints top up; the race ends at 0),
/// 3 bomb mode (once the car has reached <see cref="bombSpeedKmh"/> it must stay above it, or the bomb
/// goes off). A hard crash ends any race. The race's clock runs on game time.
/// </summary>
public sealed class RaceModeController : Component
{
    public const int OneWay = 0;
    public const int TwoWay = 1;
    public const int TimeAttack = 2;
    public const int Bomb = 3;
    public static int ModeCount => RaceModes.All.Count;

    /// <summary>The modes' captions, in table order.</summary>
    public static readonly string[] ModeNames = RaceModes.All.Select(m => m.Name).ToArray();

    public const string EndTimeUp = "TIME UP";
    public const string EndBomb = "BOOM";
    public const string EndCrash = "CRASHED";

    public int mode;
    public float countdownSeconds = 3f;
    /// <summary>Set when the countdown reaches zero; the traffic pool moves nothing before.</summary>
    public bool gameStarted;
    public float countdownLeft;
    /// <summary>Game seconds since the start; a double, since a float stops counting 1/60 s steps after a few days.</summary>
    public double raceTime;

    public float timeAttackStart = 45f;
    /// <summary>Metres of road between two checkpoints of the time attack.</summary>
    public float checkpointSpacing = 800f;
    public float checkpointBonus = 20f;
    public float timeLeft;
    public int checkpointsPassed;
    /// <summary>The drawn gate of the next checkpoint, moved on at each one.</summary>
    public SceneObject? checkpointGate;

    public float bombSpeedKmh = 60f;
    /// <summary>True once the car has reached the bomb's limit.</summary>
    public bool bombArmed;

    public bool raceOver;
    public string endReason = "";

    public CarController? car;
    public RaceResultScreen? resultScreen;

    /// <summary>The mode a new race starts in: the "raceMode" setting (the command line) if given, else the stored choice.</summary>
    public static int ChosenMode(EngineRuntime runtime)
    {
        int mode = runtime.Settings.Values.ContainsKey(Slipstream.Game.Race.RaceModes.Setting)
            ? runtime.Settings.GetInt(Slipstream.Game.Race.RaceModes.Setting, -1)
            : runtime.Prefs.GetInt(PrefKeys.RaceMode);
        if (mode >= 0 && mode < ModeCount) return mode;
        runtime.Log.Error($"Race mode {mode} is not one of 0 to {ModeCount - 1}; the race runs one-way.");
        return OneWay;
    }

    protected override void Start()
    {
        car ??= FindObjectOfType<CarController>();
        resultScreen ??= Runtime.FindObjectOfType<RaceResultScreen>(includeInactive: true);
        countdownLeft = countdownSeconds;
        timeLeft = timeAttackStart;
        PlaceGate();
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (raceOver) return;
        if (!gameStarted)
        {
            countdownLeft -= dt;
            if (countdownLeft > 0f) return;
            countdownLeft = 0f;
            gameStarted = true;
            return;
        }
        raceTime += dt;
        float speedKmh = car?.SpeedKmh ?? 0f;
        var rules = RaceModes.Of(mode);
        if (rules.Clock)
        {
                while (car != null && car.distance >= (checkpointsPassed + 1) * checkpointSpacing)
                {
                    checkpointsPassed++;
                    timeLeft += checkpointBonus;
                    PlaceGate();
                }
                timeLeft -= dt;
                if (timeLeft <= 0f)
                {
                    timeLeft = 0f;
                    EndRace(EndTimeUp);
                }
        }
        if (rules.SpeedFloor)
        {
                if (!bombArmed && speedKmh >= bombSpeedKmh) bombArmed = true;
                else if (bombArmed && speedKmh < bombSpeedKmh) EndRace(EndBomb);
        }
    }

    /// <summary>Ends the race once, for <paramref name="reason"/>, and shows the result screen.</summary>
    public void EndRace(string reason)
    {
        if (raceOver) return;
        raceOver = true;
        endReason = reason;
        resultScreen?.Show(this);
    }

    private void PlaceGate()
    {
        if (checkpointGate == null) return;
        bool clock = RaceModes.Of(mode).Clock;
        checkpointGate.SetActive(clock);
        if (!clock || car == null) return;
        var p = checkpointGate.Transform.Position;
        checkpointGate.Transform.Position = p with { Z = car.startZ + (checkpointsPassed + 1) * checkpointSpacing };
    }
}
