/*
 * Creates the room UI canvas once in code and returns the r_InGameUIManager that receives its
 * panels and buttons. Build makes three tab panels over the same area, a separate scoreboard and a
 * hint; PlayerList serves both the Players tab and the scoreboard, and RowTemplate describes one
 * row of either. Text that changes during play is not pushed in by events: RoomTitle,
 * ResumeCaption and TeamColumn sit on the built objects and read the room, the local avatar and
 * the teams again each frame.
 */
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Tarvo;

/// <summary>Builds a room map's pause panel (Players, Teams, Settings; Resume and Leave) and the Tab player list.</summary>
public static class RoomPausePanel
{
    public static r_InGameUIManager Build(GameEngine engine)
    {
        var canvas = Ui.Canvas(engine, "RoomUi", order: 12);
        var content = Ui.Panel(canvas, "PauseContent", new Color(0, 0, 0, 0.45f), 0);
        content.Rect.Stretch();
        var panel = Ui.Panel(content, "PausePanel", Theme.Panel.WithAlpha(0.96f), 18);
        panel.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 500));
        var title = Ui.Label(panel, "", 28, Alignment.MiddleLeft, bold: true, name: "RoomTitle");
        title.Rect.PlaceTopLeft(28, 20, 704, 40);
        // The label is created empty and stays so until RoomTitle finds a current room.
        title.SceneObject.AddComponent<RoomTitle>(t => t.label = title);

        // The null click handler means this button does nothing by itself; the same holds for the
        // other tabs, Resume and Leave, which are handed to the manager at the end of Build.
        var playersTab = Ui.Button(panel, "Players", null, accent: false, name: "PlayersTab");
        playersTab.Rect.PlaceTopLeft(28, 72, 150, 44);
        var teamsTab = Ui.Button(panel, "Teams", null, accent: false, name: "TeamsTab");
        teamsTab.Rect.PlaceTopLeft(190, 72, 150, 44);
        var settingsTab = Ui.Button(panel, "Settings", null, accent: false, name: "SettingsTab");
        settingsTab.Rect.PlaceTopLeft(352, 72, 150, 44);

        var players = Ui.Node(panel, "PlayersPanel");
        players.PlaceTopLeft(28, 130, 704, 270);
        PlayerList(players, withKick: true);

        var teams = Ui.Node(panel, "TeamsPanel");
        teams.PlaceTopLeft(28, 130, 704, 270);
        for (int i = 0; i < 2; i++)
        {
            // The click handler captures this copy. A for loop has one i shared by all its
            // closures, so capturing i would make both buttons ask for team 2 once the loop has
            // ended.
            int team = i;
            var join = Ui.Button(teams, "", () =>
            {
                // The team manager is looked up at the click, not while building; if there is
                // none, the click only plays its sound.
                r_TeamManager.Of(engine)?.JoinTeam(team);
                r_AudioHelper.PlayOneShot(engine, r_AudioHelper.ButtonClick, Vector3.Zero);
            }, accent: false, name: "JoinTeam" + i);
            // Column 0 spans x 0 to 344 and column 1 spans 360 to 704, which leaves a gap of 16
            // and fills the panel's width exactly.
            join.Rect.PlaceTopLeft(i * 360, 0, 344, 52);
            var members = Ui.Label(teams, "", 18, Alignment.UpperLeft, color: Theme.TextDim, name: "Members" + i);
            members.Wrap = true;
            members.Rect.PlaceTopLeft(i * 360 + 8, 66, 330, 200);
            join.SceneObject.AddComponent<TeamColumn>(c => { c.team = team; c.button = join; c.members = members; });
        }
        // Teams and Settings start inactive because they cover the same rectangle as Players,
        // which is the tab shown first.
        teams.SceneObject.SetActive(false);

        var settings = Ui.Node(panel, "SettingsPanel");
        settings.PlaceTopLeft(28, 130, 704, 270);
        var keys = Ui.Label(settings,
            "Walk: W A S D   ·   Sprint: hold Shift   ·   Crouch: hold Ctrl   ·   Jump: Space\nLook: move the mouse   ·   Players: hold Tab   ·   This panel: Esc",
            19, Alignment.UpperLeft, color: Theme.Text, name: "Keys");
        keys.Wrap = true;
        keys.Rect.PlaceTopLeft(0, 0, 704, 120);
        settings.SceneObject.SetActive(false);

        var resume = Ui.Button(panel, "Play", null, name: "Resume");
        resume.Rect.PlaceTopLeft(28, 420, 220, 56);
        resume.SceneObject.AddComponent<ResumeCaption>(r => r.button = resume);
        var leave = Ui.Button(panel, "Leave room", null, accent: false, name: "Leave");
        leave.Rect.PlaceTopLeft(512, 420, 220, 56);

        var board = Ui.Panel(canvas, "Scoreboard", Theme.Panel.WithAlpha(0.9f), 14);
        board.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(736, 300), new Vector2(0.5f, 1f));
        var boardList = Ui.Node(board, "List");
        // Insets of 16 on a board 736 wide leave 704, the width PlayerList lays its header and
        // rows out for.
        boardList.Stretch(16, 16, 16, 16);
        PlayerList(boardList, withKick: false);
        board.SceneObject.SetActive(false);

        var hint = Ui.Label(canvas, "Esc: menu   ·   Tab: players", 16, Alignment.MiddleLeft, color: Theme.Text.WithAlpha(0.8f), name: "Hint");
        hint.Rect.Place(new Vector2(0, 0), new Vector2(20, 16), new Vector2(360, 24), new Vector2(0, 0));

        // Added last, since it takes references to objects created throughout the method.
        return canvas.SceneObject.AddComponent<r_InGameUIManager>(m =>
        {
            m.m_Content = content.SceneObject;
            m.m_PlayersPanel = players.SceneObject;
            m.m_TeamsPanel = teams.SceneObject;
            m.m_SettingsPanel = settings.SceneObject;
            m.m_PlayersButton = playersTab;
            m.m_TeamsButton = teamsTab;
            m.m_SettingsButton = settingsTab;
            m.m_ResumeButton = resume;
            m.m_LeaveButton = leave;
            m.m_Scoreboard = board.SceneObject;
            // The map opens paused: the avatar comes in when the player presses Play.
            m.m_IsPaused = true;
        });
    }

    /// <summary>
    /// Fills parent with a header and an empty row container, then gives r_PlayersPanel that
    /// container and the row template. The header's x positions 12, 320 and 440 repeat those in
    /// RowTemplate, so move both together or the columns no longer line up.
    /// </summary>
    private static void PlayerList(UIRect parent, bool withKick)
    {
        var head = Ui.Node(parent, "Header");
        head.PlaceTopLeft(0, 0, 704, 26);
        Ui.Label(head, "Player", 16, Alignment.MiddleLeft, color: Theme.TextDim, name: "H1").Rect.PlaceTopLeft(12, 0, 300, 26);
        Ui.Label(head, "Team", 16, Alignment.MiddleLeft, color: Theme.TextDim, name: "H2").Rect.PlaceTopLeft(320, 0, 120, 26);
        Ui.Label(head, "Ping", 16, Alignment.MiddleLeft, color: Theme.TextDim, name: "H3").Rect.PlaceTopLeft(440, 0, 100, 26);
        var rows = Ui.Node(parent, "Rows");
        rows.PlaceTopLeft(0, 30, 704, 240);
        // The layout leaves child sizes alone, so rows keep their own 700 by 40. With a spacing of
        // 6, five rows take 224 of the 240 available and a sixth would reach 270.
        rows.SceneObject.AddComponent<VerticalLayout>(l => { l.Spacing = 6; l.ControlChildHeight = false; l.ControlChildWidth = false; });
        parent.SceneObject.AddComponent<r_PlayersPanel>(p =>
        {
            p.m_Content = rows.Transform;
            p.m_PlayerGO = RowTemplate(withKick);
        });
    }

    /// <summary>
    /// Each call makes a separate template that captures withKick, which lets the Players tab have
    /// a Kick button while the scoreboard's rows have none.
    /// </summary>
    private static ObjectTemplate RowTemplate(bool withKick) => new("PlayerRow", root =>
    {
        root.AddComponent<UIRect>(r => r.SizeDelta = new Vector2(700, 40));
        root.AddComponent<Image>(i => i.AsPanel(Theme.Field, 8));
        // Fetched from the root because the labels need it as their parent; the UIRect added above
        // is what makes the null-forgiving mark hold.
        var rect = root.GetComponent<UIRect>()!;
        var nick = Ui.Label(rect, "", 19, Alignment.MiddleLeft, bold: true, name: "Nickname");
        nick.Rect.PlaceTopLeft(12, 0, 300, 40);
        var team = Ui.Label(rect, "", 18, Alignment.MiddleLeft, name: "Team");
        team.Rect.PlaceTopLeft(320, 0, 120, 40);
        var ping = Ui.Label(rect, "", 18, Alignment.MiddleLeft, color: Theme.TextDim, name: "Ping");
        ping.Rect.PlaceTopLeft(440, 0, 100, 40);
        // Stays null for scoreboard rows and is passed on as such, so code using m_KickButton has
        // to accept null.
        Button? kick = null;
        if (withKick)
        {
            kick = Ui.Button(rect, "Kick", null, accent: false, name: "Kick");
            kick.Rect.PlaceTopLeft(580, 4, 110, 32);
        }
        root.AddComponent<r_PlayerUIItem>(i => { i.m_NicknameText = nick; i.m_TeamText = team; i.m_PingText = ping; i.m_KickButton = kick; });
    });

    /// <summary>Room name, map and time of day over the pause panel.</summary>
    internal sealed class RoomTitle : Behaviour
    {
        public Label? label;

        protected override void OnFrame()
        {
            // With no current room the method returns early and the last title stays on screen.
            if (label is null || RoomNetwork.Of(Engine)?.CurrentRoom is not { } room) return;
            // A property that is missing or not a string becomes an empty string, leaving a blank
            // in the title.
            string Prop(string key) => room.CustomProperties.GetValueOrDefault(key) as string ?? "";
            label.Text = $"{room.Name}   ·   {Prop(r_NetworkHelper.MapKey)}, {Prop(r_NetworkHelper.TimeOfDayKey)}   ·   {room.PlayerCount}/{room.MaxPlayers}";
        }
    }

    /// <summary>"Play" until the avatar is in, then "Resume".</summary>
    internal sealed class ResumeCaption : Behaviour
    {
        public Button? button;

        protected override void OnFrame()
        {
            if (button?.GetComponentInChildren<Label>() is not { } caption) return;
            // A missing avatar and a destroyed one both give "Play", so the caption goes back from
            // "Resume" if the avatar is destroyed.
            caption.Text = r_InGameManager.Of(Engine)?.m_LocalPlayer is { IsDestroyed: false } ? "Resume" : "Play";
        }
    }

    /// <summary>One team's join button and member list.</summary>
    internal sealed class TeamColumn : Behaviour
    {
        public int team;
        public Button? button;
        public Label? members;

        protected override void OnFrame()
        {
            var manager = r_TeamManager.Of(Engine);
            // Build always makes two columns, so one whose index has no team yet is left as it is
            // until the list is long enough.
            if (manager is null || team >= manager.m_Teams.Count) return;
            var t = manager.m_Teams[team];
            int me = RoomNetwork.Of(Engine)?.LocalPlayer?.ActorNumber ?? 0;
            if (button?.GetComponentInChildren<Label>() is { } caption)
                caption.Text = t.IsMember(me) ? $"In {t.m_TeamName} ({t.GetMembersCount()})" : $"Join {t.m_TeamName} ({t.GetMembersCount()})";
            if (members is not null)
                members.Text = string.Join("\n", t.m_TeamMembers.Select(a => r_InGameManager.GetPlayerFromActorID(a, Engine)?.NickName ?? "?"));
        }
    }
}
