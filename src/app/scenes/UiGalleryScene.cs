using Sideways.Engine;
using Sideways.Engine.UI;

namespace Sideways.App.Scenes;

/// <summary>Every widget of the toolkit in its states, for checking the look and the controls by hand.</summary>
public static class UiGalleryScene
{
    public const string Name = "ui-gallery";

    public static void Build(Scene scene) => WidgetGallery.Build(scene.Engine);
}
