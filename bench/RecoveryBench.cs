using System.Diagnostics;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Hosting;

namespace Sideways.Bench;

/// <summary>
/// Whether a recovery request's time tells a known address from an unknown one: real HTTP on
/// loopback against the real service, requests for registered and unregistered addresses
/// interleaved, printing each side's median and the ratio unknown / known (1.00 is the aim).
/// Arguments: [--requests N] [--rounds N].
/// </summary>
public static class RecoveryBench
{
    public static async Task RunAsync(string[] args)
    {
        var requests = BenchArgs.Int(args, "--requests", 400);
        var rounds = BenchArgs.Int(args, "--rounds", 4);
        for (var round = 1; round <= rounds; round++)
        {
            var dir = Path.Combine(Path.GetTempPath(), "sideways-recovery-bench", Guid.NewGuid().ToString("N"));
            try
            {
                await using var host = await BackendHost.StartAsync(new BackendOptions
                {
                    Urls = "http://127.0.0.1:0", DataDir = dir,
                    // Limits high enough that nothing is refused: the bench times the work, not the limiter.
                    LoginFailureLimit = int.MaxValue, LoginFailureLimitPerClient = int.MaxValue, RegistrationLimitPerClient = int.MaxValue,
                });
                using var client = new BackendClient(new BackendClientOptions { BaseAddress = host.BaseAddress, Timeout = TimeSpan.FromSeconds(30) });
                var known = new List<string>();
                for (var i = 0; i < requests; i++)
                {
                    var mail = $"known{i}-{Guid.NewGuid():N}@example.com";
                    (await client.RegisterAsync(new RegisterRequest { Email = mail, Password = "bench-password" })).Require();
                    known.Add(mail);
                }
                // Warm both paths before timing.
                for (var i = 0; i < 50; i++)
                {
                    (await client.SendRecoveryEmailAsync(known[i % known.Count])).Require();
                    (await client.SendRecoveryEmailAsync($"warm{i}-{Guid.NewGuid():N}@example.com")).Require();
                }

                var knownMs = new List<double>();
                var unknownMs = new List<double>();
                for (var i = 0; i < requests; i++)
                {
                    knownMs.Add(await TimeAsync(() => client.SendRecoveryEmailAsync(known[i])));
                    unknownMs.Add(await TimeAsync(() => client.SendRecoveryEmailAsync($"nobody{i}-{Guid.NewGuid():N}@example.com")));
                }
                var k = Median(knownMs);
                var u = Median(unknownMs);
                Console.WriteLine($"round {round}: known median {k:F3} ms, unknown median {u:F3} ms, ratio known / unknown {k / u:F2}");
            }
            finally
            {
                try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
            }
        }
    }

    private static async Task<double> TimeAsync(Func<Task<BackendResult<EmptyResult>>> call)
    {
        var sw = Stopwatch.StartNew();
        (await call()).Require();
        return sw.Elapsed.TotalMilliseconds;
    }

    private static double Median(List<double> xs)
    {
        var s = xs.Order().ToList();
        return s[s.Count / 2];
    }

}
