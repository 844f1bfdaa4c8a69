using System.Numerics;
using System.Runtime.InteropServices;
using Sideways.Engine;
using Sideways.Engine.Physics;

namespace Sideways.Game.Driving.Effects;

/// <summary>
/// Rubber marks laid on the road under a wheel while <see cref="RateOverDistance"/> is above 0: a strip of
/// points every <see cref="Spacing"/> metres, each as opaque as <see cref="StartColor"/>'s alpha was when it
/// was laid. The oldest marks make way when the buffer is full.
/// </summary>
public sealed class TrailMarks : Component, IDraw3D
{
    private sealed class Run
    {
        public readonly List<Vector3> Left = new(), Right = new();
        public readonly List<Color> Colors = new();
    }

    private readonly List<Run> _runs = new();
    private Run? _current;
    private int _points;

    public WheelCollider? Wheel { get; set; }
    public float RateOverDistance { get; set; }
    public Color StartColor { get; set; } = Color.White;
    /// <summary>The rubber's colour; its opacity comes from <see cref="StartColor"/>.</summary>
    public Color MarkColor { get; set; } = new(0.04f, 0.04f, 0.045f);
    public float MaxOpacity { get; set; } = 0.85f;
    public float Width { get; set; } = 0.24f;
    public float Spacing { get; set; } = 0.3f;
    public int MaxPoints { get; set; } = 1600;

    public int PointCount => _points;

    protected override void OnActivated() => Engine.RenderSet.Drawers3D.Add(this);
    protected override void OnDeactivated() => Engine.RenderSet.Drawers3D.Remove(this);

    protected override void OnPhysicsStep()
    {
        if (Engine.Renderer.HasWindow) Lay();
    }

    public void Lay()
    {
        float a = Math.Clamp(StartColor.A, 0f, 1f) * MaxOpacity;
        if (RateOverDistance <= 0f || a < 0.02f || Wheel is null || !Wheel.GetGroundHit(out var hit))
        {
            _current = null;
            return;
        }
        var point = hit.Point + hit.Normal * 0.015f;
        var side = hit.SidewaysDir.LengthSquared() > 1e-6f ? Vector3.Normalize(hit.SidewaysDir) : Transform.Right;
        if (_current is not null && _current.Left.Count > 0)
        {
            var last = (_current.Left[^1] + _current.Right[^1]) * 0.5f;
            float gap = Vector3.Distance(last, point);
            if (gap < Spacing) return;
            if (gap > 3f) _current = null;
        }
        if (_current is null)
        {
            _current = new Run();
            _runs.Add(_current);
        }
        var half = side * (Width * 0.5f);
        // Wound so the strip faces up once the renderer has mirrored the world for the GPU.
        _current.Left.Add(point + half);
        _current.Right.Add(point - half);
        _current.Colors.Add(MarkColor.WithAlpha(a));
        _points++;
        while (_points > MaxPoints && _runs.Count > 0)
        {
            var oldest = _runs[0];
            int drop = Math.Min(oldest.Left.Count, _points - MaxPoints + 32);
            oldest.Left.RemoveRange(0, drop);
            oldest.Right.RemoveRange(0, drop);
            oldest.Colors.RemoveRange(0, drop);
            _points -= drop;
            if (oldest.Left.Count == 0) { _runs.RemoveAt(0); if (oldest == _current) _current = null; }
        }
    }

    public void Draw(IPainter3D painter)
    {
        foreach (var r in _runs)
        {
            if (r.Left.Count < 2) continue;
            painter.Strip(CollectionsMarshal.AsSpan(r.Left), CollectionsMarshal.AsSpan(r.Right), CollectionsMarshal.AsSpan(r.Colors));
        }
    }
}
