using System.Runtime.InteropServices;

namespace Sideways.Engine.Audio;

/// <summary>
/// Silences what native libraries print straight to the process's standard output and error while a
/// block runs (on Unix; elsewhere it does nothing). Opening the audio device on a machine without sound
/// makes the sound libraries print dozens of lines the player can do nothing about; the game says it once.
/// </summary>
internal sealed class NativeQuiet : IDisposable
{
    [DllImport("libc", EntryPoint = "dup", SetLastError = true)]
    private static extern int Dup(int fd);

    [DllImport("libc", EntryPoint = "dup2", SetLastError = true)]
    private static extern int Dup2(int from, int to);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);

    [DllImport("libc", EntryPoint = "fflush", SetLastError = true)]
    private static extern int Flush(IntPtr stream);

    private readonly int _out = -1, _err = -1;

    public NativeQuiet()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        try
        {
            Console.Out.Flush();
            Console.Error.Flush();
            int sink = Open("/dev/null", 1 /* write only */);
            if (sink < 0) return;
            _out = Dup(1);
            _err = Dup(2);
            // A stream that cannot be moved stays where it was: the worst case is the noise we tried to hide.
            if (_out >= 0 && Dup2(sink, 1) < 0) { _ = Close(_out); _out = -1; }
            if (_err >= 0 && Dup2(sink, 2) < 0) { _ = Close(_err); _err = -1; }
            _ = Close(sink);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _out = _err = -1; }
    }

    public void Dispose()
    {
        if (_out < 0 && _err < 0) return;
        _ = Flush(IntPtr.Zero); // what the C side buffered goes to the sink, not to the restored streams
        if (_out >= 0) { _ = Dup2(_out, 1); _ = Close(_out); }
        if (_err >= 0) { _ = Dup2(_err, 2); _ = Close(_err); }
    }
}
