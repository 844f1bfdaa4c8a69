using System.Numerics;

namespace Sideways.Engine;

/// <summary>A playing looped or one-shot voice.</summary>
public interface IVoice
{
    float Volume { get; set; }
    float Pitch { get; set; }
    /// <summary>-1 left to 1 right.</summary>
    float Pan { get; set; }
    bool IsPlaying { get; }
    void Stop();
}

/// <summary>The sound output. Without a device the game runs silent through <see cref="SilentAudio"/>.</summary>
public interface IAudioDevice : IDisposable
{
    bool IsAvailable { get; }
    float MasterVolume { get; set; }
    IVoice Play(AudioClip clip, float volume = 1f, float pitch = 1f, bool loop = false);
    /// <summary>Keeps looped voices looping; called once per frame.</summary>
    void Update();
}

/// <summary>Audio that plays nothing (no device, headless runs, tests).</summary>
public sealed class SilentAudio : IAudioDevice
{
    public bool IsAvailable => false;
    public float MasterVolume { get; set; } = 1f;
    public IVoice Play(AudioClip clip, float volume = 1f, float pitch = 1f, bool loop = false) => new SilentVoice { Volume = volume, Pitch = pitch, Loop = loop };
    public void Update() { }
    public void Dispose() { }

    private sealed class SilentVoice : IVoice
    {
        public bool Loop;
        private bool _stopped;
        public float Volume { get; set; }
        public float Pitch { get; set; }
        public float Pan { get; set; }
        public bool IsPlaying => Loop && !_stopped;
        public void Stop() => _stopped = true;
    }
}

/// <summary>Where sounds are heard from: the main camera, unless a listener says otherwise.</summary>
public sealed class AudioListener : Component
{
    protected override void OnActivated() => Engine.Audio.Listener = this;
    protected override void OnDeactivated() { if (Engine.Audio.Listener == this) Engine.Audio.Listener = null; }
}

/// <summary>The engine's audio front: clips played at positions, attenuated and panned from the listener.</summary>
public sealed class AudioSystem
{
    private readonly GameEngine _engine;

    internal AudioSystem(GameEngine engine, IAudioDevice device)
    {
        _engine = engine;
        Device = device;
    }

    public IAudioDevice Device { get; }
    public AudioListener? Listener { get; internal set; }

    public Vector3 ListenerPosition => Listener?.Transform.Position ?? Camera.Main(_engine)?.Transform.Position ?? Vector3.Zero;
    public Vector3 ListenerRight => Listener?.Transform.Right ?? Camera.Main(_engine)?.Transform.Right ?? Vector3.UnitX;

    /// <summary>Plays a clip once; with a position it is quieter with distance and panned.</summary>
    public IVoice PlayOneShot(AudioClip clip, Vector3? position = null, float volume = 1f, float pitch = 1f)
    {
        var v = Device.Play(clip, volume, pitch);
        if (position is { } p) Spatialise(v, p, volume);
        return v;
    }

    /// <summary>Sets volume and pan from the distance and side of <paramref name="position"/>.</summary>
    public void Spatialise(IVoice voice, Vector3 position, float baseVolume, float minDistance = 4f, float maxDistance = 120f)
    {
        var d = position - ListenerPosition;
        float dist = d.Length();
        float att = dist <= minDistance ? 1f : MathF.Max(0f, 1f - (dist - minDistance) / (maxDistance - minDistance));
        voice.Volume = baseVolume * att * att;
        voice.Pan = dist < 1e-3f ? 0f : Math.Clamp(Vector3.Dot(d / dist, ListenerRight), -1f, 1f) * 0.8f;
    }
}
