using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Sideways.App;

/// <summary>
/// Keeps standard output for one result. Native libraries print to the process's standard output on their
/// own; on Unix its file is moved onto standard error for the rest of the run and the result is written to
/// a copy of the original, so a caller that reads standard output gets the result and nothing else.
/// </summary>
public static class StandardOutput
{
    [DllImport("libc", EntryPoint = "dup", SetLastError = true)]
    private static extern int Dup(int fd);

    [DllImport("libc", EntryPoint = "dup2", SetLastError = true)]
    private static extern int Dup2(int from, int to);

    /// <summary>Sends everything after this call to standard error; returns a writer to the real standard output.</summary>
    public static TextWriter ReserveForResult()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            try
            {
                Console.Out.Flush();
                int saved = Dup(1);
                if (saved >= 0 && Dup2(2, 1) >= 0)
                {
                    var stream = new FileStream(new SafeFileHandle(saved, ownsHandle: true), FileAccess.Write);
                    return new StreamWriter(stream) { AutoFlush = true };
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        // Elsewhere the managed side is all that can be kept clean: the log goes to standard error.
        return Console.Out;
    }
}
