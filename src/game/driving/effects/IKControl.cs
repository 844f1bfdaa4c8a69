/*
 * Feeds a DriverRig the poses of two target transforms in each late frame, then has it solve. The
 * targets are read anew each time, so head and hand follow them as they move.
 */
using Sideways.Engine;

namespace Sideways.Game.Driving.Effects;

/// <summary>Keeps the driver's right hand on the steering wheel and the eyes on the look target.</summary>
public sealed class IKControl : Behaviour
{
    public DriverRig? animator;
    public bool ikActive = true;
    public Transform? rightHandObj;
    public Transform? lookObj;

    protected override void OnStart() => animator ??= GetComponent<DriverRig>();

    protected override void OnLateFrame() => OnAnimatorIK();

    public void OnAnimatorIK()
    {
        if (animator is null) return;
        // Zero weights still go through Solve below, which is what returns the head and shoulder
        // to rest.
        if (!ikActive)
        {
            animator.SetRightHandPositionWeight(0f);
            animator.SetRightHandRotationWeight(0f);
            animator.SetLookAtWeight(0f);
        }
        else
        {
            // Without a target, the weight and goal keep their last values; the weight is 0 if
            // none was ever set.
            if (lookObj is not null)
            {
                animator.SetLookAtWeight(1f);
                animator.SetLookAtPosition(lookObj.Position);
            }
            if (rightHandObj is not null)
            {
                animator.SetRightHandPositionWeight(1f);
                animator.SetRightHandRotationWeight(1f);
                animator.SetRightHandPosition(rightHandObj.Position);
                animator.SetRightHandRotation(rightHandObj.Rotation);
            }
        }
        animator.Solve();
    }
}
