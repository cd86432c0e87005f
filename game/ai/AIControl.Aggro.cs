using Engine;
using Engine.Animation;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Shell;

namespace Game.AI;

// Whom the brain may attack, and the per-frame aggro step: the run flag, companions holding still for the player,
// alarms from dead team mates, the aggro range, alarming team mates, shared hostility and a shared last-seen target.
public partial class AIControl
{
    private static readonly int FrenzyParameter = Animator.StringToHash("Frenzy");

    /// <summary>How far a dead team mate alarms the character, squared metres.</summary>
    public const float DeadBodyAlarmRangeSq = 100f;

    /// <summary>The team relation from the brain's character toward <paramref name="c"/> is semi-hostile.</summary>
    public bool IsSemiNeutral(CharacterControl? c) => c != null && RelationToward(c) == UnitRelation.SemiHostile;

    /// <summary>Whether the brain may attack its character's target.</summary>
    public bool CanEngageTarget()
    {
        var c = CharacterControl;
        return c != null && c.Target != null && CanEngage(c.Target);
    }

    /// <summary>
    /// Whether the brain may attack <paramref name="c"/>: it is hostile; for an enslaved companion holding back
    /// (defensive or guarding) only when damage passed between <paramref name="c"/> and its team within the hour.
    /// </summary>
    public bool CanEngage(CharacterControl? c)
    {
        var self = CharacterControl;
        if (self == null || c == null) return false;
        if (RelationToward(c) != UnitRelation.Hostle) return false;
        var snapshot = self.NPCSnapshot;
        if (!self.IsEnslaved || snapshot == null || snapshot.AiBehavior is not (AIBehaviorMode.Defensive or AIBehaviorMode.Guard)) return true;
        var damage = DamageSystem.Instance;
        var team = self.Team;
        if (damage == null || team == null) return false;
        var members = team.Characters;
        for (int i = 0; i < members.Count; i++)
        {
            var m = members[i];
            if (m == null) continue;
            if (damage.GetDamageDone(m, c, 3600f) + damage.GetDamageDone(c, m, 3600f) > 0f) return true;
        }
        return false;
    }

    private UnitRelation RelationToward(CharacterControl c)
    {
        var lv = CharacterControl!.level;
        var factions = lv != null ? lv.FactionManager : null;
        if (factions == null) return c.StaticFields.Team == CharacterControl.StaticFields.Team ? UnitRelation.Friend : UnitRelation.Hostle;
        return factions.GetTeamRelation(CharacterControl, c);
    }

    /// <summary>The per-frame aggro step, after the target choice, for every character.</summary>
    public void UpdateAggroStatus()
    {
        var c = CharacterControl;
        if (c == null || c.IsKnockedDown) return;
        UpdateFrenzy(c);
        if (c.IsPlayer) HoldCompanionsStill(c);
        var aggro = CharacterControl.Config.AggroConfig;
        if (!c.IsAlarmed && c.Team != null) AlarmFromDeadMates(c, aggro);
        if (!CanEngageTarget() && !c.IsAlarmed)
        {
            c.SetAggroRange(c.IsPlayer || c.IsEnslaved ? aggro.AggroRangeAlarmed : aggro.AggroRangeDefault);
            return;
        }
        c.SetAggroRange(aggro.AggroRangeAlarmed);
        VisibleFriends.Clear();
        float now = Now;
        ref var t = ref c.Timings;
        if (!(c.IsInCombat ? now > t.lastFriendAlarmCombat : now > t.lastFriendAlarmNoCombat)) return;
        t.lastFriendAlarmCombat = now + Roll(1f, 2.5f);
        t.lastFriendAlarmNoCombat = now + Roll(10f, 15f);
        AlarmMates(c, aggro);
        ShareHostility(c);
        if (now > t.outOrRangeDamageTimeCheck)
        {
            t.outOrRangeDamageTimeCheck = now + Roll(2.5f, 5f);
            if (now < t.outOrRangeDamageTime) AnswerRemoteAttacker(c.Fields.outOrRangeSource);
        }
        ShareLastSeenTarget(c);
    }

    // The run flag, held back for an NPC with a melee weapon that would otherwise rush a target it may not engage.
    private void UpdateFrenzy(CharacterControl c)
    {
        bool frenzy = c.CanRun;
        var w = c.Weapon;
        var target = c.Target;
        if (!c.IsPlayer && target != null && w != null && w.IsMeleeWeapon && !w.Config.FrenzyWhenAimingMelee
            && !c.IsSprinting && !c.IsInCombat && !c.IsAttacking)
        {
            bool bare = c.IsAI || w == c.UnarmedWeapon.Weapon;
            if ((bare && !CanEngage(target) && c.IsInRange(target, c.InteractionRange)) || w.Aiming) frenzy = false;
        }
        c.Flags.Frenzy = frenzy;
        var a = c.Animator;
        if (a != null) a.SetBool(FrenzyParameter, frenzy);
    }

    // Team mates next to the player stop and idle a moment while the player deals with one of them.
    private void HoldCompanionsStill(CharacterControl player)
    {
        var triggers = player.Fields.PendingGameObjectTriggers;
        if (triggers == null) return;
        float now = Now;
        bool pinged = false;
        for (int i = 0; i < triggers.Count; i++)
        {
            var trigger = triggers[i];
            if (trigger == null || !(now - trigger.PingTime < 3f)) continue;
            var owner = trigger.GetComponentInParent<CharacterControl>(true);
            if (owner != null && owner.StaticFields.Team == player.StaticFields.Team) { pinged = true; break; }
        }
        if (!pinged) return;
        float area = CharacterControl.Config.AgentConfig.PlayerAreaOfEffect;
        var here = player.transform.position;
        var near = player.Neighbours;
        for (int i = 0; i < near.Count; i++)
        {
            var m = near[i];
            if (m == null || m == player || m.StaticFields.Team != player.StaticFields.Team) continue;
            float d = Vector3.Distance(m.transform.position, here);
            if (d > area || d >= 3f || now < m.Timings.idleTime || !m.CanInteract || m.IsAlarmed) continue;
            m.Timings.wanderTime = 0f;
            m.Timings.idleTime = now + Roll(3f, 4f);
            if (m.AiControl != null) m.AiControl.Stop();
        }
    }

    private readonly List<int> goneBodies = new(8);

    // The first team mate's body within 10 m, unseen so far and in view, alarms the character once. Bodies no
    // longer on the team's dead list (destroyed or revived) are forgotten, so the set never outgrows that list.
    private void AlarmFromDeadMates(CharacterControl c, AggroConfig aggro)
    {
        var dead = c.Team!.DeadCharacters;
        if (SeenDeadBodies.Count > dead.Count) ForgetGoneBodies(dead);
        var here = c.transform.position;
        for (int i = 0; i < dead.Count; i++)
        {
            var body = dead[i];
            if (body == null) continue;
            if (!((body.transform.position - here).sqrMagnitude < DeadBodyAlarmRangeSq)) continue;
            if (SeenDeadBodies.Contains(body.InstanceID)) continue;
            if (!WithinSight(body, RelaxedFieldOfView)) continue;
            SeenDeadBodies.Add(body.InstanceID);
            c.SetAggroRange(aggro.AggroRangeAlarmed);
            c.SetAlarm(Roll(0.25f, 1f), Roll(5f, 10f), new LookTargetState(body.gameObject), 10f, 0f);
            return;
        }
    }

    private void ForgetGoneBodies(List<CharacterControl> dead)
    {
        goneBodies.Clear();
        foreach (var id in SeenDeadBodies)
        {
            bool listed = false;
            for (int i = 0; i < dead.Count && !listed; i++) listed = dead[i] != null && dead[i].InstanceID == id;
            if (!listed) goneBodies.Add(id);
        }
        for (int i = 0; i < goneBodies.Count; i++) SeenDeadBodies.Remove(goneBodies[i]);
        goneBodies.Clear();
    }

    // Every living team mate nearby that the character can see, that can see it, stands within 3 m, or any
    // mate at all while the character has a target, is alarmed too.
    private void AlarmMates(CharacterControl c, AggroConfig aggro)
    {
        var here = c.transform.position;
        bool hasTarget = c.Target != null;
        for (int i = 0; i < Characters.Count; i++)
        {
            var m = Characters[i];
            if (m == null || m.IsDead || m.StaticFields.Team != c.StaticFields.Team) continue;
            var mateBrain = m.AiControl;
            bool alarmed = hasTarget
                || (m.transform.position - here).sqrMagnitude <= 9f
                || (mateBrain != null && mateBrain.WithinLOS(c))
                || WithinLOS(m)
                || WithinSight(m, RelaxedFieldOfView)
                || (mateBrain != null && mateBrain.WithinSight(c, CombatFieldOfView));
            if (!alarmed) continue;
            m.SetAggroRange(aggro.AggroRangeAlarmed);
            m.SetAlarm(Roll(0.25f, 1f), Roll(2.5f, 5f), default, 3f, 0f);
            if (!ReferenceEquals(m, c)) VisibleFriends.Add(m);
        }
    }

    // Friends turn hostile toward a target the character fought in the last five minutes.
    private void ShareHostility(CharacterControl c)
    {
        var target = c.Target;
        if (target == null || VisibleFriends.Count == 0) return;
        var damage = DamageSystem.Instance;
        var lv = c.level;
        var factions = lv != null ? lv.FactionManager : null;
        if (damage == null || factions == null) return;
        if (!(damage.GetDamageDone(target, c, 300f) > 0f || damage.GetDamageDone(c, target, 300f) > 0f)) return;
        for (int i = 0; i < VisibleFriends.Count; i++) factions.SetUnitRelation(VisibleFriends[i], target, UnitRelation.Hostle);
    }

    // One friend per 2.5..5 s, without a target and not searching, whose last sighting is far from the character's,
    // searches where the character last saw its target.
    private void ShareLastSeenTarget(CharacterControl c)
    {
        var last = c.Fields.lastCharacterTarget;
        if (last == null || last.IsDead || !CanEngage(last)) return;
        float now = Now;
        var seen = c.Fields.lastCharacterTargetSeen;
        for (int i = 0; i < VisibleFriends.Count; i++)
        {
            if (!(now > c.Timings.sharedTargetTime)) continue;
            c.Timings.sharedTargetTime = now + Roll(2.5f, 5f);
            var f = VisibleFriends[i];
            if (f.Target != null || !(now > f.Timings.searchTargetTime)) continue;
            if (!((f.Fields.lastCharacterTargetSeen - seen).sqrMagnitude > 100f)) continue;
            f.Timings.searchTargetTime = 0f;
            f.Fields.lastCharacterTarget = last;
            f.Fields.lastCharacterTargetSeen = last.transform.position + Vector3.Scale(Random.InsideUnitSphere(), new Vector3(3f, 0f, 3f));
        }
    }

    // The character was hit from beyond its reach in the last minute: each visible friend that cannot reach the
    // attacker either (it stands beyond the friend's own scaled aggro range) answers as a chaser would; friends
    // within reach of the attacker find it through their own target choice.
    private void AnswerRemoteAttacker(CharacterControl? attacker)
    {
        if (attacker == null || attacker.IsDead) return;
        var at = attacker.transform.position;
        for (int i = 0; i < VisibleFriends.Count; i++)
        {
            var f = VisibleFriends[i];
            float r = f.Fields.AggroRange * f.AggroDistanceModifier;
            if ((f.transform.position - at).sqrMagnitude > r * r) AlarmFriendOutOfRange(f, attacker);
        }
    }

    /// <summary>
    /// A friend of a character hit from beyond its reach answers: a chaser not roaming roams until its own
    /// out-of-range memory ends (plus up to 5 s) and searches for the attacker, hostile toward it; a chaser already
    /// roaming searches only without a target, and turns hostile toward its target when that is the attacker's team mate.
    /// </summary>
    public void AlarmFriendOutOfRange(CharacterControl friend, CharacterControl? attacker)
    {
        if (friend == null || !friend.StaticFlags.IsChaser) return;
        var brain = friend.AiControl;
        if (brain == null) return;
        float now = Now;
        var lv = friend.level;
        var factions = lv != null ? lv.FactionManager : null;
        bool roaming = brain.AIMode == AIBehaviorMode.Roam;
        if (!roaming)
        {
            brain.SetAIMode(AIBehaviorMode.Roam, friend.Timings.outOrRangeDamageTime + Roll(0f, 5f) - now);
            if (attacker == null) return;
            StartSearch(friend, attacker, factions);
            return;
        }
        if (attacker == null) return;
        if (friend.Target == null && !attacker.IsDead) StartSearch(friend, attacker, factions);
        var target = friend.Target;
        if (target != null && factions != null && target.StaticFields.Team == attacker.StaticFields.Team) factions.SetUnitRelation(friend, target, UnitRelation.Hostle);
    }

    private void StartSearch(CharacterControl friend, CharacterControl attacker, FactionManager? factions)
    {
        var types = CharacterControl.Config.AiTypeConfig;
        float duration = 0f;
        if (types != null && types.TryGetValue(friend.StaticFields.Gender, out var type)) duration = Roll(type.AIRoamModeDuration.minValue, type.AIRoamModeDuration.maxValue);
        friend.Timings.searchTargetTime = Now + duration;
        friend.Fields.lastCharacterTarget = attacker;
        friend.Fields.lastCharacterTargetSeen = attacker.transform.position + Vector3.Scale(Random.InsideUnitSphere(), new Vector3(3f, 0f, 3f));
        if (factions != null) factions.SetUnitRelation(friend, attacker, UnitRelation.Hostle);
    }
}
