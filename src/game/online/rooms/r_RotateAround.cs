using System.Numerics;
using Sideways.Engine;

namespace Tarvo;

/// <summary>Turns a display object slowly about the world's up axis (the character preview).</summary>
public sealed class r_RotateAround : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float m_RotationSpeed = 12f;

    protected override void OnFrame() => HandleRotation();

    public void HandleRotation() =>
        Transform.Rotation = Quaternion.Normalize(Mathx.Euler(0f, m_RotationSpeed * Time.DeltaTime, 0f) * Transform.Rotation);
}
