using Engine;
using Engine.Animation;
using Engine.Animation.IK;

namespace Hollowmark.App;

/// <summary>
/// Holds a rifle in the right hand and steps the IK by hand late in each frame: the aim chain turns
/// spine and arm so the barrel points at <see cref="Target"/>, the head looks at it, a kick of recoil
/// comes each second (half a second in, so it has died away on the whole seconds), and the left hand is
/// then put on the fore-end grip.
/// </summary>
public sealed class RigDemoAimer : ScriptBehaviour
{
    public Transform? Target;

    public Transform? Barrel { get; private set; }
    public Transform? Grip { get; private set; }

    private Animator _animator = null!;
    private readonly AimIK _aim = new();
    private readonly LookAtIK _look = new() { bodyWeight = 0f, clampWeightHead = 0.3f };
    private readonly LimbIK _offHand = new() { IKRotationWeight = 0.6f };
    private readonly RecoilIK _recoil = new() { degrees = 6f };
    private float _nextShot = 0.5f;

    /// <summary>Shots the rifle layer's fire animation raised.</summary>
    public int Shots { get; private set; }

    protected override void Start()
    {
        _animator = GetComponent<Animator>()!;
        _animator.SetInteger("Weapon", (int)Game.Data.WeaponType.Twohand);
        _animator.SetBool("Aiming", true);
        Transform B(HumanBodyBones b) => _animator.GetBoneTransform(b)!;

        var holder = B(HumanBodyBones.RightHand).Find(HumanoidRig.WeaponHolderRight)!;
        var gunMat = new Material(new Color(0.12f, 0.12f, 0.13f));
        var gun = Primitives.Create(PrimitiveType.Cube, gunMat, "Rifle");
        gun.transform.SetParent(holder, false);
        gun.transform.localPosition = new Vector3(0f, 0.03f, 0.22f);
        gun.transform.localScale = new Vector3(0.05f, 0.09f, 0.75f);
        var stock = Primitives.Create(PrimitiveType.Cube, gunMat, "Stock");
        stock.transform.SetParent(holder, false);
        stock.transform.localPosition = new Vector3(0f, -0.02f, -0.12f);
        stock.transform.localScale = new Vector3(0.045f, 0.12f, 0.22f);
        var barrel = new GameObject("Barrel").transform;
        barrel.SetParent(holder, false);
        barrel.localPosition = new Vector3(0f, 0.04f, 0.62f);
        var grip = new GameObject("Grip").transform;
        grip.SetParent(holder, false);
        grip.localPosition = new Vector3(0f, -0.03f, 0.16f);
        grip.localRotation = Quaternion.Euler(-90f, 0f, 0f);

        Barrel = barrel;
        Grip = grip;
        _aim.transform = barrel;
        _aim.target = Target;
        _aim.clampWeight = 0.1f;
        _aim.SetChain(B(HumanBodyBones.Spine), B(HumanBodyBones.Chest), B(HumanBodyBones.UpperChest),
            B(HumanBodyBones.RightShoulder), B(HumanBodyBones.RightUpperArm), B(HumanBodyBones.RightHand));
        float[] weights = { 0.25f, 0.25f, 0.25f, 0.1f, 0.25f, 1f };
        for (int i = 0; i < weights.Length; i++) _aim.bones[i].weight = weights[i];

        _look.SetChain(B(HumanBodyBones.Head), B(HumanBodyBones.Neck));
        _look.target = Target;
        _offHand.SetChain(B(HumanBodyBones.LeftUpperArm), B(HumanBodyBones.LeftLowerArm), B(HumanBodyBones.LeftHand));
        _offHand.target = grip;
        _recoil.bones = new[] { new IKBone(B(HumanBodyBones.RightUpperArm), 0.6f), new IKBone(B(HumanBodyBones.RightHand), 1f) };
    }

    // Animation events of the rifle layer's fire state.
    private void EventFire() => Shots++;

    protected override void LateUpdate()
    {
        if (Time.time >= _nextShot)
        {
            _nextShot += 1f;
            _recoil.Fire(1f);
            _animator.SetTrigger("Fire");
        }
        _aim.Update();
        _look.Update();
        _recoil.Update(Time.deltaTime);
        _offHand.Update();
    }
}
