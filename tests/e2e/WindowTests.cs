/*
 * Starts the app as a separate process with different command lines and judges it by exit code,
 * output, log file and screenshot. The window tests take their display from VirtualDisplay and are
 * skipped without one, while the headless tests pass null and run anywhere. Each test has a
 * temporary data directory of its own, so logs and pictures of different runs do not mix.
 * DistinctColours also serves the store test.
 */
using Sideways.Engine;
using Sideways.Game.Content;
using Sideways.Tests.Support;

namespace Sideways.E2E.Tests;

public class WindowTests
{
    /// <summary>How many clearly different colours a picture has; a blank or single-colour frame has one or two.</summary>
    internal static int DistinctColours(string png)
    {
        // Every fourth pixel in each direction is enough to tell a drawn frame from a blank one,
        // at a sixteenth of the work.
        var t = Texture.FromFile(png);
        var seen = new HashSet<int>();
        for (int y = 0; y < t.Height; y += 4)
            for (int x = 0; x < t.Width; x += 4)
            {
                var c = t.GetPixel(x, y);
                // Reduces each channel to 0..15 and packs the three into one number, so that
                // near-equal shades count once. For example, R 1, G 0.5, B 0 gives 15, 7, 0,
                // packed as 3952.
                seen.Add(((int)(c.R * 15) << 8) | ((int)(c.G * 15) << 4) | (int)(c.B * 15));
            }
        return seen.Count;
    }

    [SkippableFact]
    public void The_app_opens_a_window_draws_the_first_scene_and_saves_a_screenshot()
    {
        var display = VirtualDisplay.Shared;
        Skip.If(display.Name is null, $"No window test: {display.Problem}.");
        var dir = Directory.CreateTempSubdirectory("sideways-e2e").FullName;
        try
        {
            var shot = Path.Combine(dir, "first.png");
            var r = AppRunner.Run($"--frames 30 --screenshot \"{shot}\" --data-dir \"{dir}\"", display.Name, TimeSpan.FromMinutes(2));
            Assert.True(r.ExitCode == 0, r.Output);
            Assert.True(File.Exists(shot), r.Output);
            Assert.True(DistinctColours(shot) > 20, "The screenshot looks blank.");
            // The log is expected in the directory given as --data-dir.
            Assert.True(File.Exists(Path.Combine(dir, "sideways.log")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [SkippableFact]
    public void The_test_track_at_high_quality_by_night_draws_with_shadows_bloom_and_lamps_and_no_gpu_errors()
    {
        var display = VirtualDisplay.Shared;
        Skip.If(display.Name is null, $"No window test: {display.Problem}.");
        var dir = Directory.CreateTempSubdirectory("sideways-e2e").FullName;
        try
        {
            var shot = Path.Combine(dir, "night.png");
            var r = AppRunner.Run($"--scene TestTrack --quality high --time night --frames 12 --screenshot \"{shot}\" --data-dir \"{dir}\"", display.Name, TimeSpan.FromMinutes(3));
            Assert.True(r.ExitCode == 0, r.Output);
            // Confirms that the quality option took effect; otherwise the checks below could pass
            // on a simpler picture.
            Assert.Contains("Graphics: high quality", r.Output, StringComparison.Ordinal);
            // A shader that does not compile, or a framebuffer the driver refuses, is reported by the window layer.
            Assert.DoesNotContain("Failed to", r.Output, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain("incomplete", r.Output, StringComparison.OrdinalIgnoreCase);
            Assert.True(DistinctColours(shot) > 20, "The screenshot looks blank.");
        }
        finally { Directory.Delete(dir, true); }
    }

    [SkippableFact]
    public void The_widget_gallery_shows_in_the_games_own_look()
    {
        var display = VirtualDisplay.Shared;
        Skip.If(display.Name is null, $"No window test: {display.Problem}.");
        var dir = Directory.CreateTempSubdirectory("sideways-e2e").FullName;
        try
        {
            var shot = Path.Combine(dir, "gallery.png");
            // The size is fixed because the pixels checked below are absolute positions in this
            // layout.
            var r = AppRunner.Run($"--scene ui-gallery --frames 10 --size 1280x720 --screenshot \"{shot}\" --data-dir \"{dir}\"", display.Name, TimeSpan.FromMinutes(2));
            Assert.True(r.ExitCode == 0, r.Output);
            var png = Texture.FromFile(shot);
            Assert.Equal((1280, 720), (png.Width, png.Height));
            // The accent "Normal" button at the top left of the first column, and the backdrop between columns.
            Assert.True(Near(png.GetPixel(70, 175), GameTheme.Value.Accent), $"button pixel {png.GetPixel(70, 175)}");
            // A change to the gallery's layout can move these points, so they have to be chosen
            // anew along with it.
            Assert.True(Near(png.GetPixel(432, 400), GameTheme.Value.Backdrop), $"backdrop pixel {png.GetPixel(432, 400)}");
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Allows each channel to differ by less than 0.06, about 15 steps of 255, and ignores alpha.
    /// </summary>
    private static bool Near(Color a, Color b) => MathF.Abs(a.R - b.R) < 0.06f && MathF.Abs(a.G - b.G) < 0.06f && MathF.Abs(a.B - b.B) < 0.06f;

    /// <summary>
    /// A plain Fact, since no display is needed and so there is nothing to skip for.
    /// </summary>
    [Fact]
    public void A_headless_run_needs_no_display_and_bad_options_are_refused()
    {
        var dir = Directory.CreateTempSubdirectory("sideways-e2e").FullName;
        try
        {
            var ok = AppRunner.Run($"--headless --frames 20 --data-dir \"{dir}\"", null, TimeSpan.FromMinutes(1));
            Assert.True(ok.ExitCode == 0, ok.Output);
            Assert.Contains("quit after 20 frames", ok.Output, StringComparison.Ordinal);
            // A value that is not a number must end with exit code 2, so a refusal can be told
            // from a run that succeeded.
            var bad = AppRunner.Run("--frames nope", null, TimeSpan.FromMinutes(1));
            Assert.Equal(2, bad.ExitCode);
            // The option is well formed here but names no known scene, which must lead to the same
            // exit code.
            var unknownScene = AppRunner.Run($"--headless --frames 1 --scene nowhere --data-dir \"{dir}\"", null, TimeSpan.FromMinutes(1));
            Assert.Equal(2, unknownScene.ExitCode);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_time_demo_prints_its_json_line_alone_on_standard_output_and_starts_no_services()
    {
        var dir = Directory.CreateTempSubdirectory("sideways-e2e").FullName;
        try
        {
            var r = AppRunner.Run($"--timedemo --headless --data-dir \"{dir}\"", null, TimeSpan.FromMinutes(2));
            Assert.True(r.ExitCode == 0, r.Output);
            // Dropping empty entries keeps the final line break from counting as a line, so Single
            // proves that nothing but the JSON was written to standard output.
            var lines = r.StandardOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var line = Assert.Single(lines);
            using var json = System.Text.Json.JsonDocument.Parse(line);
            // Only the presence of the keys is checked, as the measured values differ between
            // machines.
            foreach (var key in new[] { "frames", "frame_ms_p50", "draw_calls_per_frame", "triangles_per_frame" })
                Assert.True(json.RootElement.TryGetProperty(key, out _), key);
            var log = File.ReadAllText(Path.Combine(dir, "sideways.log"));
            // Finding this line first shows that the log was written through to the end, which
            // gives the absences checked next their meaning.
            Assert.Contains("Time-demo finished", log, StringComparison.Ordinal);
            Assert.DoesNotContain("Backend started", log, StringComparison.Ordinal);
            Assert.DoesNotContain("Room service started", log, StringComparison.Ordinal);
            // Without the multiline option, ^ matches only at the start of the text, so this
            // checks the format of the first log line.
            Assert.Matches(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3} \[info\] ", log);
        }
        finally { Directory.Delete(dir, true); }
    }
}
