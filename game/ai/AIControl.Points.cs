using Engine;
using Engine.Navigation;
using Game.Characters;
using Game.Data;
using Game.Shell;

namespace Game.AI;

// The points the behaviours walk to: a drifting wander point round an anchor, an evade point away from the enemies,
// a cover point at the nearest border of the walkable mesh, two strafing points, and the melee crowding timer.
public partial class AIControl
{
    /// <summary>Area mask of the evade rays.</summary>
    public const int EvadeAreaMask = 5;

    /// <summary>Area mask of the cover edge search.</summary>
    public const int CoverAreaMask = 1;

    /// <summary>Farthest a cover point may lie from the character, metres.</summary>
    public const float CoverReach = 10f;

    /// <summary>The evade candidates of the last <see cref="EvadeSimple"/>, farthest from the threat first.</summary>
    [NotAuthored] public readonly List<Vector3> evadePositions = new(16);

    private readonly List<float> evadeDistances = new(16);

    /// <summary>How far the cover query point may move before the nearest edge is searched again, metres.</summary>
    public const float CoverRequery = 0.25f;

    private bool coverEdgeQueried, coverEdgeFound;
    private Vector3 coverEdgeQuery;
    private float coverEdgeTime;
    private NavMeshHit coverEdge;

    /// <summary>
    /// The drifting wander point round <paramref name="anchor"/>: a circle (indoors, aiming or round a leader) or a
    /// sweep ahead, 5 m out (7.5 alarmed outdoors, at most a positive <paramref name="maxRange"/>), moving at the
    /// wander speed; it also starts the next idle stretch once the wander time is over. A character out of combat whose
    /// kind does not wander gets the anchor back. <paramref name="randomRangeScale"/> has no effect.
    /// </summary>
    public Vector3 WanderSimple(Vector3 anchor, float maxRange, float randomRangeScale)
    {
        var c = CharacterControl!;
        var template = c.CharacterTemplate;
        bool inCombat = c.IsInCombat;
        if (!inCombat && template != null && !template.CanWanderIdle) return anchor;
        float now = Now;
        float dt = FrameTime;
        ref var f = ref c.Fields;
        ref var t = ref c.Timings;
        var P = c.transform.position;
        var ai = GetAiTypeConfig(c);
        if (now > t.wanderTime)
            t.idleTime = now + (inCombat ? 0.5f : 1f) * Roll(ai.IdleDuration) * (template != null ? template.IdleDurationModifier : 1f) * f.IdleDurationModifier;
        float falloff = 1f - 0.75f * Maths.Clamp01(MathF.Max((anchor - P).magnitude, 0.1f) / MathF.Max(maxRange, 1f));
        if (now > t.wanderHeadingNext)
        {
            t.wanderHeadingNext = now + Roll(2f, 10f);
            f.wanderDirection = Roll(0f, 1f) > 0.66f ? -1 : 1;
        }
        f.wanderSpeed = Roll(CharacterControl.Config.AgentConfig.WanderLookSpeed);
        float radius = c.IsAlarmed && !c.Flags.IsInDoor ? 7.5f : 5f;
        if (maxRange > 0f && radius > maxRange) radius = maxRange;
        t.wanderTimer += dt;
        float speedFactor = f.wanderPosition.IsEmpty() ? 0.1f : 1f;
        float phase = speedFactor * t.wanderTimer + c.StaticFields.Seed;
        Vector3 offset;
        if (c.IsSprinting) offset = MathExtensions.DirectionOrZero(f.steeringTarget - P) * radius;
        else if (ShouldWanderAround(c))
        {
            int direction = f.wanderDirection == 0 ? 1 : f.wanderDirection;
            offset = new Vector3(direction * MathF.Sin(phase), 0f, MathF.Cos(phase)) * (radius * falloff);
        }
        else offset = Quaternion.AngleAxis(MathF.Sin(phase) * 45f, Vector3.up) * c.transform.forward * radius;
        var candidate = anchor + offset;
        float aggro = c.Fields.AggroRange;
        if ((f.wanderPosition - candidate).sqrMagnitude > aggro * aggro) f.wanderPosition = Vector3.zero;
        if (f.wanderPosition.IsEmpty()) f.wanderPosition = candidate;
        f.wanderPosition = Vector3.MoveTowards(f.wanderPosition, candidate, dt * CharacterControl.Config.AggroConfig.WanderSpeed);
        return f.wanderPosition;
    }

    /// <summary>Whether the wander point circles its anchor: indoors, aiming, leading the team, or following a merchant.</summary>
    public bool ShouldWanderAround(CharacterControl characterControl)
    {
        var c = characterControl;
        if (c.Flags.IsInDoor || c.IsAiming || c.IsTeamLeader) return true;
        var leader = c.Team != null ? c.Team.TeamLeader : null;
        return leader != null && leader.CharacterTemplate != null && leader.CharacterTemplate.IsMerchant;
    }

    /// <summary>
    /// The flight point: of the points <paramref name="distance"/> away on the evenly spread headings (kept inside the
    /// anchor, and stopped by the walkable mesh's border), the farthest from the enemies' mean that lies at least half
    /// the distance away and farther from the threat than the character; the character's own position when none does.
    /// Equal distances keep heading order.
    /// <paramref name="lastPosition"/> has no effect.
    /// </summary>
    public Vector3 EvadeSimple(CharacterControl player, CharacterControl? target, List<CharacterControl> enemies, float distance,
        GameObjectAnchor anchor, Vector3 lastPosition)
    {
        var O = player.transform.position;
        evadePositions.Clear();
        evadeDistances.Clear();
        int n = CharacterControl.Config.AggroConfig.RunAwayComplexity;
        bool anchored = anchor.IsValid && Obj.Alive(anchor.Target);
        var threat = Average(target, enemies);
        for (int i = 0; i < n; i++)
        {
            float h = 360f / n * i * Maths.Deg2Rad;
            var p = new Vector3(O.x + MathF.Cos(h) * distance, O.y, O.z + MathF.Sin(h) * distance);
            if (anchored && !anchor.Contains(p)) p = anchor.Clamp(p);
            NavMesh.Raycast(O, p, out var hit, EvadeAreaMask);
            var stop = hit.position;
            // a stable insertion, farthest from the threat first
            float d = (stop - threat).magnitude;
            int at = evadePositions.Count;
            while (at > 0 && evadeDistances[at - 1] < d) at--;
            evadePositions.Insert(at, stop);
            evadeDistances.Insert(at, d);
        }
        // A flight never heads toward the threat: a point no farther from it than the character stands is no way out.
        float min = distance * 0.5f;
        float here = (O - threat).magnitude;
        for (int i = 0; i < evadePositions.Count; i++)
        {
            var p = evadePositions[i];
            if (evadeDistances[i] <= here) break;
            if ((p - O).magnitude >= min) return p;
        }
        return O;
    }

    /// <summary>Where the threat is about to be: the enemies' mean next position, or the target's position without enemies.</summary>
    public Vector3 Average(CharacterControl? target, List<CharacterControl> gameObjects)
    {
        var sum = Vector3.zero;
        int n = 0;
        float dt = FrameTime;
        for (int i = 0; i < gameObjects.Count; i++)
        {
            var e = gameObjects[i];
            if (e == null) continue;
            var s = e.transformSnapshot;
            sum += s.position + s.velocity * dt;
            n++;
        }
        if (n > 0) return sum / n;
        if (target != null) return target.transform.position;
        return CharacterControl != null ? CharacterControl.transform.position : Vector3.zero;
    }

    /// <summary>
    /// The smoothed cover point near <paramref name="target"/> against <paramref name="enemy"/>: the nearest border of
    /// the walkable mesh that does not face the enemy, within 10 m of the character; else <paramref name="fallback"/>.
    /// </summary>
    public Vector3 CoverSimple(CharacterControl characterControl, Vector3 target, Vector3 enemy, Vector3 fallback)
    {
        var c = characterControl;
        var template = c.CharacterTemplate;
        if (template != null && template.NoCoverSemiNeutralTargets && IsSemiNeutral(c.Target)) return fallback;
        var cover = GetCoverPostion(c, target, enemy, -0.5f);
        var p = cover.IsEmpty() || (cover - c.transform.position).sqrMagnitude > CoverReach * CoverReach ? fallback : cover;
        ref var f = ref c.Fields;
        if (f.coverPoint.IsEmpty()) f.coverPoint = p;
        f.coverPoint = SmoothToward(f.coverPoint, p, ref f.coverPointDump, 0.1f);
        return f.coverPoint;
    }

    /// <summary>
    /// The nearest border of the walkable mesh to <paramref name="selfPostion"/> whose inward normal points away from
    /// <paramref name="enemyPosition"/> (the cosine between the enemy's direction and the normal below −<paramref name="minDot"/>),
    /// or the zero point.
    /// </summary>
    public Vector3 GetCoverPostion(CharacterControl characterControl, Vector3 selfPostion, Vector3 enemyPosition, float minDot)
    {
        // The edge search is the costly part: a query point that moved less than a quarter metre within half a second
        // reuses the last edge found.
        float now = Now;
        if (!coverEdgeQueried || (selfPostion - coverEdgeQuery).sqrMagnitude > CoverRequery * CoverRequery || now - coverEdgeTime > 0.5f || now < coverEdgeTime)
        {
            coverEdgeQueried = true;
            coverEdgeQuery = selfPostion;
            coverEdgeTime = now;
            coverEdgeFound = NavMesh.FindClosestEdge(selfPostion, out coverEdge, CoverAreaMask);
        }
        if (!coverEdgeFound) return Vector3.zero;
        var hit = coverEdge;
        // The enemy's direction is normalised, so the threshold is an angle whatever the enemy's distance.
        var toEnemy = MathExtensions.DirectionOrZero(enemyPosition - selfPostion);
        return Vector3.Dot(toEnemy, hit.normal) < -minDot ? hit.position : Vector3.zero;
    }

    /// <summary>
    /// The strafing point round <paramref name="anchor"/>: a noisy offset of up to the weapon's reach for the active
    /// share of each 1..5 s cycle (75..90 % against an engageable target, else 10..25 %), none after it; a non-zero
    /// offset is at least <paramref name="minDistance"/> long.
    /// </summary>
    public Vector3 StrafeWithDelay(CharacterControl characterControl, Vector3 anchor, float minDistance)
    {
        var c = characterControl;
        float now = Now;
        ref var t = ref c.Timings;
        ref var f = ref c.Fields;
        var p = c.transform.position;
        float seed = c.StaticFields.Seed;
        float u = Maths.PerlinNoise(p.x + seed, seed + p.z);
        float v = Maths.PerlinNoise(p.z + seed, seed + p.x);
        if (now > t.wanderHeadingNext)
        {
            t.wanderHeadingNext = now + Roll(1f, 2f);
            f.wanderDirection = Roll(0f, 1f) > 0.5f ? -1 : 1;
        }
        if (t.strafeValue > t.strafeValueRange)
        {
            t.strafeValue = 0f;
            t.strafeValueRange = Roll(1f, 5f);
            t.strafeValueThreshold = CanEngageTarget() ? Roll(0.75f, 0.9f) : Roll(0.1f, 0.25f);
        }
        t.strafeValue += FrameTime;
        var offset = Vector3.zero;
        if (t.strafeValue <= t.strafeValueRange * t.strafeValueThreshold)
        {
            float R = c.Weapon != null ? c.Weapon.Range.Max : 0f;
            float d = f.wanderDirection == 0 ? 1f : f.wanderDirection;
            offset = new Vector3(u * MathF.Sin(now + seed) * R * d, 0f, v * MathF.Cos(now + seed) * R * d);
        }
        float len = offset.magnitude;
        if (minDistance != 0f && len > 0f && len < minDistance) offset *= minDistance / len;
        return anchor + offset;
    }

    /// <summary>
    /// The back-away point: <paramref name="maxDistance"/> from <paramref name="anchor"/> behind the character, swinging
    /// from side to side. <paramref name="minDistance"/> has no effect.
    /// </summary>
    public Vector3 StrafeAwayDelay(CharacterControl characterControl, Vector3 anchor, float minDistance, float maxDistance)
    {
        var c = characterControl;
        var agents = CharacterControl.Config.AgentConfig;
        float now = Now;
        float seed = c.StaticFields.Seed;
        var yaw = Quaternion.AngleAxis(MathF.Sin((now + seed) * agents.StrafeSineSpeed) * agents.StrafeAngle, Vector3.up);
        var back = -c.transform.forward;
        if (back.IsEmpty()) back = Vector3.back;
        var target = Quaternion.LookRotation(back) * yaw;
        ref var f = ref c.Fields;
        if (IsUnset(f.currentLookRot)) f.currentLookRot = target;
        float lerp = agents.StrafeLerpSpeed;
        f.currentLookRot = lerp > 0f ? Quaternion.Slerp(f.currentLookRot, target, FrameTime / lerp) : target;
        return anchor + f.currentLookRot * Vector3.forward * maxDistance;
    }

    /// <summary>
    /// The melee crowding timer: an attacker of an anti-crowding kind that has spent its share of melee time on its
    /// target steps back and holds its fire for a while, sooner when the target is crowded.
    /// </summary>
    public void UpdateMeleeFloodTime(CharacterControl characterControl)
    {
        var c = characterControl;
        var target = c.Target;
        if (target == null) return;
        var template = c.CharacterTemplate;
        bool flood = template != null && template.AntiMeleeFlood;
        var slots = target.Fields.CharacterMeleeSlots;
        float slot = 0f;
        if (slots != null) slots.TryGetValue(c.InstanceID, out slot);
        float a = 1.5f;
        if (flood) a = MathF.Max(Roll(1.5f, 3f) - 0.5f * target.Fields.MeleeCount, 1.5f);
        ref var t = ref c.Timings;
        if (t.remainMeleeTime == 0f) t.remainMeleeTime = a * 0.5f;
        if (flood && slot > t.remainMeleeTime)
        {
            slots![c.InstanceID] = 0f;
            t.remainMeleeTime = a;
            t.autoFireFloodDelayTime = Now + Roll(1.5f, 4f) * template!.AntiMeleeFloodDurationScale;
        }
    }
}
