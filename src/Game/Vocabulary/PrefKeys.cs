namespace Slipstream.Game.Vocabulary;

/// <summary>Every preferences key the game stores, named once.</summary>
public static class PrefKeys
{
    // Wallet and run.
    public static readonly PrefKey Coins = new("Coins");
    /// <summary>The currency balance: rewarded-ad packs pay into it, the race's garage spends it.</summary>
    public static readonly PrefKey Currency = new("Currency");
    public static readonly PrefKey SelectedDriveType = new("SelectedDriveType");
    public static readonly PrefKey SelectedLevel = new("SelectedLevel");
    public static readonly PrefKey SelectedBike = new("SelectedBike");

    // Best distance in kilometres per drive type and level: "BestDistance" + drive type + "_" + level.
    public static PrefKey BestDistance(int driveType, int level) => new("BestDistance" + driveType + "_" + level);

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
    /// <summary>Float 1..3: the gamepad stick's sensitivity curve (1 linear).</summary>
    public static readonly PrefKey GamepadCurve = new("GamepadCurve");
    /// <summary>Stored flag, on when absent: keyboard steering eases at high speed.</summary>
    public static readonly PrefKey SteerEasing = new("SteerEasing");
    /// <summary>Stored flag: the on-screen touch controls show in the run whatever the steering.</summary>
    public static readonly PrefKey TouchControls = new("TouchControls");
    /// <summary>How many runs have shown the keys at their start (the first few do).</summary>
    public static readonly PrefKey KeyHintRuns = new("KeyHintRuns");
    public static readonly PrefKey NativeWidth = new("NativeWidth");
    public static readonly PrefKey NativeHeight = new("NativeHeight");

    // Graphics and controls panel.
    public static readonly PrefKey QualityLevel = new("QualityLevel");
    public static readonly PrefKey ControllerType = new("ControllerType");

    // The player's own controls, missions and achievements, each one line of text in its own format
    // (ControlBindings, MissionBoard, AchievementBook); text that does not read is logged and defaulted.
    public static readonly PrefKey ControlBindings = new("ControlBindings");
    public static readonly PrefKey Missions = new("Missions");
    /// <summary>How many missions have been drawn: the next draw follows from it.</summary>
    public static readonly PrefKey MissionDraws = new("MissionDraws");
    public static readonly PrefKey Achievements = new("Achievements");

    // Advertising: written for the record, read by nothing in the game.
    public static readonly PrefKey Video2Count = new("Video2Count");
    public static readonly PrefKey AdsShow = new("AdsShow");
    public static readonly PrefKey a = new("a");

    // Promotion links from the property list: the popup switch, then per slot 1 to 7 the promoted
    // game's store link ("Game" + slot + "Url") and its icon's address ("Image" + slot + "Url").
    public static readonly PrefKey CanshowCustomPopup = new("CanshowCustomPopup");
    public const int PromoSlots = 7;
    public static PrefKey GameUrl(int slot) => slot is >= 1 and <= PromoSlots ? PromoGameUrls[slot - 1] : new("Game" + slot + "Url");
    public static PrefKey ImageUrl(int slot) => slot is >= 1 and <= PromoSlots ? PromoImageUrls[slot - 1] : new("Image" + slot + "Url");

    private static readonly PrefKey[] PromoGameUrls = Enumerable.Range(1, PromoSlots).Select(n => new PrefKey("Game" + n + "Url")).ToArray();
    private static readonly PrefKey[] PromoImageUrls = Enumerable.Range(1, PromoSlots).Select(n => new PrefKey("Image" + n + "Url")).ToArray();

    // The car race: its money, mode, cars and colours (owned: a stored flag per item), lights.
    public static readonly PrefKey RaceMode = new("RaceMode");
    public static readonly PrefKey SelectedRaceCar = new("SelectedRaceCar");
    public static readonly PrefKey SelectedRaceColour = new("SelectedRaceColour");
    public static readonly PrefKeyFamily RaceCar = new("RaceCar");
    public static readonly PrefKeyFamily RaceColour = new("RaceColour");
    public static readonly PrefKey HQLights = new("HQLights");

    // Replays and boards: the player's random id (made at first start) and chosen display name, and
    // the ghost rider's switch (a stored flag, on when absent).
    public static readonly PrefKey PlayerId = new("PlayerId");
    public static readonly PrefKey PlayerName = new("PlayerName");
    public static readonly PrefKey GhostRider = new("GhostRider");

    // Upgrades: the level (0 to 4) of each kind (UpgradeKind) per bike and per race car.
    public static PrefKey BikeUpgrade(int bike, UpgradeKind kind) => new("BikeUpgrade" + bike + "_" + (int)kind);
    public static PrefKey CarUpgrade(int car, UpgradeKind kind) => new("CarUpgrade" + car + "_" + (int)kind);

    // Records: the best of each figure (RecordKind) per board ("run-d0-l1", "race-m2").
    public static PrefKey Record(string board, RecordKind kind) => new("Record_" + board + "_" + kind);

    // The daily reward: the day number (days since 1 January of year 1) of the last day paid, and the
    // consecutive days paid up to it.
    public static readonly PrefKey DailyRewardDay = new("DailyRewardDay");
    public static readonly PrefKey DailyRewardStreak = new("DailyRewardStreak");
}
