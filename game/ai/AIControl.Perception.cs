using Engine;
using Engine.Physics;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Shell;

namespace Game.AI;

// What the brain perceives: the sight cone, the line of sight it remembers, the visibility ray of one candidate, the
// rise and decay of a candidate's spotting value and the threshold a relaxed NPC needs; and the hits its character takes.
public partial class AIControl
{
    /// <summary>The field of view out of combat, for dead bodies and toward a team mate.</summary>
    public const float RelaxedFieldOfView = 180f;

    /// <summary>The field of view in combat and for a team mate looking back.</summary>
    public const float CombatFieldOfView = 245f;

    /// <summary>How long an attacker beyond aggro reach is remembered, seconds.</summary>
    public const float OutOfRangeMemory = 60f;

    /// <summary>Replaces the sight-cone test when set (other, field in degrees → seen); tests set it.</summary>
    [NotAuthored] public Func<CharacterControl, float, bool>? SightOverride;

    /// <summary>Replaces the line-of-sight test when set; tests set it.</summary>
    [NotAuthored] public Func<CharacterControl, bool>? LineOfSightOverride;

    /// <summary>
    /// Whether <paramref name="other"/> stands within a field of <paramref name="fieldOfView"/> degrees around the
    /// character's facing, flat; a sneaking character without a lit flashlight is seen in a field 0.85 as wide.
    /// </summary>
    public bool WithinSight(CharacterControl? other, float fieldOfView)
    {
        var sight = SightOverride;
        if (sight != null && other != null) return sight(other, fieldOfView);
        if (CharacterControl == null || other == null) return false;
        if (other.IsSneaking && !other.IsFlashlightOn) fieldOfView *= 0.85f;
        return WithinCone(other.transform.position, fieldOfView);
    }

    /// <summary>Whether the object lies within the field of view; false without one.</summary>
    public bool WithinSight(IGameObjectTransform? target, float fieldOfView)
    {
        if (CharacterControl == null || !Obj.Alive(target)) return false;
        return WithinCone(target!.transformSnapshot.position, fieldOfView);
    }

    /// <summary>Whether the look target lies within the field of view; false for an unset one.</summary>
    public bool WithinSight(LookTargetState target, float fieldOfView)
    {
        if (CharacterControl == null || !target.HasValue) return false;
        return WithinCone(target.transformSnapshot.position, fieldOfView);
    }

    // The flat angle between the character's forward and the way to the point is below half the field; a point
    // straight above or below is inside any positive field.
    private bool WithinCone(Vector3 point, float fieldOfView)
    {
        var t = CharacterControl!.transform;
        var forward = t.forward;
        var to = point - t.position;
        to.y = 0f;
        if (forward.magnitude * to.magnitude < 1e-15f) return fieldOfView * 0.5f > 0f;
        return Vector3.Angle(forward, to) < fieldOfView * 0.5f;
    }

    /// <summary>
    /// Line of sight as the brain remembers it: always toward a team mate, else only toward a candidate it holds a
    /// record of whose last ray was not blocked.
    /// </summary>
    public bool WithinLOS(CharacterControl? other)
    {
        var los = LineOfSightOverride;
        if (los != null && other != null) return los(other);
        var self = CharacterControl;
        if (self == null || other == null) return false;
        if (other.StaticFields.Team == self.StaticFields.Team) return true;
        return TargetHistory.TryGetValue(other.InstanceID, out var record) && !record.IsLosBlocked;
    }

    /// <summary>The player's spotted value and the threshold it had to pass in this brain; (0, 0) when unknown.</summary>
    public (float Value, float Threshold) GetPlayerSpottedValue()
    {
        var lv = CharacterControl != null ? CharacterControl.level : null;
        var player = lv != null ? lv.Player : null;
        if (player == null || !TargetHistory.TryGetValue(player.InstanceID, out var record)) return (0f, 0f);
        return (record.SpottedValue, record.SpotThreshold);
    }

    // ----- the visibility ray of one candidate

    /// <summary>
    /// Looks at one candidate: its field-of-view flag, and when the observer has reason to look (the player, in
    /// combat, fleeing, alarmed or the candidate in view), a ray head to head. A solid wall nearer than the
    /// candidate blocks; characters in the way, brains' spheres and the observer's own ragdoll do not; each body
    /// reached is handed to the score with <paramref name="d2"/>, the squared head distance.
    /// </summary>
    public void CheckVisibility(TargetHistoryInfo record, CharacterControl candidate, float d2, float maxdist, Transform? camera, float totalDamage)
    {
        var self = CharacterControl!;
        record.IsWithinFOV = WithinSight(candidate, self.IsInCombat ? CombatFieldOfView : RelaxedFieldOfView) || candidate.IsFlashlightOn;
        if (!(self.IsPlayer || self.IsInCombat || self.IsFleeing || self.IsAlarmed || record.IsWithinFOV)) return;

        var origin = self.HeadColliderCenter;
        var end = RayTargetOf(candidate);
        var way = end - origin;
        float length = way.magnitude + 1f;
        record.LostRayCastDistance = length;
        record.LostRayCastOrigin = origin;
        var direction = way.sqrMagnitude > 0f ? way / way.magnitude : Vector3.up;
        float headD2 = way.sqrMagnitude;
        // the walk stops at the first wall nearer than the candidate's head: what lies behind it is never looked at
        int n = Physics.RaycastUntilNonAlloc(origin, direction, RayCasts, length, LayerMasks.RaycastShootMask, TriggerMode.Ignore,
            IsWall, MathF.Sqrt(headD2), out _);
        for (int i = 0; i < n; i++)
        {
            var hit = RayCasts[i];
            var col = hit.collider;
            if (col == null || col.InstanceId == 0 || col.isTrigger) continue;
            var go = col.gameObject;
            if (go.layer == (int)Layers.AI) continue;
            var rb = col.attachedRigidbody;
            if (go.layer == (int)Layers.Weapon)
            {
                var owner = HeldWeaponOwner(col);
                if (owner == null) continue;
                if (ReferenceEquals(owner, self)) continue;
                record.IsScoreCalculated = true;
                var chest = owner.ChestRigidBody;
                if (chest != null) CaclulateTargetScore(self, maxdist, camera, totalDamage, candidate, record, d2, chest.gameObject);
                continue;
            }
            if (rb == null)
            {
                if (IsCharacterCapsule(go)) continue;
                if ((hit.point - origin).sqrMagnitude < headD2)
                {
                    record.LosBlocker = go;
                    record.IsLosBlocked = true;
                    record.LosBlockedTime = Now;
                    return;
                }
                continue;
            }
            if (IsOwnBody(self, rb)) continue;
            record.IsScoreCalculated = true;
            CaclulateTargetScore(self, maxdist, camera, totalDamage, candidate, record, d2, rb.gameObject);
        }
    }

    /// <summary>Where a ray at <paramref name="c"/> aims: its head collider, else its body collider, else 1.6 m above its feet.</summary>
    public static Vector3 RayTargetOf(CharacterControl c)
    {
        if (c.HeadCollider != null) return c.HeadColliderCenter;
        if (c.BodyCollider != null) return c.BodyCollider.bounds.center;
        return c.transform.position + Vector3.up * 1.6f;
    }

    // The owner of a held weapon's collider (its weapon object has a parent); none for a loose one.
    private static CharacterControl? HeldWeaponOwner(Collider col)
    {
        var weapon = col.GetComponentInParent<WeaponControl>(true);
        if (weapon == null || weapon.transform.parent == null) return null;
        return weapon.Owner;
    }

    /// <summary>
    /// A collider that stops the brain's rays: solid geometry without a rigid body that is neither a character's
    /// movement capsule, a brain's sphere nor a weapon.
    /// </summary>
    public static readonly Func<Collider, bool> IsWall = static col =>
    {
        if (col.InstanceId == 0 || col.isTrigger || col.attachedRigidbody != null) return false;
        var go = col.gameObject;
        int layer = go.layer;
        return layer != (int)Layers.AI && layer != (int)Layers.Weapon && !IsCharacterCapsule(go);
    };

    /// <summary>A character's own movement capsule (a collider on the character's object, no rigid body): never a wall.</summary>
    public static bool IsCharacterCapsule(GameObject go) => go.GetComponent<CharacterControl>() != null;

    // The rigid body belongs to the observer's own body or ragdoll.
    private static bool IsOwnBody(CharacterControl self, Rigidbody rb)
    {
        var box = rb.GetComponent<CharacterHitBox>();
        if (box != null) return ReferenceEquals(box.Character, self);
        return ReferenceEquals(rb.GetComponent<CharacterControl>(), self);
    }

    /// <summary>Sorts the first <paramref name="n"/> hits nearest first, ties by collider id, without allocating.</summary>
    public static void SortHits(RaycastHit[] hits, int n)
    {
        for (int i = 1; i < n; i++)
        {
            var h = hits[i];
            int j = i - 1;
            while (j >= 0 && Before(h, hits[j]))
            {
                hits[j + 1] = hits[j];
                j--;
            }
            hits[j + 1] = h;
        }
    }

    private static bool Before(in RaycastHit a, in RaycastHit b)
    {
        if (a.distance != b.distance) return a.distance < b.distance;
        int ia = a.collider != null ? a.collider.InstanceId : 0, ib = b.collider != null ? b.collider.InstanceId : 0;
        return ia < ib;
    }

    // ----- spotting

    /// <summary>
    /// One spotting step of a candidate: a record not checked for a second only decays (false: not considered
    /// further); otherwise the value rises while the candidate is in view or alarmed and its line is clear, else decays.
    /// </summary>
    public bool SpotStep(TargetHistoryInfo record, CharacterControl candidate, float checkDelta)
    {
        var agent = CharacterControl.Config.AgentConfig;
        float now = Now;
        if (now - record.UpdatedTime > 1f)
        {
            record.SpottedValue = Maths.Clamp(record.SpottedValue - agent.SpotDecayStepScale * checkDelta, 0f, agent.SpotMaxValue);
            return false;
        }
        float step = -(agent.SpotDecayStepScale * checkDelta);
        if ((record.IsWithinFOV || candidate.IsAlarmed) && !record.IsLosBlocked)
        {
            var lv = CharacterControl!.level;
            float weather = lv != null ? lv.SpotModifier : 1f;
            var difficulty = lv != null ? lv.Difficulty : null;
            step = agent.SpotStepBaseValue * (record.IsWithinFOV ? 1f : agent.SpotStepBaseValueNoFoVScale) * checkDelta
                * Roll(agent.SpotStepValue.Min, agent.SpotStepValue.Max) * weather * (difficulty != null ? difficulty.SpotStepModifier : 1f);
        }
        record.SpottedValue = Maths.Clamp(record.SpottedValue + step, 0f, agent.SpotMaxValue);
        return true;
    }

    /// <summary>
    /// The threshold a relaxed NPC's spotting value must pass for the candidate: its own base, the distance curve
    /// (a quarter more for a sneaking candidate not yet half spotted, half for the player with a lit flashlight) and
    /// the night the kind cannot see through. Stored in the record.
    /// </summary>
    public float SpotThresholdFor(TargetHistoryInfo record, CharacterControl candidate)
    {
        var agent = CharacterControl.Config.AgentConfig;
        var self = CharacterControl!;
        float curve = agent.SpotDistanceCurve != null ? agent.SpotDistanceCurve.Evaluate(record.DistanceValue) : 0f;
        float s = candidate.IsSneaking && record.SpottedValue < agent.SpotMaxValue * 0.5f ? 1.25f : 1f;
        float f = candidate.IsPlayer && candidate.IsFlashlightOn ? 0.5f : 1f;
        var lv = self.level;
        float night = lv != null ? lv.SpotThreshold : 0f;
        float vision = self.CharacterTemplate != null ? self.CharacterTemplate.NightVision : 0f;
        float threshold = SpotBaseThreshold + curve * s * f + night * (1f - vision);
        threshold = Maths.Clamp(threshold, 0f, agent.SpotMaxValue * 0.99f);
        record.SpotThreshold = threshold;
        return threshold;
    }

    // ----- hits taken

    /// <summary>An attacker beyond the character's aggro reach is remembered for a minute.</summary>
    public void OnTakeDamage(DamageInfo hit)
    {
        var c = CharacterControl;
        var source = hit.Source;
        if (c == null || source == null) return;
        float r = c.Fields.AggroRange * c.AggroDistanceModifier;
        if ((source.transform.position - c.transform.position).sqrMagnitude > r * r)
        {
            c.Timings.outOrRangeDamageTime = Now + OutOfRangeMemory;
            c.Fields.outOrRangeSource = source;
        }
    }
}
