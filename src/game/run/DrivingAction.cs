using Sideways.Engine;

namespace Sideways.Game.Run;

/// <summary>What a player can bind a key to while driving.</summary>
public enum DrivingAction { Throttle, Brake, SteerLeft, SteerRight, Handbrake }

/// <summary>Where each driving action lives in the engine's input, its built-in keys and the name shown for it.</summary>
public static class DrivingActions
{
    public static readonly DrivingAction[] All = Enum.GetValues<DrivingAction>();

    public static string Title(DrivingAction a) => a switch
    {
        DrivingAction.Throttle => "Throttle",
        DrivingAction.Brake => "Brake / reverse",
        DrivingAction.SteerLeft => "Steer left",
        DrivingAction.SteerRight => "Steer right",
        _ => "Handbrake",
    };

    public static Key[] Defaults(DrivingAction a) => a switch
    {
        DrivingAction.Throttle => [Key.Up, Key.W],
        DrivingAction.Brake => [Key.Down, Key.S],
        DrivingAction.SteerLeft => [Key.Left, Key.A],
        DrivingAction.SteerRight => [Key.Right, Key.D],
        _ => [Key.Space],
    };

    /// <summary>The keys the engine's input has for the action now.</summary>
    public static Key[] Current(Input input, DrivingAction a) => a switch
    {
        DrivingAction.Throttle => input.FindAxis("Vertical")?.PositiveKeys ?? [],
        DrivingAction.Brake => input.FindAxis("Vertical")?.NegativeKeys ?? [],
        DrivingAction.SteerLeft => input.FindAxis("Horizontal")?.NegativeKeys ?? [],
        DrivingAction.SteerRight => input.FindAxis("Horizontal")?.PositiveKeys ?? [],
        _ => input.ButtonKeys("Space").ToArray(),
    };

    /// <summary>Hands every action's keys to the engine's input.</summary>
    public static void Apply(Input input, IReadOnlyDictionary<DrivingAction, Key[]> keys)
    {
        Key[] Of(DrivingAction a) => keys.TryGetValue(a, out var k) ? k : Defaults(a);
        input.RebindAxis("Vertical", Of(DrivingAction.Brake), Of(DrivingAction.Throttle));
        input.RebindAxis("Horizontal", Of(DrivingAction.SteerLeft), Of(DrivingAction.SteerRight));
        input.RebindButton("Space", Of(DrivingAction.Handbrake));
    }

    /// <summary>A key's name as the settings show it.</summary>
    public static string KeyName(Key k) => k switch
    {
        Key.None => "—",
        >= Key.D0 and <= Key.D9 => ((int)(k - Key.D0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.Up => "↑", Key.Down => "↓", Key.Left => "←", Key.Right => "→",
        Key.LeftShift => "L-Shift", Key.RightShift => "R-Shift", Key.LeftControl => "L-Ctrl", Key.RightControl => "R-Ctrl",
        Key.LeftAlt => "L-Alt", Key.RightAlt => "R-Alt",
        _ => k.ToString(),
    };
}
