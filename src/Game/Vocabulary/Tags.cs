namespace Slipstream.Game.Vocabulary;

/// <summary>The object tags the game sets and compares, named once.</summary>
public static class Tags
{
    /// <summary>The rider.</summary>
    public const string Player = "Player";
    /// <summary>Road colliders (the barriers).</summary>
    public const string Road = "Road";
    /// <summary>Traffic vehicles.</summary>
    public const string TrafficCar = "Traffic Car";
    /// <summary>The engine's main camera tag.</summary>
    public const string MainCamera = "MainCamera";
    /// <summary>What is drawn for the watcher only (the ghost rider): never part of the run itself.</summary>
    public const string Ghost = "Ghost";
}
