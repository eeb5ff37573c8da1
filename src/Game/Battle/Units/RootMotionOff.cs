using Hexmarch.Platform;

namespace Hexmarch.Game.Battle.Units;

/// <summary>Attached to an animator state: the animator applies no root motion while in it.</summary>
public class RootMotionOff : AnimatorStateBehaviour
{
    public override void OnStateEnter(Animator animator, string slot) => animator.applyRootMotion = false;

    public override void OnStateExit(Animator animator, string slot) => animator.applyRootMotion = true;
}
