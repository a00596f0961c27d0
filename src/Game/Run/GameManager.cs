using System.Collections;
using System.Globalization;
using Slipstream.Engine.Audio;
using Slipstream.Engine.Core;
using Slipstream.Engine.Routines;
using Slipstream.Engine.UI;
using Slipstream.Game.Motorbike;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Run;

/// <summary>
/// The hub of a motorbike run: the score (which is the coin balance itself), the checkpoint
/// countdown of the timed drive types, the pass and warning sounds, and the end of the run.
/// </summary>
public sealed class GameManager : Component, IRunDisplay
{
    public SceneObject? healthImage;
    public SceneObject? finishMenu;
    public SceneObject? timeTrialMenu;
    public Text? totalScoreText;
    public Text? currentSpeedText;
    public Text? distanceText;

    Text? IRunDisplay.SpeedLabel => currentSpeedText;
    Text? IRunDisplay.DistanceLabel => distanceText;
    SceneObject? IRunDisplay.FinishScreen => finishMenu;
    public Text? endMenuScore;
    public Text? timeCountText;
    public int totalHealth = 100;
    public int totalScore;
    public AudioClip? timeDownSound;
    public AudioClip? windSound;
    public AudioSource? audioSourceTime;
    public AudioSource? audioSourceWind;
    public int checkpointTime = 30;
    public BikeController? bikeController;

    // The countdown ticks once a second for the whole run; one wait object serves every tick.
    private readonly WaitForSeconds _oneSecond = new(1f);

    protected override void Start() => StartRoutine("StartUp");

    /// <summary>Sets up the sounds and the score, then runs the countdown in the timed drive types.</summary>
    private IEnumerator StartUp()
    {
        int driveType = Prefs.GetInt(PrefKeys.SelectedDriveType);
        if (DriveTypes.IsTimed(driveType))
        {
            SetText(timeCountText, CountText(checkpointTime));
            timeTrialMenu?.SetActive(true);
        }
        else
        {
            timeTrialMenu?.SetActive(false);
        }

        audioSourceTime = AddComponent<AudioSource>();
        audioSourceTime.loop = true;
        audioSourceTime.playOnAwake = false;
        audioSourceTime.clip = timeDownSound;
        audioSourceTime.spatialBlend = 0f;
        audioSourceTime.volume = 0.7f;

        audioSourceWind = AddComponent<AudioSource>();
        audioSourceWind.loop = false;
        audioSourceWind.playOnAwake = false;
        audioSourceWind.clip = windSound;
        audioSourceWind.pitch = 1.7f;
        audioSourceWind.spatialBlend = 0f;

        totalScore = Prefs.GetInt(PrefKeys.Coins);
        SetText(totalScoreText, totalScore.ToString(CultureInfo.InvariantCulture));
        yield return WaitForEndOfFrame.Instance;

        bikeController = FindObjectOfType<BikeController>();
        if (!DriveTypes.IsTimed(Prefs.GetInt(PrefKeys.SelectedDriveType))) yield break;
        yield return _oneSecond;

        while (true)
        {
            checkpointTime--;
            SetText(timeCountText, CountText(checkpointTime));
            if (checkpointTime <= 9 && audioSourceTime is { isPlaying: false }) audioSourceTime.Play();
            yield return _oneSecond;
        }
    }

    /// <summary>Adds a pass award plus the current speed (rounded down) and banks the total in "Coins" at once.</summary>
    public void AddScore(int Score)
    {
        audioSourceWind?.PlayOneShot(windSound);
        // The speed term is unknown before the bike controller is found; such an early award pays without it.
        int speedTerm = bikeController == null ? 0 : (int)MathF.Floor(bikeController.currentSpeed);
        totalScore = Slipstream.Game.Wallet.Data.AddToBalance(totalScore, (long)Score + speedTerm);
        Prefs.SetInt(PrefKeys.Coins, totalScore);
        // Written into the label's characters: the balance changes with every award and must not make a string each time.
        totalScoreText?.WriteChars().Append(totalScore);
    }

    /// <summary>Freezes game time and shows the end-of-run menu with the final score.</summary>
    public void EndGame()
    {
        Runtime.Time.TimeScale = 0f;
        healthImage?.SetActive(false);
        finishMenu?.SetActive(true);
        SetText(endMenuScore, totalScore.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Puts the countdown back to <paramref name="timeAdd"/> seconds and silences the warning.</summary>
    public void CheckpointTime(int timeAdd)
    {
        checkpointTime = timeAdd;
        audioSourceTime?.Stop();
    }

    // The countdown shows a new text every second; the usual ones are made once.
    private static readonly string[] CountTexts = Enumerable.Range(0, 121).Select(MakeCountText).ToArray();

    private static string CountText(int seconds) => seconds >= 0 && seconds < CountTexts.Length ? CountTexts[seconds] : MakeCountText(seconds);

    private static string MakeCountText(int seconds) => seconds.ToString(CultureInfo.InvariantCulture) + " s";

    private static void SetText(Text? label, string value)
    {
        if (label != null) label.text = value;
    }
}
