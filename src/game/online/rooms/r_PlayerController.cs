/*
 * Turns the owner's controls into a velocity and moves the character controller by it. The two
 * halves share m_MovementDirection: OnPhysicsStep builds it from the axes, the speed, the jump and
 * gravity, while OnFrame moves the controller by it and then samples the keys. Grounding flows the
 * other way, set by each frame's move and read by the following physics step to choose between
 * walking and falling.
 */
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Physics;

namespace Tarvo;

/// <summary>
/// The avatar's walker on its owner's machine: walk, sprint, crouch and jump on the character controller,
/// with gravity. The controls are read each physics step (none while the pause panel is open); the
/// controller is moved each frame by the resulting velocity.
/// </summary>
public sealed class r_PlayerController : Behaviour
{
    public enum States { Idle = 0, Sprinting = 1, Jumping = 2 }

    public r_PlayerConfiguration m_Configuration = new();
    public States m_CurrentState;
    public bool m_IsSprinting, m_IsCrouched, m_IsGrounded, m_IsFalling, m_CanControl;
    /// <summary>The first-person camera, lowered while crouched.</summary>
    public SceneObject? m_Camera;
    /// <summary>Metres per second.</summary>
    public Vector3 m_MovementDirection;
    public Transform? m_Transform;
    public float m_CurrentSpeed, m_FallStartingLevel;
    public CharacterController? m_Controller;

    /// <summary>Eye heights of the camera standing and crouched, metres above the feet.</summary>
    public float m_StandingEyeHeight = 1.6f, m_CrouchedEyeHeight = 1.05f;

    /// <summary>A jump asked for since the last physics step: the key goes down in a frame, the jump happens in a step.</summary>
    private bool _jumpPressed;
    /// <summary>
    /// Limits the reset in OnActivated to the first activation, so a later one leaves speed and
    /// velocity as they were.
    /// </summary>
    private bool _started;

    protected override void OnActivated()
    {
        m_Transform ??= Transform;
        m_Controller ??= GetComponent<CharacterController>();
        if (_started) return;
        _started = true;
        m_CurrentState = States.Idle;
        m_IsGrounded = false;
        m_CanControl = false;
        m_MovementDirection = Vector3.Zero;
        m_CurrentSpeed = m_Configuration.m_WalkingSpeed;
    }

    private bool Paused => r_InGameUIManager.IsPaused(Engine);

    public float GetHorizontal() => Paused ? 0f : Input.GetAxisRaw("Horizontal");
    public float GetVertical() => Paused ? 0f : Input.GetAxisRaw("Vertical");

    protected override void OnFrame()
    {
        if (m_Controller is not null)
        {
            var flags = m_Controller.Move(m_MovementDirection * Time.DeltaTime);
            m_IsGrounded = (flags & CollisionFlags.Below) != 0;
        }
        HandleInputs();
        if (m_Camera is not null)
        {
            var local = m_Camera.Transform.LocalPosition;
            float eye = m_IsCrouched ? m_CrouchedEyeHeight : m_StandingEyeHeight;
            // Closes a share of the remaining gap each frame: at 1/60 s that is a sixth, so
            // crouching from 1.6 to 1.05 first lowers the eye by about 0.09.
            m_Camera.Transform.LocalPosition = new Vector3(local.X, Mathx.Lerp(local.Y, eye, Time.DeltaTime * 10f), local.Z);
        }
    }

    public void HandleInputs()
    {
        // While paused, crouch and sprint keep their last values; walking stops because both axes
        // then read 0.
        if (Paused) return;
        var c = m_Configuration;
        m_IsCrouched = Input.GetKey(c.m_CrouchKey);
        m_IsSprinting = Input.GetKey(c.m_SprintingKey);
        if (Input.GetKeyUp(c.m_SprintingKey)) m_CurrentState = States.Idle;
        if (Input.GetKeyDown(c.m_JumpKey)) _jumpPressed = true;
    }

    protected override void OnPhysicsStep()
    {
        var c = m_Configuration;
        float h = GetHorizontal(), v = GetVertical();
        // With both axes at 1, each is cut to 0.6, a combined length of about 0.85, so walking at
        // 5 gives about 4.2 metres per second diagonally.
        float f = h != 0f && v != 0f && c.m_LimitedDiagonalSpeed ? 0.6f : 1f;
        if (h == 0f && v == 0f) m_CurrentState = States.Idle;

        if (m_IsGrounded)
        {
            m_IsFalling = false;
            // The order matters: crouching overrides the speed sprinting has just chosen, the
            // direction is scaled by that speed, and the jump comes last because building the
            // direction sets Y back to 0.
            HandleSprinting();
            HandleCrouching();
            var body = m_Transform ?? Transform;
            m_MovementDirection = Vector3.Transform(new Vector3(h * f, 0f, v * f), body.Rotation) * m_CurrentSpeed;
            HandleJumping();
        }
        else
        {
            if (!m_IsFalling)
            {
                m_IsFalling = true;
                // Taken once per fall, at the first airborne step, so after a jump it is near
                // take-off height and not the top of the arc.
                m_FallStartingLevel = (m_Transform ?? Transform).Position.Y;
            }
            if (m_CanControl && c.m_AllowAirControl)
            {
                var body = m_Transform ?? Transform;
                var steer = Vector3.Transform(new Vector3(h * f, 0f, v * f), body.Rotation) * m_CurrentSpeed;
                // Y is carried over so that steering doesn't cancel the fall. Without air control,
                // the horizontal velocity of the last grounded step simply continues.
                m_MovementDirection = new Vector3(steer.X, m_MovementDirection.Y, steer.Z);
            }
        }
        // Cleared in the air as well, so a press made before landing isn't saved up for the
        // ground.
        _jumpPressed = false;
        // Grounded steps get this too: Y restarts from 0 there, and the slight downward speed
        // keeps the controller pressed against the floor.
        m_MovementDirection.Y -= c.m_Gravity * Time.DeltaTime;
    }

    public void HandleSprinting()
    {
        var c = m_Configuration;
        m_CurrentSpeed = m_IsSprinting ? c.m_SprintingSpeed : c.m_WalkingSpeed;
        if (!Paused && Input.GetKeyUp(c.m_SprintingKey)) m_CurrentState = States.Idle;
    }

    public void HandleCrouching()
    {
        if (!m_IsCrouched) return;
        var c = m_Configuration;
        m_CurrentSpeed = !Paused && Input.GetKey(c.m_SprintingKey) ? c.m_CrouchedSprintingSpeed : c.m_CrouchedWalkingSpeed;
    }

    public void HandleJumping()
    {
        if (!_jumpPressed || Paused) return;
        m_CurrentState = States.Jumping;
        m_MovementDirection.Y = m_Configuration.m_JumpSpeed;
    }
}
