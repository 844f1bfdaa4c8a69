using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Orvik.Core;
using Orvik.UI;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Sideways.Bench;

/// <summary>
/// The backend screens' recycling list over 100,000 rows (a panel and two labels each) with its scroll
/// bar, scrolled by the wheel, by drags and by jumps of the bar. Prints the cost per frame of layout
/// and of a whole headless frame (layout, input, the list's recycling and the draw walk) as ratios of
/// a 16.7 ms frame. Options: --frames N (default 600), --rows N (default 100000).
/// </summary>
public static class RecyclingListBench
{

    private sealed class Row : Behaviour, IScrollableItem<int>
    {
        public Label? Title, Score;
        public void Display(int data)
        {
            Title!.Text = string.Create(CultureInfo.InvariantCulture, $"<b>#{data + 1}</b> Player {data}");
            Score!.Text = (data * 37 % 10000).ToString(CultureInfo.InvariantCulture);
        }
    }

    private sealed class Rows : PreloadScroller<int>;

    public static void Run(string[] args)
    {
        int frames = BenchArgs.Int(args, "--frames", 600, min: 1);
        int count = BenchArgs.Int(args, "--rows", 100_000, min: 1);

        using var engine = new GameEngine();
        var input = (ScriptedInput)engine.Input.Source;
        var canvas = Ui.Canvas(engine);
        var view = Ui.Node(canvas, "List");
        view.Stretch(40, 40, 80, 40);
        view.SceneObject.AddComponent<Image>(i => i.AsPanel(Theme.Field, Theme.Radius));
        view.SceneObject.AddComponent<RectMask>();
        var content = Ui.Node(view, "Content");
        var scroll = view.SceneObject.AddComponent<ScrollView>(s => s.Content = content);
        var list = view.SceneObject.AddComponent<Rows>();
        var bar = Ui.Slider(canvas, 0, 1, 1, name: "Bar");
        bar.Rect.Place(new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(28, 640), new Vector2(1, 0.5f));
        view.SceneObject.AddComponent<ListScrollBar>(b => { b.Bar = bar; b.Scroll = scroll; });
        var template = new ObjectTemplate("Row", root =>
        {
            root.AddComponent<UIRect>(r => r.SizeDelta = new Vector2(600, 40));
            var back = root.AddComponent<Image>(i => i.AsPanel(Theme.PanelRaised, 8));
            var name = Ui.Label(back, "");
            name.Rect.Stretch(12, 0, 200, 0);
            var score = Ui.Label(back, "", align: Alignment.MiddleRight);
            score.Rect.Stretch(0, 0, 12, 0);
            root.AddComponent<Row>(r => { r.Title = name; r.Score = score; });
        });
        engine.Step(1f / 60f);
        list.Spawn(template, Enumerable.Range(0, count));

        for (int f = 0; f < 120; f++) { Drive(input, f, bar); engine.Step(1f / 60f); }
        var layout = new List<double>();
        var step = new List<double>();
        var sw = new Stopwatch();
        int lowest = 0;
        for (int f = 0; f < frames; f++)
        {
            Drive(input, f, bar);
            sw.Restart();
            engine.Step(1f / 60f);
            step.Add(sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            canvas.ForceLayout();
            layout.Add(sw.Elapsed.TotalMilliseconds);
            lowest = Math.Max(lowest, list.PoolIndex);
        }
        Console.WriteLine($"recycling list: {count:N0} rows on {list.PoolItems.Count} row objects, {frames} frames, reached row {lowest:N0}");
        FrameShare.Report("list layout", layout);
        FrameShare.Report("list headless frame", step);
    }

    // The wheel, a drag now and then, and every few seconds a jump of the scroll bar.
    private static void Drive(ScriptedInput input, int f, Slider bar)
    {
        input.MousePosition = new Vector2(640, 360);
        switch (f % 120)
        {
            case 10: input.Scroll(-3); break;
            case 40: input.Scroll(2); break;
            case 60: input.MouseDown(); break;
            case 90: input.MouseUp(); break;
            case 100: bar.Value = (f * 0.37f) % 1f; break;
        }
        if (f % 120 is > 60 and < 90) input.MousePosition += new Vector2(0, -(f % 120 - 60) * 12);
    }

}
