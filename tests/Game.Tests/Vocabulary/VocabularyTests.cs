using Slipstream.TestKit;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Tests.Vocabulary;

public class VocabularyTests
{
    // The stored texts are what saved games hold: a renamed text would lose every player's progress.
    public static TheoryData<PrefKey, string> StoredKeys => new()
    {
        { PrefKeys.Coins, "Coins" },
        { PrefKeys.SelectedDriveType, "SelectedDriveType" },
        { PrefKeys.SelectedLevel, "SelectedLevel" },
        { PrefKeys.SelectedBike, "SelectedBike" },
        { PrefKeys.FirstRun, "FirstRun" },
        { PrefKeys.Aspect, "Aspect" },
        { PrefKeys.Music, "Music" },
        { PrefKeys.MusicVolume, "MusicVolume" },
        { PrefKeys.FXVolume, "FXVolume" },
        { PrefKeys.SoundVolume, "SoundVolume" },
        { PrefKeys.ThrottleMode, "ThrottleMode" },
        { PrefKeys.Vibrate, "Vibrate" },
        { PrefKeys.SteerSpeed, "SteerSpeed" },
        { PrefKeys.NativeWidth, "NativeWidth" },
        { PrefKeys.NativeHeight, "NativeHeight" },
        { PrefKeys.QualityLevel, "QualityLevel" },
        { PrefKeys.ControllerType, "ControllerType" },
        { PrefKeys.Bike[0], "Bike0" },
        { PrefKeys.Level[2], "Level2" },
        { PrefKeys.DriveType[3], "DriveType3" },
    };

    [Theory]
    [MemberData(nameof(StoredKeys))]
    public void Keys_keep_their_stored_text(PrefKey key, string text) => Assert.Equal(text, key.Text);

    [Theory]
    [InlineData(3, true)]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(-3, false)]
    public void Only_3_reads_as_yes(int stored, bool yes)
    {
        using var engine = new TestEngine();
        engine.Runtime.Prefs.SetInt(PrefKeys.Music, stored);
        Assert.Equal(yes, engine.Runtime.Prefs.GetFlag(PrefKeys.Music));
    }
}
