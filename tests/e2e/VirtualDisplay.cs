/*
 * Finds one X display for the whole test process. The first use of Shared runs Start, and later
 * uses get the same instance, even if the attempt failed and only Problem is set. A DISPLAY from
 * the session takes precedence; otherwise Xvfb is started on a free number and killed when the
 * process exits.
 */
using System.Diagnostics;

namespace Sideways.E2E.Tests;

/// <summary>
/// A display for window tests: the one the session has, or a private Xvfb started for the test run.
/// Null when neither exists (the test then skips with a clear message).
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private static readonly object Gate = new();
    private static VirtualDisplay? _shared;
    /// <summary>
    /// Set only for a server started here, so Dispose leaves the session's own display alone.
    /// </summary>
    private Process? _xvfb;

    public string? Display { get; private set; }
    public string? Problem { get; private set; }

    public static VirtualDisplay Shared
    {
        get
        {
            // Without the lock, tests running in parallel could each start a server.
            lock (Gate) return _shared ??= Start();
        }
    }

    private static VirtualDisplay Start()
    {
        var d = new VirtualDisplay();
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) { d.Display = existing; return d; }
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null) { d.Problem = "no DISPLAY is set and Xvfb is not installed"; return d; }
        // Starting from the process id spreads parallel test processes over different numbers: id
        // 1234 begins at 124.
        for (int n = 90 + Environment.ProcessId % 50; n < 200; n++)
        {
            // A lock file or socket means the number is taken.
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var p = Process.Start(new ProcessStartInfo(xvfb, $":{n} -screen 0 1280x720x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            // Waits up to five seconds for the socket, and stops early if the server exits.
            for (int i = 0; i < 50 && !File.Exists($"/tmp/.X11-unix/X{n}") && !p.HasExited; i++) Thread.Sleep(100);
            if (p.HasExited) continue;
            d._xvfb = p;
            d.Display = $":{n}";
            AppDomain.CurrentDomain.ProcessExit += (_, _) => d.Dispose();
            return d;
        }
        d.Problem = "Xvfb could not start on any display number";
        return d;
    }

    private static string? FindOnPath(string exe) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(dir => Path.Combine(dir, exe)).FirstOrDefault(File.Exists);

    public void Dispose()
    {
        // The process can end between the check and Kill, which then may throw; that counts as
        // done.
        try { if (_xvfb is { HasExited: false }) _xvfb.Kill(); } catch (InvalidOperationException) { }
        _xvfb = null;
    }
}
