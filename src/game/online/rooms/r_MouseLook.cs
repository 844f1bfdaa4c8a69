using System.Numerics;
using Sideways.Engine;

namespace Tarvo;

/// <summary>
/// First-person look on the owner's camera: the mouse turns the body left and right and the camera up and
/// down (within the configured angles), smoothed. No look while the pause panel is open.
/// </summary>
public sealed class r_MouseLook : Behaviour
{
    /// <summary>Degrees of turn per unit of the mouse axes (ten pixels of travel) at sensitivity 1: 0.15° a pixel at the default 10.</summary>
    public const float DegreesPerAxisUnit = 0.15f;

    public r_PlayerConfiguration m_Configuration = new();
    /// <summary>The body, turned for yaw.</summary>
    public Transform? m_Parent;
    public float m_OffsetY, m_OffsetX;
    public float m_TargetX = 10f, m_TargetY = 10f;
    /// <summary>False while the cursor should be free and shown (paused), true while the mouse steers the view.</summary>
    public bool m_CursorCaptured { get; private set; }

    /// <summary>Mouse travel since the last physics step: the step may come more or less often than frames.</summary>
    private Vector2 _pending;
    private bool _aimed;

    protected override void OnActivated()
    {
        if (_aimed) return;
        _aimed = true;
        // Start looking the way the body was placed (a spawn point faces somewhere on purpose), not at a fixed heading.
        if (m_Parent is not null) m_TargetX = Mathx.Wrap360(Mathx.ToEuler(m_Parent.Rotation).Y);
    }

    protected override void OnFrame()
    {
        HandleCursor();
        if (Paused) { _pending = Vector2.Zero; return; }
        _pending += new Vector2(Input.GetAxisRaw("Mouse X"), Input.GetAxisRaw("Mouse Y"));
    }

    private bool Paused => r_InGameUIManager.IsPaused(Engine);

    protected override void OnPhysicsStep()
    {
        if (Paused) return;
        var c = m_Configuration;
        var delta = _pending * DegreesPerAxisUnit;
        _pending = Vector2.Zero;
        // The "Mouse Y" axis grows upwards, and a positive pitch looks down: moving the mouse up looks up.
        m_OffsetY = delta.Y * c.m_YSensivity;
        m_TargetY = Math.Clamp((m_TargetY - m_OffsetY) % 360f, c.m_MinLookAngle, c.m_MaxLookAngle);
        m_OffsetX = delta.X * c.m_XSensivity;
        m_TargetX = (m_TargetX + m_OffsetX) % 360f;

        float t = Math.Min(1f, Time.DeltaTime * 10f / Math.Max(1e-3f, c.m_CameraSmoothing));
        Transform.LocalRotation = Quaternion.Normalize(Quaternion.Lerp(Transform.LocalRotation, Mathx.Euler(m_TargetY, 0f, 0f), t));
        if (m_Parent is not null)
            m_Parent.Rotation = Quaternion.Normalize(Quaternion.Lerp(m_Parent.Rotation, Mathx.Euler(0f, m_TargetX, 0f), t));
    }

    public void HandleCursor() => m_CursorCaptured = !Paused;
}
