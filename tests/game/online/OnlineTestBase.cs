using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Sideways.Clients.Rooms;
using Sideways.Engine;
using Sideways.Server.Rooms;
using Tarvo;

namespace Sideways.Game.Tests.Online;

/// <summary>A real room server on 127.0.0.1 (a free port) and players, each in an engine of its own.</summary>
public abstract class OnlineTestBase : RoomServerTestBase
{
    internal Player NewPlayer(string name, Func<TimeSpan>? clock = null, string version = "test-1") =>
        Own(new Player(name, Server.Port, clock, version));

    internal Player Connected(string name, Func<TimeSpan>? clock = null)
    {
        var player = NewPlayer(name, clock);
        Assert.True(player.Net.ConnectUsingSettings());
        Loop.Until(() => player.Net.IsConnectedAndReady, $"{name} connects", player);
        return player;
    }

    internal Player InNewRoom(string name)
    {
        var player = Connected(name);
        Assert.True(player.Net.CreateRoom(null, new RoomOptions { MaxPlayers = 4 }));
        Loop.Until(() => player.Net.InRoom, $"{name} creates a room", player);
        return player;
    }

    internal Player Joining(Player host, string name, bool syncScene = false, params Player[] others)
    {
        var player = Connected(name);
        player.Net.AutomaticallySyncScene = syncScene;
        Assert.True(player.Net.JoinRoom(host.Net.CurrentRoom!.Name));
        Player[] everyone = [player, host, .. others];
        Loop.Until(() => player.Net.InRoom && everyone.All(p => p.Net.CurrentRoom?.PlayerCount == everyone.Length),
            $"{name} joins", everyone);
        return player;
    }
}

/// <summary>One player: an engine with its own room connection, the test content and two scenes.</summary>
internal sealed class Player : IDisposable, IPumped
{
    public const string Marker = "Net/Marker";
    public const string Secret = "Net/Secret";
    public const int BoardViewId = 5;

    public Player(string name, int port, Func<TimeSpan>? clock, string version)
    {
        Name = name;
        Engine = new GameEngine();
        Engine.Content.RegisterTemplate(Marker, BuildMarker);
        Engine.Content.RegisterTemplate(Secret, BuildMarker);
        Engine.Scenes.Register(0, "Arena", _ => { });
        // A track with an object placed in it, known to every member by its scene view id.
        Engine.Scenes.Register(1, "Track", _ =>
        {
            var board = Engine.CreateObject("Board");
            board.AddComponent<NetworkView>(v => v.SceneViewId = BoardViewId);
            board.AddComponent<MarkerState>();
        });
        Engine.Scenes.LoadNow("Arena");
        Net = RoomNetwork.Start(Engine, new RoomClientSettings
        {
            ServerHost = "127.0.0.1",
            ServerPort = port,
            Regions = RegionTable.AllAt("127.0.0.1", port),
            DisconnectTimeoutMs = 3000,
        }, clock);
        Net.GameVersion = version;
        Net.NickName = name;
        Net.AllowTemplate(Marker);
    }

    private static void BuildMarker(SceneObject root)
    {
        root.AddComponent<NetworkView>();
        root.AddComponent<MarkerState>();
    }

    public string Name { get; }
    public GameEngine Engine { get; }
    public RoomNetwork Net { get; }
    public int Actor => Net.LocalPlayer?.ActorNumber ?? 0;

    public void Pump() => Engine.Step(1f / 60f);

    /// <summary>This player's copy of the object <paramref name="owner"/> network-instantiated.</summary>
    public MarkerState? CopyOf(Player owner) => Net.NetworkObjects
        .Where(o => !o.IsDestroyed && o.GetComponent<NetworkView>()?.OwnerActorNumber == owner.Actor)
        .Select(o => o.GetComponent<MarkerState>())
        .FirstOrDefault();

    /// <summary>This player's copy of the network object with view id <paramref name="viewId"/>.</summary>
    public MarkerState? CopyOf(int viewId) => Net.NetworkObjects
        .Where(o => !o.IsDestroyed && o.GetComponent<NetworkView>()?.ViewId == viewId)
        .Select(o => o.GetComponent<MarkerState>())
        .FirstOrDefault();

    /// <summary>The object placed in the "Track" scene.</summary>
    public MarkerState? Board => Engine.FindByName("Board")?.GetComponent<MarkerState>();

    public override string ToString() => $"{Name} ({Net.State}, scene {Engine.Scenes.ActiveScene.Name})";

    public void Dispose()
    {
        Net.Dispose();
        Engine.Dispose();
    }
}

/// <summary>A test object's state: a counter and its position streamed by the owner, and remote calls it records.</summary>
public sealed class MarkerState : Behaviour, IStreamedState
{
    public int Counter;
    public bool Streaming = true;
    public readonly List<(int Counter, Vector3 Position)> Received = [];
    public readonly List<string> Marks = [];

    public NetworkView View => GetComponent<NetworkView>()!;

    protected override void OnFrame()
    {
        if (!View.IsMine || !Streaming) return;
        Counter++;
        Transform.Position = new Vector3(Counter, 0, 0);
    }

    public void WriteState(ViewStreamWriter stream)
    {
        // Before the owner's first frame the position is still where the object was made, not the counter's.
        if (!Streaming || Counter == 0) return;
        stream.SendNext(Counter);
        stream.SendNext(Transform.Position);
    }

    public void ReadState(ViewStreamReader stream, StreamInfo info) => Received.Add((stream.ReceiveInt(), stream.ReceiveVector()));

    [RoomRpc]
    private void Mark(string text, RpcInfo info) => Marks.Add($"{text}@{info.SenderActorNumber}");

    /// <summary>Not marked as a remote call: no peer may run it.</summary>
    public void Unmarked(string text) => Marks.Add("unmarked:" + text);
}

/// <summary>A clock the test moves by hand.</summary>
internal sealed class ManualClock
{
    public TimeSpan Now { get; private set; } = TimeSpan.FromSeconds(100);
    public void Advance(TimeSpan by) => Now += by;
    public TimeSpan Read() => Now;
}

internal static class Loop
{
    /// <summary>Steps every player's engine until <paramref name="condition"/> holds; fails after a while.</summary>
    public static void Until(Func<bool> condition, string what, params Player[] players) =>
        Pumping.Until(condition, what, TimeSpan.FromSeconds(10), 2, players);

    /// <summary>
    /// Steps everyone <paramref name="frames"/> frames, for checks of what a frame decides by itself (a reconnect
    /// due on the test's clock, an offline call): whatever would happen has happened by then.
    /// </summary>
    public static void Frames(int frames, params Player[] players)
    {
        for (int i = 0; i < frames; i++)
            foreach (var p in players) p.Pump();
    }

    private static int _lastMark;

    /// <summary>
    /// Proves the quiet after what <paramref name="sender"/> has sent so far: a room property set now comes back
    /// to every member through the server on the same ordered channel, so once each of
    /// <paramref name="members"/> (and the sender) sees it, the server has handled everything the sender sent
    /// before it and has passed on to each member everything it relayed before it.
    /// </summary>
    public static void Through(Player sender, params Player[] members)
    {
        int mark = Interlocked.Increment(ref _lastMark);
        Assert.True(sender.Net.SetRoomProperties(new Dictionary<string, object?> { [MarkKey] = mark }));
        Player[] everyone = [sender, .. members];
        Until(() => everyone.All(p => p.Net.CurrentRoom?.CustomProperties.TryGetValue(MarkKey, out var v) == true && Equals(v, mark)),
            $"the marker from {sender.Name} comes back", everyone);
    }

    private const string MarkKey = "test.mark";
}
