using System.Numerics;
using Raylib_cs;

namespace Sideways.Engine.Rendering;

/// <summary>
/// Glossy surfaces and polished floors: the lit shader's reflection terms for materials that mirror
/// (<see cref="Material.Glossy"/>), fed the camera's sky, and the mirrored pass of a <see cref="FloorMirror"/>.
/// </summary>
public sealed unsafe partial class RaylibRenderer
{
    private int _locReflect, _locCoat, _locSkyTop, _locSkyHorizon;
    private float _sentReflect = -1f, _sentCoat = -1f;
    private readonly HashSet<MeshRenderer> _receivers = new();

    /// <summary>
    /// Draw glossy materials with their reflections (on) or as plain lit surfaces (off: cheaper per pixel,
    /// for a low quality setting on a software renderer).
    /// </summary>
    public bool GlossySurfaces { get; set; } = true;

    private void LoadGloss()
    {
        _locReflect = Raylib.GetShaderLocation(_shader, "reflectivity");
        _locCoat = Raylib.GetShaderLocation(_shader, "clearCoat");
        _locSkyTop = Raylib.GetShaderLocation(_shader, "skyTop");
        _locSkyHorizon = Raylib.GetShaderLocation(_shader, "skyHorizon");
    }

    /// <summary>The sky the glossy surfaces mirror this frame: the camera's own.</summary>
    private void SetGlossFrame(Camera cam)
    {
        SetVec3(_locSkyTop, new Vector3(cam.SkyTop.R, cam.SkyTop.G, cam.SkyTop.B));
        SetVec3(_locSkyHorizon, new Vector3(cam.SkyHorizon.R, cam.SkyHorizon.G, cam.SkyHorizon.B));
        _sentReflect = _sentCoat = -1f;
    }

    /// <summary>The material's reflection terms, sent only when they change (most surfaces have none).</summary>
    private void SetSurface(Material mat)
    {
        bool on = GlossySurfaces && mat.Glossy && !mat.Unlit;
        float refl = on ? mat.Reflectivity : 0f, coat = on ? mat.ClearCoat : 0f;
        if (refl != _sentReflect) { _sentReflect = refl; Raylib.SetShaderValue(_shader, _locReflect, &refl, ShaderUniformDataType.Float); }
        if (coat != _sentCoat) { _sentCoat = coat; Raylib.SetShaderValue(_shader, _locCoat, &coat, ShaderUniformDataType.Float); }
    }

    /// <summary>
    /// Draws the opaque meshes standing on each polished floor upside down under it, lit as they are lit
    /// above (the light turned over with them), and notes the floor's own meshes to be laid over them after
    /// the opaque pass.
    /// </summary>
    private void DrawMirrored(GameEngine engine, Camera cam, Vector3 lightDirGpu, float shadowOn)
    {
        _receivers.Clear();
        _frameShadowOn = shadowOn;
        if (engine.RenderSet.Mirrors.Count == 0) return;
        // The sun's shadow map holds the world the right way up: looked up from under the floor it would
        // stripe the reflection, so the mirrored picture goes without.
        float off = 0f;
        Raylib.SetShaderValue(_shader, _locShadowOn, &off, ShaderUniformDataType.Float);
        var t = cam.Transform;
        var view = Frustum.FromCamera(t.Position, t.Forward, t.Up, cam.FieldOfView, Width / (float)Math.Max(1, Height), cam.Near, cam.Far);
        SetVec3(_locLightDir, new Vector3(lightDirGpu.X, -lightDirGpu.Y, lightDirGpu.Z));
        foreach (var mirror in engine.RenderSet.Mirrors)
        {
            foreach (var rec in mirror.Receivers) if (engine.RenderSet.MeshRenderers.Contains(rec)) _receivers.Add(rec);
            var reflect = mirror.Reflection;
            foreach (var r in engine.RenderSet.MeshRenderers)
            {
                if (!r.Visible || r.Mesh is null || r.Materials.Length == 0 || r.Material.Transparent || _receivers.Contains(r)) continue;
                var (lmin, lmax) = r.Mesh.Bounds;
                var place = r.Transform.LocalToWorld;
                var (wmin, _) = Frustum.WorldBounds(lmin, lmax, place);
                if (wmin.Y < mirror.Height - 0.02f) continue;
                var mirrored = place * reflect;
                var (mmin, mmax) = Frustum.WorldBounds(lmin, lmax, mirrored);
                if (CullOutOfView && !view.Intersects(mmin, mmax)) continue;
                DrawRenderer(r, mirrored);
            }
        }
        Rlgl.DrawRenderBatchActive();
        SetVec3(_locLightDir, lightDirGpu);
        Raylib.SetShaderValue(_shader, _locShadowOn, &shadowOn, ShaderUniformDataType.Float);
    }

    private float _frameShadowOn;

    private bool IsReceiver(MeshRenderer r) => _receivers.Count > 0 && _receivers.Contains(r);

    /// <summary>
    /// The polished floors over their mirrored picture, before anything else see-through. They take no sun
    /// shadow: a thin see-through floor stripes under the shadow map's bias, and the cars' own soft patch
    /// already sits them on it.
    /// </summary>
    private void DrawReceivers()
    {
        if (_receivers.Count == 0) return;
        float off = 0f, on = _frameShadowOn;
        Raylib.SetShaderValue(_shader, _locShadowOn, &off, ShaderUniformDataType.Float);
        Rlgl.DisableDepthMask();
        foreach (var r in _receivers) DrawRenderer(r);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.SetShaderValue(_shader, _locShadowOn, &on, ShaderUniformDataType.Float);
    }
}
