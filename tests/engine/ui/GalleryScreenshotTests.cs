using System.Diagnostics;
using System.Runtime.InteropServices;
using Sideways.Engine.Rendering;
using Sideways.Engine.UI;

namespace Sideways.Engine.Tests.UI;

/// <summary>Draws the widget gallery in a real window on a virtual display and checks the picture.</summary>
public class GalleryScreenshotTests
{
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    [Fact]
    public void The_gallery_renders_in_a_window()
    {
        using var display = VirtualDisplay.Start();
        // The window layer reads the display from the process environment, not from .NET's copy of it.
        SetEnv("DISPLAY", display.Name, 1);
        string shot = Path.Combine(AppContext.BaseDirectory, "ui-gallery.png");
        File.Delete(shot);

        using (var engine = new GameEngine(new EngineOptions { Renderer = new RaylibRenderer(1280, 720, "gallery test", vsync: false) }))
        {
            var canvas = WidgetGallery.Build(engine);
            engine.Run(5);
            bool? saved = null;
            engine.Renderer.RequestScreenshot(shot, ok => saved = ok);
            engine.Step(1f / 60f);
            Assert.True(saved);
            Assert.Equal(1f, canvas.ScaleFactor);
        }

        var png = Texture.FromFile(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // The accent "Normal" button at the top left of the first column, the backdrop between columns,
        // and light text somewhere in the title.
        Assert.True(Near(png.GetPixel(70, 175), Theme.Accent), $"button pixel {png.GetPixel(70, 175)}");
        Assert.True(Near(png.GetPixel(432, 400), Theme.Backdrop), $"backdrop pixel {png.GetPixel(432, 400)}");
        bool text = false;
        for (int x = 28; x < 160 && !text; x++)
            for (int y = 20; y < 44 && !text; y++) text = png.GetPixel(x, y).R > 0.85f;
        Assert.True(text, "no title text drawn");
    }

    private static bool Near(Color a, Color b) => MathF.Abs(a.R - b.R) < 0.06f && MathF.Abs(a.G - b.G) < 0.06f && MathF.Abs(a.B - b.B) < 0.06f;

    /// <summary>An Xvfb server on the first free display number from :97, stopped on dispose.</summary>
    private sealed class VirtualDisplay : IDisposable
    {
        private readonly Process _process;
        public string Name { get; }

        private VirtualDisplay(Process p, string name) { _process = p; Name = name; }

        public static VirtualDisplay Start()
        {
            for (int n = 97; n < 140; n++)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
                var psi = new ProcessStartInfo("Xvfb", $":{n} -screen 0 1280x720x24 -nolisten tcp") { RedirectStandardError = true, RedirectStandardOutput = true };
                Process p;
                try { p = Process.Start(psi)!; }
                catch (System.ComponentModel.Win32Exception e) { throw new InvalidOperationException("Xvfb is needed for the window test.", e); }
                var sw = Stopwatch.StartNew();
                while (sw.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
                if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) return new VirtualDisplay(p, $":{n}");
                if (!p.HasExited) p.Kill();
            }
            throw new InvalidOperationException("No free display number for Xvfb.");
        }

        public void Dispose()
        {
            try { if (!_process.HasExited) { _process.Kill(); _process.WaitForExit(5000); } }
            catch (InvalidOperationException) { }
            _process.Dispose();
        }
    }
}
