using Sideways.Engine;

namespace Sideways.Game.Scenes;

/// <summary>
/// The open test track with the picked car. SIDEWAYS_AUTOPILOT=1 lets the car drift by itself;
/// SIDEWAYS_KEYDRIFT=left (or right, optionally ":Car") has a scripted player drift it on the keys;
/// "left:Car:circle" has it hold a donut round the sweeper, which lies to the left of the spawn.
/// </summary>
public static class TestTrackScene
{
    public static void Build(Scene scene)
    {
        bool auto = Environment.GetEnvironmentVariable("SIDEWAYS_AUTOPILOT") == "1";
        var keyDrift = Environment.GetEnvironmentVariable("SIDEWAYS_KEYDRIFT")?.Split(':');
        if (keyDrift is [_, { Length: > 0 } pick, ..]) DrivingSession.SelectedCar = pick;
        bool circle = keyDrift is [_, _, "circle"];
        var parts = TrackScene.Build(scene, DrivingSession.SelectedCar, hud: true, autopilot: auto);
        TrackScene.AddRun(scene.Engine, GameScenes.TestTrack);
        if (!auto && keyDrift is [var way, ..])
            parts.Car.SceneObject.AddComponent<Driving.KeyDrifter>(d =>
            {
                d.UseStyle(DrivingSession.SelectedCar);
                d.direction = string.Equals(way, "left", StringComparison.Ordinal) ? -1f : 1f;
                if (circle) d.UseSweeperDonut(Content.TrackBuilder.SweeperCentre);
            });
        if (auto) scene.Engine.Time.TargetFrameRate = 60;
    }
}
