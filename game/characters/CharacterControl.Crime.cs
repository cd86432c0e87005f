using Engine;
using Engine.Physics;
using Game.AI;
using Game.Data;
using Game.Shell;

namespace Game.Characters;

// Crime, alarm, surprise, aggro range, giving up and the talk bubble.
public partial class CharacterControl
{
    /// <summary>The field of view, degrees, within which a witness must see the offender beyond the crime's minimum range.</summary>
    public const float WitnessFieldOfView = 180f;

    // The witness ids of one crime in ascending order, so the warnings fall the same way every run; main thread only.
    private static readonly List<int> witnessScratch = new(16);

    /// <summary>The distance within which the character notices enemies.</summary>
    public float AggroRange => Fields.AggroRange;

    /// <summary>
    /// Sets the distance within which the character notices enemies: <paramref name="range"/> times the template's
    /// modifier (its enslaved one for a slave). The brain's sphere takes the plain range.
    /// </summary>
    public void SetAggroRange(float range)
    {
        var template = CharacterTemplate;
        float modifier = template == null ? 1f : IsEnslaved ? template.AggroRangeModiferEnslaved : template.AggroRangeModifer;
        Fields.AggroRange = range * modifier;
        var brain = AiControl;
        if (brain != null && brain.SelfCollider != null) brain.SelfCollider.radius = range;
    }

    /// <summary>
    /// This character commits a crime: each witness among <see cref="ObjectsList"/> (by instance id) within <paramref name="range"/>
    /// (of <paramref name="team"/> when above 0, of one of <paramref name="genders"/> when any are given), free, not a
    /// slave kind, awake, semi-hostile toward the offender, in line of sight and, beyond <paramref name="minRange"/>,
    /// seeing it, turns hostile at once (<paramref name="warningCount"/> 0 or less) or is warned, turning hostile when
    /// its warnings run out and otherwise only surprised toward the offender. True when any witness turned hostile.
    /// </summary>
    public bool TriggerCrime(float range, float minRange, int team, IReadOnlySet<Gender>? genders, int warningCount)
    {
        var relations = level != null ? level.FactionManager : null;
        bool noticed = false;
        var here = transform.position;
        float now = Now;
        witnessScratch.Clear();
        foreach (var id in ObjectsList.Keys) witnessScratch.Add(id);
        witnessScratch.Sort();
        for (int i = 0; i < witnessScratch.Count; i++)
        {
            var w = ObjectsList[witnessScratch[i]];
            if (w == null || w.IsDead) continue;
            float d2 = (w.transform.position - here).sqrMagnitude;
            if (d2 > range * range) continue;
            if (team > 0 && w.StaticFields.Team != team) continue;
            if (genders != null && genders.Count > 0 && !genders.Contains(w.StaticFields.Gender)) continue;
            if (w.CharacterTemplate != null && w.CharacterTemplate.IsSlave || w.Flags.IsSurrendered) continue;
            var brain = w.AiControl;
            if (brain == null) continue;
            if (d2 >= minRange * minRange && !brain.WithinSight(this, WitnessFieldOfView)) continue;
            if (!brain.WithinLOS(this)) continue;
            if (relations == null || relations.GetTeamRelation(w, this) != UnitRelation.SemiHostile) continue;
            if (now < w.Timings.koTime) continue;

            if (warningCount <= 0 || relations.AddTeamWarning(this, w, warningCount))
            {
                relations.SetUnitRelation(w, this, UnitRelation.Hostle);
                w.Timings.lastAlert = now;
                noticed = true;
            }
            else w.SetSurprised(0.1f, Rng.Range(1.5f, 2.5f), gameObject, range);
        }
        return noticed;
    }

    /// <summary>
    /// This character makes noise: each living character its brain considers within <paramref name="range"/> is
    /// alerted; those not hostile toward it and not fighting that stand within <paramref name="minRange"/> or see it
    /// are surprised toward it, later the farther they stand (by the squared distance), and warned once.
    /// </summary>
    public void AlarmCharacters(float range, float minRange)
    {
        var brain = AiControl;
        if (brain == null) return;
        var surprise = Config.AgentConfig.SupriseDuration;
        float duration = Rng.Range(surprise.minValue, surprise.maxValue);
        var relations = level != null ? level.FactionManager : null;
        var here = transform.position;
        float now = Now;
        var around = brain.Characters;
        for (int i = 0; i < around.Count; i++)
        {
            var c = around[i];
            if (c == null || c == this || c.IsDead) continue;
            float s = (c.transform.position - here).sqrMagnitude;
            if (s > range * range) continue;
            var relation = relations != null ? relations.GetTeamRelation(c, this) : UnitRelation.Neutral;
            if (relation != UnitRelation.Hostle && !c.IsInCombat)
            {
                var sees = c.AiControl;
                if (s < minRange * minRange || sees != null && sees.WithinSight(this, WitnessFieldOfView))
                {
                    c.SetSurprised(s * Rng.Range(0.05f, 0.1f), duration, gameObject, range);
                    if (relations != null) relations.AddTeamWarning(this, c, 1);
                }
            }
            c.Timings.lastAlert = now;
        }
    }

    /// <summary>
    /// Alarms the character from <paramref name="delay"/> s on for <paramref name="duration"/> s; an alarm already
    /// running keeps its start and is only ever lengthened. A relaxed character with IK looks at the attraction for
    /// <paramref name="lookDuration"/> s (1 to 3 at random for 0). An alarm ends a surprise.
    /// </summary>
    public void SetAlarm(float delay, float duration, LookTargetState attraction, float lookRadius, float lookDuration)
    {
        float now = Now;
        if (now > Timings.alarmTime) Timings.alarmDelay = now + delay;
        Timings.alarmTime = MathF.Max(Timings.alarmTime, now + delay + duration);
        if (attraction.HasValue && StaticFlags.HasCharacteIK && IsRelaxed)
        {
            Fields.alarmAttraction = attraction;
            Fields.alarmAttractionLookRadius = lookRadius;
            Fields.alarmAttractionDuration = now + delay + (lookDuration == 0f ? Rng.Range(1f, 3f) : lookDuration);
        }
        Timings.surpriseTime = 0f;
    }

    /// <summary>Once the alarm has run out it is cleared with its attraction.</summary>
    public void ResetAlarm()
    {
        if (!(Now > Timings.alarmTime)) return;
        Timings.alarmTime = 0f;
        Fields.alarmAttraction = default;
    }

    /// <summary>Surprises the character toward <paramref name="attraction"/>; nothing for its own object.</summary>
    public void SetSurprised(float delay, float duration, GameObject? attraction, float lookRadius)
    {
        if (attraction == null || attraction == gameObject) return;
        SetSurprisedLookTarget(delay, duration, new LookTargetState(attraction), lookRadius);
    }

    /// <summary>
    /// Surprises the character from <paramref name="delay"/> s on (a surprise already running keeps its start) until
    /// <paramref name="delay"/> + <paramref name="duration"/> from now, which replaces the old end; nothing when the
    /// attraction is the character's own object.
    /// </summary>
    public void SetSurprisedLookTarget(float delay, float duration, LookTargetState attraction, float lookRadius)
    {
        if (attraction.gameObject != null && attraction.gameObject == gameObject) return;
        float now = Now;
        if (now > Timings.surpriseTime) Timings.surpriseDelay = now + delay;
        Timings.surpriseTime = now + delay + duration;
        Fields.attraction = attraction;
        Fields.attractionLookRadius = lookRadius;
    }

    /// <summary>Ends the surprise.</summary>
    public void ResetSurprised() => Timings.surpriseTime = 0f;

    /// <summary>The character is where it must not be, while the round is not won.</summary>
    public bool IsTrespassing => Flags.IsTrespassing && !(level != null && level.LevelState.IsVictory);

    /// <summary>The character can give up and its flee logic has it giving up now.</summary>
    public bool IsGivingUp => StaticFlags.CanGiveUp && Now < Timings.giveUpTime;

    /// <summary>An NPC the player stands hostile toward; never the player.</summary>
    public bool IsAggressiveTowardsPlayer
    {
        get
        {
            if (IsPlayer || level == null || level.Player == null || level.FactionManager == null) return false;
            return level.FactionManager.GetUnitRelation(level.Player, this) == UnitRelation.Hostle;
        }
    }

    /// <summary>Any character of <see cref="ObjectsList"/> stands within <see cref="AggroRange"/>.</summary>
    public bool HasEnemiesWithinAggroRange
    {
        get
        {
            float r2 = AggroRange * AggroRange;
            var here = transform.position;
            foreach (var c in ObjectsList.Values)
            {
                if (c != null && (c.transform.position - here).sqrMagnitude <= r2) return true;
            }
            return false;
        }
    }

    // ----- the talk zone

    /// <summary>Keeps <paramref name="gossip"/> as the line on screen.</summary>
    public void ShowGossip(NPCGossip? gossip) => Fields.CurrentGossip = gossip;

    /// <summary>Starts the current talk zone's dialog again from its first line; false when the character has no talk zone.</summary>
    public bool OpenGossip()
    {
        var dialog = Fields.CurrentDialog;
        if (dialog == null) return false;
        dialog.Open();
        return true;
    }

    /// <summary>Closes the current talk zone when there is one.</summary>
    public void CloseGossip()
    {
        var dialog = Fields.CurrentDialog;
        if (dialog != null) dialog.Close();
    }
}
