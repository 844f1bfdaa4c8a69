using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Sideways.Bench;

/// <summary>
/// A screen of 2,000 widgets: a long list (1,000 rows of a panel and a label) inside a scroll view,
/// scrolled by the wheel and by drags while the pointer moves over it. Prints the cost per frame of
/// the canvas's layout and input routing, and of a whole headless frame (which lays out once more
/// before drawing), as ratios of a 16.7 ms frame.
/// Options: --frames N (default 600), --rows N (default 1000).
/// </summary>
public static class UiBench
{

    public static void Run(string[] args)
    {
        int frames = BenchArgs.Int(args, "--frames", 600, min: 1);
        int rows = BenchArgs.Int(args, "--rows", 1000, min: 1);

        using var engine = new GameEngine();
        var input = (ScriptedInput)engine.Input.Source;
        var canvas = Ui.Canvas(engine);
        var view = Ui.ScrollView(canvas, out var content, spacing: 4);
        view.Rect.Stretch(40, 40, 40, 40);
        for (int i = 0; i < rows; i++)
        {
            var row = Ui.Panel(content, "Row " + i, i % 2 == 0 ? Theme.PanelRaised : Theme.Panel, 8);
            row.Rect.SizeDelta = new Vector2(0, 40);
            Ui.Label(row, $"<b>#{i + 1}</b> Player {i} <color=#8C97A6>{i * 37 % 10000}</color>").Rect.Stretch(12, 0, 12, 0);
        }
        var widgets = new List<Widget>();
        engine.Step(1f / 60f);
        canvas.CollectWidgets(widgets);

        // Warm up, then measure.
        Script(engine, input, 120);
        var layout = new List<double>();
        var step = new List<double>();
        var sw = new Stopwatch();
        for (int f = 0; f < frames; f++)
        {
            Drive(input, f);
            sw.Restart();
            engine.Step(1f / 60f);
            step.Add(sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            canvas.ForceLayout();
            layout.Add(sw.Elapsed.TotalMilliseconds);
        }
        // A headless frame is the canvas's frame call (layout, pointer and keyboard routing, widget ticks) plus
        // the draw pass (one more layout and the walk over the widgets); less one layout it bounds layout + input.
        var routed = step.Zip(layout, (s, l) => Math.Max(0, s - l)).ToList();

        Console.WriteLine($"ui: {widgets.Count} widgets in a scroll view, {frames} frames, content {content.Rect.Height:0} units tall");
        FrameShare.Report("ui layout", layout);
        FrameShare.Report("ui layout + input", routed);
        FrameShare.Report("ui headless frame", step);
    }

    private static void Script(GameEngine engine, ScriptedInput input, int frames)
    {
        for (int f = 0; f < frames; f++) { Drive(input, f); engine.Step(1f / 60f); }
    }

    // Moves the pointer over the list, scrolls the wheel, and drags now and then.
    private static void Drive(ScriptedInput input, int f)
    {
        float t = f / 60f;
        input.MousePosition = new Vector2(640 + MathF.Sin(t) * 300, 360 + MathF.Cos(t * 0.7f) * 200);
        switch (f % 120)
        {
            case 10: input.Scroll(-3); break;
            case 40: input.Scroll(2); break;
            case 60: input.MouseDown(); break;
            case 90: input.MouseUp(); break;
        }
        if (f % 120 is > 60 and < 90) input.MousePosition += new Vector2(0, -(f % 120 - 60) * 12);
    }

}
