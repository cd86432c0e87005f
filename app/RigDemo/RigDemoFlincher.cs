/*
 * Start ties a hit point to the chest collider, Update sets off the hit and the drop once each,
 * and LateUpdate steps the bone reaction until the drop.
 */
using Engine;
using Engine.Animation;
using Engine.Animation.IK;
using Engine.Physics;

namespace Hollowmark.App;

/// <summary>Takes a hit in the chest at one second (flinch animation and hit reaction) and drops as a ragdoll at two.</summary>
public sealed class RigDemoFlincher : ScriptBehaviour
{
    /// <summary>
    /// Compared with Time.time, so they count from the game's start, not this object's.
    /// </summary>
    public float HitAt = 1f, DropAt = 2f;

    private Animator _animator = null!;
    private readonly HitReactionIK _reaction = new();
    private bool _hit, _dropped;

    protected override void Start()
    {
        _animator = GetComponent<Animator>()!;
        Transform B(HumanBodyBones b) => _animator.GetBoneTransform(b)!;
        // Update passes this same chest collider to Hit, so change both together.
        _reaction.points.Add(new HitPoint
        {
            collider = B(HumanBodyBones.Chest).GetComponent<Collider>(),
            bones = new[] { new IKBone(B(HumanBodyBones.Spine), 0.4f), new IKBone(B(HumanBodyBones.Chest), 0.6f), new IKBone(B(HumanBodyBones.Head), 0.3f) },
        });
    }

    protected override void Update()
    {
        var chest = _animator.GetBoneTransform(HumanBodyBones.Chest)!;
        if (!_hit && Time.time >= HitAt)
        {
            _hit = true;
            _animator.SetTrigger("Hit");
            _reaction.Hit(chest.GetComponent<Collider>(), transform.forward * -250f, chest.position + Vector3.up * 0.2f);
        }
        // Not an else: a frame landing past both times runs the hit, then the drop.
        if (!_dropped && Time.time >= DropAt)
        {
            _dropped = true;
            // Must precede the push, since a kinematic body does not respond to forces.
            GetComponent<Ragdoll>()!.SetKinematic(false);
            chest.GetComponent<Rigidbody>()!.AddForce(-transform.forward * 2.2f, ForceMode.VelocityChange);
        }
    }

    protected override void LateUpdate()
    {
        // Once dropped, physics drives the bones, so the reaction stops adjusting them.
        if (!_dropped) _reaction.Update(Time.deltaTime);
    }
}
