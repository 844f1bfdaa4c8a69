namespace Sideways.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// Plain log lines to the console and, once a data folder is known, to a file in it.
/// Process-wide because every subsystem (services included) logs through it.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;

    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;
    public static bool ToConsole { get; set; } = true;
    /// <summary>Every console line goes to standard error (when standard output carries a result, as the time-demo's).</summary>
    public static bool ConsoleToStandardError { get; set; }

    /// <summary>Every line also goes here; tests hook it to assert on diagnostics.</summary>
    public static event Action<LogLevel, string>? Written;

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    public static void CloseFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; }
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        Written?.Invoke(level, message);
        if (level < MinimumLevel) return;
        var line = Format(DateTime.Now, level, message);
        lock (Gate)
        {
            if (ToConsole)
            {
                if (level >= LogLevel.Warning || ConsoleToStandardError) Console.Error.WriteLine(line); else Console.WriteLine(line);
            }
            _file?.WriteLine(line);
        }
    }

    /// <summary>One line as written: local date and time to the millisecond, level, message.</summary>
    public static string Format(DateTime at, LogLevel level, string message) =>
        at.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture) + " " + Tag(level) + " " + message;

    private static string Tag(LogLevel level) => level switch
    {
        LogLevel.Debug => "[debug]",
        LogLevel.Info => "[info]",
        LogLevel.Warning => "[warn]",
        _ => "[error]",
    };
}
