/*
 * Poses a head and a right arm toward goals set beforehand. The setters only store goals and
 * weights; nothing moves until Solve, which puts the head and shoulder back to their rest
 * rotations and then turns them toward their goals by weight. Goals are in world space and persist
 * until set again.
 */
using System.Numerics;
using Sideways.Engine;

namespace Sideways.Game.Driving.Effects;

/// <summary>
/// The driver's posable parts: the head turns to a look-at goal and the right arm reaches for a hand goal,
/// each blended with its rest pose by a weight. <see cref="Solve"/> is the inverse-kinematics pass.
/// </summary>
public sealed class DriverRig : Behaviour
{
    public Transform? head;
    public Transform? rightShoulder;
    public Transform? rightHand;

    private Vector3 _lookAt, _handPos;
    private Quaternion _handRot = Quaternion.Identity;
    private float _lookWeight, _handPosWeight, _handRotWeight;
    private Quaternion _headRest = Quaternion.Identity, _armRest = Quaternion.Identity;
    private bool _rested;

    public void SetLookAtPosition(Vector3 p) => _lookAt = p;
    public void SetLookAtWeight(float w) => _lookWeight = Math.Clamp(w, 0f, 1f);
    public void SetRightHandPosition(Vector3 p) => _handPos = p;
    public void SetRightHandRotation(Quaternion q) => _handRot = q;
    public void SetRightHandPositionWeight(float w) => _handPosWeight = Math.Clamp(w, 0f, 1f);
    public void SetRightHandRotationWeight(float w) => _handRotWeight = Math.Clamp(w, 0f, 1f);
    public float LookAtWeight => _lookWeight;
    public float RightHandWeight => _handPosWeight;

    public void Solve()
    {
        // Rest rotations are read once, before any turn is applied, so head and rightShoulder must
        // be assigned by the first Solve; one assigned later would rest at identity.
        if (!_rested)
        {
            if (head is not null) _headRest = head.LocalRotation;
            if (rightShoulder is not null) _armRest = rightShoulder.LocalRotation;
            _rested = true;
        }
        if (head is not null)
        {
            // Starting from rest keeps the blend from piling up: a weight of 0.5 stops halfway on
            // each call instead of creeping closer to the goal.
            head.LocalRotation = _headRest;
            // A goal within 0.001 units of the joint gives no usable direction, so the joint stays
            // at rest.
            if (_lookWeight > 0f && (_lookAt - head.Position).LengthSquared() > 1e-6f)
            {
                var want = Mathx.LookRotation(_lookAt - head.Position, Transform.Root.Up);
                head.Rotation = Quaternion.Slerp(head.Rotation, want, _lookWeight);
            }
        }
        if (rightShoulder is not null)
        {
            rightShoulder.LocalRotation = _armRest;
            if (_handPosWeight > 0f && (_handPos - rightShoulder.Position).LengthSquared() > 1e-6f)
            {
                var want = Mathx.LookRotation(_handPos - rightShoulder.Position, Transform.Root.Up);
                rightShoulder.Rotation = Quaternion.Slerp(rightShoulder.Rotation, want, _handPosWeight);
            }
            // Comes after the shoulder turn, which would otherwise carry along a hand parented
            // beneath it.
            if (rightHand is not null && _handRotWeight > 0f)
                rightHand.Rotation = Quaternion.Slerp(rightHand.Rotation, _handRot, _handRotWeight);
        }
    }
}
