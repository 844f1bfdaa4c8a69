/*
 * Turns its transform by smoothed look input added to a base pitch and yaw. Each frame OnFrame
 * hands both axes to Look, which eases them into _smoothMouse, sums that in _mouseAbsolute and
 * rebuilds the local rotation from targetDirection and the sum. Once the motion has died out, the
 * pose reached becomes the new base and the sum is cleared.
 */
using System.Numerics;
using Sideways.Engine;

namespace Sideways.Game.Driving.Cameras;

/// <summary>Turns the camera while the player drags the look area (axes "MX" and "MY").</summary>
public sealed class PerfectMouseLook : Behaviour
{
    /// <summary>
    /// Full span in degrees, half to each side of the base: 180 allows 90 each way, and 360 or more
    /// means no limit.
    /// </summary>
    public Vector2 clampInDegrees = new(360f, 180f);
    public Vector2 sensitivity = new(2f, 2f);
    public Vector2 smoothing = new(3f, 3f);
    public Vector2 targetDirection;
    public Vector2 targetCharacterDirection;
    public bool movement;
    public Vector2 _mouseAbsolute;
    public Vector2 _smoothMouse;

    protected override void OnStart()
    {
        var e = Transform.LocalEulerAngles;
        targetDirection = new Vector2(e.X, e.Y);
    }

    protected override void OnFrame() => Look(Engine.Input.Virtual.GetAxis("MX"), Engine.Input.Virtual.GetAxis("MY"));

    /// <summary>One frame of look input.</summary>
    public void Look(float mx, float my)
    {
        var baseRot = Mathx.Euler(targetDirection.X, targetDirection.Y, 0f);
        var input = new Vector2(mx, my) * (sensitivity * smoothing);
        // The input was scaled up by smoothing and is eased in by 1/smoothing: with sensitivity 2
        // and smoothing 3, an axis of 1 aims at 6 and yields 2 on the first frame.
        _smoothMouse.X = Mathx.LerpUnclamped(_smoothMouse.X, input.X, Math.Clamp(1f / smoothing.X, 0f, 1f));
        _smoothMouse.Y = Mathx.LerpUnclamped(_smoothMouse.Y, input.Y, Math.Clamp(1f / smoothing.Y, 0f, 1f));
        _mouseAbsolute += _smoothMouse;

        // At rest the rotation is only read, so a turn made by other code stays and its pitch and
        // yaw enter the base.
        if (_smoothMouse.LengthSquared() < 1e-10f)
        {
            var e = Transform.LocalEulerAngles;
            targetDirection = new Vector2(e.X, e.Y);
            _mouseAbsolute = Vector2.Zero;
            movement = false;
            return;
        }
        movement = true;
        if (clampInDegrees.X < 360f) _mouseAbsolute.X = Math.Clamp(_mouseAbsolute.X, -clampInDegrees.X * 0.5f, clampInDegrees.X * 0.5f);
        if (clampInDegrees.Y < 360f) _mouseAbsolute.Y = Math.Clamp(_mouseAbsolute.Y, -clampInDegrees.Y * 0.5f, clampInDegrees.Y * 0.5f);

        var right = Vector3.Transform(Vector3.UnitX, baseRot);
        var rot = Quaternion.Concatenate(baseRot, Quaternion.CreateFromAxisAngle(right, -_mouseAbsolute.Y * Mathx.Deg2Rad));
        // Then about the world up axis, expressed in the camera's own frame.
        var upLocal = Vector3.Transform(Vector3.UnitY, Quaternion.Inverse(rot));
        rot = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(upLocal, _mouseAbsolute.X * Mathx.Deg2Rad), rot);
        Transform.LocalRotation = rot;
    }
}
