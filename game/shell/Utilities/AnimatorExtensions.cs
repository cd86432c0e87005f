using Engine;
using Engine.Animation;

namespace Game.Shell;

/// <summary>Resets of an animator's parameters that the characters use when they are set up again.</summary>
public static class AnimatorExtensions
{
    /// <summary>Resets every trigger parameter of the animator, so no pending trigger fires later.</summary>
    public static void ResetAllAnimatorTriggers(this Animator animator)
    {
        if (animator == null) return;
        var ps = animator.parameters;
        for (int i = 0; i < ps.Length; i++)
            if (ps[i].type == AnimatorControllerParameterType.Trigger) animator.ResetTrigger(ps[i].nameHash);
    }

    /// <summary>Sets every float and integer parameter to 0, every boolean to false, and resets every trigger.</summary>
    public static void ResetAllAnimatorParameters(this Animator animator)
    {
        if (animator == null) return;
        var ps = animator.parameters;
        for (int i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            switch (p.type)
            {
                case AnimatorControllerParameterType.Float: animator.SetFloat(p.nameHash, 0f); break;
                case AnimatorControllerParameterType.Int: animator.SetInteger(p.nameHash, 0); break;
                case AnimatorControllerParameterType.Bool: animator.SetBool(p.nameHash, false); break;
                case AnimatorControllerParameterType.Trigger: animator.ResetTrigger(p.nameHash); break;
            }
        }
    }
}
