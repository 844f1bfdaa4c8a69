using Sideways.Engine;

namespace Sideways.Game.Scenes;

/// <summary>The open test track with the picked car. SIDEWAYS_AUTOPILOT=1 lets the car drift by itself.</summary>
public static class TestTrackScene
{
    public static void Build(Scene scene)
    {
        bool auto = Environment.GetEnvironmentVariable("SIDEWAYS_AUTOPILOT") == "1";
        TrackScene.Build(scene, DrivingSession.SelectedCar, hud: true, autopilot: auto);
        TrackScene.AddRun(scene.Engine, GameScenes.TestTrack);
        if (auto) scene.Engine.Time.TargetFrameRate = 60;
    }
}
