namespace Slipstream.Game.Vocabulary;

/// <summary>
/// The yes/no values kept in the preferences store ("Music", "FirstRun", the unlocks...): 3 means yes,
/// the game writes 0 for no, and any value but 3 reads as no.
/// </summary>
public static class StoredFlag
{
    public const int Yes = 3;
    public const int No = 0;

    public static bool IsYes(int stored) => stored == Yes;

    public static int Of(bool yes) => yes ? Yes : No;
}
