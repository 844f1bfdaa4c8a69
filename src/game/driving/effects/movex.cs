using System.Numerics;
using Sideways.Engine;

namespace Sideways.Game.Driving.Effects;

/// <summary>Moves a decorative object along x and bobs it up and down.</summary>
public sealed class movex : Behaviour
{
    public float speed = 1f;
    public float yspeed = 1f;
    public float oldY;

    protected override void OnStart() => oldY = Transform.Position.Y;

    protected override void OnFrame()
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X + speed * Time.DeltaTime, oldY + MathF.Sin(Time.TimeSinceSceneLoad * yspeed), p.Z);
    }
}
