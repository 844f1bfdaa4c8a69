using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Sideways.Engine.Rendering;

/// <summary>
/// Draws in a desktop window through raylib. The game's world is left-handed (+Z forward); the window
/// layer is right-handed, so every pose is mirrored in Z on its way to the GPU and culling is off.
/// </summary>
public sealed unsafe partial class RaylibRenderer : IRenderer, IWindowModes
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);
    private readonly RaylibInput _input = new();
    private readonly Painter2D _painter2D;
    private readonly Painter3D _painter3D;
    private Shader _shader;
    private Raylib_cs.Material _rlMaterial;
    private RlTexture _white;
    private readonly List<(string path, Action<bool>? done)> _screenshots = new();
    private readonly Dictionary<Font, RlFont> _fonts = new();
    private readonly List<object> _gpuMeshes = new();
    private readonly List<object> _gpuTextures = new();
    private int _locLightDir, _locLightColor, _locAmbient, _locSky, _locGround, _locViewPos, _locFogColor, _locFogDensity, _locEmission, _locUnlit, _locTexScale;
    private bool _disposed;

    public RaylibRenderer(int width = 1280, int height = 720, string title = "Sideways", bool vsync = true)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display with OpenGL 3.3?).");
        Raylib.SetExitKey(KeyboardKey.Null); // Escape means "back" in the game, never "quit"
        Raylib.SetWindowMinSize(640, 360);
        _shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _locLightDir = Raylib.GetShaderLocation(_shader, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambient");
        _locSky = Raylib.GetShaderLocation(_shader, "skyColor");
        _locGround = Raylib.GetShaderLocation(_shader, "groundColor");
        _locViewPos = Raylib.GetShaderLocation(_shader, "viewPos");
        _locFogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogDensity = Raylib.GetShaderLocation(_shader, "fogDensity");
        _locEmission = Raylib.GetShaderLocation(_shader, "emission");
        _locUnlit = Raylib.GetShaderLocation(_shader, "unlit");
        _locTexScale = Raylib.GetShaderLocation(_shader, "texScale");
        LoadGloss();
        _rlMaterial = Raylib.LoadMaterialDefault();
        _rlMaterial.Shader = _shader;
        var img = Raylib.GenImageColor(4, 4, RlColor.White);
        _white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        _painter2D = new Painter2D(this);
        _painter3D = new Painter3D(this);
        Log.Info($"Window open: {width}x{height}, OpenGL through raylib.");
    }

    public bool HasWindow => true;
    public bool CloseRequested => Raylib.WindowShouldClose();
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public IInputSource? WindowInput => _input;

    public RenderStats LastFrameStats { get; private set; }
    /// <summary>Skip meshes whose bounds lie outside the view (off only to measure what that saves).</summary>
    public bool CullOutOfView { get; set; } = true;
    private int _drawCalls, _triangles, _culled;

    /// <summary>An immediate-mode batch (marks, particles) sent to the GPU; the 3D painter reports them.</summary>
    internal void Count(int drawCalls, int triangles) { _drawCalls += drawCalls; _triangles += triangles; }

    // The engine's loop sleeps between frames itself; the window layer's cap ends each wait in a busy loop
    // that keeps a core at full load, so it is left off.
    public void ApplyTargetFrameRate(int framesPerSecond) => Raylib.SetTargetFPS(0);

    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public void SetWindowed(int width, int height)
    {
        if (IsFullscreen) Raylib.ToggleBorderlessWindowed();
        Raylib.SetWindowSize(Math.Max(640, width), Math.Max(360, height));
    }

    // Borderless rather than an exclusive mode: switching back and forth is instant and keeps the desktop's resolution.
    public void SetFullscreen()
    {
        if (!IsFullscreen) Raylib.ToggleBorderlessWindowed();
    }

    public void RequestScreenshot(string path, Action<bool>? done = null) => _screenshots.Add((path, done));

    public void Render(GameEngine engine)
    {
        _drawCalls = _triangles = _culled = 0;
        Raylib.BeginDrawing();
        var cam = Camera.Main(engine);
        if (cam is null) Raylib.ClearBackground(new RlColor(24, 26, 32, 255));
        else DrawWorld(engine, cam);

        long prof = FrameProfile.Begin();
        var overlays = engine.RenderSet.Overlays;
        if (overlays.Count > 0)
        {
            var ordered = overlays.ToArray();
            Array.Sort(ordered, (a, b) => a.Order.CompareTo(b.Order));
            foreach (var o in ordered)
            {
                try { o.Draw(_painter2D); }
                catch (Exception e) { Log.Error($"Overlay {o} failed: {e}"); }
            }
            _painter2D.ResetClip();
        }

        if (_screenshots.Count > 0) SaveScreenshots();
        if (prof != 0) Rlgl.DrawRenderBatchActive(); // so the profile charges the batched 2D drawing here
        FrameProfile.End(FrameProfile.Section.Overlays, prof);
        prof = FrameProfile.Begin();
        Raylib.EndDrawing();
        FrameProfile.End(FrameProfile.Section.Present, prof);
        LastFrameStats = new RenderStats(_drawCalls, _triangles, _culled);
    }

    private void SaveScreenshots()
    {
        Rlgl.DrawRenderBatchActive(); // 2D drawing is batched; flush it so the picture has the overlays
        var img = Raylib.LoadImageFromScreen();
        foreach (var (path, done) in _screenshots)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            bool ok = Raylib.ExportImage(img, path);
            Log.Info(ok ? $"Screenshot saved to {path}." : $"Screenshot to {path} failed.");
            done?.Invoke(ok);
        }
        Raylib.UnloadImage(img);
        _screenshots.Clear();
    }

    internal Camera3D CurrentCamera;

    private void DrawWorld(GameEngine engine, Camera cam)
    {
        long prof = FrameProfile.Begin();
        var t = cam.Transform;
        if (cam.DrawSky)
        {
            Raylib.ClearBackground(ToRl(cam.SkyHorizon));
            Raylib.DrawRectangleGradientV(0, 0, Width, Height / 2 + 1, ToRl(cam.SkyTop), ToRl(cam.SkyHorizon));
            Raylib.DrawRectangle(0, Height / 2, Width, Height - Height / 2, ToRl(cam.SkyHorizon));
        }
        var pos = M(t.Position);
        CurrentCamera = new Camera3D
        {
            Position = pos,
            Target = M(t.Position + t.Forward),
            Up = M(t.Up),
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(cam.Near, cam.Far);
        Raylib.BeginMode3D(CurrentCamera);
        Rlgl.DisableBackfaceCulling();

        DirectionalLight? sun = null;
        foreach (var l in engine.RenderSet.Lights) { sun = l; break; }
        var lightDir = sun is null ? Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f)) : sun.Transform.Forward;
        var lc = sun is null ? new Color(1, 1, 1) : sun.Color * sun.Intensity;
        var amb = sun?.Ambient ?? new Color(0.4f, 0.4f, 0.45f);
        SetVec3(_locLightDir, M(lightDir));
        SetVec3(_locLightColor, new Vector3(lc.R, lc.G, lc.B));
        SetVec3(_locAmbient, new Vector3(amb.R, amb.G, amb.B) * 1.6f);
        SetVec3(_locSky, new Vector3(cam.SkyTop.R, cam.SkyTop.G, cam.SkyTop.B) * 0.6f + new Vector3(0.4f));
        SetVec3(_locGround, new Vector3(0.45f, 0.42f, 0.38f));
        SetVec3(_locViewPos, pos);
        SetVec3(_locFogColor, new Vector3(cam.FogColor.R, cam.FogColor.G, cam.FogColor.B));
        float fog = cam.FogDensity;
        Raylib.SetShaderValue(_shader, _locFogDensity, &fog, ShaderUniformDataType.Float);
        SetGlossFrame(cam, M(lightDir), new Vector3(lc.R, lc.G, lc.B), new Vector3(amb.R, amb.G, amb.B) * 1.6f,
            new Vector3(cam.SkyTop.R, cam.SkyTop.G, cam.SkyTop.B) * 0.6f + new Vector3(0.4f), new Vector3(0.45f, 0.42f, 0.38f), pos, fog);

        // Meshes wholly outside the view are not sent at all: on a software renderer every draw call costs
        // far more than the pixels it covers.
        float aspect = Width / (float)Math.Max(1, Height);
        var view = Frustum.FromCamera(t.Position, t.Forward, t.Up, cam.FieldOfView, aspect, cam.Near, cam.Far);
        var transparent = _transparent;
        transparent.Clear();
        DrawMirrored(engine, view, M(lightDir));
        foreach (var r in engine.RenderSet.MeshRenderers)
        {
            if (!r.Visible || r.Mesh is null || r.Materials.Length == 0 || IsReceiver(r)) continue;
            var (lmin, lmax) = r.Mesh.Bounds;
            var (wmin, wmax) = Frustum.WorldBounds(lmin, lmax, r.Transform.LocalToWorld);
            if (CullOutOfView && !view.Intersects(wmin, wmax)) { _culled++; continue; }
            if (r.Material.Transparent) { transparent.Add((r, Vector3.DistanceSquared(r.Transform.Position, t.Position))); continue; }
            DrawRenderer(r, r.Transform.LocalToWorld);
        }
        DrawReceivers();
        if (transparent.Count > 0)
        {
            transparent.Sort((a, b) => b.d.CompareTo(a.d));
            Rlgl.DisableDepthMask();
            foreach (var (r, _) in transparent) DrawRenderer(r, r.Transform.LocalToWorld);
            Rlgl.EnableDepthMask();
        }

        FrameProfile.End(FrameProfile.Section.Meshes, prof);
        prof = FrameProfile.Begin();
        _drawers.Clear();
        _drawers.AddRange(engine.RenderSet.Drawers3D);
        _drawers.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        _painter3D.BeginFrame();
        foreach (var d in _drawers)
        {
            try { d.Draw(_painter3D); }
            catch (Exception e) { Log.Error($"3D drawer {d} failed: {e}"); }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        FrameProfile.End(FrameProfile.Section.Drawers3D, prof);
    }

    private readonly List<IDraw3D> _drawers = new();
    private readonly List<(MeshRenderer r, float d)> _transparent = new();

    private void DrawRenderer(MeshRenderer r, Matrix4x4 place)
    {
        var mat = r.Material;
        var mesh = Upload(r.Mesh!);
        if (mesh is null) return;
        var tex = mat.MainTexture is { } tx ? UploadTexture(tx) : _white;
        if (GlossySurfaces && mat.Glossy && !mat.Unlit)
        {
            if (mat.DepthBias != 0f) Rlgl.DrawRenderBatchActive();
            DrawGloss(mat, mesh.Value, tex, place * Mirror);
            _drawCalls++;
            _triangles += mesh.Value.TriangleCount;
            return;
        }
        _rlMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        _rlMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(mat.Color);
        var e = mat.Emission;
        var ev = new Vector4(e.R, e.G, e.B, e.A);
        Raylib.SetShaderValue(_shader, _locEmission, &ev, ShaderUniformDataType.Vec4);
        float unlit = mat.Unlit ? 1f : 0f;
        Raylib.SetShaderValue(_shader, _locUnlit, &unlit, ShaderUniformDataType.Float);
        var ts = mat.TextureScale;
        Raylib.SetShaderValue(_shader, _locTexScale, &ts, ShaderUniformDataType.Vec2);
        if (mat.DepthBias != 0f) Rlgl.DrawRenderBatchActive();
        var world = place * Mirror;
        Raylib.DrawMesh(mesh.Value, _rlMaterial, Matrix4x4.Transpose(world));
        _drawCalls++;
        _triangles += mesh.Value.TriangleCount;
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_shader, loc, &v, ShaderUniformDataType.Vec3);

    internal static Vector3 M(Vector3 v) => new(v.X, v.Y, -v.Z);
    internal static RlColor ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    // ---- GPU resources ----

    private RlMesh? Upload(Mesh mesh)
    {
        if (mesh.GpuHandle is RlMesh existing && mesh.GpuVersion == mesh.Version) return existing;
        if (mesh.GpuHandle is RlMesh old) { Raylib.UnloadMesh(old); _gpuMeshes.Remove(mesh); }
        if (mesh.Vertices.Length == 0 || mesh.Triangles.Length == 0) return null;

        bool indexed = mesh.Vertices.Length <= ushort.MaxValue;
        int vcount = indexed ? mesh.Vertices.Length : mesh.Triangles.Length;
        var rm = new RlMesh { VertexCount = vcount, TriangleCount = mesh.Triangles.Length / 3 };
        rm.Vertices = (float*)Raylib.MemAlloc((uint)(vcount * 3 * sizeof(float)));
        rm.Normals = (float*)Raylib.MemAlloc((uint)(vcount * 3 * sizeof(float)));
        rm.TexCoords = (float*)Raylib.MemAlloc((uint)(vcount * 2 * sizeof(float)));
        if (mesh.Colors is not null) rm.Colors = (byte*)Raylib.MemAlloc((uint)(vcount * 4));
        for (int i = 0; i < vcount; i++)
        {
            int src = indexed ? i : mesh.Triangles[i];
            var p = mesh.Vertices[src];
            var n = src < mesh.Normals.Length ? mesh.Normals[src] : Vector3.UnitY;
            var uv = src < mesh.UVs.Length ? mesh.UVs[src] : Vector2.Zero;
            rm.Vertices[i * 3] = p.X; rm.Vertices[i * 3 + 1] = p.Y; rm.Vertices[i * 3 + 2] = p.Z;
            rm.Normals[i * 3] = n.X; rm.Normals[i * 3 + 1] = n.Y; rm.Normals[i * 3 + 2] = n.Z;
            rm.TexCoords[i * 2] = uv.X; rm.TexCoords[i * 2 + 1] = uv.Y;
            if (mesh.Colors is not null)
            {
                var (r, g, b, a) = (src < mesh.Colors.Length ? mesh.Colors[src] : Color.White).ToBytes();
                rm.Colors[i * 4] = r; rm.Colors[i * 4 + 1] = g; rm.Colors[i * 4 + 2] = b; rm.Colors[i * 4 + 3] = a;
            }
        }
        if (indexed)
        {
            rm.Indices = (ushort*)Raylib.MemAlloc((uint)(mesh.Triangles.Length * sizeof(ushort)));
            for (int i = 0; i < mesh.Triangles.Length; i++) rm.Indices[i] = (ushort)mesh.Triangles[i];
        }
        Raylib.UploadMesh(ref rm, false);
        mesh.GpuHandle = rm;
        mesh.GpuVersion = mesh.Version;
        _gpuMeshes.Add(mesh);
        return rm;
    }

    internal RlTexture UploadTexture(Texture t)
    {
        if (t.GpuHandle is RlTexture existing && t.GpuVersion == t.Version) return existing;
        if (t.GpuHandle is RlTexture old) { Raylib.UnloadTexture(old); _gpuTextures.Remove(t); }
        fixed (byte* px = t.Pixels)
        {
            var img = new Image { Data = px, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            RlTexture tex;
            if (t.Filter == TextureFilter.Trilinear)
            {
                // The smaller levels are made here and sent with the picture: levels the driver makes itself
                // cost the software renderer tens of milliseconds in every frame that samples the texture.
                var levels = Raylib.ImageCopy(img);
                Raylib.ImageMipmaps(ref levels);
                tex = Raylib.LoadTextureFromImage(levels);
                Raylib.UnloadImage(levels);
            }
            else tex = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(tex, t.Filter switch
            {
                TextureFilter.Point => Raylib_cs.TextureFilter.Point,
                TextureFilter.Bilinear => Raylib_cs.TextureFilter.Bilinear,
                _ => Raylib_cs.TextureFilter.Trilinear,
            });
            Raylib.SetTextureWrap(tex, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            t.GpuHandle = tex;
            t.GpuVersion = t.Version;
            _gpuTextures.Add(t);
            return tex;
        }
    }

    internal RlFont FontFor(Font f)
    {
        if (_fonts.TryGetValue(f, out var rf)) return rf;
        fixed (byte* data = f.Data)
        fixed (int* cps = Font.Codepoints)
        {
            var ext = new byte[] { (byte)'.', (byte)'t', (byte)'t', (byte)'f', 0 };
            fixed (byte* e = ext)
                rf = Raylib.LoadFontFromMemory((sbyte*)e, data, f.Data.Length, Font.MetricsSize, cps, Font.Codepoints.Length);
        }
        Raylib.SetTextureFilter(rf.Texture, Raylib_cs.TextureFilter.Bilinear);
        _fonts[f] = rf;
        return rf;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var o in _gpuMeshes) if (o is Mesh m && m.GpuHandle is RlMesh rm) { Raylib.UnloadMesh(rm); m.GpuHandle = null; }
        foreach (var o in _gpuTextures) if (o is Texture t && t.GpuHandle is RlTexture rt) { Raylib.UnloadTexture(rt); t.GpuHandle = null; }
        foreach (var f in _fonts.Values) Raylib.UnloadFont(f);
        Raylib.UnloadTexture(_white);
        Raylib.UnloadShader(_shader);
        UnloadGloss();
        Raylib.CloseWindow();
    }
}
