using Slipstream.Engine.Core;
using Slipstream.Engine.Input;
using Slipstream.Engine.UI;
using Slipstream.Game.Controls;
using Slipstream.Game.Vocabulary;
using Slipstream.Game.Widgets;

namespace Slipstream.Game.Run;

/// <summary>The pause screen: the pause key (Escape unless rebound) or the on-screen pause button stops game time; resume, settings, restart or leave for the garage.</summary>
public sealed class PauseMenu : Component
{
    public SceneObject? pausePanel;
    public Button? pauseButton;
    public Button? resumeButton;
    public Button? restartButton;
    public Button? exitButton;
    /// <summary>The end-of-run menu; while it shows there is nothing to pause.</summary>
    public SceneObject? finishMenu;
    public string exitScene = "Garage";
    /// <summary>Windows over the pause screen (its settings): while one is open, the keys are its own.</summary>
    public List<SceneObject> windowsOver = new();

    public bool IsPaused => pausePanel is { ActiveSelf: true };

    protected override void Start()
    {
        pausePanel?.SetActive(false);
        pauseButton?.onClick.AddListener(Pause);
        resumeButton?.onClick.AddListener(Resume);
        restartButton?.onClick.AddListener(Restart);
        exitButton?.onClick.AddListener(Exit);
    }

    protected override void Update()
    {
        // The bound pause key pauses and resumes; Escape always resumes.
        bool key = Slipstream.Game.Controls.BindingsInUse.In(Runtime).Down(Input, Slipstream.Game.Controls.GameAction.Pause) || (IsPaused && Input.GetKeyDown(KeyCode.Escape));
        if (!key || ScreenCovers.TakeKeys(Runtime)) return;
        foreach (var w in windowsOver)
            if (w.ActiveInHierarchy) return;
        if (IsPaused) Resume();
        else Pause();
    }

    public void Pause()
    {
        if (IsPaused || finishMenu is { ActiveSelf: true }) return;
        Runtime.Time.TimeScale = 0f;
        Runtime.Recorder?.AddEvent(Runtime, ReplayEventKinds.Paused);
        pausePanel?.SetActive(true);
    }

    public void Resume()
    {
        if (!IsPaused) return;
        pausePanel?.SetActive(false);
        Runtime.Time.TimeScale = 1f;
        Runtime.Recorder?.AddEvent(Runtime, ReplayEventKinds.Resumed);
    }

    public void Restart() => LeaveRun.Restart(Runtime);

    public void Exit() => LeaveRun.To(Runtime, exitScene);
}
