namespace Slipstream.Game.Controls;

/// <summary>What the player can bind a key or a gamepad button to, in the order the CONTROLS screen lists them.</summary>
public enum GameAction { SteerLeft, SteerRight, Throttle, Brake, Wheelie, Pause }

public static class GameActions
{
    public static readonly GameAction[] All = (GameAction[])Enum.GetValues(typeof(GameAction));

    /// <summary>The stored name of an action (also its name in the store's text).</summary>
    public static string StoredName(GameAction a) => a.ToString();

    /// <summary>The name the player reads.</summary>
    public static string Title(GameAction a) => a switch
    {
        GameAction.SteerLeft => "STEER LEFT",
        GameAction.SteerRight => "STEER RIGHT",
        GameAction.Throttle => "THROTTLE",
        GameAction.Brake => "BRAKE",
        GameAction.Wheelie => "WHEELIE",
        _ => "PAUSE",
    };
}
