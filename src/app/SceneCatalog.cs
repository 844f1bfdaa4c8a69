using Orvik.UI;
using Sideways.App.Scenes;
using Sideways.Engine;
using Sideways.Game.Scenes;

namespace Sideways.App;

/// <summary>Every scene the app can open, by build index and name.</summary>
public static class SceneCatalog
{
    /// <summary>The developer scenes sit far above the game's own, so a new track never takes their number.</summary>
    public const int ShowcaseIndex = 89, UiGalleryIndex = 90, PhysicsSandboxIndex = 91, CarLineupIndex = 92;

    public static void RegisterAll(GameEngine engine, bool dev = false)
    {
        GameScenes.Register(engine);
        // The online hub's windows and its scene; the hub's way back is the garage.
        BackendScreens.Install(engine.Content, GameScenes.Menu);
        ProgressionScreens.Install(engine.Content);
        CompetitionScreens.Install(engine.Content);
        // The developer panel exists only in a --dev run; a player's game has no way to it.
        DevScreens.Install(engine.Content, dev);
        engine.Scenes.Register(LobbyScene.BuildIndex, BackendScreens.LobbyScene, LobbyScene.Builder(GameScenes.Menu));
        engine.Scenes.Register(LobbyScene.LoginBuildIndex, BackendScreens.LoginScene, LobbyScene.BuildLogin);
        // Matchmaking's windows: with them the hub shows its "Matchmaking" button.
        MatchmakingScreens.Install(engine.Content);
        engine.Scenes.Register(ShowcaseIndex, ShowcaseScene.Name, ShowcaseScene.Build);
        engine.Scenes.Register(UiGalleryIndex, UiGalleryScene.Name, UiGalleryScene.Build);
        engine.Scenes.Register(PhysicsSandboxIndex, PhysicsSandboxScene.Name, PhysicsSandboxScene.Build);
        engine.Scenes.Register(CarLineupIndex, CarLineupScene.Name, CarLineupScene.Build);
    }
}
