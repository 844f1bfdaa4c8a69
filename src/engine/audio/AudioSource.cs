namespace Sideways.Engine;

/// <summary>
/// A sound attached to an object: a looped source (engine note, tyre squeal) with pitch and volume set
/// each frame, or one-shots played from its position.
/// </summary>
public sealed class AudioSource : Component
{
    private IVoice? _voice;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnActivate { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    /// <summary>Heard from the object's position (true) or flat (false, HUD sounds).</summary>
    public bool Spatial { get; set; } = true;
    public bool IsPlaying => _voice?.IsPlaying ?? false;

    public void Play()
    {
        if (Clip is null) return;
        _voice?.Stop();
        _voice = Engine.Audio.Device.Play(Clip, Volume, Pitch, Loop);
        Apply();
    }

    public void Stop() { _voice?.Stop(); _voice = null; }

    public void PlayOneShot(AudioClip clip, float volume = 1f) =>
        Engine.Audio.PlayOneShot(clip, Spatial ? Transform.Position : null, volume * Volume, Pitch);

    protected override void OnActivated() { if (PlayOnActivate) Play(); }
    protected override void OnDeactivated() => Stop();
    protected override void OnLateFrame() => Apply();

    private void Apply()
    {
        if (_voice is null) return;
        _voice.Pitch = Pitch;
        if (Spatial) Engine.Audio.Spatialise(_voice, Transform.Position, Volume);
        else _voice.Volume = Volume;
    }
}
