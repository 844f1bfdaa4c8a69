/*
 * Times the matcher alone, without clients or HTTP requests. RunAsync starts a host on a temporary
 * folder with RunMatcher off, lets FillAsync commit the whole queue in one transaction, and then
 * calls MatchOnceAsync itself until a pass forms no match. Wall and processor time are read around
 * each pass and around the whole loop, so the last, empty pass counts in the totals too.
 */
using System.Diagnostics;
using System.Globalization;
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Sideways.Server.Backend.Hosting;
using Sideways.Server.Backend.Matchmaking;
using Sideways.Server.Backend.Storage;

namespace Sideways.Bench;

/// <summary>
/// The matcher over a full four-player queue: N waiting tickets (levels 1 to 10, three tracks)
/// are written straight into the database, then the matcher runs pass after pass until nothing
/// more fits. Prints matches formed per second of wall time and the matcher's CPU share (process
/// CPU time over wall time; 1.0 is one core busy), per pass and overall.
/// Arguments: [--tickets N] [--queue NAME].
/// </summary>
public static class MatchmakingBench
{
    public static async Task RunAsync(string[] args)
    {
        var tickets = BenchArgs.Int(args, "--tickets", 10_000);
        // Takes the argument after "--queue"; when the option is absent or stands last, the queue
        // is DriftFour.
        var queue = args.SkipWhile(a => a != "--queue").Skip(1).FirstOrDefault() ?? "DriftFour";
        var dir = Path.Combine(Path.GetTempPath(), "sideways-mm-bench", Guid.NewGuid().ToString("N"));
        // RunMatcher is off so that the loop below decides when a pass runs and can time it. The
        // host is disposed at the end of this block, before the folder is deleted.
        await using (var host = await BackendHost.StartAsync(new BackendOptions { Urls = "http://127.0.0.1:0", DataDir = dir },
                         configureServices: s => s.AddSingleton(new MatchmakingOptions { RunMatcher = false })))
        {
            var db = host.Services.GetRequiredService<IBackendDatabase>();
            await FillAsync(db, queue, tickets);
            var matcher = host.Services.GetRequiredService<MatchmakingService>();
            Console.WriteLine($"matchmaking bench: {tickets} waiting tickets in {queue}");

            var me = Process.GetCurrentProcess();
            var totalWall = Stopwatch.StartNew();
            var cpu0 = me.TotalProcessorTime;
            var formed = 0;
            for (var pass = 1; ; pass++)
            {
                var wall = Stopwatch.StartNew();
                // A Process object caches its figures, so it is refreshed before each reading;
                // otherwise the difference could come from old values.
                me.Refresh();
                var cpu = me.TotalProcessorTime;
                var n = await matcher.MatchOnceAsync();
                wall.Stop();
                me.Refresh();
                // The processor time is that of the whole process, host included, so work on
                // several threads can push the share above 1. The small floor keeps the divisor
                // from being zero.
                var cpuShare = (me.TotalProcessorTime - cpu).TotalSeconds / Math.Max(1e-9, wall.Elapsed.TotalSeconds);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  pass {pass}: {n} matches in {wall.Elapsed.TotalMilliseconds:0} ms = {n / wall.Elapsed.TotalSeconds:0} matches/s, CPU share {cpuShare:0.00}"));
                formed += n;
                // A pass without a match ends the run, and the tickets still waiting stay
                // unmatched.
                if (n == 0) break;
            }
            totalWall.Stop();
            me.Refresh();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"total: {formed} matches ({formed * 4} of {tickets} tickets) in {totalWall.Elapsed.TotalSeconds:0.00} s = {formed / totalWall.Elapsed.TotalSeconds:0} matches/s, " +
                $"CPU share {(me.TotalProcessorTime - cpu0).TotalSeconds / totalWall.Elapsed.TotalSeconds:0.00}"));
        }
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private static async Task FillAsync(IBackendDatabase db, string queue, int count)
    {
        // A fixed seed gives the same levels and tracks on each run.
        var random = new Random(21);
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await using var w = await db.BeginWriteAsync();
        for (var i = 0; i < count; i++)
        {
            var id = "bench-" + i.ToString(CultureInfo.InvariantCulture);
            // The upper bound is exclusive, so levels are 1 to 10 and the track numbers below 0 to
            // 2.
            var level = random.Next(1, 11);
            var track = "track-" + random.Next(0, 3).ToString(CultureInfo.InvariantCulture);
            await w.Connection.ExecuteAsync("INSERT INTO players (id, entity_id, created_at) VALUES (@id, @entity, @now)",
                new { id, entity = "e-" + id, now }, w.Transaction);
            // Creation times and sequence numbers rise together: of 10,000 tickets the first is
            // 10,000 ms old with sequence 1, the last 1 ms old with sequence 10,000. Tickets give
            // up 600,000 ms, ten minutes, after the fill began. The level is written both to its
            // column and into the JSON attributes.
            await w.Connection.ExecuteAsync(
                "INSERT INTO mm_tickets (ticket_id, queue_name, player_id, entity_id, attributes_json, level, status, created_at, created_seq, give_up_at) " +
                "VALUES (@ticket, @queue, @id, @entity, @attributes, @level, 'WaitingForMatch', @created, @seq, @giveUp)",
                new
                {
                    ticket = "t-" + id, queue, id, entity = "e-" + id, level, created = now - (count - i), seq = i + 1, giveUp = now + 600_000,
                    attributes = $$"""{"ProfileID":"{{id}}","LevelDifference":{{level}},"MatchmakingStringEquality":"{{track}}"}""",
                }, w.Transaction);
        }
        await w.CommitAsync();
    }

}
