using System.Runtime.InteropServices;
using Sideways.Engine.Rendering;
using Sideways.Engine.UI;
using Sideways.Tests.Support;

namespace Sideways.Engine.Tests.UI;

/// <summary>
/// The toolkit and the 3D view in a real window on a virtual display: the gallery's picture, a click whose
/// press and release reach the window together, and the custom 3D drawers' layering. They run in one class so
/// the process never has two windows at once.
/// </summary>
public class WindowTests
{
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr dpy);
    // XSync returns once the server has handled every request sent: the fake events are then on their way to
    // the window, however busy the machine is.
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr dpy, bool discard);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr dpy, int screen, int x, int y, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr dpy, uint button, bool press, ulong delay);

    [Fact]
    public void A_click_pressed_and_released_within_one_event_batch_still_clicks()
    {
        using var display = VirtualDisplay.Start("1600x900x24");
        _ = SetEnv("DISPLAY", display.Name!, 1);
        using var engine = new GameEngine(new EngineOptions { Renderer = new RaylibRenderer(1280, 720, "click test", vsync: false) });
        var canvas = Ui.Canvas(engine);
        int clicks = 0;
        var button = Ui.Button(canvas, "Tap", () => clicks++);
        button.Rect.PlaceTopLeft(100, 100, 200, 100);
        var slider = Ui.Slider(canvas, 0, 100, 0, wholeNumbers: true);
        slider.Rect.PlaceTopLeft(100, 300, 428, 28); // track from x = 114 to 514
        engine.Run(3);

        var window = Raylib_cs.Raylib.GetWindowPosition();
        var x = XOpenDisplay(display.Name!);
        Assert.NotEqual(IntPtr.Zero, x);
        try
        {
            // Come in from outside so the window knows the pointer is over it, then rest on the button.
            _ = XTestFakeMotionEvent(x, -1, (int)window.X + 1400, (int)window.Y + 800, 0);
            _ = XSync(x, false);
            engine.Run(3);
            _ = XTestFakeMotionEvent(x, -1, (int)window.X + 200, (int)window.Y + 150, 0);
            _ = XSync(x, false);
            engine.Run(3);
            Assert.True(button.Hovered);

            for (int i = 0; i < 3; i++)
            {
                _ = XTestFakeButtonEvent(x, 1, true, 0);
                _ = XTestFakeButtonEvent(x, 1, false, 0);
                _ = XSync(x, false);
                Thread.Sleep(30);
                engine.Run(4);
            }

            // A held drag across the slider, as a hand would do it.
            _ = XTestFakeMotionEvent(x, -1, (int)window.X + 114, (int)window.Y + 314, 0);
            _ = XSync(x, false);
            engine.Run(2);
            _ = XTestFakeButtonEvent(x, 1, true, 0);
            _ = XSync(x, false);
            for (int px = 114; px <= 414; px += 30)
            {
                _ = XTestFakeMotionEvent(x, -1, (int)window.X + px, (int)window.Y + 314, 0);
                _ = XSync(x, false);
                Thread.Sleep(5);
                engine.Run(1);
            }
            _ = XTestFakeButtonEvent(x, 1, false, 0);
            _ = XSync(x, false);
            Thread.Sleep(20);
            engine.Run(3);
        }
        finally { _ = XCloseDisplay(x); }
        Assert.Equal(3, clicks);
        Assert.Equal(75f, slider.Value);
        Assert.False(slider.Pressed);
    }

    [Fact]
    public void Widgets_draw_in_a_window_in_the_theme_the_engine_was_handed()
    {
        var look = UiTheme.Default with { Accent = new Color(0.1f, 0.8f, 0.3f), Backdrop = new Color(0.2f, 0.1f, 0.3f) };
        float scale = 0f;
        var png = Picture("1280x720x24", 1280, 720, "widgets.png", engine =>
        {
            var canvas = Ui.Canvas(engine);
            var backdrop = Ui.Image(canvas, "Backdrop", Theme.Backdrop);
            backdrop.Rect.Stretch();
            Ui.Button(canvas, "Go").Rect.PlaceTopLeft(40, 140, 200, 60);
            Ui.Label(canvas, "Toolkit", 26).Rect.PlaceTopLeft(28, 0, 600, 64);
            return () => scale = canvas.ScaleFactor;
        }, look);
        Assert.Equal(1f, scale);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // The accent button's face (left of its caption), the backdrop beside it, and light title text.
        Assert.True(Near(png.GetPixel(60, 170), look.Accent), $"button pixel {png.GetPixel(60, 170)}");
        Assert.True(Near(png.GetPixel(600, 400), look.Backdrop), $"backdrop pixel {png.GetPixel(600, 400)}");
        bool text = false;
        for (int x = 28; x < 160 && !text; x++)
            for (int y = 20; y < 44 && !text; y++) text = png.GetPixel(x, y).R > 0.85f;
        Assert.True(text, "no title text drawn");
    }

    /// <summary>A clear sheet above the road (a smoke puff's transparent corner) and a dark mark on the road.</summary>
    private sealed class Sheet(float height, float half, Color color, int order) : IDraw3D
    {
        public int Order => order;
        public void Draw(IPainter3D painter) => painter.Strip(
            [new(-half, height, -half), new(-half, height, half)],
            [new(half, height, -half), new(half, height, half)],
            [color, color]);
    }

    [Fact]
    public void Marks_on_the_road_show_through_the_clear_parts_of_effects_drawn_over_them()
    {
        var png = Picture("640x480x24", 320, 240, "drawers.png", engine =>
        {
            var eye = engine.CreateObject("Eye");
            eye.AddComponent<Camera>(c => { c.DrawSky = false; c.FogDensity = 0f; });
            eye.Transform.SetPositionAndRotation(new System.Numerics.Vector3(0, 6, 0), Mathx.Euler(90f, 0f, 0f));
            var road = engine.CreateObject("Road");
            road.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.Plane(40, 40); r.Material = new Material("road", new Color(0.6f, 0.6f, 0.6f)) { Unlit = true }; });
            // The clear sheet is registered first, so a renderer drawing in registration order with depth
            // writes would hide the mark beneath it.
            engine.RenderSet.Drawers3D.Add(new Sheet(2f, 10f, new Color(1f, 1f, 1f, 0f), order: 100));
            engine.RenderSet.Drawers3D.Add(new Sheet(0.02f, 1f, new Color(0f, 0f, 0f), order: 0));
            return null;
        });
        var centre = png.GetPixel(png.Width / 2, png.Height / 2);
        var edge = png.GetPixel(10, png.Height / 2);
        Assert.True(centre.R < 0.15f, $"mark pixel {centre}");
        Assert.True(edge.R > 0.4f, $"road pixel {edge}");
    }

    /// <summary>
    /// Opens a window of <paramref name="width"/>×<paramref name="height"/> on a fresh virtual display, lets
    /// <paramref name="build"/> fill it, draws a few frames and returns the last one as read back from the
    /// screen. What <paramref name="build"/> returns runs before the window closes.
    /// </summary>
    private static Texture Picture(string screen, int width, int height, string file, Func<GameEngine, Action?> build, UiTheme? theme = null)
    {
        using var display = VirtualDisplay.Start(screen);
        // The window layer reads the display from the process environment, not from .NET's copy of it.
        _ = SetEnv("DISPLAY", display.Name!, 1);
        // A folder of this test's own: two suites at once must never read each other's picture.
        string folder = Directory.CreateTempSubdirectory("sideways-window-").FullName;
        string shot = Path.Combine(folder, file);
        try
        {
            using (var engine = new GameEngine(new EngineOptions { Renderer = new RaylibRenderer(width, height, file, vsync: false), Theme = theme }))
            {
                var whileOpen = build(engine);
                engine.Run(5);
                bool? saved = null;
                engine.Renderer.RequestScreenshot(shot, ok => saved = ok);
                engine.Step(1f / 60f);
                Assert.True(saved);
                whileOpen?.Invoke();
            }
            return Texture.FromFile(shot);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    private static bool Near(Color a, Color b) => MathF.Abs(a.R - b.R) < 0.06f && MathF.Abs(a.G - b.G) < 0.06f && MathF.Abs(a.B - b.B) < 0.06f;
}
