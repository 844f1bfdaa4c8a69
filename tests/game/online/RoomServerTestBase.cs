using System.Collections.Concurrent;
using Sideways.Engine;
using Sideways.Server.Rooms;

namespace Sideways.Game.Tests.Online;

/// <summary>A real room server on 127.0.0.1 (a free port), the log lines written meanwhile, and whatever else a
/// test owns, all disposed in reverse order.</summary>
public abstract class RoomServerTestBase : IDisposable
{
    private readonly List<IDisposable> owned = [];
    private readonly Action<LogLevel, string> logSink;
    protected readonly ConcurrentQueue<string> LogLines = new();
    protected RoomServer Server;

    protected RoomServerTestBase()
    {
        Server = StartServer(0);
        logSink = (_, line) => LogLines.Enqueue(line);
        Log.Written += logSink;
    }

    protected RoomServer StartServer(int port, int maxConnections = 5000) =>
        Own(RoomServer.Start(new RoomServerOptions
        {
            Port = port,
            MaxConnections = maxConnections,
            // The test templates beside the game's. "Cars/Forged" passes the service so that the members' own
            // refusal of a name that is not one of their cars can be seen.
            AllowedTemplates = [.. RoomServerOptions.GameTemplates, Player.Marker, Player.Secret, "Cars/Forged"],
        }));

    internal T Own<T>(T item) where T : IDisposable
    {
        owned.Add(item);
        return item;
    }

    public void Dispose()
    {
        Log.Written -= logSink;
        foreach (var item in Enumerable.Reverse(owned)) item.Dispose();
        GC.SuppressFinalize(this);
    }
}
