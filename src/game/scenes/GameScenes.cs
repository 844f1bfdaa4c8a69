using Sideways.Engine;
using Sideways.Game.Content.Parts;

namespace Sideways.Game.Scenes;

/// <summary>The game's scenes and their build indices.</summary>
public static class GameScenes
{
    public const int ShellIndex = 0, MenuIndex = 1, TestTrackIndex = 2, TutorialIndex = 3, TuningCarIndex = 4;
    public const string Shell = "Shell", Menu = "Menu", TestTrack = "TestTrack", Tutorial = "Tutorial", TuningCar = "TuningCar";

    /// <summary>A scene the garage's play page offers, with the text of its button.</summary>
    public sealed record TrackEntry(int BuildIndex, string Name, string Title, string Subtitle);

    private static readonly List<TrackEntry> _tracks = new();

    /// <summary>Every registered track scene, in build-index order (the play page lists them all).</summary>
    public static IReadOnlyList<TrackEntry> Tracks
    {
        get { lock (_tracks) return _tracks.OrderBy(t => t.BuildIndex).ToArray(); }
    }

    /// <summary>Registers a drivable scene and lists it on the garage's play page.</summary>
    public static void RegisterTrack(GameEngine engine, int buildIndex, string name, string title, string subtitle, Action<Scene> build)
    {
        engine.Scenes.Register(buildIndex, name, build);
        lock (_tracks)
        {
            _tracks.RemoveAll(t => t.BuildIndex == buildIndex || t.Name == name);
            _tracks.Add(new TrackEntry(buildIndex, name, title, subtitle));
        }
    }

    public static void Register(GameEngine engine)
    {
        // The player's sound, window and keys are in force from the first frame.
        Run.GameSettings.Of(engine).Apply();
        TunedCars.Register(engine);
        engine.Scenes.Register(ShellIndex, Shell, ShellScene.Build);
        engine.Scenes.Register(MenuIndex, Menu, GarageScene.Build);
        engine.Scenes.Register(TuningCarIndex, TuningCar, TuningCarScene.Build);
        RegisterTrack(engine, TestTrackIndex, TestTrack, "Test track", "Open asphalt. Drift as long as you like.", TestTrackScene.Build);
        RegisterTrack(engine, TutorialIndex, Tutorial, "Tutorial", "Learn to hold a slide, step by step.", TutorialScene.Build);
        RegisterTrack(engine, QuickPlayScene.BuildIndex, QuickPlayScene.Name, "Online quick play", "Drift with up to three other players.", QuickPlayScene.Build);
        DriftBattleScene.Register(engine);
        // The online rooms: a lobby menu and the maps its rooms are played on, walked rather than driven.
        RoomLobbyScene.Register(engine);
    }
}
