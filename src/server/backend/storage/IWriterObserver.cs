namespace Sideways.Server.Backend.Storage;

/// <summary>
/// Told how long each write waited for the single writer and how long it then held it: the two
/// figures that say whether the writer is the bottleneck.
/// </summary>
public interface IWriterObserver
{
    void Waited(TimeSpan wait);
    void Held(TimeSpan held);
}
