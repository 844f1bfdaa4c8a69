using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Sideways.Clients.Rooms;
using Sideways.Engine;
using Sideways.Engine.Physics;
using Sideways.Game.Driving;
using Sideways.Game.Scenes;
using Sideways.Server.Rooms;
using Tarvo;

namespace Sideways.Game.Tests.Online.QuickPlay;

/// <summary>A real room server on 127.0.0.1 (a free port) and drivers, each in an engine of its own.</summary>
public abstract class QuickPlayTestBase : RoomServerTestBase
{
    internal Driver NewDriver(string name, bool offline = false, Func<TimeSpan>? clock = null, int? port = null, IRoomDirectory? directory = null) =>
        Own(new Driver(name, port ?? Server.Port, offline, clock, directory));

    /// <summary>A driver whose quick play has put its car in a room.</summary>
    internal Driver InRoom(string name, params Driver[] others) => InRoom(NewDriver(name), others);

    internal static Driver InRoom(Driver d, params Driver[] others)
    {
        string name = d.Name;
        Drive.Until(() => d.Net.InRoom && d.MyCar is not null, $"{name} is in a room with a car", [d, .. others]);
        // The joiner's own confirmation comes first; members of the same room hear of it a moment later.
        var room = d.Net.CurrentRoom!.Name;
        int actor = d.Net.LocalPlayer!.ActorNumber;
        Drive.Until(() => others.Where(o => o.Net.CurrentRoom?.Name == room)
                               .All(o => o.Net.CurrentRoom!.Players.Any(p => p.ActorNumber == actor)),
            $"the room sees {name}", [d, .. others]);
        return d;
    }
}

/// <summary>
/// One player: an engine with its own room connection, a menu scene (build index 1) and a flat quick-play
/// track with a camera behind the spawn point, opened at once (so quick play starts connecting).
/// </summary>
internal sealed class Driver : IDisposable, IPumped
{
    public const string Track = "QuickPlayTest", Garage = "Garage";
    public static readonly Vector3 Spawn = new(0, 0.55f, 0);

    public Driver(string name, int port, bool offline, Func<TimeSpan>? clock, IRoomDirectory? directory = null)
    {
        Name = name;
        Engine = new GameEngine();
        Engine.Scenes.Register(0, "Start", _ => { });
        Engine.Scenes.Register(1, Garage, _ => { });
        Engine.Scenes.Register(QuickPlayScene.BuildIndex, Track, scene =>
        {
            var ground = Engine.CreateObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(2000, 1, 2000));
            var cam = Engine.CreateObject("Camera");
            cam.Transform.Position = Spawn + new Vector3(0, 4, -25);
            cam.AddComponent<Camera>();
            var spawn = Engine.CreateObject("SpawnPoint");
            spawn.Transform.Position = Spawn;
            Manager = QuickPlayScene.BuildManager(Engine, spawn.Transform, offline, selectedCar: 0);
        });
        Engine.Scenes.LoadNow("Start");
        Net = RoomNetwork.Start(Engine, new RoomClientSettings
        {
            // With a directory there is no one server: quick play connects to the region's least-loaded process.
            ServerHost = directory is null ? "127.0.0.1" : "",
            ServerPort = port,
            Regions = RegionTable.AllAt("127.0.0.1", port),
            DisconnectTimeoutMs = 3000,
            Directory = directory,
        }, clock);
        Net.NickName = name;
        Engine.Scenes.LoadNow(Track);
    }

    public string Name { get; }
    public GameEngine Engine { get; }
    public RoomNetwork Net { get; }
    public MP_DriftManger Manager { get; private set; } = null!;
    public ScriptedInput Keys => (ScriptedInput)Engine.Input.Source;
    public string SceneName => Engine.Scenes.ActiveScene.Name;

    public MP_Car? MyCar => Manager is { IsDestroyed: false } m && m.MyCar is { IsDestroyed: false } car ? car.GetComponent<MP_Car>() : null;

    /// <summary>This player's copy of <paramref name="owner"/>'s car.</summary>
    public MP_Car? CopyOf(Driver owner) => Engine.FindComponents<MP_Car>()
        .FirstOrDefault(c => !c.IsMine && c.my_pv!.OwnerActorNumber == owner.Net.LocalPlayer?.ActorNumber);

    public int CarsHere => Engine.FindComponents<MP_Car>().Length;

    private readonly System.Diagnostics.Stopwatch wall = System.Diagnostics.Stopwatch.StartNew();
    private double lastPump;

    /// <summary>
    /// One frame as long as the real time since the last one: the room service streams on the wall clock, so
    /// the game's clock must keep up with it, not race ahead.
    /// </summary>
    public void Pump()
    {
        double now = wall.Elapsed.TotalSeconds;
        float dt = (float)Math.Clamp(now - lastPump, 0.001, 0.1);
        lastPump = now;
        Engine.Step(dt);
    }

    /// <summary>One frame of 1/60 s whatever the wall clock says.</summary>
    public void Frame()
    {
        Engine.Step(1f / 60f);
        lastPump = wall.Elapsed.TotalSeconds;
    }

    public override string ToString() => $"{Name} ({Net.State}, scene {SceneName}, room {Net.CurrentRoom?.Name ?? "-"})";

    public void Dispose()
    {
        Net.Dispose();
        Engine.Dispose();
    }
}

/// <summary>Steering that sweeps from full left to full right, with a steady throttle and the handbrake in the second half.</summary>
internal sealed class SweepControls(float seconds) : ICarInput
{
    private float t;
    public float Steer { get; private set; } = -1f;

    public void Read(DriftController car, out float horizontal, out float vertical, out bool handbrake)
    {
        t += car.Engine.Time.DeltaTime;
        Steer = Math.Clamp(-1f + 2f * t / seconds, -1f, 1f);
        horizontal = Steer;
        vertical = 0.3f;
        handbrake = Steer > 0f;
    }

    public float AssistHorizontal(DriftController car) => Steer;
    public bool AssistSpace(DriftController car) => Steer > 0f;
}

/// <summary>Holds the given controls.</summary>
internal sealed class HeldControls(float steer, float throttle, bool handbrake) : ICarInput
{
    public void Read(DriftController car, out float horizontal, out float vertical, out bool hb)
    {
        horizontal = steer;
        vertical = throttle;
        hb = handbrake;
    }

    public float AssistHorizontal(DriftController car) => steer;
    public bool AssistSpace(DriftController car) => handbrake;
}

internal static class Drive
{
    /// <summary>Steps every driver's engine until <paramref name="condition"/> holds; fails after a while.</summary>
    public static void Until(Func<bool> condition, string what, params Driver[] drivers) =>
        Pumping.Until(condition, what, TimeSpan.FromSeconds(15), 4, drivers);

    /// <summary>Steps everyone <paramref name="frames"/> frames of 1/60 s.</summary>
    public static void Frames(int frames, params Driver[] drivers)
    {
        for (int i = 0; i < frames; i++)
            foreach (var d in drivers) d.Frame();
    }
}
