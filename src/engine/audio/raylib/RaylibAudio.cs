/*
 * Plays clips through the native audio device and owns the native sounds it creates. OpenOrSilent
 * is the way in, and an instance exists only once the device is ready. Play loads a clip's base
 * sound on first use, caches it in the clip's DeviceHandle and starts an alias of it. Update has
 * to run regularly, since it frees finished voices and restarts loops; Dispose frees whatever is
 * left.
 */
using Raylib_cs;

namespace Sideways.Engine.Audio;

/// <summary>
/// Sound through raylib's audio device. Each playing voice is an alias of the clip's sound, so one clip
/// can play many times at once; looped voices are restarted when they end.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioDevice
{
    private readonly List<Voice> _voices = new();
    private readonly List<Sound> _loaded = new();
    private float _master = 1f;

    private RaylibAudio() { }

    /// <summary>Opens the default audio device, or gives silent audio (with one log line) when there is none.</summary>
    public static IAudioDevice OpenOrSilent()
    {
        try
        {
            bool ready;
            // The native streams are restored when this block ends, even on an exception, so the
            // log line further down is not swallowed.
            using (new NativeQuiet())
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.None);
                Raylib.InitAudioDevice();
                ready = Raylib.IsAudioDeviceReady();
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            }
            if (ready) return new RaylibAudio();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        Log.Info("No sound device could be opened: the game runs silent.");
        return new SilentAudio();
    }

    public bool IsAvailable => true;
    public float MasterVolume { get => _master; set { _master = Math.Clamp(value, 0f, 1f); Raylib.SetMasterVolume(_master); } }

    public IVoice Play(AudioClip clip, float volume = 1f, float pitch = 1f, bool loop = false)
    {
        var baseSound = SoundFor(clip);
        // A clip that fails to load still yields a voice, so callers need no null check; it is
        // silent and never enters _voices.
        if (baseSound is null) return new SilentAudio().Play(clip, volume, pitch, loop);
        var alias = Raylib.LoadSoundAlias(baseSound.Value);
        // The initializer runs the setters, so volume and pitch reach the alias before PlaySound
        // starts it.
        var v = new Voice(alias, loop) { Volume = volume, Pitch = pitch };
        Raylib.PlaySound(alias);
        _voices.Add(v);
        return v;
    }

    private Sound? SoundFor(AudioClip clip)
    {
        if (clip.DeviceHandle is Sound s) return s;
        Sound sound;
        if (clip.FilePath is not null) sound = Raylib.LoadSound(clip.FilePath);
        else
        {
            // Pinning lasts only for this call, as raylib copies the samples into its own buffer.
            // With one channel, the sample count equals the frame count.
            fixed (float* data = clip.Samples)
            {
                var wave = new Wave { SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 32, Channels = 1, Data = data };
                sound = Raylib.LoadSoundFromWave(wave);
            }
        }
        // A failure is not cached, so the next Play of this clip tries again and warns again.
        if (sound.FrameCount == 0) { Log.Warning($"Sound '{clip.Name}' could not be loaded."); return null; }
        clip.DeviceHandle = sound;
        _loaded.Add(sound);
        return sound;
    }

    public void Update()
    {
        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Stopped || (!v.Loop && !Raylib.IsSoundPlaying(v.Sound)))
            {
                Raylib.StopSound(v.Sound);
                Raylib.UnloadSoundAlias(v.Sound);
                _voices.RemoveAt(i);
                continue;
            }
            if (v.Loop && !Raylib.IsSoundPlaying(v.Sound)) Raylib.PlaySound(v.Sound);
        }
    }

    public void Dispose()
    {
        // Aliases share the sample data of their base sound, so they are unloaded before it, and
        // the device closes last.
        foreach (var v in _voices) { Raylib.StopSound(v.Sound); Raylib.UnloadSoundAlias(v.Sound); }
        _voices.Clear();
        foreach (var s in _loaded) Raylib.UnloadSound(s);
        Raylib.CloseAudioDevice();
    }

    private sealed class Voice(Sound sound, bool loop) : IVoice
    {
        public readonly Sound Sound = sound;
        public readonly bool Loop = loop;
        public bool Stopped;
        private float _volume = 1f, _pitch = 1f, _pan;

        public float Volume { get => _volume; set { _volume = Math.Clamp(value, 0f, 1f); Raylib.SetSoundVolume(Sound, _volume); } }
        public float Pitch { get => _pitch; set { _pitch = Math.Clamp(value, 0.05f, 8f); Raylib.SetSoundPitch(Sound, _pitch); } }
        /// <summary>
        /// Maps -1 to 1 onto 1 to 0 with 0.5 as the centre; a pan of 0.8 becomes 0.1.
        /// </summary>
        public float Pan { get => _pan; set { _pan = Math.Clamp(value, -1f, 1f); Raylib.SetSoundPan(Sound, 0.5f - _pan * 0.5f); } }
        /// <summary>
        /// A loop counts as playing even in the gap between its end and the restart in Update.
        /// </summary>
        public bool IsPlaying => !Stopped && (Loop || Raylib.IsSoundPlaying(Sound));
        /// <summary>
        /// Only sets a flag; the sound halts and its alias is freed at the next Update.
        /// </summary>
        public void Stop() => Stopped = true;
    }
}
