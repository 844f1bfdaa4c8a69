using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Physics;

namespace Sideways.Game.Driving.Effects;

/// <summary>
/// A soft dark patch on the ground under the car, so it sits on the road instead of floating over it. It
/// lies where a ray from the car meets the ground, turned with the car's heading, and fades as the car
/// leaves the ground.
/// </summary>
public sealed class BlobShadow : Behaviour
{
    /// <summary>Footprint of the patch (width, length) in metres.</summary>
    public Vector2 size = new(2.2f, 4.8f);
    public float darkness = 0.8f;
    /// <summary>At this height above the ground the patch has faded away.</summary>
    public float fadeHeight = 3f;

    private SceneObject? _patch;
    private Material? _material;
    private RigidBody? _body;

    private static Texture? _blob;

    /// <summary>A rounded rectangle, dark in the middle and soft to its edges.</summary>
    public static Texture Blob => _blob ??= MakeBlob();

    private static Texture MakeBlob()
    {
        var t = Texture.Generate(64, 64, (u, v) =>
        {
            // Solid over the car's own footprint, soft beyond it.
            float dx = MathF.Max(0f, MathF.Abs(u - 0.5f) * 2f - 0.7f) / 0.3f;
            float dy = MathF.Max(0f, MathF.Abs(v - 0.5f) * 2f - 0.78f) / 0.22f;
            float r = MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy));
            float a = 1f - r * r * (3f - 2f * r);
            return new Color(1f, 1f, 1f, a);
        }, "blob shadow");
        t.Repeat = false;
        return t;
    }

    public bool Shown => _patch is { ActiveSelf: true };
    public Transform? Patch => _patch?.Transform;
    public float Opacity => _material?.Color.A ?? 0f;

    protected override void OnStart()
    {
        _body = GetComponent<RigidBody>();
        _material = new Material("shadow", Color.Black.WithAlpha(darkness), Blob) { Transparent = true, Unlit = true };
        _patch = new SceneObject("Shadow", Transform, Engine);
        _patch.AddComponent<MeshRenderer>(r => { r.Mesh = Quad; r.Material = _material; r.CastShadows = false; });
        Place();
    }

    private static readonly Mesh Quad = MeshFactory.Plane(1f, 1f, 1f, "shadow quad");

    protected override void OnLateFrame() => Place();

    /// <summary>Puts the patch on the ground under the car (hidden when there is no ground within reach).</summary>
    public void Place()
    {
        if (_patch is null || _material is null) return;
        // From the simulated pose: the patch is the car's child, so the drawn pose carries it along.
        var from = Transform.Position + Vector3.UnitY * 0.5f;
        var world = PhysicsWorld.Of(SceneObject);
        if (world is null || !world.Raycast(from, -Vector3.UnitY, out var hit, fadeHeight + 0.5f, ignoreBody: _body) || !float.IsFinite(hit.Point.Y))
        {
            _patch.SetActive(false);
            return;
        }
        float height = MathF.Max(0f, hit.Distance - 0.5f);
        float fade = Math.Clamp(1f - height / fadeHeight, 0f, 1f);
        _patch.SetActive(fade > 0.01f);
        _material.Color = Color.Black.WithAlpha(darkness * fade);
        var n = hit.Normal.LengthSquared() > 0.5f ? Vector3.Normalize(hit.Normal) : Vector3.UnitY;
        var heading = Transform.Forward;
        var along = heading - n * Vector3.Dot(heading, n);
        if (along.LengthSquared() < 1e-6f) along = Vector3.Cross(Vector3.UnitX, n);
        var t = _patch.Transform;
        t.SetPositionAndRotation(hit.Point + n * 0.025f, Mathx.LookRotation(Vector3.Normalize(along), n));
        // The car's own scale never reaches the patch: it is sized in world metres.
        var parentScale = Transform.LossyScale;
        t.LocalScale = new Vector3(size.X / MathF.Max(1e-3f, parentScale.X), 1f, size.Y / MathF.Max(1e-3f, parentScale.Z));
    }
}
