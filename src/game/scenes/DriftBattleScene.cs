using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.UI;
using Sideways.Game.Content;
using Sideways.Game.Run;
using Sideways.Game.Track;
using Tarvo;

namespace Sideways.Game.Scenes;

/// <summary>
/// A drift battle on the quick-play track: opened from the play page it queues for the duel; opened with a
/// found match (the hub's matchmaking window) it goes straight to the match's room. SIDEWAYS_AUTOPILOT=1 lets
/// the player's car drift by itself.
/// </summary>
public static class DriftBattleScene
{
    public const int BuildIndex = 12;
    public const string Name = "DriftBattle";

    /// <summary>Lists the battle on the play page and lets a match found in the hub start it.</summary>
    public static void Register(GameEngine engine)
    {
        GameScenes.RegisterTrack(engine, BuildIndex, Name, "Drift battle", "A matched duel: out-drift your rival.", Build);
        Orvik.UI.MatchmakingFactory.MatchStarter = found =>
        {
            DriftBattle.Pending = found;
            (Orvik.BackendContext.Engine ?? engine).Scenes.LoadScene(Name);
        };
    }

    public static void Build(Scene scene)
    {
        var engine = scene.Engine;
        var spawn = TrackBuilder.BuildTestTrack(engine);
        engine.CreateObject("DriftScore").AddComponent<DriftScoreManager>();
        RacingHud.Build(engine);
        TrackScene.BuildCamera(engine, spawn.Position);
        var battle = BuildBattle(engine, spawn);
        if (Environment.GetEnvironmentVariable("SIDEWAYS_AUTOPILOT") == "1")
            battle.manager!.SceneObject.AddComponent<QuickPlayScene.AutopilotOnSpawn>(a => a.manager = battle.manager);
    }

    /// <summary>The battle on a track whose scorer is built: the room manager, the run recorder, the battle and its screen.</summary>
    public static DriftBattle BuildBattle(GameEngine engine, Transform spawn, int? selectedCar = null, Func<string>? car = null)
    {
        var manager = QuickPlayScene.BuildManager(engine, spawn, offline: false, selectedCar);
        manager.connectOnOpen = false;
        var holder = engine.CreateObject("DriftBattle");
        var recorder = holder.AddComponent<RunRecorder>();
        var battle = holder.AddComponent<DriftBattle>(b =>
        {
            b.manager = manager;
            b.recorder = recorder;
            if (car is not null) b.car = car;
        });
        BuildHud(engine, battle);
        return battle;
    }

    private static readonly Color Plate = new(0.04f, 0.05f, 0.07f, 0.72f);

    private static void BuildHud(GameEngine engine, DriftBattle battle)
    {
        var canvas = Ui.Canvas(engine, "BattleUi", order: 12);
        var root = canvas.Root;
        var hud = canvas.SceneObject.AddComponent<BattleHud>(h => h.battle = battle);

        var leave = Ui.Button(root, "Leave", battle.Leave, accent: false, name: "Leave");
        leave.Rect.Place(new Vector2(1f, 1f), new Vector2(-24, -24), new Vector2(150, 48), new Vector2(1f, 1f));

        // The clock and the phase, top left under the key hints (the drift score has the top centre).
        var top = Ui.Panel(root, "ClockPlate", Plate, 14);
        top.Rect.Place(new Vector2(0f, 1f), new Vector2(20, -52), new Vector2(280, 86), new Vector2(0f, 1f));
        hud.clock = Ui.Label(top, "", 40, Alignment.MiddleCenter, bold: true, color: Color.White, name: "BattleClock");
        hud.clock.Rect.PlaceTopLeft(0, 4, 280, 50);
        hud.phase = Ui.Label(top, "", 15, Alignment.MiddleCenter, bold: true, color: Theme.Accent, name: "BattlePhase");
        hud.phase.Rect.PlaceTopLeft(0, 54, 280, 24);

        // The live scores, right, under the leave button.
        var board = Ui.Panel(root, "LiveScores", Plate, 14);
        board.Rect.Place(new Vector2(1f, 1f), new Vector2(-24, -88), new Vector2(320, 58 + (BattleHud.Rows * 40)), new Vector2(1f, 1f));
        var boardTitle = Ui.Label(board, "LIVE SCORES", 15, Alignment.MiddleLeft, bold: true, color: Theme.TextDim, name: "Title");
        boardTitle.Rect.PlaceTopLeft(16, 12, 288, 26);
        hud.board = board.SceneObject;
        hud.boardRows = new Image[BattleHud.Rows];
        hud.boardNames = new Label[BattleHud.Rows];
        hud.boardPoints = new Label[BattleHud.Rows];
        for (int i = 0; i < BattleHud.Rows; i++)
        {
            var row = Ui.Panel(board, "Row" + i, Plate, 8);
            row.Rect.PlaceTopLeft(10, 46 + (i * 40), 300, 36);
            hud.boardRows[i] = row;
            hud.boardNames[i] = Ui.Label(row, "", 17, Alignment.MiddleLeft, color: Color.White, name: "Name");
            hud.boardNames[i].Rect.PlaceTopLeft(12, 0, 190, 36);
            hud.boardPoints[i] = Ui.Label(row, "", 18, Alignment.MiddleRight, bold: true, color: Color.White, name: "Points");
            hud.boardPoints[i].Rect.PlaceTopLeft(196, 0, 92, 36);
        }
        // Only as tall as its rows: the board shrinks to the players there are.
        board.SceneObject.AddComponent<FitBoard>(f => { f.rows = hud.boardRows; f.rect = board.Rect; });

        // Waiting, count-down and trouble, in the middle.
        var centre = Ui.Panel(root, "CentrePanel", Theme.PanelRaised.WithAlpha(0.9f), 18);
        centre.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 90), new Vector2(560, 170));
        hud.centrePanel = centre.SceneObject;
        hud.centre = Ui.Label(centre, "", 44, Alignment.MiddleCenter, bold: true, name: "Heading");
        hud.centre.Rect.PlaceTopLeft(20, 18, 520, 64);
        hud.centreDetail = Ui.Label(centre, "", 18, Alignment.MiddleCenter, color: Theme.TextDim, name: "Detail");
        hud.centreDetail.Wrap = true;
        hud.centreDetail.Rect.PlaceTopLeft(30, 92, 500, 56);

        // The final order, over a dim that says the driving is over (the cars keep rolling behind it).
        var dim = Ui.Image(root, "FinalOrder", new Color(0, 0, 0, 0.5f));
        dim.Rect.Stretch();
        hud.finalPanel = dim.SceneObject;
        var final = Ui.Panel(dim, "FinalPanel", Theme.Panel.WithAlpha(0.97f), 18);
        final.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 470));
        hud.finalRect = final.Rect;
        hud.finalHeading = Ui.Label(final, "", 32, Alignment.MiddleLeft, bold: true, name: "Heading");
        hud.finalHeading.Rect.PlaceTopLeft(32, 22, 576, 44);
        hud.finalDetail = Ui.Label(final, "", 17, Alignment.MiddleLeft, color: Theme.TextDim, name: "Detail");
        hud.finalDetail.Wrap = true;
        hud.finalDetail.Rect.PlaceTopLeft(32, 68, 576, 44);
        const int finalRows = 6;
        hud.finalPlaces = new Label[finalRows]; hud.finalNames = new Label[finalRows]; hud.finalPoints = new Label[finalRows]; hud.finalNotes = new Label[finalRows];
        for (int i = 0; i < finalRows; i++)
        {
            var row = Ui.Panel(final, "Place" + i, i == 0 ? Theme.Accent.WithAlpha(0.28f) : Theme.PanelRaised, 10);
            row.Rect.PlaceTopLeft(32, 118 + (i * queueRow), 576, queueRow - 8);
            hud.finalPlaces[i] = Ui.Label(row, "", 24, Alignment.MiddleCenter, bold: true, color: Theme.Accent, name: "Place");
            hud.finalPlaces[i].Rect.PlaceTopLeft(8, 0, 48, queueRow - 8);
            hud.finalNames[i] = Ui.Label(row, "", 20, Alignment.MiddleLeft, name: "Name");
            hud.finalNames[i].Rect.PlaceTopLeft(64, 0, 280, queueRow - 8);
            hud.finalNotes[i] = Ui.Label(row, "", 15, Alignment.MiddleRight, color: Theme.TextDim, name: "Note");
            hud.finalNotes[i].Rect.PlaceTopLeft(330, 0, 100, queueRow - 8);
            hud.finalPoints[i] = Ui.Label(row, "", 22, Alignment.MiddleRight, bold: true, name: "Points");
            hud.finalPoints[i].Rect.PlaceTopLeft(430, 0, 130, queueRow - 8);
        }
        var back = Ui.Button(final, "Back to garage", battle.Leave, name: "BackToGarage");
        back.Rect.Place(new Vector2(1, 0), new Vector2(-32, 24), new Vector2(200, 50), new Vector2(1, 0));
    }

    private const int queueRow = 44;

    /// <summary>Sizes the live board to its shown rows.</summary>
    internal sealed class FitBoard : Behaviour
    {
        public Image[] rows = [];
        public UIRect? rect;

        protected override void OnLateFrame()
        {
            if (rect is null) return;
            int shown = rows.Count(r => r.SceneObject.ActiveSelf);
            rect.SizeDelta = new Vector2(rect.SizeDelta.X, 56 + (Math.Max(1, shown) * 40));
        }
    }
}
