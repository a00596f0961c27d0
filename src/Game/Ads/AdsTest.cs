using Slipstream.Engine.Core;

namespace Slipstream.Game.Ads;

/// <summary>The developer's panel for trying the ads: switches between a main-menu panel and a selection panel, or loads the run.</summary>
public sealed class AdsTest : Component
{
    public const string GamePlayScene = "GamePlay";

    public SceneObject? MainMenuPannel;
    public SceneObject? selectionPannel;

    public void BtnMainMenu()
    {
        MainMenuPannel?.SetActive(true);
        selectionPannel?.SetActive(false);
    }

    public void BtnSelection()
    {
        MainMenuPannel?.SetActive(false);
        selectionPannel?.SetActive(true);
    }

    public void BtnGamePlay() => Scenes.LoadScene(GamePlayScene);
}
