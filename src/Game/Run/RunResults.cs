using System.Globalization;
using Slipstream.Engine.Core;
using Slipstream.Engine.UI;
using Slipstream.Game.Catalog;
using Slipstream.Game.Motorbike;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Run;

/// <summary>
/// The end-of-run results beside the wallet total: the coins earned in this run, the distance, the
/// time ridden and the top speed, and the best distance for this drive type and level, stored under
/// "BestDistance" + drive type + "_" + level and raised (with "NEW BEST") only when this run beats it.
/// </summary>
public sealed class RunResults : Component
{
    public GameManager? manager;
    public BikeController? bike;
    public Text? coinsLabel;
    public Text? distanceLabel;
    public Text? timeLabel;
    public Text? topSpeedLabel;
    public Text? bestLabel;
    public SceneObject? newBestMark;

    /// <summary>This run's figures, filled when the end-of-run menu shows.</summary>
    public int runCoins;
    public float distanceKm;
    public float rideSeconds;
    public float topSpeed;
    public float bestKm;
    public bool newBest;
    public bool shown;

    private int _startCoins;

    protected override void Start()
    {
        manager ??= FindObjectOfType<GameManager>();
        bike ??= FindObjectOfType<BikeController>();
        // The game manager starts from the same stored balance: what it adds on top is this run's.
        _startCoins = Prefs.GetInt(PrefKeys.Coins);
        newBestMark?.SetActive(false);
    }

    protected override void Update()
    {
        if (bike != null && bike.currentSpeed > topSpeed) topSpeed = bike.currentSpeed;
    }

    protected override void LateUpdate()
    {
        if (!shown && manager?.finishMenu is { ActiveSelf: true }) Show();
    }

    /// <summary>Works out and shows the results, storing a new best distance.</summary>
    public void Show()
    {
        shown = true;
        runCoins = (manager?.totalScore ?? _startCoins) - _startCoins;
        distanceKm = (bike?.distance ?? 0f) / BikeController.UnitsPerKilometre;
        rideSeconds = Time.TimeSinceLevelLoad;

        int driveType = Prefs.GetInt(PrefKeys.SelectedDriveType);
        int level = ShopCatalog.IndexOf(ShopCatalog.SelectedLevel(Prefs));
        var key = PrefKeys.BestDistance(driveType, level);
        float previous = Prefs.GetFloat(key);
        newBest = distanceKm > previous;
        bestKm = newBest ? distanceKm : previous;
        if (newBest) Prefs.SetFloat(key, distanceKm);

        var c = CultureInfo.InvariantCulture;
        if (coinsLabel != null) coinsLabel.text = "+" + runCoins.ToString(c);
        if (distanceLabel != null) distanceLabel.text = distanceKm.ToString("0.00", c) + " KM";
        if (timeLabel != null)
        {
            int s = (int)rideSeconds;
            timeLabel.text = (s / 60).ToString(c) + ":" + (s % 60).ToString("00", c);
        }
        if (topSpeedLabel != null) topSpeedLabel.text = ((int)MathF.Round(topSpeed)).ToString(c) + " KMH";
        if (bestLabel != null) bestLabel.text = bestKm.ToString("0.00", c) + " KM";
        newBestMark?.SetActive(newBest);
    }
}
