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
        // The tuned templates first: every car carries its mount points, so it can wear its owner's parts.
        Content.Parts.TunedCars.Register(engine);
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

        // In the middle of the screen while there is no room: connecting, or why it failed and what next.
        var panel = Ui.Panel(canvas.Root, "ConnectPanel", Theme.PanelRaised.WithAlpha(0.95f), 18);
        panel.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(560, 230));
        var head = Ui.Label(panel, "", 28, Alignment.MiddleCenter, bold: true, name: "Heading");
        head.Rect.PlaceTopLeft(24, 24, 512, 40);
        var detail = Ui.Label(panel, "", 18, Alignment.MiddleCenter, color: Theme.TextDim, name: "Detail");
        detail.Wrap = true;
        detail.Rect.PlaceTopLeft(24, 70, 512, 56);
        var buttons = Ui.Node(panel, "Buttons");
        buttons.PlaceTopLeft(24, 150, 512, 52);
        var retry = Ui.Button(buttons, "Try again", manager.Retry, name: "Retry");
        retry.Rect.PlaceTopLeft(0, 0, 160, 52);
        var alone = Ui.Button(buttons, "Drive offline", manager.DriveOffline, accent: false, name: "DriveOffline");
        alone.Rect.PlaceTopLeft(176, 0, 160, 52);
        var back = Ui.Button(buttons, "Back to garage", manager.LeftRoom, accent: false, name: "BackToGarage");
        back.Rect.PlaceTopLeft(352, 0, 160, 52);
        panel.SceneObject.AddComponent<ConnectPanel>(c =>
        {
            c.manager = manager; c.heading = head; c.detail = detail; c.buttons = buttons.SceneObject;
        });
    }

    /// <summary>Shows "Connecting…" until the room is joined, and the failure with its way out.</summary>
    internal sealed class ConnectPanel : Behaviour
    {
        public MP_DriftManger? manager;
        public Label? heading, detail;
        public SceneObject? buttons;
        private SceneObject? body;

        protected override void OnCreated() => body = SceneObject;

        protected override void OnLateFrame()
        {
            if (manager is null || body is null) return;
            var state = manager.State;
            bool show = !manager.Leaving && state is QuickPlayState.Connecting or QuickPlayState.Failed;
            // The panel's own image and children hide; this component keeps running on the object.
            foreach (var child in body.Transform.Children) child.Owner.SetActive(show);
            if (body.GetComponent<Image>() is { } img) img.Enabled = show;
            if (!show) return;
            bool failed = state == QuickPlayState.Failed;
            if (heading is not null) heading.Text = failed ? "Couldn't reach the room service" : "Connecting to the room service…";
            if (detail is not null)
                detail.Text = failed
                    ? "The room service did not answer, so nobody can join you now. Try again, drive this track alone, or go back."
                    : "Looking for a room with a free seat. Esc goes back.";
            buttons?.SetActive(failed);
        }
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
                : manager.State == QuickPlayState.Failed ? "Not connected"
                : net.InRoom ? $"Online · {net.NickName} · {net.CurrentRoom!.PlayerCount}/{net.CurrentRoom.MaxPlayers} players"
                : net.ReconnectPending ? "Connection lost · trying again…"
                : "Connecting…";
        }
    }
}
