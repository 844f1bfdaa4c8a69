using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.UI;
using Sideways.Game.Content;
using Sideways.Game.Track;
using Tarvo;

namespace Sideways.Game.Scenes;

/// <summary>
/// Online quick play on the test track: up to four players drift together in a random room. SIDEWAYS_OFFLINE=1
/// drives alone without connecting; SIDEWAYS_AUTOPILOT=1 lets the player's car drift by itself (to watch it from
/// another window). Esc pauses; the Leave button, or the end of the run's time, shows the results, then the menu.
/// </summary>
public static class QuickPlayScene
{
    public const int BuildIndex = 5;
    public const string Name = "QuickPlay";
    /// <summary>How long a quick-play run lasts before its results show.</summary>
    public const float RunSeconds = 180f;

    public static void Build(Scene scene)
    {
        var engine = scene.Engine;
        var spawn = TrackBuilder.BuildTestTrack(engine);
        engine.CreateObject("DriftScore").AddComponent<DriftScoreManager>();
        RacingHud.Build(engine);
        TrackScene.BuildCamera(engine, spawn.Position);
        var manager = BuildManager(engine, spawn, Environment.GetEnvironmentVariable("SIDEWAYS_OFFLINE") == "1");
        var run = TrackScene.AddRun(engine, Name, r =>
        {
            // The others keep driving: a pause does not stop the world, and a restart starts the run over in place.
            r.freezeTime = false;
            r.runLength = RunSeconds;
            r.toGarage = manager.LeftRoom;
            r.restart = () =>
            {
                if (DriftScoreManager.instance is { } scorer) { scorer.nowScore = 0f; scorer.nowXScore = 0f; scorer.nowmaxXScore = 0f; }
            };
        });
        BuildLeaveButton(engine, manager, run);
        if (Environment.GetEnvironmentVariable("SIDEWAYS_AUTOPILOT") == "1")
            manager.SceneObject.AddComponent<AutopilotOnSpawn>(a => a.manager = manager);
    }

    /// <summary>Puts the autopilot in the player's car each time the car appears.</summary>
    internal sealed class AutopilotOnSpawn : Behaviour
    {
        public MP_DriftManger? manager;
        private SceneObject? driven;

        protected override void OnFrame()
        {
            if (manager?.MyCar is not { IsDestroyed: false } car || car == driven) return;
            driven = car;
            car.AddComponent<Driving.DriftAutopilot>(a => { a.centre = TrackBuilder.SweeperCentre; a.radius = TrackBuilder.SweeperRadius; });
        }
    }

    /// <summary>The quick-play manager with every car of the game, spawning at <paramref name="spawn"/>; the nickname tags.</summary>
    public static MP_DriftManger BuildManager(GameEngine engine, Transform spawn, bool offline, int? selectedCar = null)
    {
        CarCatalog.Register(engine);
        var cars = CarCatalog.Cars.Select(c => engine.Content.Load<ObjectTemplate>(CarCatalog.PathOf(c.Name))!).ToArray();
        var holder = engine.CreateObject("QuickPlay");
        holder.AddComponent<CarNameTags>();
        return holder.AddComponent<MP_DriftManger>(m =>
        {
            m.SpawnPoint = spawn;
            m.cars = cars;
            m.offline = offline;
            if (selectedCar is { } c) m.selectedCar = () => c;
        });
    }

    private static void BuildLeaveButton(GameEngine engine, MP_DriftManger manager, Run.RunSession run)
    {
        var canvas = Ui.Canvas(engine, "QuickPlayUi", order: 12);
        var leave = Ui.Button(canvas.Root, "Leave", run.Leave, accent: false, name: "Leave");
        leave.Rect.Place(new Vector2(1f, 1f), new Vector2(-24, -24), new Vector2(150, 48), new Vector2(1f, 1f));
        var status = Ui.Label(canvas.Root, "", 18, Alignment.MiddleRight, color: Theme.Text, name: "RoomStatus");
        status.Rect.Place(new Vector2(1f, 1f), new Vector2(-24, -80), new Vector2(420, 28), new Vector2(1f, 1f));
        status.SceneObject.AddComponent<RoomStatus>(s => { s.label = status; s.manager = manager; });
    }

    /// <summary>One line on where the connection is: offline, connecting, in a room with n of 4, reconnecting.</summary>
    internal sealed class RoomStatus : Behaviour
    {
        public Label? label;
        public MP_DriftManger? manager;

        protected override void OnFrame()
        {
            if (label is null || manager is null) return;
            var net = RoomNetwork.Of(Engine);
            label.Text = manager.offline || net is null ? "Offline"
                : manager.Leaving ? "Leaving…"
                : net.InRoom ? $"Online · {net.NickName} · {net.CurrentRoom!.PlayerCount}/{net.CurrentRoom.MaxPlayers} players"
                : net.ReconnectPending ? "Connection lost · trying again…"
                : "Connecting…";
        }
    }
}
