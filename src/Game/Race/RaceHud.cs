/*
 * Copies the race's state onto the dashboard and changes nothing in the race itself. Start finds
 * what the scene left unset and writes the texts that stay fixed for the mode. Update then polls
 * the car, the near-miss counter and the race, and Show rewrites a label only when its value
 * differs from the one remembered for it, taking the text from prebuilt tables.
 */
using System.Globalization;
using Slipstream.Engine.Core;
using Slipstream.Engine.UI;

namespace Slipstream.Game.Race;

/// <summary>
/// The race's dashboard: speed, distance, near misses, the countdown, and the mode's own line (the time
/// attack's clock, the bomb's limit). Label texts are made once, so a race allocates nothing per frame.
/// </summary>
public sealed class RaceHud : Component
{
    public RaceModeController? race;
    public CarController? car;
    public NearMissCounter? nearMisses;
    public Text? speedText;
    public Text? distanceText;
    public Text? nearMissText;
    public Text? countdownText;
    public Text? modeText;
    public Text? modeValueText;
    public SceneObject? modePanel;
    /// <summary>The flash over the screen when the bomb goes off.</summary>
    public SceneObject? explosion;

    private const int MaxNumber = 1000;
    private static readonly string[] Kmh = Numbers(" KMH");
    private static readonly string[] Seconds = Numbers(" S");
    private static readonly string[] Plain = Numbers("");
    private static readonly string[] Hundredths = BuildHundredths(10_000);
    private static readonly string[] Countdown = { "GO!", "1", "2", "3", "4", "5" };

    /// <summary>
    /// No real reading is expected to match these, so a first 0 still gets written; _count starts
    /// at -2 because -1 already means a hidden countdown.
    /// </summary>
    private int _speed = -1, _distance = -1, _near = -1, _count = -2, _clock = -1;
    private bool _armed;

    protected override void Start()
    {
        race ??= FindObjectOfType<RaceModeController>();
        car ??= FindObjectOfType<CarController>();
        // Looked up on the car, so the car has to be found first.
        nearMisses ??= car?.GetComponent<NearMissCounter>();
        if (race == null) return;
        var mode = RaceModes.Of(race.mode);
        if (modeText != null) modeText.text = mode.Name;
        modePanel?.SetActive(mode.ShowsValue);
        // The limit indexes the table directly, so its whole part must lie in 0 to 999; 60.5 reads
        // as 60.
        if (mode.SpeedFloor && modeValueText != null)
            modeValueText.text = "KEEP ABOVE " + Plain[(int)race.bombSpeedKmh] + " KMH";
    }

    protected override void Update()
    {
        if (car != null)
        {
            Show(speedText, ref _speed, (int)MathF.Round(car.SpeedKmh), Kmh);
            // Tens of metres are hundredths of a kilometre: 1234 m gives index 123, the text "1.23
            // KM".
            Show(distanceText, ref _distance, (int)(car.distance / 10f), Hundredths);
        }
        if (nearMisses != null) Show(nearMissText, ref _near, nearMisses.nearMisses, Plain);
        if (race == null) return;
        if (race.raceOver && race.endReason == RaceModeController.EndBomb && explosion is { ActiveSelf: false }) explosion.SetActive(true);

        // With 2.4 s left the count rounds up to 3; the race's first second gives 0, shown as
        // "GO!", and from then on -1 hides the label.
        int count = race.gameStarted ? (race.raceTime < 1f ? 0 : -1) : (int)MathF.Ceiling(race.countdownLeft);
        if (count != _count && countdownText != null)
        {
            _count = count;
            countdownText.SceneObject.SetActive(count >= 0);
            if (count >= 0) countdownText.text = Countdown[Math.Min(count, Countdown.Length - 1)];
        }
        var rules = RaceModes.Of(race.mode);
        // Rounding up keeps "1 S" on show until the clock reaches 0.
        if (rules.Clock) Show(modeValueText, ref _clock, (int)MathF.Ceiling(race.timeLeft), Seconds);
        else if (rules.SpeedFloor && race.bombArmed != _armed && modeValueText != null)
        {
            _armed = race.bombArmed;
            modeValueText.color = _armed ? new Engine.Rendering.Color(1f, 0.3f, 0.2f) : Engine.Rendering.Color.White;
        }
    }

    private static void Show(Text? label, ref int shown, int value, string[] texts)
    {
        if (label == null || value == shown) return;
        shown = value;
        // A value outside the table is formatted here, allocating a string each time it changes.
        label.text = value >= 0 && value < texts.Length ? texts[value] : value.ToString(CultureInfo.InvariantCulture);
    }

    private static string[] Numbers(string suffix)
    {
        var texts = new string[MaxNumber];
        for (int i = 0; i < texts.Length; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture) + suffix;
        return texts;
    }

    private static string[] BuildHundredths(int count)
    {
        var texts = new string[count];
        for (int i = 0; i < count; i++) texts[i] = (i / 100.0).ToString("0.00", CultureInfo.InvariantCulture) + " KM";
        return texts;
    }
}
