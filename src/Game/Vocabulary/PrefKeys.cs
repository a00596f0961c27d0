namespace Slipstream.Game.Vocabulary;

/// <summary>Every preferences key the game stores, named once.</summary>
public static class PrefKeys
{
    // Wallet and run.
    public static readonly PrefKey Coins = new("Coins");
    public static readonly PrefKey SelectedDriveType = new("SelectedDriveType");
    public static readonly PrefKey SelectedLevel = new("SelectedLevel");
    public static readonly PrefKey SelectedBike = new("SelectedBike");

    // Unlocks: a stored flag per item.
    public static readonly PrefKeyFamily Bike = new("Bike");
    public static readonly PrefKeyFamily Level = new("Level");
    public static readonly PrefKeyFamily DriveType = new("DriveType");

    // First-run set-up and the menu's settings.
    public static readonly PrefKey FirstRun = new("FirstRun");
    public static readonly PrefKey Aspect = new("Aspect");
    public static readonly PrefKey Music = new("Music");
    public static readonly PrefKey MusicVolume = new("MusicVolume");
    public static readonly PrefKey FXVolume = new("FXVolume");
    public static readonly PrefKey SoundVolume = new("SoundVolume");
    public static readonly PrefKey ThrottleMode = new("ThrottleMode");
    public static readonly PrefKey Vibrate = new("Vibrate");
    public static readonly PrefKey SteerSpeed = new("SteerSpeed");
    public static readonly PrefKey SteeringMode = new("SteeringMode");
    public static readonly PrefKey NativeWidth = new("NativeWidth");
    public static readonly PrefKey NativeHeight = new("NativeHeight");

    // Graphics and controls panel.
    public static readonly PrefKey QualityLevel = new("QualityLevel");
    public static readonly PrefKey ControllerType = new("ControllerType");

    // The car race: its money, mode, cars and colours (owned: a stored flag per item), lights.
    public static readonly PrefKey Currency = new("Currency");
    public static readonly PrefKey RaceMode = new("RaceMode");
    public static readonly PrefKey SelectedRaceCar = new("SelectedRaceCar");
    public static readonly PrefKey SelectedRaceColour = new("SelectedRaceColour");
    public static readonly PrefKeyFamily RaceCar = new("RaceCar");
    public static readonly PrefKeyFamily RaceColour = new("RaceColour");
    public static readonly PrefKey HQLights = new("HQLights");
}
