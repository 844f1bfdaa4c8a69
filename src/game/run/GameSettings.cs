using System.Globalization;
using System.Runtime.CompilerServices;
using Sideways.Engine;

namespace Sideways.Game.Run;

/// <summary>
/// What the player sets on the Settings screen: sound volume, window or fullscreen and the window's size,
/// the keys of every driving action, the chase camera and the graphics quality. Kept in the preferences and applied the moment
/// they change, and again when the game starts.
/// </summary>
public sealed class GameSettings
{
    public const string VolumeKey = "Settings_Volume", FullscreenKey = "Settings_Fullscreen", ResolutionKey = "Settings_Resolution";
    public const string CameraDistanceKey = "Settings_CameraDistance", LookSensitivityKey = "Settings_LookSensitivity";
    public const string BindingKeyPrefix = "Bind_";
    public const string QualityKey = "Settings_Quality", MsaaKey = "Settings_Msaa";

    /// <summary>The window sizes offered, smallest first.</summary>
    public static readonly (int Width, int Height)[] Resolutions = [(1024, 576), (1280, 720), (1366, 768), (1600, 900), (1920, 1080)];

    private static readonly ConditionalWeakTable<GameEngine, GameSettings> PerEngine = new();
    private readonly GameEngine _engine;
    private readonly Dictionary<DrivingAction, Key[]> _bindings = new();

    private GameSettings(GameEngine engine) => _engine = engine;

    /// <summary>This game's settings, read from its preferences the first time they are asked for.</summary>
    public static GameSettings Of(GameEngine engine) => PerEngine.GetValue(engine, e => new GameSettings(e).Load());

    public float Volume { get; private set; } = 0.8f;
    public bool Fullscreen { get; private set; }
    public (int Width, int Height)? Resolution { get; private set; }
    /// <summary>How far the chase camera sits behind the car, as a share of its built-in distance.</summary>
    public float CameraDistance { get; private set; } = 1f;
    public float LookSensitivity { get; private set; } = 1f;
    /// <summary>The player's graphics quality; until one is chosen, the one this GPU is expected to carry.</summary>
    public QualityLevel Quality => _forcedQuality ?? _quality ?? DefaultQuality(_engine.Renderer.IsSoftwareRenderer);

    /// <summary>A quality for this run only (the command line's), over the player's setting and not saved.</summary>
    public void ForQualityThisRun(QualityLevel? quality)
    {
        _forcedQuality = quality;
        ApplyQuality();
    }

    private QualityLevel? _forcedQuality;
    /// <summary>True once the player picked a quality (the game's guess no longer applies).</summary>
    public bool QualityChosen => _quality is not null;
    /// <summary>Smooth edges (4× multisampling); null until chosen, when the quality decides.</summary>
    public bool? Msaa { get; private set; }
    private QualityLevel? _quality;

    /// <summary>Medium on a real GPU; low on a software renderer, which pays for every draw call with cores.</summary>
    public static QualityLevel DefaultQuality(bool softwareRenderer) => softwareRenderer ? QualityLevel.Low : QualityLevel.Medium;

    /// <summary>
    /// Whether the window should open with smooth edges, read from the preferences before there is a window:
    /// the player's choice, else what the chosen quality implies (off at low), else null to let the GPU decide.
    /// </summary>
    public static bool? MsaaAtStart(Preferences p)
    {
        if (p.HasKey(MsaaKey)) return p.GetInt(MsaaKey, 1) == 1;
        return ParseQuality(p.GetString(QualityKey, "")) is { } q ? q != QualityLevel.Low : null;
    }

    public static string FormatQuality(QualityLevel q) => q switch { QualityLevel.High => "high", QualityLevel.Medium => "medium", _ => "low" };

    public static QualityLevel? ParseQuality(string text) => text switch
    {
        "low" => QualityLevel.Low,
        "medium" => QualityLevel.Medium,
        "high" => QualityLevel.High,
        _ => null,
    };

    public IReadOnlyList<Key> Keys(DrivingAction a) => _bindings.TryGetValue(a, out var k) ? k : DrivingActions.Defaults(a);

    public event Action? Changed;

    private GameSettings Load()
    {
        var p = _engine.Preferences;
        Volume = Math.Clamp(p.GetFloat(VolumeKey, Volume), 0f, 1f);
        Fullscreen = p.GetInt(FullscreenKey, 0) == 1;
        Resolution = ParseResolution(p.GetString(ResolutionKey, ""));
        CameraDistance = Math.Clamp(p.GetFloat(CameraDistanceKey, 1f), 0.6f, 1.6f);
        LookSensitivity = Math.Clamp(p.GetFloat(LookSensitivityKey, 1f), 0.25f, 3f);
        _quality = ParseQuality(p.GetString(QualityKey, ""));
        Msaa = p.HasKey(MsaaKey) ? p.GetInt(MsaaKey, 1) == 1 : null;
        foreach (var a in DrivingActions.All)
            if (p.HasKey(BindingKeyPrefix + a) && ParseKeys(p.GetString(BindingKeyPrefix + a)) is { } keys)
                _bindings[a] = keys;
        return this;
    }

    /// <summary>Puts every setting into effect: the sound, the window (only once the player chose one), the keys.</summary>
    public void Apply()
    {
        _engine.Audio.Device.MasterVolume = Volume;
        if (_engine.Renderer is IWindowModes w && (Fullscreen || Resolution is not null))
        {
            if (Fullscreen) w.SetFullscreen();
            else if (Resolution is { } r) w.SetWindowed(r.Width, r.Height);
        }
        ApplyKeys();
        ApplyQuality();
    }

    /// <summary>Hands the renderer what the quality allows; scenes built from now on size their scenery by it.</summary>
    public void ApplyQuality() => _engine.RenderSet.Quality = QualityProfile.For(Quality);

    /// <summary>
    /// Sets the graphics quality; the light and post effects change at once, the scenery with the next track.
    /// Smooth edges follow the quality (off at low) until the player sets them apart.
    /// </summary>
    public void SetQuality(QualityLevel quality)
    {
        _quality = quality;
        _forcedQuality = null;
        ApplyQuality();
        _engine.Preferences.SetString(QualityKey, FormatQuality(quality));
        Save();
    }

    /// <summary>Smooth edges take effect the next time the game starts: the window is made with them.</summary>
    public void SetMsaa(bool on)
    {
        Msaa = on;
        _engine.Preferences.SetInt(MsaaKey, on ? 1 : 0);
        Save();
    }

    /// <summary>Smooth edges as the window will open with them next time.</summary>
    public bool MsaaNextStart => Msaa ?? Quality != QualityLevel.Low;

    // The input keeps only real keys; the settings keep the empty slots so the rows stay in place.
    private void ApplyKeys() =>
        DrivingActions.Apply(_engine.Input, _bindings.ToDictionary(kv => kv.Key, kv => kv.Value.Where(k => k != Key.None).ToArray()));

    public void SetVolume(float volume)
    {
        Volume = Math.Clamp(volume, 0f, 1f);
        _engine.Audio.Device.MasterVolume = Volume;
        _engine.Preferences.SetFloat(VolumeKey, Volume);
        Save();
    }

    public void SetWindow(bool fullscreen, (int Width, int Height) size)
    {
        Fullscreen = fullscreen;
        Resolution = size;
        if (_engine.Renderer is IWindowModes w)
        {
            if (fullscreen) w.SetFullscreen();
            else w.SetWindowed(size.Width, size.Height);
        }
        _engine.Preferences.SetInt(FullscreenKey, fullscreen ? 1 : 0);
        _engine.Preferences.SetString(ResolutionKey, FormatResolution(size));
        Save();
    }

    public void SetCamera(float distance, float lookSensitivity)
    {
        CameraDistance = Math.Clamp(distance, 0.6f, 1.6f);
        LookSensitivity = Math.Clamp(lookSensitivity, 0.25f, 3f);
        _engine.Preferences.SetFloat(CameraDistanceKey, CameraDistance);
        _engine.Preferences.SetFloat(LookSensitivityKey, LookSensitivity);
        Save();
    }

    /// <summary>
    /// Puts <paramref name="key"/> in slot <paramref name="slot"/> (0 or 1) of an action; the key leaves any
    /// other action it served, so one key never drives two things. <see cref="Key.None"/> empties the slot.
    /// </summary>
    public void Bind(DrivingAction action, int slot, Key key)
    {
        foreach (var a in DrivingActions.All)
            _bindings[a] = Keys(a).Select(k => key != Key.None && k == key ? Key.None : k).ToArray();
        var keys = _bindings[action].ToList();
        while (keys.Count <= slot) keys.Add(Key.None);
        keys[slot] = key;
        _bindings[action] = keys.ToArray();
        ApplyKeys();
        foreach (var a in DrivingActions.All)
            _engine.Preferences.SetString(BindingKeyPrefix + a, FormatKeys(_bindings[a]));
        Save();
    }

    public void ResetKeys()
    {
        _bindings.Clear();
        foreach (var a in DrivingActions.All) _engine.Preferences.DeleteKey(BindingKeyPrefix + a);
        _engine.Input.ResetBindings();
        Save();
    }

    private void Save()
    {
        _engine.Preferences.Save();
        Changed?.Invoke();
    }

    public static string FormatKeys(IEnumerable<Key> keys) => string.Join(",", keys.Select(k => k.ToString()));

    public static Key[]? ParseKeys(string text)
    {
        var keys = new List<Key>();
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries))
        {
            if (part.Length == 0) continue;
            // Names only: a number would name any value, bound to no key.
            if (!char.IsLetter(part[0]) || !Enum.TryParse<Key>(part, ignoreCase: false, out var k) || !Enum.IsDefined(k)) return null;
            keys.Add(k);
        }
        return keys.ToArray();
    }

    public static string FormatResolution((int Width, int Height) r) =>
        r.Width.ToString(CultureInfo.InvariantCulture) + "x" + r.Height.ToString(CultureInfo.InvariantCulture);

    public static (int Width, int Height)? ParseResolution(string text)
    {
        var parts = text.Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && w is >= 640 and <= 7680 && h is >= 360 and <= 4320)
            return (w, h);
        return null;
    }
}
