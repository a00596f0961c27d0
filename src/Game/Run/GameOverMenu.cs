using Slipstream.Engine.Core;
using Slipstream.Engine.UI;
using Slipstream.Game.Motorbike;

namespace Slipstream.Game.Run;

/// <summary>The end-of-run screen's actions: ride again or leave for the garage; both restore game time.</summary>
public sealed class GameOverMenu : Component, IRunRestart
{
    public Button? restartButton;
    public Button? exitButton;
    public string exitScene = "Garage";

    protected override void Start()
    {
        restartButton?.onClick.AddListener(Restart);
        exitButton?.onClick.AddListener(Exit);
    }

    public void Restart() => LeaveRun.Restart(Runtime);

    public void Exit() => LeaveRun.To(Runtime, exitScene);
}
