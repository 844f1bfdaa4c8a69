using System.Diagnostics;
using System.Globalization;
using Orvik;
using Orvik.Scriptable;
using Orvik.UI;
using Sideways.Engine;

namespace Sideways.Bench;

/// <summary>
/// The roulette window as shipped, headless, sliding its strip over several rounds of prizes to the won
/// slot, again and again. Prints the cost of a frame while the strip runs (its recycling, the slots'
/// redraws and the layout) as a ratio of a 16.7 ms frame. Options: --spins N (default 20),
/// --positions N (default 8).
/// </summary>
public static class RouletteBench
{
    private sealed class LocalRoulette(int positions) : IRoulette
    {
        private readonly List<RoulettePosition> table_ = Enumerable.Range(0, positions).Select(i => new RoulettePosition
        {
            ID = "p" + i.ToString(CultureInfo.InvariantCulture),
            DisplayName = (100 * (i + 1)).ToString(CultureInfo.InvariantCulture) + " money",
            Prize = new PrizeObject { BundledVirtualCurrencies = new() { ["VM"] = (uint)(100 * (i + 1)) } },
        }).ToList();
        private int spins_;

        public void GetRouletteTable(Action<GetRouletteTableResult>? result) =>
            result?.Invoke(new GetRouletteTableResult { IsSuccess = true, Table = new RouletteTable { Positions = table_ } });

        public void Spin(Action<SpinRouletteResult>? result) =>
            result?.Invoke(new SpinRouletteResult { IsSuccess = true, Position = table_[spins_++ * 5 % table_.Count] });
    }

    public static void Run(string[] args)
    {
        int spins = BenchArgs.Int(args, "--spins", 20, min: 1);
        int positions = BenchArgs.Int(args, "--positions", 8, min: 1);

        using var engine = new GameEngine();
        BackendContext.Reset();
        using (engine.MakeCurrent())
        {
            BackendScreens.Install(engine.Content, "Garage");
            ProgressionScreens.Install(engine.Content);
            engine.Step(1f / 60f);
            var template = OrvikScriptable.Get<RoulettePrefabs>().RouletteWindow!;
            var window = UIView.ShowWindow(template).GetComponentInChildren<RouletteWindow>(true)!;
            window.Roulette = new LocalRoulette(positions);
            window.Load();
            engine.Run(30, 1f / 60f);

            var frames = new List<double>();
            var sw = new Stopwatch();
            int landed = 0;
            for (int s = 0; s < spins; s++)
            {
                window.Spin();
                for (int guard = 0; guard < 2000 && (window.IsAnimationNow || window.WonSlot is null); guard++)
                {
                    sw.Restart();
                    engine.Step(1f / 60f);
                    frames.Add(sw.Elapsed.TotalMilliseconds);
                }
                if (window.WonSlot is not null) landed++;
                // The reward popup the landing opens is closed before the next spin.
                UIView.HideWindow(OrvikScriptable.Get<PopupPrefabs>().RewardPopup!);
                engine.Run(20, 1f / 60f);
            }
            Console.WriteLine($"roulette: {positions} positions, strip of {window.CachePositions.Count} slots on {window.Scroller!.PoolItems.Count} slot objects, {spins} spins, {landed} landed, {frames.Count} sliding frames");
            FrameShare.Report("roulette slide frame", frames);
        }
        BackendContext.Reset();
    }
}
