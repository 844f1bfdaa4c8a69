using Sideways.Clients.Rooms;

namespace Sideways.Server.Rooms.Tests;

/// <summary>A real room server on 127.0.0.1 (a free port) per test, and the clients the test opens.</summary>
public abstract class RoomTestBase : IDisposable
{
    private readonly List<IDisposable> owned = [];
    internal readonly List<string> ServerLog = [];
    internal readonly RoomServer Server;

    /// <summary>The templates these tests create, beside the game's own.</summary>
    internal static readonly string[] TestTemplates = [.. RoomServerOptions.GameTemplates, "Cars/Sedan", "Cars/Coupe"];

    protected RoomTestBase(RoomServerOptions? options = null)
    {
        options ??= new RoomServerOptions();
        options.Port = 0;
        if (ReferenceEquals(options.AllowedTemplates, RoomServerOptions.GameTemplates)) options.AllowedTemplates = TestTemplates;
        options.Log = line => { lock (ServerLog) ServerLog.Add(line); };
        Server = RoomServer.Start(options);
    }

    internal TestClient NewClient(string nick = "player", string version = "1.2", bool useThread = false, string? userId = null)
    {
        var client = new TestClient(Server.Port, version, nick, userId, useThread: useThread);
        owned.Add(client);
        return client;
    }

    /// <summary>A client connected and ready.</summary>
    internal TestClient Connected(string nick = "player", string version = "1.2", string? userId = null)
    {
        var client = NewClient(nick, version, userId: userId);
        Assert.True(client.Client.ConnectUsingSettings());
        Loop.Until(() => client.Client.IsConnectedAndReady, $"{nick} connects", client);
        return client;
    }

    internal TestClient InNewRoom(string nick, string? roomName = null, RoomOptions? options = null)
    {
        var client = Connected(nick);
        Assert.True(client.Client.CreateRoom(roomName, options));
        Loop.Until(() => client.Client.InRoom, $"{nick} creates a room", client);
        return client;
    }

    internal TestClient Joining(TestClient host, string nick, params IPumped[] others)
    {
        var client = Connected(nick);
        Assert.True(client.Client.JoinRoom(host.Client.CurrentRoom!.Name));
        Loop.Until(() => client.Client.InRoom && host.Client.CurrentRoom!.PlayerCount == client.Client.CurrentRoom!.PlayerCount,
            $"{nick} joins", [client, host, .. others]);
        return client;
    }

    internal RawPeer Raw(string nick, string version = "1.2", string? from = null, string? userId = null)
    {
        var peer = RawPeer.Speaking(Server.Port, version, nick, from, userId);
        owned.Add(peer);
        Loop.Until(() => peer.Codes.Contains(MessageCode.Welcome), $"{nick} is welcomed", peer);
        return peer;
    }

    private static int markers;

    /// <summary>
    /// Proves quiet without waiting on a clock: <paramref name="from"/> sends a marker to the others in its
    /// room, and everyone listed has it. The service handles one connection's messages in order and relays
    /// them in order, so whatever <paramref name="from"/> sent before has then been handled and delivered.
    /// </summary>
    internal static void Settle(TestClient from, params IPumped[] others)
    {
        int marker = Interlocked.Increment(ref markers);
        from.Client.Rpc(TestClient.MarkerView, "Marker", RpcTarget.Others, marker);
        Loop.Until(() => others.OfType<TestClient>().All(c => c.LastMarker >= marker), $"marker {marker} from {from.Client.NickName}", [from, .. others]);
    }

    /// <summary>A round trip through the service for one member: what was on its way to it has arrived.</summary>
    internal static void RoundTrip(TestClient member, params IPumped[] others)
    {
        int marker = Interlocked.Increment(ref markers);
        string echo = $"playerProps:{member.Client.LocalPlayer!.ActorNumber}:roundTrip";
        int before = member.Events.Count(e => e == echo);
        member.Client.SetPlayerProperties(member.Client.LocalPlayer, new Dictionary<string, object?> { ["roundTrip"] = marker });
        Loop.Until(() => member.Events.Count(e => e == echo) > before, $"round trip of {member.Client.NickName}", [member, .. others]);
    }

    /// <summary>A raw peer that is not (yet) welcomed: for connections the service may turn away.</summary>
    internal RawPeer Knocking(string nick, string from, string? userId = null)
    {
        var peer = RawPeer.Speaking(Server.Port, "1.2", nick, from, userId);
        owned.Add(peer);
        return peer;
    }

    internal string[] ServerLines()
    {
        lock (ServerLog) return [.. ServerLog];
    }

    public void Dispose()
    {
        foreach (var item in owned) item.Dispose();
        Server.Dispose();
        GC.SuppressFinalize(this);
    }
}
