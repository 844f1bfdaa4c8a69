using Sideways.App.Scenes;
using Sideways.Engine;
using Sideways.Game.Scenes;

namespace Sideways.App;

/// <summary>Every scene the app can open, by build index and name.</summary>
public static class SceneCatalog
{
    public static void RegisterAll(GameEngine engine)
    {
        GameScenes.Register(engine);
        engine.Scenes.Register(89, ShowcaseScene.Name, ShowcaseScene.Build);
        engine.Scenes.Register(90, UiGalleryScene.Name, UiGalleryScene.Build);
        engine.Scenes.Register(91, PhysicsSandboxScene.Name, PhysicsSandboxScene.Build);
    }
}
