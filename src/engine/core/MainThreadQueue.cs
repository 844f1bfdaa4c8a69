using System.Collections.Concurrent;

namespace Sideways.Engine;

/// <summary>
/// Work posted from other threads (service replies) to run on the main thread at the start of the next
/// frame. Work posted while draining waits for the following frame, so a reply that posts a reply
/// cannot stall a frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    public int Pending => _queue.Count;

    public void Drain()
    {
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { Log.Error($"Main-thread work failed: {e}"); }
        }
    }
}
