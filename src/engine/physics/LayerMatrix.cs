using System.Runtime.CompilerServices;

namespace Sideways.Engine.Physics;

/// <summary>
/// Which object layers collide with which, per engine so it outlives scene loads. All pairs collide
/// until told otherwise; a car puts its wheels' and its body's layers apart only if it needs to, since
/// wheels cast rays that already skip their own car.
/// </summary>
public sealed class LayerMatrix
{
    private static readonly ConditionalWeakTable<GameEngine, LayerMatrix> PerEngine = new();
    private readonly uint[] _collides = new uint[32];

    public LayerMatrix() { Array.Fill(_collides, uint.MaxValue); }

    public static LayerMatrix For(GameEngine engine) => PerEngine.GetValue(engine, _ => new LayerMatrix());

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        Check(a); Check(b);
        if (ignore) { _collides[a] &= ~(1u << b); _collides[b] &= ~(1u << a); }
        else { _collides[a] |= 1u << b; _collides[b] |= 1u << a; }
    }

    public bool GetIgnoreLayerCollision(int a, int b) => !Collides(a, b);

    public bool Collides(int a, int b) => (_collides[a & 31] & (1u << (b & 31))) != 0;

    /// <summary>The layers a layer collides with, as a mask (what its queries hit by default).</summary>
    public int MaskFor(int layer) => unchecked((int)_collides[layer & 31]);

    private static void Check(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0 to 31.");
    }
}
