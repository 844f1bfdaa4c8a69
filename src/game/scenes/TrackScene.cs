using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.UI;
using Sideways.Game.Content;
using Sideways.Game.Driving;
using Sideways.Game.Driving.Cameras;
using Sideways.Game.Run;
using Sideways.Game.Track;

namespace Sideways.Game.Scenes;

/// <summary>What every driving scene has: the test track, the player's car, the chase camera, the scorer and the HUD.</summary>
public static class TrackScene
{
    public sealed record Parts(DriftController Car, HelicopterCamera Camera, DriftScoreManager Scorer, UI_manager? Hud);

    public static Parts Build(Scene scene, string car, bool hud = true, bool autopilot = false)
    {
        var engine = scene.Engine;
        var spawn = TrackBuilder.BuildTestTrack(engine);
        var scorer = engine.CreateObject("DriftScore").AddComponent<DriftScoreManager>();
        var ui = hud ? RacingHud.Build(engine, touchControls: !autopilot) : null;
        var camera = BuildCamera(engine, spawn.Position);
        var dc = CarCatalog.Spawn(engine, car, spawn.Position, 0f);
        if (autopilot) dc.SceneObject.AddComponent<DriftAutopilot>(a => { a.centre = TrackBuilder.SweeperCentre; a.radius = TrackBuilder.SweeperRadius; });
        return new Parts(dc, camera, scorer, ui);
    }

    public static HelicopterCamera BuildCamera(GameEngine engine, Vector3 near)
    {
        var cam = engine.CreateObject("MainCamera");
        cam.Transform.Position = near + new Vector3(0, 5, -12);
        var camera = cam.AddComponent<Camera>(c => c.FieldOfView = 58f);
        Content.World.TrackLighting.Apply(engine, camera);
        cam.AddComponent<AudioListener>();
        cam.AddComponent<PerfectMouseLook>();
        var heli = cam.AddComponent<HelicopterCamera>(h =>
        {
            h.distance = 7.5f; h.height = 2.6f; h.heightDamping = 3f; h.lookAtHeight = 1.1f;
            h.distanceSnapTime = 0.6f; h.distanceMultiplier = 0.06f;
        });
        cam.AddComponent<CameraPreference>();
        return heli;
    }

    /// <summary>A run of the player's car on this track: pause menu on Esc, results at the end, rewards from the server.</summary>
    public static RunSession AddRun(GameEngine engine, string track, Action<RunSession>? configure = null)
    {
        var title = GameScenes.Tracks.FirstOrDefault(t => t.Name == track)?.Title ?? track;
        return RunSession.Build(engine, track, title, DrivingSession.SelectedCar, configure);
    }

    /// <summary>Esc goes back to the menu (the time demo, which is no run).</summary>
    internal sealed class BackToMenu : Behaviour
    {
        protected override void OnFrame()
        {
            if (Input.GetKeyDown(Key.Escape)) Engine.Scenes.LoadScene(GameScenes.MenuIndex);
        }
    }
}
