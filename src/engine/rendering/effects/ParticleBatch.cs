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

    /// <summary>
    /// What the scene's light does to a lit puff: the sky's fill from every side and part of the sun, as a
    /// cloud of smoke scatters it. Never darker than a grey, so night smoke stays visible under the lamps.
    /// </summary>
    public static Color LightOnSmoke(LightingDescription l)
    {
        float k = l.SunIntensity * 0.62f;
        float floor = l.LampsOn ? 0.32f : 0.2f;
        float C(float amb, float sun) => Math.Clamp(amb * 1.25f + sun * k, floor, 1f);
        return new Color(C(l.Ambient.R, l.SunColor.R), C(l.Ambient.G, l.SunColor.G), C(l.Ambient.B, l.SunColor.B));
    }

    /// <summary>Only the glowing puffs (flames), for the bloom's picture of what shines.</summary>
    public void DrawGlow(IPainter3D painter)
    {
        _puffs.Clear();
        var eye = painter.CameraPosition;
        foreach (var e in _emitters) if (e.Glows) e.Collect(eye, _puffs, Color.White);
        foreach (var p in _puffs)
        {
            float a = p.Tint.A * NearFade(MathF.Sqrt(p.Depth));
            if (a > 0.002f) painter.Billboard(p.Texture, p.Position, p.Size, p.Rotation, p.Tint.WithAlpha(a));
        }
    }

    public bool AnyGlow => _emitters.Exists(e => e.Glows && e.Count > 0);

    public void Draw(IPainter3D painter)
    {
        _puffs.Clear();
        var eye = painter.CameraPosition;
        var light = LightOnSmoke(_engine.RenderSet.Lighting);
        foreach (var e in _emitters) e.Collect(eye, _puffs, light);
        _puffs.Sort((a, b) => b.Depth.CompareTo(a.Depth));
        foreach (var p in _puffs)
        {
            float a = p.Tint.A * NearFade(MathF.Sqrt(p.Depth));
            if (a > 0.002f) painter.Billboard(p.Texture, p.Position, p.Size, p.Rotation, p.Tint.WithAlpha(a));
        }
    }
}
