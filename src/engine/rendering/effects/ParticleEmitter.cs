using System.Numerics;
using Sideways.Engine;

namespace Sideways.Engine;

/// <summary>
/// Camera-facing particles (tyre smoke, exhaust flames) drawn with the 3D painter. Particles are born while
/// playing, by time and by the distance the emitter travels, drift with a velocity of their own, grow and
/// fade. Each particle keeps the tint it was born with, so a lighter smoke later does not thin out the old.
/// </summary>
public sealed class ParticleEmitter : Component
{
    private struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life, Rotation, Spin, FloorY;
        public Color Tint;
    }

    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _owed;
    private Vector3 _lastPosition;
    private bool _hasLast;
    private readonly Random _random = new(7);

    public bool IsPlaying { get; private set; }
    public float RateOverTime { get; set; }
    /// <summary>Particles per metre travelled (times <see cref="DistanceDensity"/>).</summary>
    public float RateOverDistance { get; set; }
    /// <summary>Scales <see cref="RateOverDistance"/> to what the painter can afford.</summary>
    public float DistanceDensity { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    /// <summary>When set, its "_Color" tints new particles, its alpha multiplied by <see cref="TintGain"/>.</summary>
    public Material? TintMaterial { get; set; }
    public float TintGain { get; set; } = 1f;
    public float Lifetime { get; set; } = 1.5f;
    public float LifetimeJitter { get; set; } = 0.3f;
    public float StartSize { get; set; } = 0.5f;
    public float EndSize { get; set; } = 2f;
    /// <summary>Velocity of a new particle, in the emitter's local frame.</summary>
    public Vector3 LocalVelocity { get; set; } = new(0, 0.5f, 0);
    public float Spread { get; set; } = 0.4f;
    /// <summary>Velocity gained per second (buoyant smoke rises).</summary>
    public Vector3 Acceleration { get; set; } = new(0, 0.3f, 0);
    public float Drag { get; set; } = 1.2f;
    public Texture? Texture { get; set; }
    public int MaxParticles { get; set; } = 240;
    /// <summary>Flames and sparks: they bloom at high quality and are never darkened by the scene's light.</summary>
    public bool Glows { get; set; }
    /// <summary>Smoke and dust take the colour of the scene's sun and sky instead of their own flat tint.</summary>
    public bool Lit { get; set; }

    public int Count => _count;

    public void Play() => IsPlaying = true;
    public void Stop() => IsPlaying = false;

    protected override void OnActivated() => ParticleBatch.For(Engine).Add(this);
    protected override void OnDeactivated() => ParticleBatch.For(Engine).Remove(this);

    protected override void OnFrame()
    {
        // Nothing to see without a window: headless runs (tests, the time-demo) skip the puffs.
        if (!Engine.Renderer.HasWindow) return;
        Simulate(Engine.Time.DeltaTime);
    }

    public void Simulate(float dt)
    {
        var pos = Transform.Position;
        float moved = _hasLast ? Vector3.Distance(pos, _lastPosition) : 0f;
        _lastPosition = pos;
        _hasLast = true;

        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) { _particles[i] = _particles[--_count]; i--; continue; }
            p.Velocity += Acceleration * dt;
            p.Velocity *= MathF.Max(0f, 1f - Drag * dt);
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
        }

        if (!IsPlaying) { _owed = 0f; return; }
        _owed += RateOverTime * dt + RateOverDistance * DistanceDensity * MathF.Min(moved, 5f);
        int n = (int)_owed;
        _owed -= n;
        var tint = StartColor;
        if (TintMaterial is not null)
        {
            var m = TintMaterial.Color;
            tint = new Color(tint.R * m.R, tint.G * m.G, tint.B * m.B, Math.Clamp(tint.A * m.A * TintGain, 0f, 1f));
        }
        if (tint.A <= 0.003f) return;
        var rot = Transform.Rotation;
        for (int k = 0; k < n; k++)
        {
            if (_count >= MaxParticles) break;
            if (_count == _particles.Length) Array.Resize(ref _particles, _particles.Length * 2);
            float f = n > 1 ? k / (float)n : 0f;
            var jitter = new Vector3(Rand(), Rand() * 0.5f, Rand()) * Spread;
            _particles[_count++] = new Particle
            {
                Position = Vector3.Lerp(pos, _lastPosition, f) + jitter * 0.3f,
                FloorY = MathF.Min(pos.Y, _lastPosition.Y) - 0.05f,
                Velocity = Vector3.Transform(LocalVelocity, rot) + jitter,
                Life = MathF.Max(0.02f, Lifetime * (1f + Rand() * LifetimeJitter)),
                Rotation = Rand() * 180f,
                Spin = Rand() * 60f,
                Tint = tint,
            };
        }
    }

    private float Rand() => _random.NextSingle() * 2f - 1f;

    /// <summary>Adds this emitter's puffs to <paramref name="into"/> with their distance from <paramref name="eye"/>.</summary>
    internal void Collect(Vector3 eye, List<(float Depth, Vector3 Position, float Size, float Rotation, Color Tint, Texture? Texture)> into, Color light)
    {
        var shade = Lit ? light : Color.White;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            float t = p.Age / p.Life;
            float size = StartSize + (EndSize - StartSize) * MathF.Sqrt(t);
            float fade = FadeAt(t);
            // A flat card that dips into the road shows a hard straight edge; keep the card above the
            // height it was born at (the tyre's contact), so a puff only ever rolls along the road.
            var at = p.Position;
            at.Y = MathF.Max(at.Y, p.FloorY + size * 0.5f);
            var tint = new Color(p.Tint.R * shade.R, p.Tint.G * shade.G, p.Tint.B * shade.B, p.Tint.A * fade);
            into.Add((Vector3.DistanceSquared(eye, at), at, size, p.Rotation, tint, Texture));
        }
    }

    /// <summary>
    /// A particle's opacity at <paramref name="t"/> of its life: it swells in quickly and thins out slowly,
    /// with no corner at either end, so a puff melts into the air instead of blinking out.
    /// </summary>
    public static float FadeAt(float t)
    {
        static float Smooth(float a, float b, float x)
        {
            float k = Math.Clamp((x - a) / (b - a), 0f, 1f);
            return k * k * (3f - 2f * k);
        }
        return Smooth(0f, 0.12f, t) * (1f - Smooth(0.3f, 1f, t));
    }
}
