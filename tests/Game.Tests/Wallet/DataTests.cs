using Slipstream.Game.Wallet;
using Slipstream.TestKit;

namespace Slipstream.Game.Tests.Wallet;

public class DataTests
{
    [Theory]
    [InlineData(0, "0 Coins Added")]
    [InlineData(250, "250 Coins Added")]
    [InlineData(-40, "-40 Coins Added")]
    public void CoinsAddition_only_logs(int coins, string line)
    {
        using var te = new TestEngine();
        te.Runtime.Prefs.SetInt("Coins", 70);
        te.Create("Data").AddComponent<Data>();

        Data.CoinsAddition(coins);

        Assert.Contains(line, te.Recorder.Infos);
        Assert.Equal(70, te.Runtime.Prefs.GetInt("Coins"));
        Assert.False(te.Runtime.Prefs.HasKey("Currency"));
    }

    [Fact]
    public void GoldAddition_only_logs()
    {
        using var te = new TestEngine();
        te.Create("Data").AddComponent<Data>();

        Data.GoldAddition(100);

        Assert.Contains("100 Gold Added", te.Recorder.Infos);
        Assert.False(te.Runtime.Prefs.HasKey("Coins"));
        Assert.False(te.Runtime.Prefs.HasKey("Currency"));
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
