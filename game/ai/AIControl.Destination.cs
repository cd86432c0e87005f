/*
 * Picks one movement goal per frame for an NPC. UpdateAIDestination first refreshes distances and
 * timers, then tests the behaviours from most to least urgent and returns at the first that
 * applies. HandleFlee, HandelFleeWait, HandleWander and HandleCombatMove return a point for their
 * caller to pass to SetDestination, while HandelBurn, HandelPOI, TryFlee and HandleSearch call it
 * themselves. Many timers hold an absolute time compared with Now, with 0 meaning not started; a
 * few, such as aiRoamModeDuration, count down by FrameTime instead, so check which kind a timer is
 * before changing it. The combat move records the enemy and its last-seen point, which the search
 * reads once the target is lost.
 */
using Engine;
using Game.Characters;
using Engine.Animation;
using Game.Combat;
using Game.Data;
using Game.Shell;

namespace Game.AI;

// Where the NPC goes this frame: burning, a point of interest, roaming, guarding, flight, the combat move, the search
// and wandering, chosen in that order; the behaviour is read from the timers in the character's value blocks.
public partial class AIControl
{
    /// <summary>
    /// Static, so the one error per gender holds across all characters. The length must stay one
    /// more than the mask applied to the gender in GetAiTypeConfig.
    /// </summary>
    private static readonly bool[] MissingAiTypeLogged = new bool[128];

    /// <summary>
    /// The character's behaviour durations by its gender. A gender missing from the tuning map falls back to the
    /// map's first entry (so every range stays drawable), with one error in the log per gender.
    /// </summary>
    public static AiTypeConfig GetAiTypeConfig(CharacterControl c)
    {
        var map = CharacterControl.Config.AiTypeConfig;
        var gender = c.StaticFields.Gender;
        // Has to come before the fallback below, which indexes the first entry and would throw on
        // an empty map.
        if (map == null || map.Count == 0) return AiTypeConfig.Default;
        if (map.TryGetValue(gender, out var type)) return type;
        // The mask keeps the index within 0..127 whatever the enum's value; a gender numbered 130
        // would share slot 2, and so its single error, with gender 2.
        int slot = (int)gender & 127;
        if (!MissingAiTypeLogged[slot])
        {
            MissingAiTypeLogged[slot] = true;
            Debug.LogError("AiTypeConfig has no entry for " + gender + "; using " + map.Keys[0] + "'s");
        }
        return map.Values[0];
    }

    // The frame's time for smoothing and countdowns: 0 while the clock stands (time scale 0), so nothing moves.
    private static float FrameTime
    {
        get
        {
            // Inside a fixed step the fixed delta is used, so countdowns advance by the step that
            // is actually running.
            float dt = Time.inFixedTimeStep ? Time.fixedDeltaTime : Time.deltaTime;
            // NaN fails the comparison and infinity the finite test, so a bad delta becomes 0
            // instead of spoiling a stored countdown for good.
            return dt > 0f && float.IsFinite(dt) ? dt : 0f;
        }
    }

    private float Roll(RangedFloat range) => Random.Range(range.minValue, range.maxValue);

    /// <summary>
    /// The NPC's destination for this frame, handed to <see cref="SetDestination"/>: the sprint checks and the melee
    /// crowding timer, the anchor distances and the followers' panic, then the first of burning, a point of interest,
    /// a roam stretch, guarding, flight, the combat move, the search and wandering that applies.
    /// </summary>
    public void UpdateAIDestination()
    {
        var c = CharacterControl;
        if (c == null) return;
        var ai = GetAiTypeConfig(c);
        float now = Now;
        float dt = FrameTime;
        var position = c.transform.position;
        var template = c.CharacterTemplate;
        var mode = AIMode;

        // Runs before the behaviour is chosen, so the combat move or the wandering below may still
        // start a sprint in the same frame.
        if (c.IsMovingBackwards || (HoldsRangedWeapon(c) && (c.IsFiringRangedWeapon || c.Fields.ManualFireShots > 0))) AIStopSprint();
        UpdateMeleeFloodTime(c);

        var anchorTarget = c.Anchor.Target;
        bool hasAnchor = Obj.Alive(anchorTarget);
        // Stays 0 without a live anchor; the panic check below relies on that to leave such
        // characters out.
        float distanceAnchor = 0f;
        if (hasAnchor)
        {
            var a = anchorTarget!.transformSnapshot.position;
            var d = a - position;
            // A flyer's height above or below the anchor does not count: 4 m to the side and 20 m
            // up is a distance of 4.
            if (c.IsFlying) d.y = 0f;
            distanceAnchor = d.magnitude;
        }
        bool inCombat = c.IsInCombat;
        // With a FollowDistance of 4 the result is 4 in combat, 5 out of it, and 3.75 out of
        // combat while the leader being followed is moving.
        float followDistance = inCombat ? c.StaticFields.FollowDistance : c.StaticFields.FollowDistance * 1.25f;
        if (!inCombat && hasAnchor && anchorTarget is CharacterControl leader && leader != c && leader.IsMoving) followDistance *= 0.75f;
        float tollerance = c.StaticFields.FollowDistanceTollerance;

        // The panic flag is only worked out again when this countdown is spent, about once a
        // second, so it holds steady in between. With a follow distance of 5 and a tolerance of 1,
        // a follower 6.5 m away panics (1.5 over) and one 5.8 m away does not. HandleWander lets
        // the flag break off an idle stretch.
        if (c.Timings.EnslavedPanicDuration > 0f) c.Timings.EnslavedPanicDuration -= dt;
        else
        {
            c.Timings.EnslavedPanicDuration = Roll(1f, 1.25f);
            var teamLeader = c.Team != null ? c.Team.TeamLeader : null;
            c.Flags.EnslavedPanic = (c.IsEnslaved || (teamLeader != null && teamLeader != c))
                && distanceAnchor > 0f && distanceAnchor - followDistance > tollerance;
        }

        // Zero means not drawn yet, so each character gets its own speed once and keeps it until a
        // new search draws another.
        if (c.Fields.lookAroundSpeed == 0f) c.Fields.lookAroundSpeed = Roll(CharacterControl.Config.AgentConfig.SeekSineSpeed);

        if (c.IsOnFire)
        {
            HandelBurn(c);
            return;
        }
        if (c.POI != null)
        {
            HandelPOI(c, c.POI);
            return;
        }

        bool alarmed = c.IsAlarmed;
        bool surprised = c.IsSurprised;
        // The stretch runs down only while this branch is taken. An alarm, a surprise or combat
        // pauses it, and what is left resumes afterwards.
        if (mode == AIBehaviorMode.Roam && !alarmed && !inCombat && !surprised && c.Timings.aiRoamModeDuration > 0f)
        {
            c.Timings.aiRoamModeDuration -= dt;
            LookAround(c, 1f);
            if (c.POIAim.HasValue) SetDestination(GetPointOfInterestMoveTarget(c));
            else
            {
                ResetPointOfInterestMoveTarget(c);
                SetDestination(transform.position);
            }
            return;
        }

        // Returning here keeps a guarding or staying character on its spot even with a target,
        // since flight and the combat move come later.
        if (mode is AIBehaviorMode.Guard or AIBehaviorMode.Stay)
        {
            if (!inCombat) LookAround(c, 0.5f);
            if (c.Timings.lookAroundDuration < 0f && c.POIAim.HasValue) c.SetSurprisedLookTarget(0f, 2f, c.POIAim, 50f);
            SetDestination(position);
            return;
        }

        // Roaming cycles through two timers: a spent duration arms the cooldown as an absolute
        // time, and once that passes a new duration is rolled. At time 100 with a roll of 20, the
        // next stretch is rolled just after 120 and used from the following frame, because the
        // roam branch stands above.
        if (c.Timings.aiRoamModeDuration <= 0f && c.Timings.aiRoamModeCooldown == 0f)
            c.Timings.aiRoamModeCooldown = now + Roll(ai.AIRoamModeCooldown);
        if (c.Timings.aiRoamModeCooldown > 0f && now > c.Timings.aiRoamModeCooldown)
        {
            c.Timings.aiRoamModeCooldown = 0f;
            c.Timings.aiRoamModeDuration = Roll(ai.AIRoamModeDuration);
        }

        // Tested before the combat move, so a character that flees does not close in on its
        // target.
        if (TryFlee(c, ai)) return;

        var target = c.Target;
        // These checks guarantee the target and weapon that HandleCombatMove uses without testing.
        // Aggressive and Roam get through even when the target may not be engaged, and the combat
        // move then only follows it; Defensive needs CanEngage.
        if (target != null && c.Weapon != null && mode != AIBehaviorMode.Passive
            && (mode is AIBehaviorMode.Aggressive or AIBehaviorMode.Roam || (mode == AIBehaviorMode.Defensive && CanEngage(target)))
            && !(template != null && template.NoRunAwaySemiNeutralTargets && IsSemiNeutral(target)))
        {
            SetDestination(HandleCombatMove(ai));
            return;
        }

        if (mode != AIBehaviorMode.Passive)
        {
            // Only 0 starts a search here. A time that has run out stays non-zero, so an alarm
            // alone does not restart the search; the combat move and ShareLastSeenTarget set it
            // back to 0.
            if (c.Timings.searchTargetTime == 0f && alarmed)
            {
                c.Timings.coverTime = 0f;
                float oldSpeed = c.Fields.lookAroundSpeed;
                float newSpeed = Roll(CharacterControl.Config.AgentConfig.SeekSineSpeed);
                // Shifts the phase so that speed * time + offset is the same before and after the
                // change and the look direction does not jump. With old speed 2, new speed 3, time
                // 10 and offset 0, the offset becomes -10 and both sides give 20.
                c.Fields.lookAroundPhaseOffset = oldSpeed * now + c.Fields.lookAroundPhaseOffset - newSpeed * now;
                c.Fields.lookAroundSpeed = newSpeed;
                c.Timings.searchTargetTime = now + Roll(ai.PursuitDuration);
            }
            if (c.Timings.searchTargetTime != 0f && now < c.Timings.searchTargetTime)
            {
                HandleSearch(ai);
                return;
            }
        }

        // Reached only when neither combat nor a search applies, so the next chase starts with a
        // fresh count and no leftover evade point.
        c.Timings.chaseCount = 0;
        c.Timings.evadeTime = 0f;
        SetDestination(HandleWander(ai, distanceAnchor, followDistance, tollerance));
    }

    /// <summary>A burning character runs about erratically within 10 m of where it is.</summary>
    public void HandelBurn(CharacterControl characterControl)
    {
        var p = characterControl.transform.position;
        float seed = characterControl.StaticFields.Seed;
        float now = Now;
        // The seed shifts both the noise and the waves below, so characters with different seeds
        // burning on the same spot run different ways.
        float u = Maths.PerlinNoise(p.x + seed, seed + p.z);
        float v = Maths.PerlinNoise(p.z + seed, seed + p.x);
        SetDestination(p + new Vector3(u * MathF.Sin(now + seed) * 10f, 0f, v * MathF.Cos(now + seed) * 10f));
    }

    /// <summary>The character goes to its point of interest.</summary>
    public void HandelPOI(CharacterControl characterControl, GameObject poi) => SetDestination(poi.transform.position);

    // Whether flight applies this frame; when it does, the destination is set.
    private bool TryFlee(CharacterControl c, AiTypeConfig ai)
    {
        var target = c.Target;
        var template = c.CharacterTemplate;
        bool unarmed = c.Weapon == null;
        // Flight needs a target or a flight already under way, and a character that is allowed to
        // flee or has no weapon.
        if (!(target != null || c.IsFleeing) || !((template != null && template.CanFlee) || unarmed)) return false;
        float now = Now;
        bool flees = false;
        var ownTeam = c.Team;
        var targetTeam = target != null ? target.Team : null;
        float fleeRatio = template != null ? template.FleeRatio : 1f;
        // The ratio scales the own team's health before comparing: 100 health at a ratio of 0.5
        // counts as 50 and flees from a team with 80, but not from one with 40.
        if (target != null && ownTeam != null && targetTeam != null && ownTeam.TotalHealth > 0f
            && ownTeam.TotalHealth * fleeRatio < targetTeam.TotalHealth) flees = true;
        else if (c.IsFleeing || (target != null && unarmed)) flees = true;
        if (!flees) return false;

        Vector3 point;
        float aggro = c.Fields.AggroRange * 0.9f;
        // Actively runs only from a target within 90% of the aggro range, 18 m for a range of 20.
        // HandleFlee clears the delay, so running goes on each frame while the target is close;
        // the delay is armed again on the first frame out of reach.
        if (target != null && (target.transform.position - c.transform.position).sqrMagnitude < aggro * aggro && now > c.Timings.fleeUpdateDelay)
            point = HandleFlee(c.Fields.lastTarget);
        else
        {
            if (c.Timings.fleeUpdateDelay == 0f) c.Timings.fleeUpdateDelay = now + Roll(1f, 2f);
            if (target == null && c.Timings.searchTargetTime == 0f) c.Timings.searchTargetTime = now + Roll(ai.PursuitDuration);
            // Until the search time passes, the character finishes the way to its last destination
            // and skips the alarm and flee-time update below.
            if (now < c.Timings.searchTargetTime && !c.Fields.lastTarget.IsEmpty())
            {
                SetDestination(c.Fields.lastTarget);
                return true;
            }
            point = HandelFleeWait(ai);
        }
        if (CanEngageTarget())
        {
            c.SetAlarm(0f, Roll(1f, 2f), default, 3f, 0f);
            // The maximum keeps a longer flee time already set from being cut short by a smaller
            // roll.
            c.Timings.fleeTime = MathF.Max(c.Timings.fleeTime, now + Roll(ai.FleeDuration));
        }
        SetDestination(point);
        return true;
    }

    /// <summary>
    /// One step of flight: keeps to <paramref name="target"/> (the last destination) until the next evade choice,
    /// then picks the evade point away from the enemies and, against a team with people in it, gives up for a while.
    /// </summary>
    public Vector3 HandleFlee(Vector3 target)
    {
        var c = CharacterControl!;
        float now = Now;
        c.Timings.fleeUpdateDelay = 0f;
        // Between evade choices the old destination is handed back unchanged, so the character
        // runs a steady line instead of turning every frame.
        if (now <= c.Timings.fleeCheckTime) return target;
        var aggro = CharacterControl.Config.AggroConfig;
        c.Timings.fleeCheckTime = now + Roll(aggro.RunAwayDelay);
        var point = EvadeSimple(c, c.Target, c.enemies, aggro.RunAwayDistance, c.Anchor, target);
        var enemy = c.Target;
        // A frenzied character does not give up, nor does an enslaved one whose team leader is
        // alive.
        if (!c.Flags.Frenzy && !(c.IsEnslaved && c.Team != null && c.Team.TeamLeader != null && !c.Team.TeamLeader.IsDead)
            && enemy != null && enemy.Team != null && enemy.Team.HasHumanoids)
        {
            c.Timings.giveUpTime = now + Roll(3f, 6f);
            // Fire is held 5 s longer than the giving up: at time 100 with a roll of 4, giving up
            // ends at 104 and the hold at 109.
            c.Timings.noFireDelay = c.Timings.giveUpTime + 5f;
            if (c.Fields.GiveUpCounter < 3f) c.Fields.GiveUpCounter += 1f;
        }
        return point;
    }

    /// <summary>A fleeing character out of reach waits: idle inside its anchor it stays, else it wanders where it is.</summary>
    public Vector3 HandelFleeWait(AiTypeConfig aiConfig)
    {
        var c = CharacterControl!;
        float now = Now;
        var position = c.transform.position;
        if (now < c.Timings.idleTime && c.Anchor.Contains(position))
        {
            // Renewed every idle frame, so the wander duration counts from the end of the idling.
            c.Timings.wanderTime = now + Roll(aiConfig.WanderAnchorDuration);
            return position;
        }
        c.Timings.wanderTime = now + Roll(aiConfig.WanderOutOfAnchorDuration);
        return WanderSimple(position, 0f, 0f);
    }

    /// <summary>
    /// The search for the last enemy: a plain searcher looks about where it was last seen; a chaser alternates
    /// stretches of pursuit from cover and of seeking round the last-seen point. Without an enemy to find it walks back
    /// to its last destination or toward what it looks at. Sets the destination itself.
    /// </summary>
    public void HandleSearch(AiTypeConfig aiConfig)
    {
        var c = CharacterControl!;
        float now = Now;
        ref var t = ref c.Timings;
        t.idleTime = 0f;
        var enemy = c.Fields.lastCharacterTarget;
        bool active = enemy != null && enemy.StaticFields.Team != c.StaticFields.Team && !enemy.IsDead && !c.Fields.lastCharacterTargetSeen.IsEmpty();
        bool alarmed = c.IsAlarmed;
        if (active)
        {
            // This time splits the chase: up to it the chaser moves through cover, after it seeks
            // round the last-seen point. Zero asks for a new roll, so a pursuit roll of 10 and a
            // factor of 1.2 give 12 s of cover.
            if (t.coverTime == 0f) t.coverTime = now + Roll(aiConfig.PursuitDuration) * Roll(0.5f, 1.5f);
            // A plain searcher returns before the renewals below, so its search ends at the time
            // it was given.
            if (!c.StaticFlags.IsChaser)
            {
                LookAround(c, 1f);
                SetDestination(c.Fields.lastCharacterTargetSeen);
                return;
            }
            // Pushed ahead every frame, so a chaser's search cannot run out while it is alarmed.
            if (alarmed) t.searchTargetTime = now + Roll(aiConfig.PursuitDuration);
            var brainPosition = transform.position;
            float half = c.Fields.AggroRange * 0.5f;
            // Measured to where the enemy really is, not where it was last seen; with an aggro
            // range of 20, near means under 10 m.
            bool near = !enemy!.IsDead && (enemy.transform.position - brainPosition).sqrMagnitude < half * half;
            if (now > t.coverTime)
            {
                if (near)
                {
                    t.searchTargetTime = now + Roll(aiConfig.PursuitDuration);
                    // The seek stretch is clocked only once the enemy is near; further off,
                    // seeking continues until the search time runs out.
                    if (t.searchTargetActiveTime == 0f) t.searchTargetActiveTime = now + Roll(aiConfig.SeekDuration) * c.StaticFields.SeekDurationScale;
                    if (now > t.searchTargetActiveTime)
                    {
                        // Zero makes the next frame roll a new cover stretch, which ends the
                        // seeking.
                        t.coverTime = 0f;
                        t.searchTargetActiveTime = 0f;
                        t.searchTargetTime = now + Roll(aiConfig.PursuitDuration);
                        // Keeps the alarm going past the end of the search: an alarm until 105, a
                        // search until 112 and a roll of 6 give 118.
                        t.alarmTime = MathF.Max(MathF.Max(t.alarmTime, t.coverTime), t.searchTargetTime) + Roll(aiConfig.PursuitDuration);
                        JitterLastSeen(c);
                    }
                }
                LookAround(c, 1f);
                var seen = c.Fields.lastCharacterTargetSeen;
                // Beyond 6 m it heads straight for the point; closer in it wanders round it, with
                // the wander timers set to the search's end.
                if ((seen - c.transform.position).sqrMagnitude > 36f) SetDestination(seen);
                else
                {
                    t.idleTime = 0f;
                    t.wanderHeadingNext = t.wanderTime = t.searchTargetTime;
                    SetDestination(WanderSimple(seen, 5f, 0f));
                }
                return;
            }
            LookAround(c, 1f);
            if (!near)
            {
                SetDestination(CoverSimple(c, brainPosition, c.Fields.lastCharacterTargetSeen, c.Fields.lastCharacterTargetSeen));
                return;
            }
            if (t.searchTargetActiveTime == 0f) t.searchTargetActiveTime = now + Roll(aiConfig.CoverDuration) * c.StaticFields.CoverDurationScale;
            if (now > t.searchTargetActiveTime)
            {
                t.searchTargetActiveTime = 0f;
                // Set just into the past, so the cover stretch counts as over and the next frame's
                // search goes to seeking. Zero would roll another cover stretch instead.
                t.coverTime = now - 0.1f;
                t.searchTargetTime = now + Roll(aiConfig.PursuitDuration);
                t.alarmTime = MathF.Max(MathF.Max(t.alarmTime, t.coverTime), t.searchTargetTime) + Roll(aiConfig.PursuitDuration);
                // Must run before the count goes up: the jitter is scaled by the count, so the
                // first finished cover stretch leaves the point where it is and later ones move
                // it.
                JitterLastSeen(c);
                t.chaseCount++;
                return;
            }
            var enemyAt = enemy.transform.position;
            SetDestination(CoverSimple(c, brainPosition, enemyAt, enemyAt));
            return;
        }

        bool surprised = c.IsSurprised;
        // Past this test the enemy is valid but has no last-seen point, since otherwise the active
        // branch above would have returned. The last destination is then the only place to go back
        // to.
        if (c.Fields.lastTarget.IsEmpty() || enemy == null || enemy.IsDead || enemy.StaticFields.Team == c.StaticFields.Team)
        {
            if (surprised || alarmed) LookAround(c, 0.5f);
            WalkTowardLookOrStop(c, alarmed);
            return;
        }
        if (alarmed) LookAround(c, 1f);
        if (t.lookAroundTime == 0f) t.lookAroundTime = Roll(1f, 3f);
        if (t.lookAroundTime > 0f && now > t.lookAroundTimeDelay)
        {
            var last = c.Fields.lastTarget;
            SetDestination(last);
            if ((last - c.transform.position).sqrMagnitude < 1f) t.lookAroundTimeDelay = now + Roll(2f, 4f);
        }
        else
        {
            t.lookAroundTime = 0f;
            WalkTowardLookOrStop(c, alarmed);
        }
        t.lookAroundTime -= FrameTime;
    }

    private void WalkTowardLookOrStop(CharacterControl c, bool alarmed)
    {
        if (alarmed && c.POIAim.HasValue)
        {
            SetDestination(GetPointOfInterestMoveTarget(c));
            return;
        }
        ResetPointOfInterestMoveTarget(c);
        SetDestination(Vector3.zero);
    }

    // Moves the last-seen point by up to 10 m sideways, once the chaser has finished a cover stretch.
    private void JitterLastSeen(CharacterControl c)
    {
        var s = EngineExtensions.InsideUnitSphere(Random);
        // The count acts as a switch: 0 gives no shift, 1 or more the full one. Shifts add up on
        // the stored point until a new sighting overwrites it.
        float k = Maths.Clamp01(c.Timings.chaseCount);
        c.Fields.lastCharacterTargetSeen += new Vector3(10f * s.x, 0f, 10f * s.z) * k;
    }

    /// <summary>
    /// Wandering out of combat: idling in place (looking about), catching up with or keeping near the anchor, taking
    /// cover while sneaking, or drifting round its own position.
    /// </summary>
    public Vector3 HandleWander(AiTypeConfig aiConfig, float distanceAnchor, float followDistance, float tollerance)
    {
        var c = CharacterControl!;
        float now = Now;
        ref var t = ref c.Timings;
        var template = c.CharacterTemplate;
        bool idleLook = template != null && template.IdleLookAround;
        bool alarmed = c.IsAlarmed;
        var position = c.transform.position;
        if (alarmed)
        {
            LookAround(c, 1f);
            t.idleTime = 0f;
            // Ties the wandering to the alarm's end.
            t.wanderTime = t.alarmTime;
        }
        else if (c.IsSurprised)
        {
            t.idleLookTime = now + Roll(1.5f, 3f);
            t.wanderTime = 0f;
            t.idleTime = now + Roll(1.5f, 3f);
            var who = c.Fields.attraction.gameObject != null ? c.Fields.attraction.gameObject.GetComponent<CharacterControl>() : null;
            if (who != null) c.SetPOIAim(who.HeadPosition, who.transform.forward * 10f, who.gameObject);
        }

        var anchorTarget = c.Anchor.Target;
        bool hasAnchor = Obj.Alive(anchorTarget);
        // Panic overrides idling, so a follower left too far behind starts moving at once.
        if (now < t.idleTime && !c.Flags.EnslavedPanic)
        {
            if (!alarmed && (now < t.idleLookTime || idleLook)) LookAround(c, 2f);
            // Without an anchor the idle stretch is not lengthened: the character stands at its own anchor.
            float away = hasAnchor ? Vector3.Distance(anchorTarget!.transformSnapshot.position, position) : 0f;
            // The further from the anchor, the longer the added time, up to 15 s: 5 m away with a
            // range of 10 adds 7.5 s. The floor of 1 avoids dividing by a zero range.
            t.wanderTime = now + Roll(aiConfig.WanderAnchorDuration) + 15f * Maths.Clamp01(away / MathF.Max(c.Anchor.Range, 1f));
            return position;
        }

        if (!alarmed && idleLook) LookAround(c, 2f);
        if (!hasAnchor) return WanderSimple(position, 0f, 0f);
        var anchorAt = anchorTarget!.transformSnapshot.position;
        float excess = distanceAnchor - followDistance;
        if (excess > tollerance)
        {
            // Small gaps are walked. At distance 9 with a follow distance of 4 the excess is 5,
            // and the sprint value is capped at 4.
            if (excess > 2.5f) AISprint(MathF.Max(MathF.Min(MathF.Max(excess, 0f), followDistance), 1f));
            // Moves the end time along with the clock, so catching up does not use up the wander
            // time.
            t.wanderTime += FrameTime;
            return WanderSimple(anchorAt, 0f, 0f);
        }
        AIStopSprint();
        if (c.IsSneaking)
        {
            LookAround(c, 1f);
            var target = c.Target;
            if (target != null) return CoverSimple(c, position, target.transform.position, position);
            var last = c.Fields.lastCharacterTarget;
            if (last != null && !last.IsDead && last.IsBehind(c)) return CoverSimple(c, position, last.transform.position, position);
            return position;
        }
        if (c.IsEnslaved) return WanderSimple(anchorAt, followDistance, 0f);
        return WanderSimple(position, 0f, 0f);
    }

    /// <summary>
    /// The fight's footwork against the target: step back from a crowded target, back off to the weapon's minimum
    /// range, close in (leading the target, sprinting, from cover for a rifleman) or, within the band, strafe with a
    /// ranged weapon and hold with a melee one unless the target is crowded.
    /// </summary>
    public Vector3 HandleCombatMove(AiTypeConfig aiConfig)
    {
        var c = CharacterControl!;
        float now = Now;
        ref var t = ref c.Timings;
        var target = c.Target!;
        var weapon = c.Weapon!;
        var template = c.CharacterTemplate;
        var agents = CharacterControl.Config.AgentConfig;
        var P = c.transform.position;
        var T = target.transform.position;
        float dist = Vector3.Distance(T, P);

        t.searchTargetTime = 0f;
        c.Fields.lastCharacterTarget = target;
        // The remembered point is blurred by up to 3 m on the ground, so a later search or cover
        // move does not know the exact spot.
        c.Fields.lastCharacterTargetSeen = target.IsDead ? Vector3.zero
            : T + Vector3.Scale(EngineExtensions.InsideUnitSphere(Random), new Vector3(3f, 0f, 3f));
        t.giveUpTime = 0f;

        var range = weapon.Range;
        // A comfort range above 0 replaces the weapon's maximum as the distance to close to.
        float reach = weapon.ComfortRange > 0f ? weapon.ComfortRange : range.Max;
        // Together with the threshold below this leaves a band in which the range is left alone.
        // With a minimum of 5, a reach of 20, a threshold of 1 and a slack of 2, the character
        // backs off under 2 m and closes in beyond 21 m.
        float m = target.IsGivingUp ? agents.MinRangeMoveThresholdTargetGiveup : agents.MinRangeMoveThreshold;
        float thr = agents.MinDestinationDistanceThreshold;
        bool evading = now < t.evadeTime;
        bool ranged = HoldsRangedWeapon(c);
        bool cover = template != null && template.CanTakeCover && ranged;

        if (!evading && template != null && template.AntiMeleeFlood && now < t.autoFireFloodDelayTime)
            return StrafeAwayDelay(c, P, 1.5f, 2f);

        if (!evading && range.Min - thr - dist > m)
        {
            // A point on the character's own side of the target, at the minimum range. It is
            // stored and held for 1.5 to 2.5 s, during which the other moves are skipped.
            c.Fields.EvadePosition = T - MathExtensions.DirectionOrZero(T - P) * range.Min;
            AIStopSprint();
            t.evadeTime = now + Roll(1.5f, 2.5f);
            return c.Fields.EvadePosition;
        }

        if (!evading && dist - reach + thr > m)
        {
            t.evadeTime = 0f;
            var D = T - P;
            if (dist > range.Min)
            {
                var lead = MathExtensions.DirectionOrZero(target.Fields.steeringTarget - T);
                // Aims 0.75 m ahead of the target along its steering direction, so a moving target
                // is met and not trailed.
                D = T + lead * 0.75f - P;
                if (!target.IsGivingUp) AISprint(dist);
            }
            float len = D.magnitude;
            bool engage = CanEngage(target);
            if (!engage)
            {
                var band = template != null ? template.FollowSemiHostileRange : new RangedFloat(2f, 20f);
                // A target that may not be engaged is only shadowed. With the default band of 2 to
                // 20 m, at 25 m the character wanders, at 10 m it moves closer and at 1.5 m it
                // stands.
                if (len >= band.maxValue) D = WanderSimple(P, Roll(aiConfig.WanderAnchorDuration), 0f) - P;
                else if (len < band.minValue) D = Vector3.zero;
                len = D.magnitude;
            }
            // Stops the minimum range short of the aim point: 12 m away with a minimum of 2 gives
            // a 10 m step. The clamp keeps the step from turning negative and pushing the
            // character backwards.
            var Q = P + MathExtensions.DirectionOrZero(D) * Maths.Clamp(len - range.Min, 0f, 100f);
            if ((Q - P).magnitude < 0.1f) Q = P;
            if (engage && cover) return CoverSimple(c, Q, c.Fields.lastCharacterTargetSeen, Q);
            return Q;
        }

        if (evading)
        {
            t.sprintTime = 0f;
            return c.Fields.EvadePosition;
        }
        t.evadeTime = 0f;
        AIStopSprint();
        if (weapon.WeaponType == WeaponType.Melee)
        {
            // A melee fighter holds its place here; from a MeleeCount of 3 on, unless it is
            // crawling, it goes on to strafe as a ranged one does.
            if (target.Fields.MeleeCount < 3 || IsCrawling(c)) return P;
        }
        var S = StrafeWithDelay(c, P, 1.5f);
        // A strafe step that would leave the weapon's maximum range is dropped and the character
        // stays put.
        if ((S - T).magnitude >= range.Max) return P;
        if (cover) return CoverSimple(c, S, c.Fields.lastCharacterTargetSeen, S);
        return S;
    }

    private static readonly int CrawlingParameter = Animator.StringToHash("Crawling");

    /// <summary>
    /// A character without an animator counts as not crawling.
    /// </summary>
    private static bool IsCrawling(CharacterControl c) => c.Animator != null && c.Animator.GetBool(CrawlingParameter);
}
