/*
 * Picks one benchmark by the first argument and hands it the rest. Main first checks for the
 * serving commands, with which some benches start this program again as their child process, and
 * only then looks the name up in the Benches table. The same table supplies the usage text, so a
 * new entry there is both runnable and listed.
 */
namespace Sideways.Bench;

/// <summary>Benchmarks print their cost as ratios of the budget they must fit in.</summary>
public static class Program
{
    /// <summary>
    /// The keys are the names typed on the command line, matched with exact case. Benches that run
    /// synchronously are wrapped to return a completed task, so Main can await each entry in the
    /// same way.
    /// </summary>
    private static readonly Dictionary<string, (string what, Func<string[], Task> run)> Benches = new()
    {
        ["engine-loop"] = ("headless loop with 10,000 behaviours (--objects N --frames N)", a => { EngineLoopBench.Run(a); return Task.CompletedTask; }),
        ["backend"] = ("logins and server functions per second over loopback HTTP", BackendBench.RunAsync),
        ["recovery"] = ("recovery requests for known and unknown addresses: the time ratio (--requests N --rounds N)", RecoveryBench.RunAsync),
        ["ui"] = ("2,000 widgets in a scroll view: layout and input per frame", a => { UiBench.Run(a); return Task.CompletedTask; }),
        ["recycling-list"] = ("100,000 rows on a pool of row objects: layout and frame per frame (--rows N --frames N)", a => { RecyclingListBench.Run(a); return Task.CompletedTask; }),
        ["roulette"] = ("the roulette window sliding its strip to the won slot: one frame while it runs (--spins N --positions N)", a => { RouletteBench.Run(a); return Task.CompletedTask; }),
        ["physics"] = ("4 cars on wheel colliders, 200 boxes and a track mesh: one physics step", a => { PhysicsBench.Run(a); return Task.CompletedTask; }),
        ["timedemo"] = ("the headless one-car time-demo, cold and then warm in one process (--runs=N --cars=N)", a => { TimeDemoBench.Run(a); return Task.CompletedTask; }),
        ["timedemo-window"] = ("the time-demo in a window at each quality against an empty scene (--seconds=N --size=WxH --levels=low,medium,high --night --msaa=on|off --unjoined; needs DISPLAY)", a => { WindowTimeDemoBench.Run(a); return Task.CompletedTask; }),
        ["leaderboard"] = ("level board reads (top 100 + own row) over 100,000 players, service on one core (--players N --viewers N --seconds N --core N)", LeaderboardBench.RunAsync),
        ["rooms"] = ("room service beside a bare relay, each pinned to one core: 2,000 streaming clients (--clients N --core N --tick MS)", RoomsBench.RunAsync),
        ["matchmaking"] = ("the matcher over 10,000 waiting tickets of the four-player queue with level rules (--tickets N)", MatchmakingBench.RunAsync),
        ["backend-scaling"] = ("logins and purchases on one backend node and on two, on one PostgreSQL database (--seconds N --workers N --database URL)", ScalingBench.RunAsync),
        ["backend-baseline"] = ("login, register, purchase and a read function beside a bare endpoint (token lookup + insert), each pinned to one core (--seconds N --clients N --core N)", BaselineBench.RunAsync),
        ["chat-view"] = ("the chat window's bubbles over 100 messages, a new one every 10 frames (--frames N)", a => { ChatViewBench.Run(a); return Task.CompletedTask; }),
        ["chat"] = ("200 players polling chat every 200 ms against a backend pinned to one core (--players N --seconds N)", ChatBench.RunAsync),
    };

    /// <summary>
    /// Returns 0 after a finished bench or requested help and 2 for an unknown name; the rooms
    /// server returns its own code. The serving checks come before the lookup because names such as
    /// "rooms-serve" are not in the table and would end in the usage text.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        // The leaderboard bench runs its service in a second copy of this program, pinned to one core.
        if (args.Length > 1 && args[0] == LeaderboardBench.ServeCommand)
        {
            // The command itself is cut off, so the data folder becomes the first argument
            // ServeAsync sees. The call lasts until the parent closes this process's input.
            await LeaderboardBench.ServeAsync(args[1..]);
            return 0;
        }
        // The rooms bench starts its server under test as a child process of this program, pinned to a core.
        if (args.Length > 0 && args[0] == "rooms-serve") return RoomsBench.Serve(args[1..]);
        // Needs at least two values after the command; with fewer, the check fails and control
        // goes on to the tests below.
        if (args.Length > 2 && args[0] == BaselineBench.ServeCommand)
        {
            await BaselineBench.ServeAsync(args[1..]);
            return 0;
        }
        // The same rule as for the baseline server: the command and at least two values.
        if (args.Length > 2 && args[0] == ScalingBench.ServeCommand)
        {
            await ScalingBench.ServeAsync(args[1..]);
            return 0;
        }
        // The empty case is tested first, which keeps args[0] from being read when there are no
        // arguments.
        if (args.Length == 0 || args[0] is "--help" or "-h" || !Benches.ContainsKey(args[0]))
        {
            Console.WriteLine("Usage: dotnet run -c Release --project bench -- NAME [options]");
            // Names are padded to 14 characters; a longer one such as "timedemo-window" is printed
            // whole and pushes its own description to the right.
            foreach (var (name, (what, _)) in Benches) Console.WriteLine($"  {name,-14} {what}");
            // No arguments at all counts as asking for help, so it gives 0 as well.
            return args.Length == 0 || args[0] is "--help" or "-h" ? 0 : 2;
        }
        // An exception from a bench is not caught here, so a failed run does not reach the return
        // of 0.
        await Benches[args[0]].run(args[1..]);
        return 0;
    }
}
