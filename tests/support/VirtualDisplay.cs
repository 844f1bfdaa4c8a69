using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Sideways.Tests.Support;

/// <summary>
/// An X server of the test's own (Xvfb), stopped on dispose. Xvfb picks a free display number itself and tells
/// us which, so two suites starting displays at the same moment never share one.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private static readonly Lock SharedGate = new();
    private static VirtualDisplay? _shared;
    private Process? _process;

    private VirtualDisplay(Process? process, string? name, string? problem)
    {
        _process = process;
        Name = name;
        Problem = problem;
    }

    /// <summary>The display to use (":N"), or null when none could be had; <see cref="Problem"/> says why.</summary>
    public string? Name { get; }

    /// <summary>Why there is no display, for a test that skips.</summary>
    public string? Problem { get; }

    /// <summary>
    /// One display for the whole test run: the session's own when DISPLAY is set, else a private Xvfb at
    /// 1280x720 that lives until the process ends.
    /// </summary>
    public static VirtualDisplay Shared
    {
        get
        {
            lock (SharedGate)
            {
                if (_shared is not null) return _shared;
                var existing = Environment.GetEnvironmentVariable("DISPLAY");
                if (!string.IsNullOrEmpty(existing)) return _shared = new VirtualDisplay(null, existing, null);
                var started = TryStart("1280x720x24");
                AppDomain.CurrentDomain.ProcessExit += (_, _) => started.Dispose();
                return _shared = started;
            }
        }
    }

    /// <summary>Starts a fresh Xvfb with one screen of <paramref name="screen"/> ("WxHxDepth"); throws when it cannot.</summary>
    public static VirtualDisplay Start(string screen)
    {
        var display = TryStart(screen);
        if (display.Name is null) throw new InvalidOperationException($"Xvfb is needed for the window test: {display.Problem}.");
        return display;
    }

    /// <summary>Starts a fresh Xvfb; on failure the result has no <see cref="Name"/> and says why.</summary>
    public static VirtualDisplay TryStart(string screen)
    {
        var psi = new ProcessStartInfo("Xvfb", $"-displayfd 1 -screen 0 {screen} -nolisten tcp")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        Process process;
        try { process = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception) { return new VirtualDisplay(null, null, "Xvfb is not installed"); }
        // Drain its messages so a chatty server never blocks on a full pipe.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();

        // Xvfb writes the display number on its own line once it accepts connections.
        var line = process.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(15)) && int.TryParse(line.Result, NumberStyles.None, CultureInfo.InvariantCulture, out int number))
            return new VirtualDisplay(process, ":" + number.ToString(CultureInfo.InvariantCulture), null);
        Stop(process);
        process.Dispose();
        return new VirtualDisplay(null, null, "Xvfb did not start");
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Signal(int pid, int signal);

    private const int Terminate = 15;

    private static void Stop(Process process)
    {
        try
        {
            // Ask politely first so the server removes its socket and lock files.
            if (!process.HasExited) _ = Signal(process.Id, Terminate);
            if (!process.WaitForExit(5000)) { process.Kill(); process.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        var process = Interlocked.Exchange(ref _process, null);
        if (process is null) return;
        Stop(process);
        process.Dispose();
    }
}
