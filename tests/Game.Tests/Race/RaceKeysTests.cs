using Slipstream.TestKit;
using Slipstream.Game.Race;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Tests.Race;

public class RaceKeysTests
{
    // The stored texts are what saved games hold: a renamed text would lose every player's cars and currency.
    public static TheoryData<PrefKey, string> StoredKeys => new()
    {
        { PrefKeys.Currency, "Currency" },
        { PrefKeys.RaceMode, "RaceMode" },
        { PrefKeys.SelectedRaceCar, "SelectedRaceCar" },
        { PrefKeys.SelectedRaceColour, "SelectedRaceColour" },
        { PrefKeys.RaceCar[2], "RaceCar2" },
        { PrefKeys.RaceColour[5], "RaceColour5" },
        { PrefKeys.HQLights, "HQLights" },
    };

    [Theory]
    [MemberData(nameof(StoredKeys))]
    public void Race_keys_keep_their_stored_text(PrefKey key, string text) => Assert.Equal(text, key.Text);

    [Theory]
    [InlineData(null, 2, 2, false)]   // the stored choice
    [InlineData("3", 1, 3, false)]    // the command line wins
    [InlineData(null, 9, 0, true)]    // a stored value out of range: one line, one-way
    [InlineData("-1", 0, 0, true)]
    [InlineData("fast", 2, 0, true)]
    public void The_race_mode_comes_from_the_setting_or_the_store_and_bad_values_race_one_way(string? setting, int stored, int mode, bool logged)
    {
        using var e = new TestEngine(settings: s => { if (setting != null) s.Set("raceMode", setting); });
        e.Runtime.Prefs.SetInt(PrefKeys.RaceMode, stored);
        Assert.Equal(mode, RaceModeController.ChosenMode(e.Runtime));
        Assert.Equal(logged ? 1 : 0, e.Recorder.Errors.Count());
    }
}
