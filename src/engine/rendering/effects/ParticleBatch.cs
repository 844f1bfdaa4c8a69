using System.Runtime.CompilerServices;
using Sideways.Engine;

namespace Sideways.Engine;

/// <summary>
/// Draws the puffs of every emitter together, far to near, so the clear corners of a near puff never hide the
/// puffs behind it, whichever emitter they came from.
/// </summary>
internal sealed class ParticleBatch : IDraw3D
{
    private static readonly ConditionalWeakTable<GameEngine, ParticleBatch> PerEngine = new();
    private readonly List<ParticleEmitter> _emitters = new();
    private readonly List<(float Depth, System.Numerics.Vector3 Position, float Size, float Rotation, Color Tint, Texture? Texture)> _puffs = new();
    private readonly GameEngine _engine;

    private ParticleBatch(GameEngine engine) => _engine = engine;

    public static ParticleBatch For(GameEngine engine) => PerEngine.GetValue(engine, e => new ParticleBatch(e));

    public void Add(ParticleEmitter e)
    {
        if (_emitters.Count == 0) _engine.RenderSet.Drawers3D.Add(this);
        if (!_emitters.Contains(e)) _emitters.Add(e);
    }

    public void Remove(ParticleEmitter e)
    {
        _emitters.Remove(e);
        if (_emitters.Count == 0) _engine.RenderSet.Drawers3D.Remove(this);
    }

    public int Order => 100;

    /// <summary>Puffs closer to the camera than this are not drawn; from here they thicken up to <see cref="ClearBeyond"/>.</summary>
    public const float HiddenWithin = 2f, ClearBeyond = 10f;

    /// <summary>
    /// How much of a puff's opacity shows at <paramref name="distance"/> metres from the camera. Smoke between
    /// the chase camera and the car thins out, so a thick cloud never whites out the screen or hides the car.
    /// </summary>
    public static float NearFade(float distance)
    {
        float t = Math.Clamp((distance - HiddenWithin) / (ClearBeyond - HiddenWithin), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    public void Draw(IPainter3D painter)
    {
        _puffs.Clear();
        var eye = painter.CameraPosition;
        foreach (var e in _emitters) e.Collect(eye, _puffs);
        _puffs.Sort((a, b) => b.Depth.CompareTo(a.Depth));
        foreach (var p in _puffs)
        {
            float a = p.Tint.A * NearFade(MathF.Sqrt(p.Depth));
            if (a > 0.002f) painter.Billboard(p.Texture, p.Position, p.Size, p.Rotation, p.Tint.WithAlpha(a));
        }
    }
}
