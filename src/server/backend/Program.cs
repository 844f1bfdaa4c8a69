using Microsoft.Extensions.Configuration;
using Sideways.Server.Backend.Hosting;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend;

/// <summary>
/// The service on its own: <c>--urls http://127.0.0.1:5080 --data-dir DIR</c>. Further settings
/// (master key, SMTP, provider keys, limits) come from "backend.settings.json" in the data
/// folder and from environment variables prefixed SIDEWAYS_BACKEND_ (for example
/// SIDEWAYS_BACKEND_FunctionsMasterKey, SIDEWAYS_BACKEND_Smtp__Host).
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        BackendOptions options;
        try
        {
            options = ParseOptions(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("usage: Sideways.Server.Backend [--urls URL] [--data-dir DIR] [--seed-dir DIR] [--database postgres://USER[:PASSWORD]@HOST[:PORT]/DB] [--dev]");
            return 2;
        }

        await using var host = await BackendHost.StartAsync(options);
        var store = host.Services.GetService(typeof(IBackendDatabase)) is PostgresBackendDatabase pg ? pg.Description : Path.GetFullPath(options.DataDir);
        Console.WriteLine($"Backend listening on {host.BaseAddress} (data in {store})");
        await host.WaitForShutdownAsync();
        return 0;
    }

    public static BackendOptions ParseOptions(string[] args)
    {
        var cli = new Dictionary<string, string?>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--dev")
            {
                // Players may grant themselves currency, items and experience: for development only.
                cli[nameof(BackendOptions.DeveloperMode)] = "true";
                continue;
            }
            var key = args[i] switch
            {
                "--urls" => nameof(BackendOptions.Urls),
                "--data-dir" => nameof(BackendOptions.DataDir),
                "--seed-dir" => nameof(BackendOptions.SeedDir),
                "--database" => nameof(BackendOptions.Database),
                _ => throw new ArgumentException($"Unknown argument {args[i]}"),
            };
            if (i + 1 >= args.Length)
                throw new ArgumentException($"{args[i]} needs a value");
            cli[key] = args[++i];
        }

        var dataDir = cli.GetValueOrDefault(nameof(BackendOptions.DataDir)) ?? new BackendOptions().DataDir;
        var config = new ConfigurationBuilder()
            .AddJsonFile(Path.GetFullPath(Path.Combine(dataDir, "backend.settings.json")), optional: true)
            .AddEnvironmentVariables("SIDEWAYS_BACKEND_")
            .AddInMemoryCollection(cli)
            .Build();
        var options = new BackendOptions { LogLevel = Microsoft.Extensions.Logging.LogLevel.Information };
        config.Bind(options);
        // A malformed address is an operator's typo: say so before anything starts, not with a stack trace.
        if (DatabaseAddress.IsPostgres(options.Database))
            DatabaseAddress.ToNpgsql(options.Database!);
        return options;
    }
}
