using Slipstream.TestKit;
using Slipstream.Game.Wallet;

namespace Slipstream.Game.Tests.Wallet;

public class DataTests
{
    [Theory]
    [InlineData("coins", 0, "0 Coins Added")]
    [InlineData("coins", 250, "250 Coins Added")]
    [InlineData("coins", -40, "-40 Coins Added")]
    [InlineData("gold", 100, "100 Gold Added")]
    public void Credits_only_log(string credit, int amount, string line)
    {
        using var te = new TestEngine();
        te.Runtime.Prefs.SetInt("Coins", 70);
        te.Create("Data").AddComponent<Data>();

        if (credit == "coins") Data.CoinsAddition(amount);
        else Data.GoldAddition(amount);

        Assert.Contains(line, te.Recorder.Infos);
        Assert.Equal(70, te.Runtime.Prefs.GetInt("Coins"));
        Assert.False(te.Runtime.Prefs.HasKey("Currency"));
        Assert.False(te.Runtime.Prefs.HasKey("Gold"));
    }

    [Fact]
    public void The_wallet_survives_scene_loads_from_its_first_frame()
    {
        using var te = new TestEngine();
        te.LoadScene("A", rt => rt.CreateObject("Data").AddComponent<Data>());
        te.Runtime.Scenes.Add("B", _ => { });
        te.Frames(1);

        te.Runtime.Scenes.LoadScene("B");
        te.Frames(1);

        Assert.Equal("B", te.Runtime.Scenes.ActiveSceneName);
        Assert.NotNull(Data.Live);
        Assert.True(Data.Live!.SceneObject.Exists);
        Data.CoinsAddition(5);
        Assert.Contains("5 Coins Added", te.Recorder.Infos);
    }
}
