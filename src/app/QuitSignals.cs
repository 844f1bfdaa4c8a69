using System.Runtime.InteropServices;
using Sideways.Engine;

namespace Sideways.App;

/// <summary>Turns SIGINT and SIGTERM into a request to quit, answered by the main loop at the end of its frame.</summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();

    private QuitSignals() { }

    /// <summary>Set once a signal has asked the game to quit.</summary>
    public bool Received { get; private set; }

    public static QuitSignals Listen(GameEngine engine)
    {
        var signals = new QuitSignals();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
            signals._registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                // Keep the process alive: the loop ends on its own and cleans up behind it.
                context.Cancel = true;
                if (signals.Received) return;
                signals.Received = true;
                Log.Info($"Sideways got {context.Signal}; quitting.");
                engine.Quit();
            }));
        return signals;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
