namespace Engine.Animation.IK;

/// <summary>
/// Hand and shoulder effectors of a humanoid: each shoulder turns its collar bone so the upper arm's root
/// moves toward its effector, then each hand is placed by a two-bone limb solve with the effector's
/// position and rotation weights. The body itself is not pulled. Never updates itself.
/// </summary>
[Serializable]
public sealed class BipedIK
{
    public IKEffector leftHandEffector = new(), rightHandEffector = new();
    public IKEffector leftShoulderEffector = new(), rightShoulderEffector = new();
    public LimbIK leftArm = new(), rightArm = new();
    public Transform? leftShoulder, rightShoulder;
    public float IKPositionWeight = 1f;
    public int iterations = 2;

    /// <summary>Takes the arm bones from a humanoid animator.</summary>
    public void SetBones(Animator animator)
    {
        leftShoulder = animator.GetBoneTransform(HumanBodyBones.LeftShoulder);
        rightShoulder = animator.GetBoneTransform(HumanBodyBones.RightShoulder);
        leftArm.SetChain(animator.GetBoneTransform(HumanBodyBones.LeftUpperArm), animator.GetBoneTransform(HumanBodyBones.LeftLowerArm), animator.GetBoneTransform(HumanBodyBones.LeftHand));
        rightArm.SetChain(animator.GetBoneTransform(HumanBodyBones.RightUpperArm), animator.GetBoneTransform(HumanBodyBones.RightLowerArm), animator.GetBoneTransform(HumanBodyBones.RightHand));
    }

    public const int EffectorCount = 4;

    /// <summary>The effectors by index: left hand, right hand, left shoulder, right shoulder.</summary>
    public IKEffector GetEffector(int index) => index switch
    {
        0 => leftHandEffector,
        1 => rightHandEffector,
        2 => leftShoulderEffector,
        3 => rightShoulderEffector,
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    public void Update()
    {
        float w = IKMath.SanitizeWeight(IKPositionWeight);
        if (w <= 0f) return;
        leftHandEffector.Sanitize();
        rightHandEffector.Sanitize();
        leftShoulderEffector.Sanitize();
        rightShoulderEffector.Sanitize();
        Shoulder(leftShoulder, leftArm.bone1, leftShoulderEffector, w);
        Shoulder(rightShoulder, rightArm.bone1, rightShoulderEffector, w);
        Hand(leftArm, leftHandEffector, w);
        Hand(rightArm, rightHandEffector, w);
    }

    private static void Shoulder(Transform? collar, Transform? upperArm, IKEffector e, float w)
    {
        float pw = e.positionWeight * w;
        if (collar == null || upperArm == null || pw <= 0f) return;
        var goal = e.Goal;
        var from = upperArm.position - collar.position;
        var to = goal - collar.position;
        if (!IKMath.IsDirection(from) || !IKMath.IsDirection(to)) return;
        var r = (IKMath.Partial(Quaternion.FromToRotation(from, to), pw) * collar.rotation).normalized;
        if (IKMath.IsFinite(r)) collar.rotation = r;
    }

    private static void Hand(LimbIK limb, IKEffector e, float w)
    {
        float pw = e.positionWeight * w, rw = e.rotationWeight * w;
        if (pw <= 0f && rw <= 0f) return;
        limb.target = null;
        limb.IKPosition = e.Goal;
        limb.IKRotation = e.GoalRotation;
        limb.IKPositionWeight = pw;
        limb.IKRotationWeight = rw;
        limb.maintainRotationWeight = 0f;
        limb.Update();
    }
}
