using Sideways.App.Scenes;
using Sideways.Engine;

namespace Sideways.App;

/// <summary>Every scene the app can open, by build index and name.</summary>
public static class SceneCatalog
{
    public static void RegisterAll(GameEngine engine)
    {
        engine.Scenes.Register(0, ShowcaseScene.Name, ShowcaseScene.Build);
        engine.Scenes.Register(90, UiGalleryScene.Name, UiGalleryScene.Build);
        engine.Scenes.Register(91, PhysicsSandboxScene.Name, PhysicsSandboxScene.Build);
    }
}
