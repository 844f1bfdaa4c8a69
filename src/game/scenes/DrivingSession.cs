namespace Sideways.Game.Scenes;

/// <summary>What the menu hands to the track scenes: the car the player picked.</summary>
public static class DrivingSession
{
    public static string SelectedCar { get; set; } = "Drifter";
}
