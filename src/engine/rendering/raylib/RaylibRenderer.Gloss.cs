using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Sideways.Engine.Rendering;

/// <summary>
/// The glossy surfaces and polished floors: a second shader for materials that reflect (<see cref="Material.Glossy"/>),
/// fed the same sun and sky as the lit one, and the mirrored pass of a <see cref="FloorMirror"/>.
/// </summary>
public sealed unsafe partial class RaylibRenderer
{
    private Shader _gloss;
    private Raylib_cs.Material _glossMaterial;
    private int _gLightDir, _gLightColor, _gAmbient, _gSky, _gGround, _gSkyTop, _gSkyHorizon, _gViewPos, _gFogColor, _gFogDensity, _gEmission, _gTexScale, _gReflect, _gCoat;
    private readonly HashSet<MeshRenderer> _receivers = new();

    /// <summary>
    /// Draw glossy materials with their reflections (on) or with the plain lit shader (off: cheaper per
    /// pixel, for a low quality setting on a software renderer).
    /// </summary>
    public bool GlossySurfaces { get; set; } = true;

    private void LoadGloss()
    {
        _gloss = Raylib.LoadShaderFromMemory(Shaders.LitVertex, GlossShader.Fragment);
        int Loc(string name) => Raylib.GetShaderLocation(_gloss, name);
        _gLightDir = Loc("lightDir"); _gLightColor = Loc("lightColor"); _gAmbient = Loc("ambient");
        _gSky = Loc("skyColor"); _gGround = Loc("groundColor"); _gSkyTop = Loc("skyTop"); _gSkyHorizon = Loc("skyHorizon");
        _gViewPos = Loc("viewPos"); _gFogColor = Loc("fogColor"); _gFogDensity = Loc("fogDensity");
        _gEmission = Loc("emission"); _gTexScale = Loc("texScale"); _gReflect = Loc("reflectivity"); _gCoat = Loc("clearCoat");
        _glossMaterial = Raylib.LoadMaterialDefault();
        _glossMaterial.Shader = _gloss;
    }

    private void UnloadGloss() => Raylib.UnloadShader(_gloss);

    private void GlossVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_gloss, loc, &v, ShaderUniformDataType.Vec3);

    /// <summary>The frame's light, sky and fog for the glossy shader, the same values the lit one has.</summary>
    private void SetGlossFrame(Camera cam, Vector3 lightDirGpu, Vector3 light, Vector3 ambient, Vector3 sky, Vector3 ground, Vector3 viewPos, float fog)
    {
        GlossVec3(_gLightDir, lightDirGpu);
        GlossVec3(_gLightColor, light);
        GlossVec3(_gAmbient, ambient);
        GlossVec3(_gSky, sky);
        GlossVec3(_gGround, ground);
        GlossVec3(_gSkyTop, new Vector3(cam.SkyTop.R, cam.SkyTop.G, cam.SkyTop.B));
        GlossVec3(_gSkyHorizon, new Vector3(cam.SkyHorizon.R, cam.SkyHorizon.G, cam.SkyHorizon.B));
        GlossVec3(_gViewPos, viewPos);
        GlossVec3(_gFogColor, new Vector3(cam.FogColor.R, cam.FogColor.G, cam.FogColor.B));
        Raylib.SetShaderValue(_gloss, _gFogDensity, &fog, ShaderUniformDataType.Float);
    }

    private void DrawGloss(Material mat, RlMesh mesh, RlTexture tex, Matrix4x4 world)
    {
        _glossMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        _glossMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(mat.Color);
        var e = mat.Emission;
        var ev = new Vector4(e.R, e.G, e.B, e.A);
        Raylib.SetShaderValue(_gloss, _gEmission, &ev, ShaderUniformDataType.Vec4);
        var ts = mat.TextureScale;
        Raylib.SetShaderValue(_gloss, _gTexScale, &ts, ShaderUniformDataType.Vec2);
        float refl = mat.Reflectivity, coat = mat.ClearCoat;
        Raylib.SetShaderValue(_gloss, _gReflect, &refl, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_gloss, _gCoat, &coat, ShaderUniformDataType.Float);
        Raylib.DrawMesh(mesh, _glossMaterial, Matrix4x4.Transpose(world));
    }

    /// <summary>
    /// Draws the opaque meshes standing on each polished floor upside down under it, lit as they are lit
    /// above (the light turned over with them), and notes the floor's own meshes to be laid over them
    /// after the opaque pass. Returns the light direction to restore.
    /// </summary>
    private void DrawMirrored(GameEngine engine, Frustum view, Vector3 lightDirGpu)
    {
        _receivers.Clear();
        if (engine.RenderSet.Mirrors.Count == 0) return;
        var flipped = new Vector3(lightDirGpu.X, -lightDirGpu.Y, lightDirGpu.Z);
        SetVec3(_locLightDir, flipped);
        GlossVec3(_gLightDir, flipped);
        foreach (var mirror in engine.RenderSet.Mirrors)
        {
            foreach (var rec in mirror.Receivers) if (engine.RenderSet.MeshRenderers.Contains(rec)) _receivers.Add(rec);
            var reflect = mirror.Reflection;
            foreach (var r in engine.RenderSet.MeshRenderers)
            {
                if (!r.Visible || r.Mesh is null || r.Materials.Length == 0 || r.Material.Transparent || r.Material.Unlit && r.Material.Emission.A <= 0f) continue;
                if (_receivers.Contains(r)) continue;
                var (lmin, lmax) = r.Mesh.Bounds;
                var place = r.Transform.LocalToWorld;
                var (wmin, wmax) = Frustum.WorldBounds(lmin, lmax, place);
                if (wmin.Y < mirror.Height - 0.02f) continue;
                var mirrored = place * reflect;
                var (mmin, mmax) = Frustum.WorldBounds(lmin, lmax, mirrored);
                if (CullOutOfView && !view.Intersects(mmin, mmax)) continue;
                DrawRenderer(r, mirrored);
            }
        }
        Rlgl.DrawRenderBatchActive();
        SetVec3(_locLightDir, lightDirGpu);
        GlossVec3(_gLightDir, lightDirGpu);
    }

    private bool IsReceiver(MeshRenderer r) => _receivers.Count > 0 && _receivers.Contains(r);

    /// <summary>The polished floors over their mirrored picture, before anything else see-through.</summary>
    private void DrawReceivers()
    {
        if (_receivers.Count == 0) return;
        Rlgl.DisableDepthMask();
        foreach (var r in _receivers)
            if (r.Visible && r.Mesh is not null && r.Materials.Length > 0) DrawRenderer(r, r.Transform.LocalToWorld);
        Rlgl.EnableDepthMask();
    }
}
