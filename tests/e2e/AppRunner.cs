/*
 * Starts the app with dotnet in the test binaries' directory, waits for it up to a time limit, and
 * returns its exit code and output or throws TimeoutException.
 */
using System.Diagnostics;

namespace Sideways.E2E.Tests;

/// <summary>Runs the real app as its own process and collects what it printed.</summary>
public static class AppRunner
{
    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "Sideways.App.dll");

    /// <summary>What the app printed: <see cref="Output"/> is both streams, <see cref="StandardOutput"/> the first alone.</summary>
    public sealed record Result(int ExitCode, string Output, string StandardOutput = "");

    public static Result Run(string arguments, string? display, TimeSpan timeout, IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{AppDll}\" {arguments}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // A null display leaves the inherited DISPLAY alone. Entries of environment are set
        // afterwards and win over it.
        if (display is not null) psi.Environment["DISPLAY"] = display;
        if (environment is not null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both reads start before the wait. An undrained pipe would fill up and block the app,
        // which would then never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // Children can hold the pipes open too; killing the whole tree lets both reads finish,
            // so Result below can return.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The app did not finish within {timeout}: {stdout.Result}{stderr.Result}");
        }
        // Output is all of the first stream followed by all of the second, not in the order of
        // printing.
        return new Result(p.ExitCode, stdout.Result + stderr.Result, stdout.Result);
    }
}
