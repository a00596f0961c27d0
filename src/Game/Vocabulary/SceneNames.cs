namespace Slipstream.Game.Vocabulary;

/// <summary>
/// The names of the game's scenes in the build list, named once: the scene builders register them, and
/// the replays, boards and reports that only need to know which scene a run took place in read them here.
/// </summary>
public static class SceneNames
{
    public const string Start = "Start";
    public const string Garage = "Garage";
    public const string GamePlay = "GamePlay";
    public const string Race = "Race";
    public const string Watch = "Watch";
    public const string Showcase = "Showcase";
}
