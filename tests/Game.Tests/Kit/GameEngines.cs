using Slipstream.Engine.Core;
using Slipstream.Engine.Persistence;
using Slipstream.Engine.Settings;
using Slipstream.Engine.UI;
using Slipstream.TestKit;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Tests.Kit;

/// <summary>Headless engines with the game's build list, and the menu steps the scene tests share.</summary>
public static class GameEngines
{
    /// <summary>The game's installer as tests use it: the ad networks stay unfilled until a test puts its doubles there.</summary>
    public static readonly SlipstreamGame Game = new() { AdClients = false };

    /// <summary>An engine the game's installer filled (every scene and template, the game's settings); nothing loaded yet.</summary>
    public static TestEngine WithScenes(bool fileStore = false, int seed = 1234, bool autopilot = false,
        Action<GameSettings>? settings = null)
    {
        var te = new TestEngine(fileStore: fileStore, seed: seed, catalog: SlipstreamGame.Settings(), settings: s =>
        {
            if (autopilot) s.Set(GameSettingKeys.Autopilot, "true");
            settings?.Invoke(s);
        });
        Game.Install(te.Runtime);
        return te;
    }

    /// <summary>An engine with the game's scenes, <paramref name="scene"/> loaded after <paramref name="prefs"/> are stored.</summary>
    public static TestEngine InScene(string scene, int seed = 1234, bool autopilot = false, Action<GameSettings>? settings = null,
        Action<Prefs>? prefs = null)
    {
        var te = WithScenes(seed: seed, autopilot: autopilot, settings: settings);
        prefs?.Invoke(te.Runtime.Prefs);
        te.Runtime.Scenes.LoadImmediately(scene);
        return te;
    }

    /// <summary>Clicks the active button called <paramref name="name"/>; a missing one fails the test with its name.</summary>
    public static void ClickButton(this TestEngine te, string name)
    {
        var obj = te.Runtime.Find(name) ?? throw new InvalidOperationException($"No active '{name}' in {te.Runtime.Scenes.ActiveSceneName}.");
        var button = obj.GetComponent<Button>() ?? throw new InvalidOperationException($"'{name}' is not a button.");
        button.Click();
    }

    /// <summary>The garage's coin balance as shown.</summary>
    public static string ShownCoins(this TestEngine te) => te.Runtime.Find("TotalCoins")!.GetComponent<Text>()!.text;
}
