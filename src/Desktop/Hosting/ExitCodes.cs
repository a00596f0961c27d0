namespace Slipstream.Desktop.Hosting;

/// <summary>The program's exit codes, for scripts and tests that start it.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>The run finished but something failed: a screenshot that could not be saved, or progress that could not be saved at exit.</summary>
    public const int Failed = 1;
    /// <summary>Bad start-up input: a flag, its value, or a data folder that cannot be made.</summary>
    public const int BadInput = 2;
    /// <summary>The window could not be opened.</summary>
    public const int NoWindow = 3;
    /// <summary>Another copy of the game holds the data folder.</summary>
    public const int DataFolderInUse = 4;
    /// <summary>An error the game did not expect stopped it; a crash report says what (its path is on the console).</summary>
    public const int Crashed = 5;
}
