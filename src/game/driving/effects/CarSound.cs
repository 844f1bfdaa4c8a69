using Sideways.Engine;
using Sideways.Game.Content;

namespace Sideways.Game.Driving.Effects;

/// <summary>
/// The car's sounds: an engine note whose pitch and loudness follow the revs and the throttle, back-fire
/// pops, and a tyre squeal that swells with the rear tyres' slip. Silent without an audio device.
/// </summary>
public sealed class CarSound : Behaviour
{
    public AudioSource? engineSource;
    public AudioSource? squealSource;
    public float idlePitch = 0.55f, revPitch = 1.5f;
    private DriftController? _dc;

    protected override void OnStart()
    {
        _dc = GetComponent<DriftController>();
        // Without a sound device there is nothing to hear: the clips are not even synthesised.
        if (!Engine.Audio.Device.IsAvailable) return;
        if (_dc is not null) _dc.BackfireStarted += Pop;
        if (engineSource is not null) { engineSource.Clip = GameSounds.EngineLoop; engineSource.Loop = true; engineSource.Play(); }
        if (squealSource is not null) { squealSource.Clip = GameSounds.TyreSqueal; squealSource.Loop = true; squealSource.Volume = 0f; squealSource.Play(); }
    }

    protected override void OnDestroyed()
    {
        if (_dc is not null) _dc.BackfireStarted -= Pop;
    }

    private void Pop() => engineSource?.PlayOneShot(GameSounds.BackfirePop, 0.8f);

    protected override void OnFrame()
    {
        if (_dc is null) return;
        if (engineSource is not null)
        {
            engineSource.Pitch = idlePitch + _dc.Revs * revPitch;
            engineSource.Volume = 0.35f + 0.45f * _dc.AccelInput;
        }
        if (squealSource is not null)
        {
            float slip = 0f;
            for (int i = 2; i < 4; i++)
                if (_dc.m_WheelColliders[i] is { } w && w.GetGroundHit(out var hit))
                    slip = MathF.Max(slip, MathF.Abs(hit.SidewaysSlip));
            float speed = _dc.m_Rigidbody?.Velocity.Length() ?? 0f;
            float want = speed > 4f ? Math.Clamp((slip - 0.12f) * 2.2f, 0f, 0.9f) : 0f;
            squealSource.Volume = Mathx.Lerp(squealSource.Volume, want, 8f * Time.DeltaTime);
            squealSource.Pitch = 0.9f + Math.Clamp(slip, 0f, 0.6f) * 0.4f;
        }
    }
}
