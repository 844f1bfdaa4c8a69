/*
 * While active, this component sits in the engine's overlay list; each draw projects a point above
 * every other player's car through the main camera and paints the nickname there on a dark plate.
 */
using System.Numerics;
using Sideways.Engine;

namespace Tarvo;

/// <summary>Writes each other player's nickname above their car.</summary>
public sealed class CarNameTags : Component, IOverlay
{
    public float height = 1.8f;
    public float size = 20f;
    /// <summary>Names of cars further than this (metres) are left out.</summary>
    public float maxDistance = 250f;
    public Color color = Color.White;
    public int Order { get; set; } = 5;

    protected override void OnActivated() => Engine.RenderSet.Overlays.Add(this);
    protected override void OnDeactivated() => Engine.RenderSet.Overlays.Remove(this);

    /// <summary>The tags to draw now: each remote car's nickname and its screen point.</summary>
    public List<(MP_Car Car, string Name, Vector2 At)> Visible(float screenW, float screenH)
    {
        var list = new List<(MP_Car, string, Vector2)>();
        var camera = Camera.Main(Engine);
        if (camera is null) return list;
        foreach (var car in Engine.FindComponents<MP_Car>())
        {
            // A car without a network view counts as this player's own, so it gets no tag either.
            if (car.IsMine || car.OwnerNickName is not { Length: > 0 } name) continue;
            // The offset follows world up, so the tag stays overhead when the car rolls.
            var p = camera.WorldToScreen(car.Transform.Position + Vector3.UnitY * height, screenW, screenH);
            // Z serves as the distance: by default 0.5 and 251 are dropped, 250 is kept.
            if (p.Z <= 0.5f || p.Z > maxDistance) continue;
            list.Add((car, name, new Vector2(p.X, p.Y)));
        }
        return list;
    }

    public void Draw(IPainter2D painter)
    {
        var font = EngineContent.Bold;
        foreach (var (_, name, at) in Visible(painter.ScreenWidth, painter.ScreenHeight))
        {
            var extent = painter.MeasureText(font, name, size);
            // The point is the text's bottom centre: a 100 by 20 name at (400, 300) starts at
            // (350, 280).
            var topLeft = new Vector2(at.X - extent.X / 2f, at.Y - extent.Y);
            painter.FillRoundedRect(new RectF(topLeft.X - 8, topLeft.Y - 3, extent.X + 16, extent.Y + 6), 6f, new Color(0, 0, 0, 0.45f));
            painter.DrawText(font, name, topLeft, size, color);
        }
    }
}
