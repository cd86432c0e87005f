using Engine;
using Engine.Animation;
using Engine.Animation.IK;
using Engine.Physics;

namespace Game.Characters;

/// <summary>One flinch point of a humanoid: the bone whose collider is struck and the bones that turn, each by its share.</summary>
[Serializable]
public sealed class HitReactionBonePoint
{
    /// <summary>The bone whose hit-box collider takes the hit.</summary>
    public HumanBodyBones collider;

    /// <summary>The bones that turn, root first.</summary>
    public HumanBodyBones[] bones = Array.Empty<HumanBodyBones>();

    /// <summary>Each bone's share of the turn, by index; a missing entry is 1.</summary>
    public float[] weights = Array.Empty<float>();

    public HitReactionBonePoint() { }

    public HitReactionBonePoint(HumanBodyBones collider, HumanBodyBones[] bones, float[] weights)
    {
        this.collider = collider;
        this.bones = bones;
        this.weights = weights;
    }
}

/// <summary>
/// Binds a character's flinch solver to that character's bones and colliders. It sits on an object of the rig
/// beside the character's body, owns the solver (<see cref="hitReaction"/>), and names its points by humanoid
/// bone (<see cref="points"/>): binding gives each point the collider on its bone and each link its bone's
/// transform. It binds at start and again whenever the character changes. Late in the frame, after the character's
/// IK driver, it steps the solver while a flinch plays; a quiet frame does nothing.
/// </summary>
[ExecutionOrder(LateOrder)]
public class HitReactionSetup : ScriptBehaviour
{
    /// <summary>The late-pass order of the flinch step: after the IK driver (order 0), so the flinch bends the solved pose.</summary>
    public const int LateOrder = 10;

    /// <summary>
    /// The solver's turn rate per newton-metre of push for a character: a hit's push is at most
    /// <see cref="CharacterControl.MaxFlinchForce"/>, which this turns into a flinch of some ten degrees.
    /// </summary>
    public const float FlinchResponse = 2000f;

    [NotAuthored] public CharacterControl? characterControl;

    /// <summary>The flinch solver; none leaves the character flinch-free.</summary>
    public HitReactionIK? hitReaction = new() { response = FlinchResponse };

    /// <summary>Scales the force of a hit when it reaches the solver.</summary>
    public float hitForce = 1f;

    /// <summary>The solver's points by bone.</summary>
    public List<HitReactionBonePoint> points = DefaultPoints();

    protected override void Start() => OnChangeCharacter();

    /// <summary>
    /// Steps a playing flinch by the frame time, over the pose the animator and the IK driver wrote this frame. A
    /// dead or lying character (a ragdoll the animator no longer poses) or a stopped animator ends the flinch, so
    /// no turn piles up on a pose nobody rewrites.
    /// </summary>
    protected override void LateUpdate() => UpdateHitReaction();

    /// <summary>
    /// While a flinch plays, gives the struck bones their pose back before the animator and the IK read it: the
    /// animator leaves a bone whose pose did not change as it is, so the last frame's turn would stay and pile up.
    /// </summary>
    protected override void Update()
    {
        var solver = hitReaction;
        if (solver != null && solver.IsActive) solver.Restore();
    }

    /// <summary>The frame's flinch step (see <see cref="LateUpdate"/>); run once a frame, late.</summary>
    public void UpdateHitReaction()
    {
        var solver = hitReaction;
        if (solver == null || !solver.IsActive) return;
        var c = characterControl;
        var animator = c != null ? c.Animator : null;
        if (c == null || animator == null || !animator.isActiveAndEnabled || c.IsDead || c.IsLayingDown)
        {
            solver.Stop();
            return;
        }
        solver.Update(Time.deltaTime);
    }

    /// <summary>
    /// Binds the rig: the first character among the children of this object's parent (nothing happens without
    /// one) takes this setup and, when there is a solver, the solver, whose points are rebuilt from
    /// <see cref="points"/> on the character's animator bones.
    /// </summary>
    public void OnChangeCharacter()
    {
        var parent = transform.parent;
        var character = parent != null ? parent.GetComponentInChildren<CharacterControl>(true) : null;
        if (character == null) return;
        characterControl = character;
        character.HitReactionSetup = this;
        var solver = hitReaction;
        if (solver == null) return;
        character.HitReaction = solver;
        var animator = character.Animator;
        if (animator == null) return;

        solver.points.Clear();
        foreach (var p in points)
        {
            if (p == null) continue;
            var bone = animator.GetBoneTransform(p.collider);
            var links = new IKBone[p.bones.Length];
            for (int i = 0; i < links.Length; i++)
                links[i] = new IKBone(animator.GetBoneTransform(p.bones[i]), i < p.weights.Length ? p.weights[i] : 1f);
            solver.points.Add(new HitPoint { collider = bone != null ? bone.GetComponent<Collider>() : null, bones = links });
        }
    }

    /// <summary>Head, chest, hips and each limb part: the struck chain turns from the spine outward.</summary>
    public static List<HitReactionBonePoint> DefaultPoints()
    {
        static HitReactionBonePoint P(HumanBodyBones collider, HumanBodyBones[] bones, float[] weights) => new(collider, bones, weights);
        return new List<HitReactionBonePoint>
        {
            P(HumanBodyBones.Head, new[] { HumanBodyBones.Neck, HumanBodyBones.Head }, new[] { 0.4f, 0.6f }),
            P(HumanBodyBones.Chest, new[] { HumanBodyBones.Spine, HumanBodyBones.Chest }, new[] { 0.5f, 0.5f }),
            P(HumanBodyBones.Hips, new[] { HumanBodyBones.Spine }, new[] { 0.6f }),
            P(HumanBodyBones.LeftUpperArm, new[] { HumanBodyBones.LeftShoulder, HumanBodyBones.LeftUpperArm }, new[] { 0.3f, 0.7f }),
            P(HumanBodyBones.LeftLowerArm, new[] { HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftLowerArm }, new[] { 0.5f, 0.5f }),
            P(HumanBodyBones.RightUpperArm, new[] { HumanBodyBones.RightShoulder, HumanBodyBones.RightUpperArm }, new[] { 0.3f, 0.7f }),
            P(HumanBodyBones.RightLowerArm, new[] { HumanBodyBones.RightUpperArm, HumanBodyBones.RightLowerArm }, new[] { 0.5f, 0.5f }),
            P(HumanBodyBones.LeftUpperLeg, new[] { HumanBodyBones.LeftUpperLeg }, new[] { 0.4f }),
            P(HumanBodyBones.LeftLowerLeg, new[] { HumanBodyBones.LeftUpperLeg, HumanBodyBones.LeftLowerLeg }, new[] { 0.3f, 0.3f }),
            P(HumanBodyBones.RightUpperLeg, new[] { HumanBodyBones.RightUpperLeg }, new[] { 0.4f }),
            P(HumanBodyBones.RightLowerLeg, new[] { HumanBodyBones.RightUpperLeg, HumanBodyBones.RightLowerLeg }, new[] { 0.3f, 0.3f }),
        };
    }
}
