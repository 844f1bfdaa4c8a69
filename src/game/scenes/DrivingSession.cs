using Sideways.Engine;

namespace Sideways.Game.Scenes;

/// <summary>What the menu hands to the track scenes: the car the player picked and the light to drive in.</summary>
public static class DrivingSession
{
    public static string SelectedCar { get; set; } = "Drifter";

    /// <summary>The tracks' light: <see cref="LightingDescription.Day"/> or <see cref="LightingDescription.Night"/>.</summary>
    public static LightingDescription Lighting { get; set; } = LightingDescription.Day;
}
