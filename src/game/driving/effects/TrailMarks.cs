using System.Numerics;
using System.Runtime.InteropServices;
using Sideways.Engine;
using Sideways.Engine.Physics;

namespace Sideways.Game.Driving.Effects;

/// <summary>
/// Rubber marks laid on the road under a wheel while <see cref="RateOverDistance"/> is above 0: a strip of
/// points every <see cref="Spacing"/> metres, each as opaque as <see cref="StartColor"/>'s alpha was when it
/// was laid. Marks wear off over a few minutes of driving, as rubber on a busy pad does; the oldest make
/// way early when the buffer is full.
/// </summary>
public sealed class TrailMarks : Component, IDraw3D
{
    private sealed class Run
    {
        public readonly List<Vector3> Left = new(), Right = new();
        public readonly List<Color> Colors = new();
        /// <summary>When each point was laid, on the game clock.</summary>
        public readonly List<float> Laid = new();
    }

    private readonly List<Color> _shown = new();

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
    /// <summary>Seconds a mark takes to wear away; it keeps its full darkness for the first third of them.</summary>
    public float FadeSeconds { get; set; } = 240f;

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
        _current.Laid.Add(Engine.Time.Time);
        _points++;
        while (_points > MaxPoints && _runs.Count > 0)
        {
            var oldest = _runs[0];
            int drop = Math.Min(oldest.Left.Count, _points - MaxPoints + 32);
            oldest.Left.RemoveRange(0, drop);
            oldest.Right.RemoveRange(0, drop);
            oldest.Colors.RemoveRange(0, drop);
            oldest.Laid.RemoveRange(0, drop);
            _points -= drop;
            if (oldest.Left.Count == 0) { _runs.RemoveAt(0); if (oldest == _current) _current = null; }
        }
    }

    /// <summary>How much of a mark's darkness is left <paramref name="age"/> seconds after it was laid.</summary>
    public float WearAt(float age)
    {
        if (FadeSeconds <= 0f) return 1f;
        float t = Math.Clamp((age / FadeSeconds - 1f / 3f) * 1.5f, 0f, 1f);
        return 1f - t * t * (3f - 2f * t);
    }

    /// <summary>The opacity the mark at <paramref name="index"/> (oldest first) shows now.</summary>
    public float OpacityOf(int index)
    {
        foreach (var r in _runs)
        {
            if (index < r.Colors.Count) return r.Colors[index].A * WearAt(Engine.Time.Time - r.Laid[index]);
            index -= r.Colors.Count;
        }
        throw new ArgumentOutOfRangeException(nameof(index));
    }

    protected override void OnFrame() => DropWornOut();

    /// <summary>Forgets the points that have worn away altogether, oldest first.</summary>
    public void DropWornOut()
    {
        if (FadeSeconds <= 0f) return;
        float now = Engine.Time.Time;
        while (_runs.Count > 0)
        {
            var oldest = _runs[0];
            int worn = 0;
            while (worn < oldest.Laid.Count && now - oldest.Laid[worn] >= FadeSeconds) worn++;
            // A strip needs two points to show: keep the last worn one as the start of what still shows.
            int drop = worn == oldest.Laid.Count ? worn : Math.Max(0, worn - 1);
            if (drop == 0) return;
            oldest.Left.RemoveRange(0, drop);
            oldest.Right.RemoveRange(0, drop);
            oldest.Colors.RemoveRange(0, drop);
            oldest.Laid.RemoveRange(0, drop);
            _points -= drop;
            if (oldest.Left.Count > 0) return;
            _runs.RemoveAt(0);
            if (oldest == _current) _current = null;
        }
    }

    public void Draw(IPainter3D painter)
    {
        float now = Engine.Time.Time;
        foreach (var r in _runs)
        {
            if (r.Left.Count < 2) continue;
            _shown.Clear();
            for (int i = 0; i < r.Colors.Count; i++) _shown.Add(r.Colors[i].WithAlpha(r.Colors[i].A * WearAt(now - r.Laid[i])));
            painter.Strip(CollectionsMarshal.AsSpan(r.Left), CollectionsMarshal.AsSpan(r.Right), CollectionsMarshal.AsSpan(_shown));
        }
    }
}
