using System.Globalization;
using Slipstream.Engine.Core;
using Slipstream.Engine.UI;
using Slipstream.Game.Run;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Race;

/// <summary>
/// The end of a race: why it ended, distance, time, top speed and near misses, and the "Currency"
/// the race earned, credited once when the screen is shown. Race again loads the race anew; the
/// other button goes back to the garage.
/// </summary>
public sealed class RaceResultScreen : Component
{
    /// <summary>Currency per kilometre driven.</summary>
    public int currencyPerKilometre = 100;
    public int currencyPerNearMiss = 25;
    public int currencyPerCheckpoint = 50;
    public string garageScene = "Garage";

    public SceneObject? panel;
    public Text? titleText;
    public Text? distanceText;
    public Text? timeText;
    public Text? topSpeedText;
    public Text? nearMissText;
    public Text? creditText;
    public Button? raceAgainButton;
    public Button? garageButton;

    /// <summary>What the shown race credited; 0 until then.</summary>
    public int credited;
    public bool shown;

    /// <summary>The currency a race earns.</summary>
    /// <remarks>Held at the largest int rather than wrapping, like the balances it is added to.</remarks>
    public int CreditFor(float distanceMetres, int nearMisses, int checkpoints)
    {
        double credit = Math.Floor(distanceMetres * currencyPerKilometre / 1000f + 1e-3f)
            + (double)nearMisses * currencyPerNearMiss + (double)checkpoints * currencyPerCheckpoint;
        return double.IsNaN(credit) ? 0 : (int)Math.Clamp(credit, int.MinValue, int.MaxValue);
    }

    /// <summary>Shows the result of <paramref name="race"/> and credits its currency; a second call changes nothing.</summary>
    public void Show(RaceModeController race)
    {
        if (shown) return;
        shown = true;
        var car = race.car;
        int nearMisses = car?.GetComponent<NearMissCounter>()?.nearMisses ?? 0;
        float distance = car?.distance ?? 0f;
        credited = CreditFor(distance, nearMisses, race.checkpointsPassed);
        Prefs.SetInt(PrefKeys.Currency, Slipstream.Game.Wallet.Data.AddToBalance(Prefs.GetInt(PrefKeys.Currency), credited));

        var inv = CultureInfo.InvariantCulture;
        if (titleText != null) titleText.text = race.endReason;
        if (distanceText != null) distanceText.text = (distance / 1000f).ToString("0.00", inv) + " KM";
        if (timeText != null) timeText.text = race.raceTime.ToString("0.0", inv) + " S";
        if (topSpeedText != null) topSpeedText.text = ((int)MathF.Round(car?.TopSpeedKmh ?? 0f)).ToString(inv) + " KMH";
        if (nearMissText != null) nearMissText.text = nearMisses.ToString(inv);
        if (creditText != null) creditText.text = "+" + credited.ToString(inv);
        panel?.SetActive(true);
    }

    public void RaceAgain() => LeaveRun.Restart(Runtime);

    public void BackToGarage() => LeaveRun.To(Runtime, garageScene);
}
