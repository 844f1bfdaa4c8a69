using System.Collections.Concurrent;
using Sideways.Engine;

namespace Sideways.Engine.Tests.Core;

/// <summary>
/// Collects log lines while alive. The log is process-wide and other tests run in parallel, so the
/// lines are kept thread-safely and tests look only for lines that name their own subject.
/// </summary>
internal sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<(LogLevel level, string text)> _lines = new();

    public LogCapture() => Log.Written += OnWritten;

    private void OnWritten(LogLevel level, string text) => _lines.Enqueue((level, text));

    public IReadOnlyList<string> Lines(LogLevel? level = null, string? containing = null) =>
        _lines.Where(l => (level is null || l.level == level) && (containing is null || l.text.Contains(containing, StringComparison.Ordinal))).Select(l => l.text).ToList();

    public void Dispose() => Log.Written -= OnWritten;
}
