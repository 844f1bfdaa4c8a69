/*
 * Starts the game headless as a child process, waits for a log line that shows it is running,
 * sends it a real signal and checks that it shut down in order. Output arrives on other threads,
 * so Take collects it under a lock and sets an event for the waiting test. Ignores tells whether
 * the child would disregard the signal, in which case the test is skipped.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Sideways.E2E.Tests;

public class SignalTests
{
    /// <summary>
    /// The method name is the C function's own name, so it stays in lower case. It returns 0 when
    /// the signal was sent.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    /// <summary>Whether the process ignores the signal, from the kernel's view of it.</summary>
    private static bool Ignores(int pid, int signal)
    {
        var status = $"/proc/{pid}/status";
        // A system without /proc, such as macOS, gives false here and the test goes on.
        if (!File.Exists(status)) return false;
        var line = File.ReadLines(status).FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        // The kernel writes the mask in hexadecimal, with signal n at bit n - 1. SIGINT (2) is
        // therefore 0x2 and SIGTERM (15) is 0x4000.
        return line is not null
            && ulong.TryParse(line["SigIgn:".Length..].Trim(), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var mask)
            && (mask & (1UL << (signal - 1))) != 0;
    }

    [SkippableTheory]
    [InlineData(2, "SIGINT")]
    [InlineData(15, "SIGTERM")]
    public void A_stop_signal_ends_the_game_cleanly_with_its_services_stopped(int signal, string name)
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "POSIX signals only");
        var dir = Directory.CreateTempSubdirectory("sideways-signal").FullName;
        try
        {
            var psi = new ProcessStartInfo("dotnet", $"\"{AppRunner.AppDll}\" --headless --data-dir \"{dir}\"")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = AppContext.BaseDirectory,
            };
            using var p = Process.Start(psi)!;
            var output = new System.Text.StringBuilder();
            var running = new ManualResetEventSlim();
            void Take(string? line)
            {
                // A null line marks the end of a stream, not an empty line.
                if (line is null) return;
                lock (output) output.AppendLine(line);
                // The first scene is up: the main loop runs.
                if (line.Contains("Logging in with", StringComparison.Ordinal)) running.Set();
            }
            // The handlers are attached before reading begins, so no line is lost.
            p.OutputDataReceived += (_, e) => Take(e.Data);
            p.ErrorDataReceived += (_, e) => Take(e.Data);
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            try
            {
                // A signal sent too early could reach the process before its handler is in place.
                Assert.True(running.Wait(TimeSpan.FromMinutes(2)), "the game never started: " + output);
                // A shell starts background jobs with SIGINT ignored, and the game keeps that, as programs should.
                Skip.If(Ignores(p.Id, signal), $"{name} is ignored here (the tests run as a background job)");
                Assert.Equal(0, kill(p.Id, signal));
                Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), $"still running after {name}: {output}");
                // The timed wait can return before the last output has been read. This call also
                // waits for both streams to end, and the closing lines are checked below.
                p.WaitForExit();
            }
            finally
            {
                // Also reached when a check fails or the test is skipped, so no game is left
                // running.
                if (!p.HasExited) p.Kill(entireProcessTree: true);
            }
            string all;
            lock (output) all = output.ToString();
            // A process killed by the signal itself would report 128 plus its number, 130 or 143,
            // so 0 means the game ended on its own.
            Assert.Equal(0, p.ExitCode);
            Assert.Contains($"Sideways got {name}; quitting.", all, StringComparison.Ordinal);
            Assert.Contains("Room service stopped.", all, StringComparison.Ordinal);
            Assert.Contains("Backend stopped.", all, StringComparison.Ordinal);
            Assert.Contains("Sideways quit after", all, StringComparison.Ordinal);
        }
        finally { Directory.Delete(dir, true); }
    }
}
