using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Physics;
using Sideways.Game.Content;
using Sideways.Game.Driving;
using Sideways.Game.Track;

namespace Sideways.Game.Tests;

/// <summary>The game's scene singletons are process-wide, so the classes that touch them run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SingletonCollection
{
    public const string Name = "Scene singletons";
}

/// <summary>A headless engine with flat ground; forgets the previous test's singletons.</summary>
public sealed class GameFixture : IDisposable
{
    public readonly GameEngine Engine = new();
    public ScriptedInput Input => (ScriptedInput)Engine.Input.Source;
    public float Dt => Engine.Time.FixedDeltaTime;

    public GameFixture()
    {
        UI_manager.ResetInstance();
        DriftScoreManager.ResetInstance();
        TrackConfiguration.ResetInstance();
        var g = Engine.CreateObject("Ground");
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>(b => b.Size = new Vector3(2000, 1, 2000));
    }

    /// <summary>A car from its template, settled on its wheels.</summary>
    public DriftController Car(string name = "Drifter", Vector3? at = null, float yaw = 0f, int settleFrames = 40)
    {
        var dc = CarCatalog.Spawn(Engine, name, at ?? new Vector3(0, 0.55f, 0), yaw);
        Engine.Run(settleFrames, Dt);
        return dc;
    }

    /// <summary>Sets the car moving at <paramref name="mph"/> with its travel <paramref name="slipDeg"/> to the right of its nose.</summary>
    public static void SetMotion(DriftController dc, float mph, float slipDeg, float yawRate = 0f)
    {
        var rb = dc.m_Rigidbody!;
        var dir = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, Mathx.Euler(0, slipDeg, 0)), rb.Rotation);
        rb.Velocity = dir * (mph / DriftController.MphPerMs);
        rb.AngularVelocity = new Vector3(0, yawRate, 0);
    }

    public void Dispose()
    {
        Engine.Dispose();
        UI_manager.ResetInstance();
        DriftScoreManager.ResetInstance();
        TrackConfiguration.ResetInstance();
    }
}
