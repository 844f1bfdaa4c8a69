/*
 * Wraps one engine and one room connection, so a test can hold several players in one process and
 * step each by hand. The constructor brings the player as far as the open lobby; after that its
 * engine advances only when Pump is called, so a test waiting on a player has to keep pumping it.
 * The component properties look their target up in the engine on every read rather than caching
 * it, which keeps them usable after a scene change.
 */
using Sideways.Clients.Rooms;
using Sideways.Engine;
using Sideways.Game.Scenes;
using Tarvo;

namespace Sideways.Game.Tests.Online.Rooms;

/// <summary>
/// One player of the online rooms: an engine of its own with the lobby and the maps, a connection to the test's
/// room server, and the lobby menu open. The garage is a stand-in scene.
/// </summary>
internal sealed class RoomsPlayer : IPumped, IDisposable
{
    public RoomsPlayer(string name, int port, IRoomDirectory? directory = null)
    {
        Name = name;
        Engine = new GameEngine();
        Engine.Scenes.Register(GameScenes.MenuIndex, GameScenes.Menu, _ => { });
        RoomLobbyScene.Register(Engine);
        Engine.Scenes.LoadNow(GameScenes.Menu);
        Net = RoomNetwork.Start(Engine, new RoomClientSettings
        {
            ServerHost = "127.0.0.1",
            ServerPort = port,
            Regions = RegionTable.AllAt("127.0.0.1", port),
            DisconnectTimeoutMs = 3000,
            Directory = directory,
            DirectoryRefreshInterval = TimeSpan.FromMilliseconds(200),
        });
        // The lobby scene loads only after the network has been started on this engine, and the
        // single pump then gives it one frame before a test touches its panels.
        Engine.Scenes.LoadNow(RoomLobbyScene.Name);
        Pump();
    }

    public string Name { get; }
    public GameEngine Engine { get; }
    public RoomNetwork Net { get; }
    public ScriptedInput Keys => (ScriptedInput)Engine.Input.Source;
    /// <summary>
    /// Falls back to 0 while the connection has no local player.
    /// </summary>
    public int Actor => Net.LocalPlayer?.ActorNumber ?? 0;
    public string Scene => Engine.Scenes.ActiveScene.Name;

    public r_MainMenuController Menu => r_MainMenuController.Of(Engine)!;
    public r_NetworkHelper Helper => r_NetworkHelper.Of(Engine)!;
    public r_ServersPanel Browser => r_ServersPanel.Of(Engine)!;
    /// <summary>
    /// Single throws when the engine holds no such panel or more than one.
    /// </summary>
    public T Panel<T>() where T : r_MenuPanelBase => Engine.FindComponents<T>().Single();
    public r_TeamManager Teams => r_TeamManager.Of(Engine)!;
    public r_InGameManager Room => r_InGameManager.Of(Engine)!;
    public r_InGameUIManager Pause => r_InGameUIManager.Of(Engine)!;

    /// <summary>This player's copy of <paramref name="owner"/>'s avatar.</summary>
    public r_PlayerConfig? AvatarOf(RoomsPlayer owner) => Engine.FindComponents<r_PlayerConfig>()
        .FirstOrDefault(a => !a.IsDestroyed && a.GetComponent<NetworkView>()?.OwnerActorNumber == owner.Actor);

    public void Pump() => Engine.Step(1f / 60f);

    public override string ToString() => $"{Name} ({Net.State}, scene {Scene}, menu {r_MainMenuController.Of(Engine)?.m_LastState})";

    public void Dispose()
    {
        // The connection goes first because it was started on the engine disposed next.
        Net.Dispose();
        Engine.Dispose();
    }
}
