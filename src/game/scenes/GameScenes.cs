using Sideways.Engine;

namespace Sideways.Game.Scenes;

/// <summary>The game's scenes and their build indices.</summary>
public static class GameScenes
{
    public const int MenuIndex = 0, TestTrackIndex = 2, TutorialIndex = 3;
    public const string Menu = "Menu", TestTrack = "TestTrack", Tutorial = "Tutorial";

    public static void Register(GameEngine engine)
    {
        engine.Scenes.Register(MenuIndex, Menu, MenuScene.Build);
        engine.Scenes.Register(TestTrackIndex, TestTrack, TestTrackScene.Build);
        engine.Scenes.Register(TutorialIndex, Tutorial, TutorialScene.Build);
        engine.Scenes.Register(QuickPlayScene.BuildIndex, QuickPlayScene.Name, QuickPlayScene.Build);
    }
}
