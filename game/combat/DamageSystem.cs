using Engine;
using Engine.Animation;
using Engine.Physics;
using Game.AI;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Shell;

namespace Game.Combat;

/// <summary>
/// Resolves every change of a character's health that comes from outside the character: weapon hits, burning,
/// heals and self-costs. One call takes one hit through a fixed pipeline (relations, one hit per cast, modifiers,
/// back attack, weapon and armour terms, the critical decision and roll, range fall-off, health, wear, reactions,
/// death, the floating number) and logs it. The log is what the brains and the round logic read recent damage from;
/// it grows until <see cref="Clear"/>. Main thread only; no per-frame work.
/// </summary>
public sealed partial class DamageSystem : SceneSingleton<DamageSystem>
{
    /// <summary>Room the damage log is made with, so a level's hits log without growing it.</summary>
    public const int DamageLogCapacity = 4096;

    /// <summary>The text of a hit that has no source; {0} is the target's team.</summary>
    public const string NoSourceError = "ApplyDamage Source == null TargetTeam={0}";

    /// <summary>Extra damage factor of an attack from behind on a target out of combat.</summary>
    public const float BackAttackDamageFactor = 1.25f;

    public const float BackAttackCritChance = 25f;
    public const float BackAttackCritRoll = 50f;
    public const float BackAttackStunChance = 25f;
    public const float HeadStunChance = 70f;

    /// <summary>Damage per unit of impact (the hit's weight in the reactions), and the most impact one hit has.</summary>
    public const float DamagePerImpact = 25f;
    public const float MaxImpact = 1.5f;

    /// <summary>How long a knock-down lasts; a knock-out lasts 3 to 5 s, twice that below 10 percent health.</summary>
    public const float KnockDownDuration = 1f;
    public const float KnockOutMin = 3f;
    public const float KnockOutMax = 5f;
    public const float LowHealthPct = 10f;

    public static readonly int RandomIntParameter = Animator.StringToHash("RandomInt");
    public static readonly int HitParameter = Animator.StringToHash("Hit");
    public static readonly int VariantParameter = Animator.StringToHash("Variant");
    public static readonly int RandomParameter = Animator.StringToHash("Random");
    public static readonly int GetUpParameter = Animator.StringToHash("GetUp");
    public static readonly int KnockbackParameter = Animator.StringToHash("Knockback");
    public static readonly int KnockbackTypeParameter = Animator.StringToHash("KnockbackType");
    public static readonly int KOParameter = Animator.StringToHash("KO");

    /// <summary>Every logged hit, one per (source, cast, target); hits with cast id 0 are neither checked nor logged.</summary>
    public readonly HashSet<DamageLogEntry> DamageLog = new(DamageLogCapacity);

    // The log in the order hits came, for the queries (sums over a set's order would depend on its layout).
    private readonly List<DamageLogEntry> logOrder = new(DamageLogCapacity);

    // For each entry of the log, the latest time of it and the entries before it: the queries over a time window
    // start where the window begins instead of at the log's start.
    private readonly List<float> latestUpTo = new(DamageLogCapacity);

    private FactionManager? factionManager;

    /// <summary>Where the rolls come from: the engine's generator unless a test pins them.</summary>
    public ICombatRolls Rolls = EngineCombatRolls.Instance;

    /// <summary>The relation service, found in the scene when first needed.</summary>
    public FactionManager? FactionManager
    {
        get
        {
            if (factionManager == null) factionManager = FactionManager.Instance;
            return factionManager;
        }
        set => factionManager = value;
    }

    /// <summary>The logged hits in the order they came.</summary>
    public IReadOnlyList<DamageLogEntry> LogEntries => logOrder;

    protected override void Start()
    {
        if (factionManager == null) factionManager = FactionManager.Instance;
    }

    // ----- the three forms of a hit

    /// <summary>
    /// A hit built from a target, an amount and a source: on the torso, pushing against the target's facing, at its
    /// body collider. <paramref name="deathType"/> and <paramref name="spellId"/> are not used. Effect ticks, spell
    /// costs and the character's own damage call take this form.
    /// </summary>
    public bool ApplyDamage(CharacterControl target, float damage, DamageType damageType, DeathTypes deathType,
        CharacterControl? source, int castId, SpellId spellId)
    {
        if (target == null) return RefuseMissingTarget();
        var hit = new DamageInfo
        {
            Damage = damage,
            DamageType = damageType,
            Source = source,
            Target = target,
            CastId = castId,
            HitPart = HitPart.Torso,
            DamageVelocity = -target.transform.forward,
            HitPoint = target.BodyCollider != null ? target.BodyCollider.transform.position : target.transform.position,
        };
        return ApplyDamage(hit);
    }

    /// <summary>
    /// A hit of a weapon's damage carrier: damage drawn in the weapon's range × its quality's stat factor ×
    /// <paramref name="multipiler"/>, of the weapon's damage type, from the weapon's owner, with the carrier's critical
    /// bonus and fire and blast flags.
    /// </summary>
    public bool ApplyDamage(CharacterControl target, WeaponDamageComponent weaponDamageComponent, Collider? collider, HitPart hitPart,
        int castId, Vector3 damageVelocity, Vector3 hitPoint, float multipiler)
    {
        if (target == null) return RefuseMissingTarget();
        ArgumentNullException.ThrowIfNull(weaponDamageComponent);
        var weapon = weaponDamageComponent.Weapon;
        var config = weapon != null ? weapon.Config : null;
        float damage = config != null ? Rolls.Range(config.Damage.minValue, config.Damage.maxValue) : 0f;
        damage *= (weapon != null ? weapon.GetQuality().StatModifier : 1f) * multipiler;
        var hit = new DamageInfo
        {
            Damage = damage,
            DamageType = config != null ? config.DamageType : DamageType.Physical,
            Source = weapon != null ? weapon.Owner : null,
            Target = target,
            Weapon = weapon,
            BonusCritChance = weaponDamageComponent.BonusCritChance,
            AlwaysCrit = weaponDamageComponent.AlwaysCrit,
            Explosive = weaponDamageComponent.Explosive,
            Flameable = weaponDamageComponent.Flamable,
            Collider = collider,
            HitPart = hitPart,
            CastId = castId,
            DamageVelocity = damageVelocity,
            HitPoint = hitPoint,
        };
        return ApplyDamage(hit);
    }

    /// <summary>
    /// Runs one hit through the pipeline. False when it was ignored (same team, a friend, a cast that already hit this
    /// target); true otherwise, also for heals and for a target in god mode.
    /// </summary>
    public bool ApplyDamage(in DamageInfo hit)
    {
        var target = hit.Target;
        if (target == null) return RefuseMissingTarget();
        var source = hit.Source;
        bool self = source != null && source == target;
        float now = Time.time;

        // 1. relations: a hit without a source, a heal and a hit on oneself skip them
        if (source == null) Debug.LogError(string.Format(NoSourceError, target.StaticFields.Team));
        else if (hit.Damage > 0f && !self && !PassesRelations(source, target)) return false;

        // 2. one hit per cast and target
        int sourceId = source != null ? source.InstanceID : 0;
        var key = new DamageLogEntry(sourceId, hit.CastId, target.InstanceID);
        if (hit.CastId != 0 && DamageLog.Contains(key)) return false;

        // 3. modifiers
        float d = ApplyDamageModifiers(hit);

        // 4-5. back attack and head stun
        float damage = d, extraCritChance = 0f, extraCritRoll = 0f, extraStunChance = 0f;
        if (d > 0f && source != null && source.IsBehind(target))
        {
            if (!target.IsInCombat)
            {
                damage = d * BackAttackDamageFactor;
                extraCritChance = BackAttackCritChance;
                extraCritRoll = BackAttackCritRoll;
            }
            extraStunChance = target.IsPlayer ? 0f : BackAttackStunChance;
            if (now < source.Timings.extraStunChanceTime) extraStunChance += source.Timings.extraStunChance;
        }
        if (hit.Head) extraStunChance += HeadStunChance;

        // 6. weapon terms
        var weapon = hit.Weapon;
        var weaponConfig = weapon != null ? weapon.Config : null;
        float critFactor = 1f;
        if (weaponConfig != null)
        {
            extraCritChance += weaponConfig.BonusCritChance;
            extraCritRoll += weaponConfig.BonusCritRoll;
            if (weaponConfig.BonusCritDamage > 0f) critFactor = weaponConfig.BonusCritDamage;
        }

        // 7. armour terms
        var armor = target.CurrentArmor;
        var armorConfig = armor != null && armor.Armor != null ? armor.Armor.Config : null;
        if (armorConfig != null && damage > 0f)
        {
            if (armorConfig.AntiCritDamage > 0f) critFactor *= armorConfig.AntiCritDamage;
            damage = armor!.CalculatePenetrationDamage(hit.DamageType, damage,
                weaponConfig != null ? weaponConfig.ArmorPenetration : 0f, weaponConfig != null ? weaponConfig.ArmorPiercing : 0f);
            extraStunChance -= armorConfig.AntiStun;
            extraCritChance -= armorConfig.AntiCrit;
            extraCritRoll -= armorConfig.AntiCritRoll;
        }

        // 8. critical decision
        bool critical = CalculateCritChance(hit, source, extraCritChance);

        // 9. timing marks
        StampTimes(hit, source, target, damage, critical, now);

        // 10. range fall-off
        if (weapon != null && weaponConfig!.DamageIsAffectedByRange && weapon.Owner != null)
        {
            float s = (weapon.Owner.transform.position - target.transform.position).sqrMagnitude;
            float m = weapon.Range.Max;
            if (s > m * m) damage *= Maths.Clamp01(m * m / s);
        }

        // 11. critical roll
        var result = CriticalHitRollResult.Default;
        if (critical)
        {
            if (source != null) source.Timings.lastCritUnscaledTime = Time.unscaledTime;
            result = CriticalHitRoll(hit, extraCritRoll);
            damage *= MathF.Max(critFactor * result.Modifier, 1f);
        }

        // 12. bookkeeping of a damaging hit
        if (damage > 0f)
        {
            if (source != null)
            {
                target.Fields.Attackers.Add(source.InstanceID);
                target.Fields.AttackerTeams.Add(source.StaticFields.Team);
            }
            if (armor != null) armor.ConsumeDurability(damage);
        }

        // 13. health and the log
        if (!(damage > 0f && target.Flags.IsGod)) target.StaticFields.Health -= damage;
        if (hit.CastId != 0) AddToLog(new DamageLogEntry(sourceId, hit.CastId, target.InstanceID, damage, now));
        if (target.StaticFields.Health > target.StaticFields.MaxHealth) target.StaticFields.Health = target.StaticFields.MaxHealth;

        // 14
        var animator = target.Animator;
        int randomInt = Rolls.Range(0, 4);
        if (animator != null) animator.SetInteger(RandomIntParameter, randomInt);

        // 15-18. reactions and death (heals skip them)
        if (d >= 0f) React(hit, source, target, damage, critical, result, extraStunChance, now);

        // 19. the number over the unit frame
        var frame = target.UnitFrameBehavior;
        if (frame != null) frame.ShowCombatTextNumber(-damage, source, target, ValueDisplayCategory.Damage, critical);
        return true;
    }

    // ----- steps

    /// <summary>
    /// The hit's damage after the level's modifiers: a hit on an armoured head × the armour's head factor; a heal ×
    /// the healer's heal multiplier (1 without a healer) × the target's heal ratio × the level's heal modifier.
    /// </summary>
    public float ApplyDamageModifiers(in DamageInfo hit)
    {
        var level = LevelController.Instance;
        var target = hit.Target;
        if (hit.Damage >= 0f)
        {
            float head = 1f;
            if (hit.Head && hit.Damage > 0f && target != null && target.CurrentArmor is { Armor: { } armor }) head = armor.Config.HeadDamageModifier;
            return hit.Damage * (level != null ? level.DamageModifier : 1f) * head;
        }
        float healer = hit.Source != null ? hit.Source.Modifiers.HealMultiplier : 1f;
        float ratio = target != null ? target.Modifiers.HealRatio : 1f;
        return hit.Damage * healer * ratio * (level != null ? level.HealModifier : 1f);
    }

    /// <summary>
    /// Whether the hit is critical: always with <see cref="DamageInfo.AlwaysCrit"/>; else a roll in [0, 99] below the
    /// source's critical stat (0 without a source) + <paramref name="extraCritChance"/> + the hit's bonus.
    /// </summary>
    public bool CalculateCritChance(in DamageInfo hit, CharacterControl? source, float extraCritChance)
    {
        if (hit.AlwaysCrit) return true;
        float r = Rolls.Range(0f, 99f);
        float stat = source != null ? StatManager.GetStat(source, StatId.Crit) : 0f;
        return r < stat + extraCritChance + hit.BonusCritChance;
    }

    /// <summary>Whether a hit stuns: never without a source; else a roll in [0, 99] below the source's stun chance + <paramref name="extraStunChance"/> + the weapon's stun bonus.</summary>
    public bool CaclulateStunChance(in DamageInfo hit, CharacterControl? source, float extraStunChance)
    {
        if (source == null) return false;
        float r = Rolls.Range(0f, 99f);
        float bonus = hit.Weapon != null ? hit.Weapon.Config.BonusStunChance : 0f;
        return r < source.StaticFields.StunChance + extraStunChance + bonus;
    }

    /// <summary>
    /// The critical roll: a whole number 0 to 100 (both ends) + <paramref name="criticalRoll"/>, kept within 0 and 100,
    /// read against four bands by hit part. A fractional bonus can land a roll between two bands, where the part's
    /// lowest factor applies with no reaction.
    /// </summary>
    public CriticalHitRollResult CriticalHitRoll(in DamageInfo hit, float criticalRoll)
    {
        float roll = Maths.Clamp(Rolls.Range(0, 101) + criticalRoll, 0f, 100f);
        return CriticalTable(hit.HitPart, roll);
    }

    /// <summary>The result of a critical roll of <paramref name="roll"/> (0 to 100) on <paramref name="part"/>.</summary>
    public static CriticalHitRollResult CriticalTable(HitPart part, float roll)
    {
        int band = InBand(roll, 0f, 45f) ? 0 : InBand(roll, 46f, 70f) ? 1 : InBand(roll, 71f, 90f) ? 2 : InBand(roll, 91f, 100f) ? 3 : -1;
        switch (part)
        {
            case HitPart.Head:
                return band switch
                {
                    0 => new(2f, stunned: true),
                    1 => new(2.5f, stunned: true),
                    2 => new(3f, knockDown: true),
                    3 => new(4f, knockOut: true),
                    _ => new(2f),
                };
            case HitPart.Arms:
            case HitPart.Legs:
                return band switch
                {
                    0 => new(1.5f, stunned: true),
                    1 => new(1.75f, stunned: true),
                    2 => new(1.75f, knockDown: true),
                    3 => new(2f, knockOut: true),
                    _ => new(1.5f),
                };
            case HitPart.Torso:
            case HitPart.Groin:
                return band switch
                {
                    0 => new(1.5f, stunned: true),
                    1 => new(2f, stunned: true),
                    2 => new(2f, knockDown: true),
                    3 => new(3f, knockOut: true),
                    _ => new(1.5f),
                };
            default:
                return new(1.5f);
        }
    }

    // A roll lies in a band when it equals itself clamped to the band's bounds.
    private static bool InBand(float roll, float min, float max) => roll == Maths.Clamp(roll, min, max);

    /// <summary>
    /// Whether a weapon bash knocks <paramref name="target"/> down: a roll in [0, 99] below the source's critical
    /// chance, + 25 from behind, − the target's armour's anti-critical chance.
    /// </summary>
    public bool MeleeBashRoll(CharacterControl source, CharacterControl target)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        float a = target.CurrentArmor is { Armor: { } armor } ? -armor.Config.AntiCrit : 0f;
        if (source.IsBehind(target)) a += BackAttackCritChance;
        float r = Rolls.Range(0f, 99f);
        return r < a + source.StaticFields.CritChance;
    }

    // ----- the parts of the pipeline

    // Step 1 for a damaging hit with a source: false to ignore it. A neutral or semi-hostile target turns hostile
    // toward the attacker, unless its team holds the player.
    private bool PassesRelations(CharacterControl source, CharacterControl target)
    {
        if (source.StaticFields.Team == target.StaticFields.Team) return false;
        var relations = FactionManager;
        var relation = relations != null ? relations.GetTeamRelation(source, target) : UnitRelation.Hostle;
        switch (relation)
        {
            case UnitRelation.Friend:
                return false;
            case UnitRelation.Neutral:
            case UnitRelation.SemiHostile:
                if (relations != null && !(target.Team != null && target.Team.HasPlayer)) relations.SetUnitRelation(source, target, UnitRelation.Hostle);
                return true;
            default:
                return true;
        }
    }

    // Step 9.
    private static void StampTimes(in DamageInfo hit, CharacterControl? source, CharacterControl target, float damage, bool critical, float now)
    {
        if (damage > 0f)
        {
            float impact = Maths.Clamp(damage / DamagePerImpact, 0f, MaxImpact);
            if (critical)
            {
                if (source != null)
                {
                    source.Timings.lastScoreCrit = now;
                    source.Timings.lastScoreCritImpact = impact;
                }
                target.Timings.lastHitCrit = now;
            }
            target.Timings.lastHit = now;
            target.Timings.lastHitImpact = impact;
            if (!target.IsDead && source != null)
            {
                source.Timings.lastDamageDone = now;
                source.Flags.DamageFeedback = true;
                source.Flags.DamageFeedbackCritical = critical;
                source.Flags.DamageFeedbackHeadShot = hit.HitPart == HitPart.Head;
            }
            return;
        }
        target.Timings.lastHeal = now;
        if (source != null) source.Timings.lastHealingDone = now;
    }

    // Steps 15 to 18.
    private void React(in DamageInfo hit, CharacterControl? source, CharacterControl target, float damage, bool critical,
        CriticalHitRollResult result, float extraStunChance, float now)
    {
        if (target.StaticFields.Health > 0f && critical && !target.IsJumping && !hit.Flameable)
        {
            if (result.Stunned && !target.IsLayingDown && !target.IsKnockedDown && !target.IsJumping && !target.IsRolling)
                HitReaction(hit, source, target, now);
            else if ((result.KnockDown || result.KnockOut) && !target.IsLayingDownKO && !target.IsRolling)
                Knock(hit, source, target, result, now);
        }
        if (!result.Stunned && !result.KnockDown && !result.KnockOut && !target.IsLayingDown && !target.IsKnockedDown
            && !target.IsJumping && !target.IsRolling && !hit.Flameable && CaclulateStunChance(hit, source, extraStunChance))
            HitReaction(hit, source, target, now);

        target.OnTakeDamage(hit, MathF.Max(Maths.Clamp01(damage), 0.5f));
        if (source != null && !hit.Flameable) source.HitFeedback(critical);

        if (target.StaticFields.Health > 0f) return;
        if (source != null && !hit.Flameable) source.HitFeedback(true);
        if (target.IsDead)
        {
            target.OnHulkDamage();
            return;
        }
        target.Fields.Slayer = source;
        target.Flags.CriticalDeath = critical;
        target.Flags.IsExploded = hit.Explosive;
        target.Flags.IsBurned = hit.Flameable;
        target.Death();
    }

    // Step 16: the flinch, unless the target is hit-invincible.
    private void HitReaction(in DamageInfo hit, CharacterControl? source, CharacterControl target, float now)
    {
        bool facing = source != null && (source.transform.position - target.transform.position).sqrMagnitude < 4f && target.IsFacing(source, 90f);
        target.Timings.lastHitImpact += 0.5f;
        if (now < target.Timings.HitInvincible) return;
        var animator = target.Animator;
        float random = Rolls.Range(0f, 1f);
        if (animator == null) return;
        animator.SetTrigger(HitParameter);
        bool along = Vector3.Dot(hit.DamageVelocity.normalized, target.transform.forward) >= 0f;
        animator.SetInteger(VariantParameter, along && !facing ? 1 : 0);
        animator.SetFloat(RandomParameter, random);
    }

    // Step 17: knocked down or out.
    private void Knock(in DamageInfo hit, CharacterControl? source, CharacterControl target, CriticalHitRollResult result, float now)
    {
        var frame = target.UnitFrameBehavior;
        if (frame != null) frame.ShowCombatText(result.KnockOut ? "KO" : "KD", source, target);
        target.Timings.lastHitImpact += 0.5f;
        var push = source != null && hit.Weapon != null && hit.Weapon.IsMeleeWeapon ? source.transform.forward : hit.DamageVelocity.normalized;
        int knockbackType = target.Target == null || Vector3.Dot(push, target.transform.forward) > 0f ? 1 : 0;
        var animator = target.Animator;
        if (animator != null)
        {
            animator.ResetTrigger(GetUpParameter);
            animator.SetTrigger(KnockbackParameter);
            animator.SetInteger(KnockbackTypeParameter, knockbackType);
            animator.SetBool(KOParameter, true);
        }
        if (result.KnockOut)
        {
            float duration = Rolls.Range(KnockOutMin, KnockOutMax);
            if (target.HealthPct < LowHealthPct) duration *= 2f;
            target.Timings.koTime = now + duration;
        }
        else target.Timings.koTime = now + KnockDownDuration;
    }

    private static bool RefuseMissingTarget()
    {
        Debug.LogError("ApplyDamage without a target: the hit is ignored");
        return false;
    }
}
