using System.Numerics;
using Sideways.Engine;

namespace Tarvo;

/// <summary>The lobby's named sounds: every lobby and room button plays "button_click".</summary>
public static class r_AudioHelper
{
    public const string ButtonClick = "button_click";
    public const string ButtonsFolder = "Audio/Buttons";

    public static readonly Dictionary<string, AudioClip> m_AudioFiles = new(StringComparer.Ordinal);

    /// <summary>Registers the clip found at <paramref name="_path"/>/<paramref name="_name"/>, unless the name has one already.</summary>
    public static void RegisterAudio(GameEngine engine, string _name, string _path)
    {
        lock (m_AudioFiles)
        {
            if (m_AudioFiles.ContainsKey(_name)) return;
            if (engine.Content.TryLoad<AudioClip>(_path + "/" + _name) is { } clip) m_AudioFiles[_name] = clip;
        }
    }

    /// <summary>Plays the named clip once at <paramref name="_position"/>; an unknown name plays nothing.</summary>
    public static void PlayOneShot(GameEngine engine, string _name, Vector3 _position)
    {
        AudioClip? clip;
        lock (m_AudioFiles) clip = m_AudioFiles.GetValueOrDefault(_name);
        if (clip is null) return;
        engine.Audio.PlayOneShot(clip, _position, 0.6f);
    }

    public static void PlayOneShot(string _name, Vector3 _position)
    {
        if (GameEngine.Current is { } engine) PlayOneShot(engine, _name, _position);
    }
}
