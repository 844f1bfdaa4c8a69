using Sideways.Engine;

namespace Tarvo;

/// <summary>The avatar's movement and look tuning. Speeds in metres per second, angles in degrees.</summary>
public sealed class r_PlayerConfiguration
{
    public Key m_CrouchKey = Key.LeftControl;
    public Key m_SprintingKey = Key.LeftShift;
    public Key m_JumpKey = Key.Space;
    public float m_WalkingSpeed = 5f;
    public float m_SprintingSpeed = 8f;
    public float m_CrouchedWalkingSpeed = 3.5f;
    public float m_CrouchedSprintingSpeed = 6.5f;
    public float m_JumpSpeed = 6f;
    public bool m_LimitedDiagonalSpeed = true;
    public bool m_AllowAirControl;
    /// <summary>Metres per second squared.</summary>
    public float m_Gravity = 10f;
    public float m_FallDamageLimit = 10f;
    public float m_XSensivity = 10f;
    public float m_YSensivity = 10f;
    public float m_CameraSmoothing = 0.4f;
    public int m_MinLookAngle = -60;
    public int m_MaxLookAngle = 60;
}
