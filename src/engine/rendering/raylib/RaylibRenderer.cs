/*
 * Opens the raylib window, draws each frame into it and owns the GPU copies of meshes, textures
 * and fonts. Render first collects the meshes in view, then fills the shadow map and the glow
 * picture, and only then begins the screen frame: world, glow, overlays, screenshots, present. The
 * passes hand results on through fields such as the visible list, the shadow map and its matrix,
 * the current camera and the fog state, so their order matters. Meshes and textures are uploaded
 * when first drawn and again when their version changes, and Dispose releases them before it
 * closes the window.
 */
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
    /// <summary>
    /// Multiplied in after a local-to-world matrix, this flips Z for a whole mesh; M does the same
    /// for single points and directions.
    /// </summary>
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);
    private readonly RaylibInput _input = new();
    private readonly Painter2D _painter2D;
    private readonly Painter3D _painter3D;
    private Shader _shader;
    private Raylib_cs.Material _rlMaterial;
    private RlTexture _white;
    /// <summary>
    /// Requests wait here until the next Render has drawn its overlays.
    /// </summary>
    private readonly List<(string path, Action<bool>? done)> _screenshots = new();
    private readonly Dictionary<Font, RlFont> _fonts = new();
    /// <summary>
    /// The GPU handle lives on the mesh itself; this list only remembers which meshes hold one, so
    /// that Dispose can release them. The texture list beside it does the same.
    /// </summary>
    private readonly List<object> _gpuMeshes = new();
    private readonly List<object> _gpuTextures = new();
    private int _locLightDir, _locLightColor, _locAmbient, _locSky, _locGround, _locViewPos, _locFogColor, _locFogDensity, _locEmission, _locUnlit, _locTexScale;
    private int _locShadowOn, _locLightVP, _locShadowTexel, _locLampCount, _locLampPos, _locLampColor, _locLampRange;
    private int _locSpotCount, _locSpotPos, _locSpotDir, _locSpotColor, _locSpotRange, _locSpotCos, _locToneMap, _locExposure;
    private Shader _depthShader, _brightShader, _blurShader;
    private Raylib_cs.Material _depthMaterial, _flatMaterial;
    private RenderTexture2D _shadowTarget, _glowA, _glowB;
    private int _shadowSize, _glowW, _glowH;
    /// <summary>
    /// The camera's fog density for this frame, kept so that DrawRenderer can bring it back after a
    /// material without fog.
    /// </summary>
    private float _fog;
    private bool _disposed;

    /// <param name="msaa">Smooth edges with 4× multisampling; null lets the GPU decide (on, unless it is a software renderer).</param>
    public RaylibRenderer(int width = 1280, int height = 720, string title = "Sideways", bool vsync = true, bool? msaa = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // When the caller leaves multisampling open, the first window is made without it, as a
        // probe that lets the GPU be named.
        Open(width, height, title, vsync, msaa ?? false);
        // The driver answers only while an OpenGL context is current, so the name is read after
        // the window is open.
        GpuName = ReadGpuName();
        IsSoftwareRenderer = IsSoftwareName(GpuName);
        if (msaa is null && !IsSoftwareRenderer)
        {
            // Multisampling is chosen when the window opens, and only now is the GPU known: a real one gets
            // its smooth edges from a second window, made before anything is loaded into the first.
            Raylib.CloseWindow();
            Open(width, height, title, vsync, true);
        }
        Multisampled = msaa ?? !IsSoftwareRenderer;
        Raylib.SetExitKey(KeyboardKey.Null); // Escape means "back" in the game, never "quit"
        Raylib.SetWindowMinSize(640, 360);
        // Shaders and textures belong to the window's OpenGL context, so loading starts only once
        // the final window stands.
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
        // Bound wherever a material has no texture of its own, and in the shadow map's slot while
        // shadows are off, so those slots still hold a valid texture.
        _white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        _locShadowOn = Raylib.GetShaderLocation(_shader, "shadowOn");
        _locLightVP = Raylib.GetShaderLocation(_shader, "lightVP");
        _locShadowTexel = Raylib.GetShaderLocation(_shader, "shadowTexel");
        _locLampCount = Raylib.GetShaderLocation(_shader, "lampCount");
        _locLampPos = Raylib.GetShaderLocation(_shader, "lampPos");
        _locLampColor = Raylib.GetShaderLocation(_shader, "lampColor");
        _locLampRange = Raylib.GetShaderLocation(_shader, "lampRange");
        _locSpotCount = Raylib.GetShaderLocation(_shader, "spotCount");
        _locSpotPos = Raylib.GetShaderLocation(_shader, "spotPos");
        _locSpotDir = Raylib.GetShaderLocation(_shader, "spotDir");
        _locSpotColor = Raylib.GetShaderLocation(_shader, "spotColor");
        _locSpotRange = Raylib.GetShaderLocation(_shader, "spotRange");
        _locSpotCos = Raylib.GetShaderLocation(_shader, "spotCos");
        _locToneMap = Raylib.GetShaderLocation(_shader, "toneMap");
        _locExposure = Raylib.GetShaderLocation(_shader, "exposure");
        // The shadow map rides in the material's second texture slot, which the lit shader reads as "shadowMap".
        _shader.Locs[(int)ShaderLocationIndex.MapNormal] = Raylib.GetShaderLocation(_shader, "shadowMap");
        _rlMaterial.Shader = _shader;
        _depthShader = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depthShader;
        _flatMaterial = Raylib.LoadMaterialDefault();
        // A null vertex source makes raylib use its default vertex shader, which suits drawing a
        // plain textured rectangle.
        _brightShader = Raylib.LoadShaderFromMemory(null, Shaders.BrightFragment);
        _blurShader = Raylib.LoadShaderFromMemory(null, Shaders.BlurFragment);
        _painter2D = new Painter2D(this);
        _painter3D = new Painter3D(this);
        Log.Info($"Window open: {width}x{height}, OpenGL through raylib on {GpuName}{(Multisampled ? ", 4x multisampling" : "")}.");
    }

    private static void Open(int width, int height, string title, bool vsync, bool msaa)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        // Raylib reads these flags while it creates the window, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display with OpenGL 3.3?).");
    }

    /// <summary>The GPU's own name for itself, as the driver reports it.</summary>
    public string GpuName { get; }
    /// <summary>The GPU is the CPU (a software renderer): every draw call and pixel costs cores.</summary>
    public bool IsSoftwareRenderer { get; }
    /// <summary>The window was opened with 4× multisampling.</summary>
    public bool Multisampled { get; }

    /// <summary>Names the software renderers this game meets (Mesa's, and the generic fallbacks).</summary>
    public static bool IsSoftwareName(string gpu) =>
        gpu.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || gpu.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || gpu.Contains("swrast", StringComparison.OrdinalIgnoreCase) || gpu.Contains("software", StringComparison.OrdinalIgnoreCase)
        || gpu.Contains("lavapipe", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The library is looked for at the first call, not when the program starts, so naming a Linux
    /// library here does no harm on Windows, and the other way round.
    /// </summary>
    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr GlGetStringLinux(uint name);
    [DllImport("opengl32.dll", EntryPoint = "glGetString")]
    private static extern IntPtr GlGetStringWindows(uint name);

    private static string ReadGpuName()
    {
        const uint GlRenderer = 0x1F01;
        // A missing library or entry point shows up as an exception at the call. It is turned into
        // a neutral name, which IsSoftwareName does not match, so such a GPU counts as a real one.
        try
        {
            IntPtr p = OperatingSystem.IsWindows() ? GlGetStringWindows(GlRenderer) : OperatingSystem.IsLinux() ? GlGetStringLinux(GlRenderer) : IntPtr.Zero;
            return p == IntPtr.Zero ? "an unknown GPU" : Marshal.PtrToStringAnsi(p) ?? "an unknown GPU";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "an unknown GPU";
        }
    }

    public bool HasWindow => true;
    public bool CloseRequested => Raylib.WindowShouldClose();
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public IInputSource? WindowInput => _input;

    /// <summary>
    /// Written at the end of Render, so during a frame it still holds the previous frame's counts.
    /// </summary>
    public RenderStats LastFrameStats { get; private set; }
    /// <summary>Skip meshes whose bounds lie outside the view (off only to measure what that saves).</summary>
    public bool CullOutOfView { get; set; } = true;
    /// <summary>
    /// Running totals for the current frame: Render zeroes them, and the passes and the 3D painter
    /// add to them.
    /// </summary>
    private int _drawCalls, _triangles, _culled;

    /// <summary>An immediate-mode batch (marks, particles) sent to the GPU; the 3D painter reports them.</summary>
    internal void Count(int drawCalls, int triangles) { _drawCalls += drawCalls; _triangles += triangles; }

    // The engine's loop sleeps between frames itself; the window layer's cap ends each wait in a busy loop
    // that keeps a core at full load, so it is left off.
    public void ApplyTargetFrameRate(int framesPerSecond) => Raylib.SetTargetFPS(0);

    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public void SetWindowed(int width, int height)
    {
        // Borderless mode is left first, because leaving it restores the earlier window size and
        // would undo a size set before it. The lower bounds match the window's minimum of 640 by
        // 360.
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
        var cam = Camera.Main(engine);
        var quality = engine.RenderSet.Quality;
        bool glow = false;
        if (cam is not null)
        {
            // Comes first because the glow pass and the world pass both walk the list it fills.
            CollectVisible(engine, cam);
            // The passes that draw into textures of their own come before the frame on the screen begins.
            if (quality.Shadows && SunOf(engine) is not null) DrawShadowMap(engine, cam, quality.ShadowMapSize);
            else _shadowReady = false;
            // The result tells whether anything shone; without it the glow texture may be missing
            // or hold an older picture, and AddGlow must not run.
            if (quality.Bloom) glow = DrawGlow(engine, cam);
        }
        Raylib.BeginDrawing();
        // Without a camera the frame is a plain dark background, and overlays are still drawn over
        // it.
        if (cam is null) Raylib.ClearBackground(new RlColor(24, 26, 32, 255));
        else DrawWorld(engine, cam);
        if (glow) AddGlow();

        long prof = FrameProfile.Begin();
        var overlays = engine.RenderSet.Overlays;
        if (overlays.Count > 0)
        {
            // Sorting a copy leaves the engine's own list in its order, and an overlay that adds
            // or removes overlays while drawing does not disturb this loop. Overlays with equal
            // Order may come out in any sequence.
            var ordered = overlays.ToArray();
            Array.Sort(ordered, (a, b) => a.Order.CompareTo(b.Order));
            foreach (var o in ordered)
            {
                // An overlay that throws is logged and the rest still draw, so one broken panel
                // does not cost the whole frame.
                try { o.Draw(_painter2D); }
                catch (Exception e) { Log.Error($"Overlay {o} failed: {e}"); }
            }
            _painter2D.ResetClip();
        }

        // Must run before EndDrawing, which swaps the buffers; until then the finished picture,
        // overlays included, can be read back.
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
        // One read of the screen serves all the waiting requests.
        var img = Raylib.LoadImageFromScreen();
        foreach (var (path, done) in _screenshots)
        {
            // The path is made absolute first, so a bare file name resolves to the working
            // directory and has a parent to create.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            bool ok = Raylib.ExportImage(img, path);
            Log.Info(ok ? $"Screenshot saved to {path}." : $"Screenshot to {path} failed.");
            done?.Invoke(ok);
        }
        Raylib.UnloadImage(img);
        _screenshots.Clear();
    }

    /// <summary>
    /// The view in raylib's mirrored space. DrawGlow and DrawWorld set it before they call the 3D
    /// painter, which reads it for billboards and for the camera position.
    /// </summary>
    internal Camera3D CurrentCamera;

    /// <summary>
    /// The first light in the set acts as the sun; null means there is none, and then Render draws
    /// no shadow map and DrawWorld uses a fixed light.
    /// </summary>
    private static DirectionalLight? SunOf(GameEngine engine)
    {
        foreach (var l in engine.RenderSet.Lights) return l;
        return null;
    }

    /// <summary>
    /// Opaque and transparent meshes alike. The shadow and mirror passes walk the full set instead,
    /// since a mesh out of view can still throw a shadow or a reflection into it.
    /// </summary>
    private readonly List<MeshRenderer> _visible = new();

    /// <summary>
    /// The meshes in view this frame. Meshes wholly outside it are not sent at all: on a software renderer
    /// every draw call costs far more than the pixels it covers.
    /// </summary>
    private void CollectVisible(GameEngine engine, Camera cam)
    {
        _visible.Clear();
        var t = cam.Transform;
        // A window with zero height would otherwise divide by zero.
        float aspect = Width / (float)Math.Max(1, Height);
        var view = Frustum.FromCamera(t.Position, t.Forward, t.Up, cam.FieldOfView, aspect, cam.Near, cam.Far);
        foreach (var r in engine.RenderSet.MeshRenderers)
        {
            // Whatever passes this test has a mesh and at least one material, which the passes
            // that walk the visible list rely on without asking again.
            if (!r.Visible || r.Mesh is null || r.Materials.Length == 0) continue;
            var (lmin, lmax) = r.Mesh.Bounds;
            var (wmin, wmax) = Frustum.WorldBounds(lmin, lmax, r.Transform.LocalToWorld);
            // With culling switched off, meshes outside the view are kept and the culled count
            // stays at zero.
            if (CullOutOfView && !view.Intersects(wmin, wmax)) { _culled++; continue; }
            _visible.Add(r);
        }
    }

    private Camera3D CameraFor(Camera cam)
    {
        var t = cam.Transform;
        return new Camera3D
        {
            Position = M(t.Position),
            Target = M(t.Position + t.Forward),
            Up = M(t.Up),
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
    }

    // ---- sun shadows ----

    /// <summary>Half the side of the square the shadow map covers, in metres, round the point ahead of the camera.</summary>
    private const float ShadowReach = 48f;
    /// <summary>
    /// Set once a shadow map has been drawn and cleared by Render when a frame goes without one, so
    /// DrawWorld does not sample an outdated map.
    /// </summary>
    private bool _shadowReady;
    /// <summary>
    /// Takes a point in mirrored world space to the sun's clip space. DrawShadowMap draws with it
    /// and DrawWorld sends it to the lit shader, so both must use the same matrix.
    /// </summary>
    private Matrix4x4 _lightViewProj;

    private void EnsureShadowTarget(int size)
    {
        // The target is kept from frame to frame and rebuilt only when the quality setting asks
        // for another size.
        if (_shadowSize == size && _shadowTarget.Id != 0) return;
        if (_shadowTarget.Id != 0) { Rlgl.UnloadFramebuffer(_shadowTarget.Id); Rlgl.UnloadTexture(_shadowTarget.Depth.Id); }
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        // The false asks for a texture rather than a renderbuffer, because the lit shader has to
        // sample this depth later.
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        var depthTex = new RlTexture { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 };
        // There is no colour image, hence the zero id, but the size must be filled in:
        // BeginTextureMode takes its viewport from this texture's width and height.
        _shadowTarget = new RenderTexture2D { Id = fbo, Texture = new RlTexture { Id = 0, Width = size, Height = size, Mipmaps = 1 }, Depth = depthTex };
        _shadowSize = size;
        if (!ok) Log.Warning("The shadow map's framebuffer is incomplete on this GPU; shadows may be missing.");
    }

    /// <summary>
    /// Draws the depth of everything that casts a shadow, seen from the sun, over a square round the point
    /// ahead of the camera. The square moves in whole texels so the shadows' edges do not crawl as the car drives.
    /// </summary>
    private void DrawShadowMap(GameEngine engine, Camera cam, int size)
    {
        long prof = FrameProfile.Begin();
        EnsureShadowTarget(size);
        var sun = SunOf(engine)!;
        var t = cam.Transform;
        // Only the heading counts, so tilting the camera does not move the square. Looking
        // straight down leaves almost no heading; the vector then stays unnormalised and the
        // square sits about the camera.
        var flatForward = new Vector3(t.Forward.X, 0, t.Forward.Z);
        if (flatForward.LengthSquared() > 1e-4f) flatForward = Vector3.Normalize(flatForward);
        // The centre lies 48 * 0.55 = 26.4 metres ahead, so more of the square is spent on what
        // the camera faces. Setting Y to zero below keeps the camera's height out of it.
        var focus = M(t.Position + flatForward * (ShadowReach * 0.55f));
        focus.Y = 0f;
        var dir = Vector3.Normalize(M(sun.Transform.Forward));
        // A view matrix cannot be built when its up vector runs along the line of sight, so a
        // nearly vertical sun uses Z instead.
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var eye = focus - dir * 200f;
        var view = Matrix4x4.CreateLookAt(eye, focus, up);
        float texel = 2f * ShadowReach / size;
        var c = Vector3.Transform(focus, view);
        view *= Matrix4x4.CreateTranslation(MathF.Round(c.X / texel) * texel - c.X, MathF.Round(c.Y / texel) * texel - c.Y, 0f);
        // The eye stands 200 metres back from the focus and depth runs from 1 to 400, so casters
        // up to 199 metres towards the sun and 200 metres beyond the focus are caught.
        var proj = Matrix4x4.CreateOrthographic(2f * ShadowReach, 2f * ShadowReach, 1f, 400f);
        _lightViewProj = view * proj;

        Raylib.BeginTextureMode(_shadowTarget);
        Rlgl.ClearScreenBuffers();
        Rlgl.DrawRenderBatchActive();
        // BeginTextureMode sets up a flat 2D projection, so the sun's matrices must go in after
        // it. System.Numerics keeps translation in the last row and raylib expects it in the last
        // column, hence the transposes here and at the draw calls.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.DisableBackfaceCulling();
        // Outside a 3D view the window layer leaves depth testing off, and then no depth is written at all.
        Rlgl.EnableDepthTest();
        foreach (var r in engine.RenderSet.MeshRenderers)
        {
            if (!r.Visible || !r.CastShadows || r.Mesh is null || r.Materials.Length == 0 || r.Material.Transparent) continue;
            var (lmin, lmax) = r.Mesh.Bounds;
            var (wmin, wmax) = Frustum.WorldBounds(lmin, lmax, r.Transform.LocalToWorld);
            // Only what stands near the square can throw a shadow into it.
            var mid = M((wmin + wmax) * 0.5f);
            float radius = (wmax - wmin).Length() * 0.5f;
            var inLight = Vector3.Transform(mid, view);
            // The mesh is treated as a sphere round its bounds: with a radius of 5 it is skipped
            // once its centre lies more than 48 + 5 = 53 metres to the side. Depth along the light
            // is not tested here.
            if (MathF.Abs(inLight.X) > ShadowReach + radius || MathF.Abs(inLight.Y) > ShadowReach + radius) continue;
            var mesh = Upload(r.Mesh);
            if (mesh is null) continue;
            Raylib.DrawMesh(mesh.Value, _depthMaterial, Matrix4x4.Transpose(r.Transform.LocalToWorld * Mirror));
            _drawCalls++;
            _triangles += mesh.Value.TriangleCount;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        // Puts back the screen's framebuffer, viewport and matrices for the passes that follow.
        Raylib.EndTextureMode();
        _shadowReady = true;
        FrameProfile.End(FrameProfile.Section.Meshes, prof);
    }

    // ---- bloom ----

    private void EnsureGlowTargets()
    {
        // A quarter of the window each way, so 1280 by 720 gives 320 by 180 and a sixteenth of the
        // pixels to blur. The floor of 16 keeps the textures valid in a tiny window.
        int w = Math.Max(16, Width / 4), h = Math.Max(16, Height / 4);
        if (w == _glowW && h == _glowH && _glowA.Id != 0) return;
        if (_glowA.Id != 0) { Raylib.UnloadRenderTexture(_glowA); Raylib.UnloadRenderTexture(_glowB); }
        _glowA = Raylib.LoadRenderTexture(w, h);
        _glowB = Raylib.LoadRenderTexture(w, h);
        // Smooth filtering matters because the small picture is stretched back over the whole
        // window.
        Raylib.SetTextureFilter(_glowA.Texture, Raylib_cs.TextureFilter.Bilinear);
        Raylib.SetTextureFilter(_glowB.Texture, Raylib_cs.TextureFilter.Bilinear);
        _glowW = w; _glowH = h;
    }

    /// <summary>
    /// A quarter-size picture of what shines (lamps, lit lights, flames) with everything else drawn black so it
    /// still hides what is behind it, then blurred both ways. False when nothing in view shines.
    /// </summary>
    private bool DrawGlow(GameEngine engine, Camera cam)
    {
        // Glowing particles alone are enough to need the pass; otherwise the first glowing mesh in
        // view settles it.
        bool any = ParticleBatch.For(engine).AnyGlow;
        foreach (var r in _visible) if (r.Material.Glows) { any = true; break; }
        if (!any) return false;
        long prof = FrameProfile.Begin();
        EnsureGlowTargets();
        Raylib.BeginTextureMode(_glowA);
        Raylib.ClearBackground(RlColor.Black);
        // BeginMode3D builds its projection from these planes, so they must be set before it.
        Rlgl.SetClipPlanes(cam.Near, cam.Far);
        CurrentCamera = CameraFor(cam);
        Raylib.BeginMode3D(CurrentCamera);
        Rlgl.DisableBackfaceCulling();
        _flatMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
        foreach (var r in _visible)
        {
            var mat = r.Material;
            // A see-through surface that does not shine is left out, since drawn black it would
            // wrongly hide the lamps behind it.
            if (mat.Transparent && !mat.Glows) continue;
            var mesh = Upload(r.Mesh!);
            if (mesh is null) continue;
            var e = mat.Emission;
            // Emission may exceed 1 but a colour byte cannot, so (3, 0.5, 0) is drawn as (1, 0.5,
            // 0).
            _flatMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = mat.Glows ? ToRl(new Color(Math.Min(1f, e.R), Math.Min(1f, e.G), Math.Min(1f, e.B))) : RlColor.Black;
            Raylib.DrawMesh(mesh.Value, _flatMaterial, Matrix4x4.Transpose(r.Transform.LocalToWorld * Mirror));
            _drawCalls++;
            _triangles += mesh.Value.TriangleCount;
        }
        // Batched drawing uses whatever state holds when it is flushed, so the batch goes out
        // before each change of blending or depth writing. The particles still test depth, and
        // meshes in front hide them, but they write none and so do not hide each other.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Additive);
        _painter3D.BeginFrame();
        ParticleBatch.For(engine).DrawGlow(_painter3D);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();

        var texel = new Vector2(1f / _glowW, 0f);
        Blur(_glowA, _glowB, texel);
        // The first blur goes sideways from A to B and this one goes up and down back into A,
        // which is why AddGlow reads A.
        Blur(_glowB, _glowA, new Vector2(0f, 1f / _glowH));
        FrameProfile.End(FrameProfile.Section.Drawers3D, prof);
        return true;
    }

    private void Blur(RenderTexture2D from, RenderTexture2D to, Vector2 texel)
    {
        Raylib.BeginTextureMode(to);
        Raylib.ClearBackground(RlColor.Black);
        Raylib.BeginShaderMode(_blurShader);
        int loc = Raylib.GetShaderLocation(_blurShader, "texel");
        Raylib.SetShaderValue(_blurShader, loc, &texel, ShaderUniformDataType.Vec2);
        // Render textures are stored bottom row first; the negative height turns the picture
        // upright as it is copied.
        Raylib.DrawTextureRec(from.Texture, new Rectangle(0, 0, from.Texture.Width, -from.Texture.Height), Vector2.Zero, RlColor.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        _drawCalls++;
    }

    /// <summary>Lays the blurred glow over the drawn world, adding light.</summary>
    private void AddGlow()
    {
        // Whatever is still batched must go out under normal blending before additive blending
        // starts.
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(BlendMode.Additive);
        var src = new Rectangle(0, 0, _glowA.Texture.Width, -_glowA.Texture.Height);
        // The tint of 230 out of 255 lays the glow on at about nine tenths of its strength.
        Raylib.DrawTexturePro(_glowA.Texture, src, new Rectangle(0, 0, Width, Height), Vector2.Zero, 0f, new RlColor(230, 230, 230, 255));
        Raylib.EndBlendMode();
        _drawCalls++;
    }

    // ---- the world ----

    private readonly Vector3[] _lampPos = new Vector3[Shaders.MaxLamps], _lampColor = new Vector3[Shaders.MaxLamps];
    /// <summary>
    /// These arrays are reused every frame and only their first entries are filled. Older values
    /// remain past the count, so the shader must go by the count it is sent.
    /// </summary>
    private readonly float[] _lampRange = new float[Shaders.MaxLamps];
    private readonly Vector3[] _spotPos = new Vector3[Shaders.MaxSpots], _spotDir = new Vector3[Shaders.MaxSpots], _spotColor = new Vector3[Shaders.MaxSpots];
    private readonly float[] _spotRange = new float[Shaders.MaxSpots], _spotCos = new float[Shaders.MaxSpots];
    private readonly List<(PointLight light, float d)> _lights = new();

    /// <summary>The lamps and headlights nearest the camera's view, as many as the quality allows.</summary>
    private void SetLocalLights(GameEngine engine, Vector3 eye, Vector3 forward, QualityProfile quality)
    {
        _lights.Clear();
        foreach (var l in engine.RenderSet.PointLights)
        {
            var p = l.Transform.Position;
            // A light ahead of the camera matters more than one behind it at the same distance.
            var to = p - eye;
            // A lower score wins, and this assumes a forward vector of length 1. A lamp 20 metres
            // straight ahead with range 10 scores 20 - 10 - 5 = 5; the same lamp straight behind
            // scores 20 - 0 - 5 = 15.
            float d = to.Length() - MathF.Max(0f, Vector3.Dot(to, forward)) * 0.5f - l.Range * 0.5f;
            _lights.Add((l, d));
        }
        _lights.Sort(static (a, b) => a.d.CompareTo(b.d));
        int lamps = 0, spots = 0;
        foreach (var (l, _) in _lights)
        {
            var c = l.Color * l.Intensity;
            if (l.IsSpot)
            {
                // Skips on instead of stopping, because lamps and spots share the sorted list and
                // the other kind may still have room. The shader's limit also applies, or a
                // generous quality setting would run past the arrays.
                if (spots >= Math.Min(quality.Spots, Shaders.MaxSpots)) continue;
                _spotPos[spots] = M(l.Transform.Position);
                _spotDir[spots] = Vector3.Normalize(M(l.Transform.Forward));
                _spotColor[spots] = new Vector3(c.R, c.G, c.B);
                _spotRange[spots] = l.Range;
                // SpotAngle is in degrees and the shader receives its cosine: 60 becomes 0.5.
                _spotCos[spots] = MathF.Cos(l.SpotAngle * Mathx.Deg2Rad);
                spots++;
            }
            else
            {
                if (lamps >= Math.Min(quality.Lamps, Shaders.MaxLamps)) continue;
                _lampPos[lamps] = M(l.Transform.Position);
                _lampColor[lamps] = new Vector3(c.R, c.G, c.B);
                _lampRange[lamps] = l.Range;
                lamps++;
            }
        }
        // The counts are sent even when they are zero; otherwise the shader would keep lighting
        // with the lamps of an earlier frame.
        Raylib.SetShaderValue(_shader, _locLampCount, &lamps, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, _locSpotCount, &spots, ShaderUniformDataType.Int);
        if (lamps > 0)
        {
            fixed (Vector3* p = _lampPos) Raylib.SetShaderValueV(_shader, _locLampPos, p, ShaderUniformDataType.Vec3, lamps);
            fixed (Vector3* p = _lampColor) Raylib.SetShaderValueV(_shader, _locLampColor, p, ShaderUniformDataType.Vec3, lamps);
            fixed (float* p = _lampRange) Raylib.SetShaderValueV(_shader, _locLampRange, p, ShaderUniformDataType.Float, lamps);
        }
        if (spots > 0)
        {
            fixed (Vector3* p = _spotPos) Raylib.SetShaderValueV(_shader, _locSpotPos, p, ShaderUniformDataType.Vec3, spots);
            fixed (Vector3* p = _spotDir) Raylib.SetShaderValueV(_shader, _locSpotDir, p, ShaderUniformDataType.Vec3, spots);
            fixed (Vector3* p = _spotColor) Raylib.SetShaderValueV(_shader, _locSpotColor, p, ShaderUniformDataType.Vec3, spots);
            fixed (float* p = _spotRange) Raylib.SetShaderValueV(_shader, _locSpotRange, p, ShaderUniformDataType.Float, spots);
            fixed (float* p = _spotCos) Raylib.SetShaderValueV(_shader, _locSpotCos, p, ShaderUniformDataType.Float, spots);
        }
    }

    private void DrawWorld(GameEngine engine, Camera cam)
    {
        long prof = FrameProfile.Begin();
        var t = cam.Transform;
        var quality = engine.RenderSet.Quality;
        var lighting = engine.RenderSet.Lighting;
        if (cam.DrawSky)
        {
            Raylib.ClearBackground(ToRl(cam.SkyHorizon));
            // The sky is flat 2D drawing done before 3D mode begins. The gradient runs one row
            // past the middle, where the plain horizon colour takes over, so no gap shows between
            // the two.
            Raylib.DrawRectangleGradientV(0, 0, Width, Height / 2 + 1, ToRl(cam.SkyTop), ToRl(cam.SkyHorizon));
            Raylib.DrawRectangle(0, Height / 2, Width, Height - Height / 2, ToRl(cam.SkyHorizon));
        }
        var pos = M(t.Position);
        CurrentCamera = CameraFor(cam);
        Rlgl.SetClipPlanes(cam.Near, cam.Far);
        Raylib.BeginMode3D(CurrentCamera);
        Rlgl.DisableBackfaceCulling();

        var sun = SunOf(engine);
        // A scene without a sun still gets a slanting white light and a bluish grey ambient, so
        // its meshes are not left black.
        var lightDir = sun is null ? Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f)) : sun.Transform.Forward;
        var lc = sun is null ? new Color(1, 1, 1) : sun.Color * sun.Intensity;
        var amb = sun?.Ambient ?? new Color(0.4f, 0.4f, 0.45f);
        SetVec3(_locLightDir, M(lightDir));
        SetVec3(_locLightColor, new Vector3(lc.R, lc.G, lc.B));
        SetVec3(_locAmbient, new Vector3(amb.R, amb.G, amb.B) * 1.6f);
        // Scaling by 0.6 and adding 0.4 holds channels between 0.4 and 1, so a dark sky of zero
        // still gives 0.4.
        SetVec3(_locSky, new Vector3(cam.SkyTop.R, cam.SkyTop.G, cam.SkyTop.B) * 0.6f + new Vector3(0.4f));
        SetVec3(_locGround, new Vector3(0.45f, 0.42f, 0.38f));
        SetVec3(_locViewPos, pos);
        SetVec3(_locFogColor, new Vector3(cam.FogColor.R, cam.FogColor.G, cam.FogColor.B));
        _fog = cam.FogDensity;
        float fog = _fog;
        Raylib.SetShaderValue(_shader, _locFogDensity, &fog, ShaderUniformDataType.Float);
        // The shader now holds the frame's density, and DrawRenderer compares each material with
        // this flag; setting one without the other would leave the wrong fog on.
        _fogOn = true;
        float shadowOn = _shadowReady && quality.Shadows ? 1f : 0f;
        Raylib.SetShaderValue(_shader, _locShadowOn, &shadowOn, ShaderUniformDataType.Float);
        if (shadowOn > 0f)
        {
            Raylib.SetShaderValueMatrix(_shader, _locLightVP, Matrix4x4.Transpose(_lightViewProj));
            float texel = 1f / _shadowSize;
            Raylib.SetShaderValue(_shader, _locShadowTexel, &texel, ShaderUniformDataType.Float);
        }
        // The counterpart of the sampler set up in the constructor: this slot carries the sun's
        // depth picture, or plain white when there is none.
        _rlMaterial.Maps[(int)MaterialMapIndex.Normal].Texture = shadowOn > 0f ? _shadowTarget.Depth : _white;
        float toneMap = quality.ToneMapping ? 1f : 0f, exposure = lighting.Exposure;
        Raylib.SetShaderValue(_shader, _locToneMap, &toneMap, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locExposure, &exposure, ShaderUniformDataType.Float);
        // Gets the game's own coordinates rather than the mirrored ones, because the scoring
        // compares them with light positions in game space.
        SetLocalLights(engine, t.Position, t.Forward, quality);
        SetGlossFrame(cam);

        var transparent = _transparent;
        transparent.Clear();
        // The mirrored picture is drawn first and the floors go over it after the opaque pass.
        // This call also gathers the floors' own meshes, so it must come before the loop below
        // asks IsReceiver.
        DrawMirrored(engine, cam, M(lightDir), shadowOn);
        foreach (var r in _visible)
        {
            if (IsReceiver(r)) continue;
            // Set aside with the squared distance, which sorts just as the distance does and saves
            // a square root.
            if (r.Material.Transparent) { transparent.Add((r, Vector3.DistanceSquared(r.Transform.Position, t.Position))); continue; }
            DrawRenderer(r);
        }
        DrawReceivers();
        if (transparent.Count > 0)
        {
            // Farthest first, so nearer surfaces blend over those behind them. Depth writing is
            // off meanwhile, so a see-through surface cannot block another one.
            transparent.Sort((a, b) => b.d.CompareTo(a.d));
            Rlgl.DisableDepthMask();
            foreach (var (r, _) in transparent) DrawRenderer(r);
            Rlgl.EnableDepthMask();
        }

        FrameProfile.End(FrameProfile.Section.Meshes, prof);
        prof = FrameProfile.Begin();
        _drawers.Clear();
        // A copy is sorted so that the engine's list keeps its order; drawers with equal Order may
        // run in any sequence.
        _drawers.AddRange(engine.RenderSet.Drawers3D);
        _drawers.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        Rlgl.DrawRenderBatchActive();
        // Marks and particles are hidden by solid meshes but leave no depth of their own. The
        // batch is flushed before this and again before writing is restored, so the drawers'
        // shapes go out under this setting.
        Rlgl.DisableDepthMask();
        _painter3D.BeginFrame();
        foreach (var d in _drawers)
        {
            // As with overlays, a drawer that throws is logged and the next one carries on.
            try { d.Draw(_painter3D); }
            catch (Exception e) { Log.Error($"3D drawer {d} failed: {e}"); }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        FrameProfile.End(FrameProfile.Section.Drawers3D, prof);
    }

    /// <summary>
    /// Whether the lit shader currently holds the frame's fog density (true) or zero (false).
    /// </summary>
    private bool _fogOn;
    private readonly List<IDraw3D> _drawers = new();
    private readonly List<(MeshRenderer r, float d)> _transparent = new();

    /// <summary>
    /// Draws one mesh with the lit shader, at its own place or at the one given, which the mirror
    /// pass uses for its reflected copies. It relies on DrawWorld having set the frame's light, fog
    /// and shadow values and entered 3D mode.
    /// </summary>
    private void DrawRenderer(MeshRenderer r, Matrix4x4? place = null)
    {
        var mat = r.Material;
        var mesh = Upload(r.Mesh!);
        if (mesh is null) return;
        var tex = mat.MainTexture is { } tx ? UploadTexture(tx) : _white;
        // One raylib material serves all meshes. DrawMesh draws at once and does not queue, so its
        // maps may be overwritten for the next mesh.
        _rlMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        _rlMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(mat.Color);
        var e = mat.Emission;
        var ev = new Vector4(e.R, e.G, e.B, e.A);
        Raylib.SetShaderValue(_shader, _locEmission, &ev, ShaderUniformDataType.Vec4);
        float unlit = mat.Unlit ? 1f : 0f;
        Raylib.SetShaderValue(_shader, _locUnlit, &unlit, ShaderUniformDataType.Float);
        var ts = mat.TextureScale;
        Raylib.SetShaderValue(_shader, _locTexScale, &ts, ShaderUniformDataType.Vec2);
        // Fog is sent only when it changes: a run of fogged, fogged, clear, fogged costs two
        // updates, one to zero and one back.
        if (mat.Fog != _fogOn)
        {
            _fogOn = mat.Fog;
            float fog = _fogOn ? _fog : 0f;
            Raylib.SetShaderValue(_shader, _locFogDensity, &fog, ShaderUniformDataType.Float);
        }
        SetSurface(mat);
        if (mat.DepthBias != 0f) Rlgl.DrawRenderBatchActive();
        var world = (place ?? r.Transform.LocalToWorld) * Mirror;
        Raylib.DrawMesh(mesh.Value, _rlMaterial, Matrix4x4.Transpose(world));
        _drawCalls++;
        _triangles += mesh.Value.TriangleCount;
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_shader, loc, &v, ShaderUniformDataType.Vec3);

    /// <summary>
    /// Flips Z, so (1, 2, 3) becomes (1, 2, -3). It serves points and directions alike, and
    /// applying it twice gives back the input.
    /// </summary>
    internal static Vector3 M(Vector3 v) => new(v.X, v.Y, -v.Z);
    internal static RlColor ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    // ---- GPU resources ----

    private RlMesh? Upload(Mesh mesh)
    {
        // A copy is reused while its version matches the mesh's, so code that edits a mesh in
        // place must change its Version or the old shape stays on screen.
        if (mesh.GpuHandle is RlMesh existing && mesh.GpuVersion == mesh.Version) return existing;
        if (mesh.GpuHandle is RlMesh old) { Raylib.UnloadMesh(old); _gpuMeshes.Remove(mesh); }
        // An empty mesh has nothing to draw; callers take the null as a sign to skip it.
        if (mesh.Vertices.Length == 0 || mesh.Triangles.Length == 0) return null;

        // Raylib's mesh indices are 16 bits wide. Up to 65,535 vertices are shared through
        // indices; a larger mesh is unrolled, one vertex per triangle corner, so 70,000 vertices
        // with 120,000 triangles become 360,000 vertices.
        bool indexed = mesh.Vertices.Length <= ushort.MaxValue;
        int vcount = indexed ? mesh.Vertices.Length : mesh.Triangles.Length;
        var rm = new RlMesh { VertexCount = vcount, TriangleCount = mesh.Triangles.Length / 3 };
        // These arrays must come from raylib's allocator, because UnloadMesh later frees them with
        // the matching call.
        rm.Vertices = (float*)Raylib.MemAlloc((uint)(vcount * 3 * sizeof(float)));
        rm.Normals = (float*)Raylib.MemAlloc((uint)(vcount * 3 * sizeof(float)));
        rm.TexCoords = (float*)Raylib.MemAlloc((uint)(vcount * 2 * sizeof(float)));
        if (mesh.Colors is not null) rm.Colors = (byte*)Raylib.MemAlloc((uint)(vcount * 4));
        for (int i = 0; i < vcount; i++)
        {
            int src = indexed ? i : mesh.Triangles[i];
            var p = mesh.Vertices[src];
            // Short or missing data is filled in: normals point up, texture coordinates are zero
            // and colours are white.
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
        // RlMesh is a struct, so it is stored only after UploadMesh has written the GPU ids into
        // it; a copy taken earlier would lack them.
        mesh.GpuHandle = rm;
        mesh.GpuVersion = mesh.Version;
        _gpuMeshes.Add(mesh);
        return rm;
    }

    internal RlTexture UploadTexture(Texture t)
    {
        // Same rule as for meshes: changed pixels are sent again only when the texture's Version
        // changes.
        if (t.GpuHandle is RlTexture existing && t.GpuVersion == t.Version) return existing;
        if (t.GpuHandle is RlTexture old) { Raylib.UnloadTexture(old); _gpuTextures.Remove(t); }
        fixed (byte* px = t.Pixels)
        {
            // This image only borrows the pinned managed pixels, so it is never passed to
            // UnloadImage and must not outlive the fixed block.
            var img = new Image { Data = px, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            RlTexture tex;
            if (t.Filter == TextureFilter.Trilinear)
            {
                // The smaller levels are made here and sent with the picture: levels the driver makes itself
                // cost the software renderer tens of milliseconds in every frame that samples the texture.
                var levels = Raylib.ImageCopy(img);
                // Building the levels reallocates the image's memory, which is why it works on a
                // raylib-owned copy and not on the borrowed pixels.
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
        // Each font is loaded once, on its first use, and kept until Dispose.
        if (_fonts.TryGetValue(f, out var rf)) return rf;
        fixed (byte* data = f.Data)
        fixed (int* cps = Font.Codepoints)
        {
            // Raylib picks its font loader by file extension and reads it as a C string, so the
            // closing zero is required.
            var ext = new byte[] { (byte)'.', (byte)'t', (byte)'t', (byte)'f', 0 };
            fixed (byte* e = ext)
                rf = Raylib.LoadFontFromMemory((sbyte*)e, data, f.Data.Length, Font.MetricsSize, cps, Font.Codepoints.Length);
        }
        // Glyphs are rendered once at MetricsSize and scaled to the size asked for; smooth
        // filtering keeps the scaled edges soft.
        Raylib.SetTextureFilter(rf.Texture, Raylib_cs.TextureFilter.Bilinear);
        _fonts[f] = rf;
        return rf;
    }

    public void Dispose()
    {
        // A second call does nothing, so handles are not released twice.
        if (_disposed) return;
        _disposed = true;
        // Clearing the handle keeps a mesh that outlives this renderer from pointing at freed GPU
        // memory; a later upload starts anew.
        foreach (var o in _gpuMeshes) if (o is Mesh m && m.GpuHandle is RlMesh rm) { Raylib.UnloadMesh(rm); m.GpuHandle = null; }
        foreach (var o in _gpuTextures) if (o is Texture t && t.GpuHandle is RlTexture rt) { Raylib.UnloadTexture(rt); t.GpuHandle = null; }
        foreach (var f in _fonts.Values) Raylib.UnloadFont(f);
        Raylib.UnloadTexture(_white);
        // A zero id means the shadow pass never ran and there is nothing to release. The glow
        // targets below follow the same rule.
        if (_shadowTarget.Id != 0) { Rlgl.UnloadFramebuffer(_shadowTarget.Id); Rlgl.UnloadTexture(_shadowTarget.Depth.Id); }
        if (_glowA.Id != 0) { Raylib.UnloadRenderTexture(_glowA); Raylib.UnloadRenderTexture(_glowB); }
        Raylib.UnloadShader(_depthShader);
        Raylib.UnloadShader(_brightShader);
        Raylib.UnloadShader(_blurShader);
        Raylib.UnloadShader(_shader);
        // Comes last, because closing the window destroys the OpenGL context that the releases
        // above need.
        Raylib.CloseWindow();
    }
}
