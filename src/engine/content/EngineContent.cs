namespace Sideways.Engine;

/// <summary>What the engine itself ships: the default fonts, and loaders for pictures and sounds.</summary>
public static class EngineContent
{
    public const string DefaultFontPath = "Fonts/DejaVuSans";
    public const string BoldFontPath = "Fonts/DejaVuSans-Bold";

    private static readonly Lazy<Font> DefaultFont = new(() => LoadBundledFont("DejaVuSans.ttf"));
    private static readonly Lazy<Font> BoldFont = new(() => LoadBundledFont("DejaVuSans-Bold.ttf"));

    /// <summary>The UI font (Latin and Cyrillic). Shared by every engine: fonts never change.</summary>
    public static Font Regular => DefaultFont.Value;
    public static Font Bold => BoldFont.Value;

    public static string AssetsFolder => Path.Combine(AppContext.BaseDirectory, "engine-assets");

    internal static void Register(GameEngine engine)
    {
        engine.Content.AddFileLoader([".png", ".jpg", ".jpeg"], Texture.FromFile);
        engine.Content.AddFileLoader([".wav", ".ogg", ".mp3"], AudioClip.FromFile);
        engine.Content.AddFileLoader([".ttf", ".otf"], Font.FromFile);
        engine.Content.Register(DefaultFontPath, Regular);
        engine.Content.Register(BoldFontPath, Bold);
    }

    private static Font LoadBundledFont(string file) => Font.FromFile(Path.Combine(AssetsFolder, "fonts", file));
}
