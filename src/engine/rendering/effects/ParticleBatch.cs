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

    public void Draw(IPainter3D painter)
    {
        _puffs.Clear();
        var eye = painter.CameraPosition;
        foreach (var e in _emitters) e.Collect(eye, _puffs);
        _puffs.Sort((a, b) => b.Depth.CompareTo(a.Depth));
        foreach (var p in _puffs) painter.Billboard(p.Texture, p.Position, p.Size, p.Rotation, p.Tint);
    }
}
