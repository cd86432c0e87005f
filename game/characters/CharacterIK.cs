using Engine;
using Engine.Animation;
using Engine.Animation.IK;
using Game.Shell;

namespace Game.Characters;

/// <summary>Head and spine positions recorded after the IK solvers ran; zero until they first run.</summary>
public struct IKPositions
{
    public Vector3 Head;
    public Vector3 Spine;
}

/// <summary>A humanoid bone and the transform the animator has for it.</summary>
[Serializable]
public struct CharacterBoneReference
{
    public Transform? transform;
    public HumanBodyBones bone;
}

/// <summary>
/// The per-character IK driver: it owns the aim, look-at, off-hand limb, full-body and grounder solvers (none of
/// which updates itself) and steps them by hand late in the frame, after animation, as the character's frame step
/// switched them; then, while a shot's kick plays, the recoil solver turns the spine over the solved pose; then it
/// records where head and spine ended up, lets the weapon follow the solved pose and keeps the barrel's pose for the
/// shots.
/// </summary>
public class CharacterIK : ScriptBehaviour
{
    public CharacterControl? owner;
    public Animator? animator;
    public Transform? localTransform;
    public LevelController? level;

    /// <summary>The whole driver is on: set by the character's frame step.</summary>
    public bool ikActive;
    public bool lookIkActive;
    public bool aimIKActive;
    public bool bipedIKActive;
    public bool groundIkActive;
    public bool leftIkActive;
    /// <summary>The off hand follows the aim solver's weight.</summary>
    public bool ikSync;

    /// <summary>The animator bone <see cref="HandRotationBone"/> takes <see cref="HandRotationTransform"/>'s local rotation after the solve.</summary>
    public bool HandRotationActive;
    public HumanBodyBones HandRotationBone = HumanBodyBones.RightHand;
    public Transform? HandRotationTransform;

    public AimIK aimIK = new();
    public LimbIK leftHandIK = new();
    /// <summary>A second limb solver for the weapon hand; never stepped.</summary>
    public LimbIK rightHandIK = new();
    public BipedIK bipedIK = new();
    public GrounderIK grounder = new();
    public LookAtIK lookAtIk = new();
    public RecoilIK recoil = new();

    /// <summary>The bones a shot's kick turns when the rig names none, and each one's share.</summary>
    public static readonly (HumanBodyBones Bone, float Weight)[] DefaultRecoilBones =
    {
        (HumanBodyBones.Spine, 0.35f), (HumanBodyBones.Chest, 0.65f),
    };

    /// <summary>The weapon bundle authored with the rig; nothing reads it.</summary>
    public GameObject? WeaponBundleTemplate;
    /// <summary>The hand pose objects authored with the rig; the hands have no poser solver, so nothing reads them.</summary>
    public Transform? LeftHand, RightHand;
    /// <summary>Where a carried object is attached.</summary>
    public Transform? CarryPoint;
    public Transform? HandsPoint;

    /// <summary>The off hand's goal, and its pose as last recorded.</summary>
    public Transform? leftHandTarget;
    public Vector3 leftHandTargetPosition;
    public Quaternion leftHandTargetRotation = Quaternion.identity;
    /// <summary>The off hand's goal weight during a hand-driven reload; 0 means full weight.</summary>
    public float ikGoalAmmount;

    /// <summary>The world point the head looks at; zero until the look step first places it (it then jumps there).</summary>
    public Vector3 lookTarget;
    public float lookWeight;

    /// <summary>Where head and spine ended up after the solvers; zero while the solvers have not run.</summary>
    public IKPositions AfterIKPositions;

    /// <summary>One entry per humanoid bone, filled by <see cref="UpdateBoneRefs"/> only.</summary>
    public List<CharacterBoneReference> BonesReferences = new();

    private bool _created;

    /// <summary>
    /// Finds the owner, animator and level, takes the look-at chain (head over neck) and the arms of the full-body
    /// solver from the humanoid bones, binds the grounder to it and keeps it off, sets the full-body solver to two
    /// iterations and steps it and the look-at solver once so that both start from the animated pose.
    /// </summary>
    protected override void Start() => Create();

    private void Create()
    {
        if (_created) return;
        _created = true;
        if (owner == null) owner = GetComponent<CharacterControl>();
        animator = GetComponent<Animator>();
        localTransform = transform;
        level = LevelController.Instance;
        grounder.solver = bipedIK;
        grounder.enabled = false;
        bipedIK.iterations = 2;
        var a = animator;
        if (a != null && a.isHuman)
        {
            bipedIK.SetBones(a);
            if (lookAtIk.head == null) lookAtIk.SetChain(a.GetBoneTransform(HumanBodyBones.Head), a.GetBoneTransform(HumanBodyBones.Neck));
            if (recoil.bones.Length == 0) BindRecoil(a);
        }
        bipedIK.Update();
        lookAtIk.Update();
    }

    private void BindRecoil(Animator a)
    {
        var bones = new List<IKBone>(DefaultRecoilBones.Length);
        foreach (var (bone, weight) in DefaultRecoilBones)
        {
            var t = a.GetBoneTransform(bone);
            if (t != null) bones.Add(new IKBone(t, weight));
        }
        recoil.SetBones(bones.ToArray());
    }

    /// <summary>
    /// While a kick plays, gives the kicked bones their pose back before the animator and the solvers read it (the
    /// animator leaves a bone whose pose did not change as it is, so the last frame's kick would stay and pile up). A
    /// flinch laid over the kick comes off first.
    /// </summary>
    protected override void Update()
    {
        if (!recoil.IsActive) return;
        var o = owner;
        var flinch = o != null ? o.HitReaction : null;
        if (flinch != null && flinch.IsActive) flinch.Restore();
        recoil.Restore();
    }

    protected override void LateUpdate()
    {
        Create();
        UpdateIK();
        var o = owner;
        if (o == null) return;
        UpdateRecoil(o);
        if (o.spineTransform != null) AfterIKPositions.Spine = o.spineTransform.position;
        if (o.headTransform != null) AfterIKPositions.Head = o.headTransform.position;
        var w = o.Weapon;
        if (w == null) return;
        w.OnIK();
        var barrel = w.Barrel;
        if (barrel == null) return;
        var t = barrel.transform;
        o.Fields.BarrelForward = t.forward;
        o.Fields.BarrelPosition = t.position;
        o.Fields.BarrelRotation = t.rotation;
    }

    /// <summary>
    /// Steps the solvers the frame switched on, when the driver is active and the owner should update: the
    /// full-body solver (its effectors sanitised first; the grounder before it when on), then, for a living owner,
    /// the aim solver, the look-at solver and the off-hand limb when it has a goal, and the hand-rotation copy.
    /// </summary>
    public void UpdateIK()
    {
        var o = owner;
        if (!ikActive || o == null || !o.ShoulUpdateAI()) return;
        bool ground = groundIkActive && grounder.enabled;
        bool biped = bipedIKActive;
        if (ground || biped)
        {
            SanitizeBipedEffectorState();
            if (ground) grounder.Update();
        }
        if (biped) bipedIK.Update();
        if (o.IsDead) return;
        if (aimIKActive) aimIK.Update();
        if (lookIkActive) lookAtIk.Update();
        if (leftHandTarget != null)
        {
            leftHandIK.target = leftHandTarget;
            leftHandIK.Update();
        }
        if (HandRotationActive && HandRotationTransform != null && animator != null)
        {
            var bone = animator.GetBoneTransform(HandRotationBone);
            if (bone != null) bone.localRotation = HandRotationTransform.localRotation;
        }
    }

    /// <summary>
    /// Steps a playing kick by the frame time over the pose the animator and the solvers wrote this frame; nothing
    /// while quiet. A dead or lying owner (a ragdoll the animator no longer poses) or a stopped animator ends the kick,
    /// so no turn piles up on a pose nobody rewrites.
    /// </summary>
    public void UpdateRecoil(CharacterControl o)
    {
        if (!recoil.IsActive) return;
        var a = animator;
        if (a == null || !a.isActiveAndEnabled || o.IsDead || o.IsLayingDown)
        {
            recoil.Stop();
            return;
        }
        recoil.Update(Time.deltaTime);
    }

    /// <summary>
    /// After a warp: the off-hand limb's weights, the aim weight and the look-at weight drop to 0, with the owner's
    /// look-at weight and aim smoothing velocities, so that no limb stretches across the jump.
    /// </summary>
    public void ResetIkAfterTeleportation()
    {
        if (owner == null) owner = GetComponent<CharacterControl>();
        var o = owner;
        if (o == null) return;
        leftHandIK.IKPositionWeight = 0f;
        leftHandIK.IKRotationWeight = 0f;
        aimIK.IKPositionWeight = 0f;
        lookAtIk.IKPositionWeight = 0f;
        o.Fields.LookIKWeightVelocity = 0f;
        o.Fields.AimIKSmoothDumping = 0f;
    }

    /// <summary>0 for a value that is not finite, else the value clamped to [0, 1].</summary>
    public static float SanitizeWeight(float value) => IKMath.SanitizeWeight(value);

    /// <summary>Every effector of the full-body solver: an invalid position offset becomes zero and its three weights are sanitised.</summary>
    public void SanitizeBipedEffectorState()
    {
        for (int i = 0; i < BipedIK.EffectorCount; i++) bipedIK.GetEffector(i).Sanitize();
    }

    /// <summary>
    /// Smooth-damps a hand effector's position weight toward <paramref name="value"/> (sanitised) over
    /// <paramref name="smoothTime"/> of game time; its rotation and keep-relative weights follow it when asked, else
    /// are 0. A non-finite velocity restarts at 0 and a negative or non-finite time is 0 (a snap). Without an
    /// effector only the velocity is reset.
    /// </summary>
    public static void HandEffectorTransition(IKEffector? effector, float value, ref float velocity, float smoothTime, bool rotation, bool relativePos)
    {
        if (effector == null)
        {
            velocity = 0f;
            return;
        }
        float w = SmoothWeight(effector.positionWeight, SanitizeWeight(value), ref velocity, smoothTime);
        effector.positionWeight = w;
        effector.rotationWeight = rotation ? w : 0f;
        effector.maintainRelativePositionWeight = relativePos ? w : 0f;
    }

    /// <summary>
    /// As <see cref="HandEffectorTransition"/> for a shoulder effector: the current and new weights are sanitised
    /// too, there is no keep-relative weight, and a weight that reaches 0 clears the effector's target.
    /// </summary>
    public static void ShoulderEffectorTransition(IKEffector? effector, float value, ref float velocity, float smoothTime, bool rotation)
    {
        if (effector == null)
        {
            velocity = 0f;
            return;
        }
        float w = SanitizeWeight(SmoothWeight(SanitizeWeight(effector.positionWeight), SanitizeWeight(value), ref velocity, smoothTime));
        effector.positionWeight = w;
        effector.rotationWeight = rotation ? w : 0f;
        if (w <= 0f) effector.target = null;
    }

    private static float SmoothWeight(float current, float target, ref float velocity, float smoothTime)
    {
        if (!float.IsFinite(velocity)) velocity = 0f;
        if (!float.IsFinite(smoothTime) || smoothTime < 0f) smoothTime = 0f;
        if (!float.IsFinite(current)) current = 0f;
        if (smoothTime <= 0f)
        {
            velocity = 0f;
            return target;
        }
        return Maths.SmoothDamp(current, target, ref velocity, smoothTime, Time.deltaTime);
    }

    /// <summary>Rebuilds <see cref="BonesReferences"/>: one entry per humanoid bone with the animator's transform for it (an authoring aid).</summary>
    public void UpdateBoneRefs()
    {
        BonesReferences.Clear();
        var a = animator != null ? animator : GetComponent<Animator>();
        for (var b = (HumanBodyBones)0; b < HumanBodyBones.LastBone; b++)
            BonesReferences.Add(new CharacterBoneReference { bone = b, transform = a != null ? a.GetBoneTransform(b) : null });
    }
}
