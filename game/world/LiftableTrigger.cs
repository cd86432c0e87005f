using Engine;
using Engine.Navigation;
using Engine.Physics;
using Game.Characters;
using Game.Data;
using Game.Presentation;
using Game.Shell;

namespace Game.World;

/// <summary>
/// Something a character picks up and carries in front of itself: an object, or a body (a character among its
/// parent's children). Picked up, the load goes under the carrier's <see cref="CharacterIK.CarryPoint"/> and moves to
/// <see cref="CarryPosition"/> over the template's <see cref="LiftableGameObjectTriggerTemplate.LiftSpeed"/> seconds;
/// the carrier's weapon is hidden and its hands go to <see cref="LeftHand"/> and <see cref="RightHand"/>. A body hangs
/// from its pelvis, held kinematic at the carry point. The use is endless: when it is cleared the load is dropped, an
/// object with a rigid body thrown with <see cref="DropForce"/>, one without set down on the navigation mesh.
/// </summary>
/// <remarks>The moved object is <see cref="TargetObject"/>: the base's <see cref="GameObjectTrigger.Target"/> is the carried body.</remarks>
public class LiftableTrigger : GameObjectTrigger, IUsable
{
    /// <summary>How far from the trigger a dropped object without a rigid body looks for the navigation mesh.</summary>
    public const float DropSnapDistance = 1.6f;

    /// <summary>Where a carried body's pelvis sits under its parent, and how it is turned (Euler degrees).</summary>
    public static readonly Vector3 PelvisLocalPosition = new(0.3f, 0f, 0f), PelvisLocalEuler = new(0f, 0f, 90f);

    /// <summary>Grip points on the load that the carrier's hands reach for.</summary>
    public Transform? LeftHand;
    public Transform? RightHand;

    /// <summary>Make <see cref="Body"/> kinematic while carried and throw it on drop.</summary>
    public bool DisableRigidBody = true;

    /// <summary>Local rotation of the load at the carry point.</summary>
    public Quaternion CarryAngle = Quaternion.identity;

    /// <summary>Local position of the load at the carry point, reached after the lift.</summary>
    public Vector3 CarryPosition;

    /// <summary>The body being carried, when the load is a character.</summary>
    [NotAuthored] public CharacterControl? TargetCharacter;

    /// <summary>The object that is moved: the body's parent object, or the trigger's own object.</summary>
    [NotAuthored] public GameObject? TargetObject;

    public CharacterControl? CurrentUser { get; set; }
    public bool RequiresFacing { get; set; }
    public UsableUserState UsableUserState { get; set; }

    /// <summary>The rigid body of the trigger's own object, if any.</summary>
    [NotAuthored] public Rigidbody? Body;

    /// <summary>Impulse given on drop, in the carrier's frame.</summary>
    public Vector3 DropForce;

    // the load's parent before pick-up, its local position at the carry point right after it, when it was picked up,
    // and whether a body was lifted at least once
    private Transform? parent;
    private Vector3 originalPos;
    private float useTime;
    private bool isLiftStarted;

    public override CharacterControl? Target => TargetCharacter;

    private LiftableGameObjectTriggerTemplate? LiftTemplate => GameObjectTriggerTemplate as LiftableGameObjectTriggerTemplate;

    protected override void Awake()
    {
        base.Awake();
        FindLoad();
    }

    protected override void StartTrigger()
    {
        base.StartTrigger();
        // a sibling character added after creation still becomes the load
        if (TargetCharacter == null) FindLoad();
    }

    /// <summary>
    /// A character among the parent's children is the load, moved by its parent object; under the persistent-objects
    /// root, or with none there, the trigger's own object is moved and its first child character is the load.
    /// </summary>
    private void FindLoad()
    {
        TargetCharacter = null;
        TargetObject = null;
        var p = transform.parent;
        if (p != null && !IsPersistentRoot)
        {
            for (int i = 0; i < p.childCount; i++)
            {
                var c = p.GetChild(i).GetComponent<CharacterControl>();
                if (c == null) continue;
                TargetCharacter = c;
                var holder = c.transform.parent;
                TargetObject = holder != null ? holder.gameObject : null;
                break;
            }
        }
        if (TargetCharacter == null)
        {
            TargetObject = gameObject;
            TargetCharacter = FirstChildCharacter(transform);
        }
        Body = GetComponent<Rigidbody>();
    }

    private static CharacterControl? FirstChildCharacter(Transform t)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            var c = child.GetComponent<CharacterControl>();
            if (c != null) return c;
            c = FirstChildCharacter(child);
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>False for a character dead, lying down or burning; combat does not bar carrying.</summary>
    public override bool CanInteract(CharacterControl character)
    {
        ArgumentNullException.ThrowIfNull(character);
        return !(character.IsDead || character.IsLayingDown || character.Flags.IsBurning);
    }

    /// <summary>"Drop" while carried; a body's template name; else the object's name.</summary>
    public override string GetDisplayName()
    {
        if (CurrentUser != null) return "Drop";
        if (TargetObject == null || TargetCharacter == null) return base.GetDisplayName();
        var template = TargetCharacter.CharacterTemplate;
        return template != null ? template.DisplayName ?? "" : base.GetDisplayName();
    }

    /// <summary>A carrier holds the load now.</summary>
    public bool IsCarring => CurrentUser != null && CurrentUser.IsCarring;

    public bool IsInfiniteUse => true;
    public float UseDuration => 600000f;
    public bool CanUse(CharacterControl character) => true;
    public void Use(CharacterControl character) { }
    public void UseTrigger(CharacterControl character) { }

    /// <summary>Picks the load up: under the carrier's carry point, a body's pelvis held kinematic, the weapon hidden.</summary>
    public void BeforeUse(CharacterControl character)
    {
        ArgumentNullException.ThrowIfNull(character);
        if (DisableRigidBody && Body != null) Body.isKinematic = true;
        CurrentUser = character;
        useTime = Time.time;
        var load = TargetObject != null ? TargetObject.transform : null;
        var ik = character.characterIK;
        var carryPoint = ik != null ? ik.CarryPoint : null;
        if (load != null)
        {
            parent = load.parent;
            if (TargetCharacter != null) GatherUnder(load, TargetCharacter.transform);
            load.SetParent(carryPoint != null ? carryPoint : character.transform, true);
            load.localRotation = CarryAngle;
            originalPos = load.localPosition;
        }
        if (TargetObject != gameObject) transform.localRotation = CarryAngle;
        if (TargetCharacter != null) LiftBody(TargetCharacter);
        PlayFX(LiftTemplate?.PickFX);
        character.HideWeapon();
    }

    // A body walks away from its parent object: the parent comes to the body first, so the body hangs where the
    // parent is carried.
    private static void GatherUnder(Transform holder, Transform body)
    {
        if (body.parent != holder) return;
        var at = body.position;
        var rotation = body.rotation;
        holder.position = at;
        body.SetPositionAndRotation(at, rotation);
    }

    private void LiftBody(CharacterControl body)
    {
        var map = body.CharacterHitBoxesMap;
        var pelvis = First(map, HitPart.Groin);
        if (pelvis != null && pelvis.Rigidbody != null)
        {
            Still(pelvis.Rigidbody);
            pelvis.Rigidbody.isKinematic = true;
        }
        SetLimbs(map, HitPart.Arms, detect: false, still: true);
        SetLimbs(map, HitPart.Legs, detect: true, still: true);
        if (pelvis != null) HoldPelvis(pelvis);
        isLiftStarted = true;
    }

    private static void HoldPelvis(CharacterHitBox pelvis)
    {
        if (pelvis.Rigidbody != null && !pelvis.Rigidbody.isKinematic) pelvis.Rigidbody.isKinematic = true;
        pelvis.transform.localPosition = PelvisLocalPosition;
        pelvis.transform.localRotation = Quaternion.Euler(PelvisLocalEuler);
    }

    private static CharacterHitBox? First(Dictionary<HitPart, List<CharacterHitBox>> map, HitPart part)
        => map.TryGetValue(part, out var list) && list.Count > 0 ? list[0] : null;

    private static void SetLimbs(Dictionary<HitPart, List<CharacterHitBox>> map, HitPart part, bool detect, bool still)
    {
        if (!map.TryGetValue(part, out var list)) return;
        for (int i = 0; i < list.Count; i++)
        {
            var rb = list[i].Rigidbody;
            if (rb == null) continue;
            if (still) Still(rb);
            rb.detectCollisions = detect;
        }
    }

    private static void Still(Rigidbody rb)
    {
        rb.velocity = Vector3.zero;
        rb.angularVelocity = Vector3.zero;
    }

    /// <summary>
    /// Puts the load down: the weapon comes back, a rigid body is thrown with <see cref="DropForce"/> turned by the
    /// carrier, the load goes back to its parent; a body falls again, an object without a rigid body is set on the
    /// navigation mesh within 1.6 when there is one, and keeps only its yaw.
    /// </summary>
    public void UseEnd(CharacterControl character)
    {
        ArgumentNullException.ThrowIfNull(character);
        character.ShowWeapon();
        CurrentUser = null;
        if (DisableRigidBody && Body != null)
        {
            Body.isKinematic = false;
            Still(Body);
            Body.AddForce(character.transform.rotation * DropForce, ForceMode.Impulse);
        }
        var load = TargetObject != null ? TargetObject.transform : null;
        if (load != null) load.SetParent(parent, true);
        if (TargetCharacter != null) TargetCharacter.Flags.IsBodyDropped = false;
        else if (load != null)
        {
            if (Body == null && NavMesh.SamplePosition(transform.position, out var hit, DropSnapDistance, NavMesh.AllAreas))
                load.position = hit.position;
            load.rotation = Quaternion.Euler(0f, load.rotation.eulerAngles.y, 0f);
        }
        PlayFX(LiftTemplate?.DropFX);
    }

    private static void PlayFX(Engine.Audio.AudioClip? clip)
    {
        var fx = ParticleFXSystem.Instance;
        if (clip != null && fx != null) fx.PlayUISound(clip);
    }

    /// <summary>How far the load is along its lift <paramref name="elapsed"/> seconds after pick-up: 0 to 1; a lift of no time is done at once.</summary>
    public static float LiftProgress(float elapsed, float liftSpeed)
        => liftSpeed <= 0f ? 1f : Maths.Clamp01(elapsed / liftSpeed);

    /// <summary>
    /// After every other update: a carried body's pelvis is held kinematic at its carry pose, whatever the body's own
    /// upkeep did to its ragdoll this frame (a dead body hands every part back to physics each frame).
    /// </summary>
    protected override void LateUpdate()
    {
        base.LateUpdate();
        var body = TargetCharacter;
        if (body == null || !IsCarring) return;
        var pelvis = First(body.CharacterHitBoxesMap, HitPart.Groin);
        if (pelvis != null) HoldPelvis(pelvis);
    }

    protected override void Update()
    {
        var body = TargetCharacter;
        if (IsCarring)
        {
            var template = LiftTemplate;
            float k = LiftProgress(Time.time - useTime, template != null ? template.LiftSpeed : 0f);
            if (TargetObject != null) TargetObject.transform.localPosition = originalPos + (CarryPosition - originalPos) * k;
            if (body != null && k >= 1f)
            {
                SetLimbs(body.CharacterHitBoxesMap, HitPart.Arms, detect: true, still: false);
                SetLimbs(body.CharacterHitBoxesMap, HitPart.Legs, detect: true, still: false);
            }
            return;
        }
        if (body == null) return;
        var pelvis = First(body.CharacterHitBoxesMap, HitPart.Groin);
        if (isLiftStarted && pelvis != null && pelvis.Rigidbody != null) pelvis.Rigidbody.isKinematic = false;
        // the volume stays with its body, which lies wherever it fell
        if (TargetObject != gameObject)
        {
            var at = pelvis != null ? pelvis.transform.position : body.transform.position;
            if ((transform.position - at).sqrMagnitude > 0.0001f) transform.position = at;
        }
    }
}
