namespace Slipstream.Game.Vocabulary;

/// <summary>
/// The drive types as stored in "SelectedDriveType": checkpoint and time attack run the checkpoint
/// countdown; time attack and free ride have no traffic spawner.
/// </summary>
public static class DriveTypes
{
    public const int Checkpoint = 0;
    public const int Endless = 1;
    public const int TimeAttack = 2;
    public const int FreeRide = 3;

    public static bool IsTimed(int driveType) => driveType == Checkpoint || driveType == TimeAttack;

    public static bool HasTraffic(int driveType) => driveType != TimeAttack && driveType != FreeRide;
}
