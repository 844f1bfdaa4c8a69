/*
 * While active, the component sits in the render set's overlay list; each Draw asks Visible for
 * names and screen points afresh, so a tag follows its avatar with nothing kept between draws.
 */
using System.Numerics;
using Sideways.Engine;

namespace Tarvo;

/// <summary>Writes each other player's name above their avatar.</summary>
public sealed class AvatarNameTags : Component, IOverlay
{
    public float height = 2.15f;
    public float size = 20f;
    public float maxDistance = 120f;
    public int Order { get; set; } = 5;

    protected override void OnActivated() => Engine.RenderSet.Overlays.Add(this);
    protected override void OnDeactivated() => Engine.RenderSet.Overlays.Remove(this);

    /// <summary>The tags to draw now: each other avatar's name and its screen point.</summary>
    public List<(string Name, Vector2 At)> Visible(float screenW, float screenH)
    {
        var list = new List<(string, Vector2)>();
        var camera = Camera.Main(Engine);
        if (camera is null) return list;
        foreach (var avatar in Engine.FindComponents<r_PlayerConfig>())
        {
            // An avatar without a NetworkView passes the first test and is treated as another
            // player's.
            if (avatar.GetComponent<NetworkView>() is { IsMine: true } || avatar.PlayerName is not { Length: > 0 } name) continue;
            var p = camera.WorldToScreen(avatar.Transform.Position + Vector3.UnitY * height, screenW, screenH);
            // Z at or below 0.3 drops the tag, as does anything beyond maxDistance; exactly 120
            // still shows.
            if (p.Z <= 0.3f || p.Z > maxDistance) continue;
            list.Add((name, new Vector2(p.X, p.Y)));
        }
        return list;
    }

    public void Draw(IPainter2D painter)
    {
        var font = EngineContent.Bold;
        foreach (var (name, at) in Visible(painter.ScreenWidth, painter.ScreenHeight))
        {
            var extent = painter.MeasureText(font, name, size);
            // The point is the text's bottom centre: a 100 by 24 name at (400, 300) starts at
            // (350, 276), with its backing at (342, 273).
            var topLeft = new Vector2(at.X - extent.X / 2f, at.Y - extent.Y);
            painter.FillRoundedRect(new RectF(topLeft.X - 8, topLeft.Y - 3, extent.X + 16, extent.Y + 6), 6f, new Color(0, 0, 0, 0.5f));
            painter.DrawText(font, name, topLeft, size, Color.White);
        }
    }
}
