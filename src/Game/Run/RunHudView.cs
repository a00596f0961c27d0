using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.UI;
using Slipstream.Game.Motorbike;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Run;

/// <summary>
/// Keeps the run's screen readable: the lives left, the countdown turning red from 9 s down (its
/// caption saying when the count has run out and gone negative), a short "LAST LIFE" warning after
/// the respawn that leaves one life, and the on-screen touch controls shown only when asked for.
/// It writes no rule's label text; the game manager and the bike controller write those.
/// </summary>
public sealed class RunHudView : Component
{
    public GameManager? manager;
    public CollisionController? rider;
    /// <summary>One mark per life, lit while that life is left.</summary>
    public Image[] lifeMarks = System.Array.Empty<Image>();
    public Text? timeCaption;
    public SceneObject? lastLifeWarning;
    /// <summary>The touch buttons (inside the controls group, which the crash hides and shows).</summary>
    public SceneObject? touchControls;
    public float warningSeconds = 2.5f;

    public Color countColor = new(1f, 0.85f, 0.2f);
    public Color hurryColor = new(1f, 0.22f, 0.15f);
    public Color lifeLit = new(1f, 0.3f, 0.3f);
    public Color lifeSpent = new(1f, 1f, 1f, 0.18f);

    /// <summary>Seconds the last-life warning has left on screen.</summary>
    public float warningLeft;
    private bool _warned;
    private int _shownLives = -1;
    private int _shownCount = int.MinValue;

    /// <summary>True when the player asked for on-screen controls: the setting, or a steering that needs them.</summary>
    public static bool TouchControlsWanted(Engine.Persistence.Prefs prefs, Engine.Services.RuntimePlatform platform)
    {
        if (prefs.GetFlag(PrefKeys.TouchControls)) return true;
        int mode = BikeInput.StoredSteering(prefs, platform);
        return mode == BikeInput.ButtonSteering || mode == BikeInput.WheelSteering;
    }

    protected override void Start()
    {
        manager ??= FindObjectOfType<GameManager>();
        rider ??= FindObjectOfType<CollisionController>();
        touchControls?.SetActive(TouchControlsWanted(Prefs, Runtime.App.Platform));
        lastLifeWarning?.SetActive(false);
    }

    protected override void Update()
    {
        if (rider != null && rider.maxDead != _shownLives)
        {
            _shownLives = rider.maxDead;
            for (int i = 0; i < lifeMarks.Length; i++)
                if (lifeMarks[i] != null) lifeMarks[i].color = i < _shownLives ? lifeLit : lifeSpent;
        }

        if (manager?.timeCountText != null && manager.checkpointTime != _shownCount)
        {
            _shownCount = manager.checkpointTime;
            bool hurry = _shownCount <= 9;
            manager.timeCountText.color = hurry ? hurryColor : countColor;
            if (timeCaption != null) timeCaption.text = _shownCount <= 0 ? "TIME UP - RIDE ON" : hurry ? "HURRY!" : "CHECKPOINT";
        }

        if (rider != null && !_warned && !rider.IsDown && rider.maxDead == 1 && rider.CrashCount > 0)
        {
            _warned = true;
            warningLeft = warningSeconds;
            lastLifeWarning?.SetActive(true);
        }
        if (warningLeft > 0f)
        {
            // Real seconds: the warning goes even while the game is paused.
            warningLeft -= Time.UnscaledDeltaTime;
            if (warningLeft <= 0f) lastLifeWarning?.SetActive(false);
        }
    }
}
