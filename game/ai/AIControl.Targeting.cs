using Engine;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Shell;

namespace Game.AI;

// The target choice, the same for the player and NPCs: the nearby list gives the candidates, each is looked at
// every 0.33 s, the visible ones are scored (an NPC weighs damage dealt against distance; the player with a gun or
// nothing scores how well a candidate lines up with the camera) and the best that passes the filters is kept.
public partial class AIControl
{
    /// <summary>Seconds between two checks of the candidates.</summary>
    public const float CheckInterval = 0.33f;

    /// <summary>The slots within one interval that the brains' checks are spread over.</summary>
    public const int CheckSlots = 10;

    /// <summary>Seconds after an area starts during which a character out of combat keeps its lists and target.</summary>
    public const float AreaStartGrace = 2f;

    /// <summary>The score of a candidate no ray reached.</summary>
    public const float Unscored = -1000f;

    /// <summary>Squared distance under which a candidate counts as in melee (1.75 m).</summary>
    public const float MeleeRangeSq = 3.0625f;

    /// <summary>Rebuilds the character's neighbour and enemy lists from the nearby list, then checks the candidates.</summary>
    public void UpdateTarget()
    {
        var c = CharacterControl;
        if (c == null) return;
        var lv = c.level;
        if (lv != null && lv.IsPaused) return;
        if (lv != null && Now - lv.LevelState.StartTime < AreaStartGrace && !c.IsInCombat) return;
        if (c.IsDead)
        {
            c.Target = null;
            return;
        }
        if (c.IsKnockedDown) return;
        c.ObjectsList.Clear();
        c.Neighbours.Clear();
        c.enemies.Clear();
        for (int i = 0; i < Characters.Count; i++)
        {
            var m = Characters[i];
            if (m == null || m.IsDead) continue;
            c.Neighbours.Add(m);
            if (m.StaticFields.Team == c.StaticFields.Team || c.ObjectsList.ContainsKey(m.InstanceID)) continue;
            var r = RelationToward(m);
            if (r is not (UnitRelation.Hostle or UnitRelation.SemiHostile)) continue;
            c.ObjectsList[m.InstanceID] = m;
            c.enemies.Add(m);
        }
        UpdateSelectionInfo();
    }

    /// <summary>Every 0.33 s: looks at each candidate (in the order they were listed) and chooses the target.</summary>
    public void UpdateSelectionInfo()
    {
        var c = CharacterControl!;
        float now = Now;
        // A brain's first check comes at a slot of its own within one interval (by its run id), so that a crowd put
        // down at once does not cast all its sight rays in one frame and then again every interval.
        if (c.Timings.EnemyCheck == 0f) c.Timings.EnemyCheck = now - CheckInterval + CheckInterval * ((uint)c.RunInstanceId % CheckSlots) / CheckSlots;
        if (now - c.Timings.EnemyCheck <= CheckInterval) return;
        c.Flags.IsInMelee = false;
        c.Timings.EnemyCheck = now;
        c.Target = null;
        c.Fields.MeleeCount = 0;
        float maxdist = c.Fields.AggroRange * c.Fields.AggroRange;
        var lv = c.level;
        var camera = c.IsPlayer && lv != null && lv.MainCamera != null ? lv.MainCamera : null;
        var damage = DamageSystem.Instance;
        float totalDamage = damage != null ? damage.GetDamageRecieved(c, 30f) : 0f;
        var template = c.CharacterTemplate;
        var head = c.HeadColliderCenter;
        var enemies = c.enemies;
        for (int i = 0; i < enemies.Count; i++)
        {
            var candidate = enemies[i];
            if (candidate == null) continue;
            var record = RecordOf(candidate);
            record.DistanceValue = 0f;
            record.IsOnScreen = true;
            record.UpdatedTime = now;
            record.IsLosBlocked = false;
            record.IsWithinFOV = false;
            record.FinalScore = Unscored;
            record.IsScoreCalculated = false;
            record.LostHitCount = 0;
            record.LostRayCastDistance = 0f;
            if (camera != null && !IsOnCamera(camera, candidate))
            {
                record.IsOnScreen = false;
                continue;
            }
            float d = (RayTargetOf(candidate) - head).sqrMagnitude;
            record.DistanceValue = MathF.Min(d / maxdist, 1f);
            if (d > maxdist) continue;
            if (d < MeleeRangeSq)
            {
                if (template != null && template.AntiMeleeFlood)
                {
                    var slots = candidate.Fields.CharacterMeleeSlots;
                    slots[c.InstanceID] = slots.TryGetValue(c.InstanceID, out var held) ? held + CheckInterval : 0f;
                }
                c.Fields.MeleeCount++;
                c.Flags.IsInMelee = true;
            }
            CheckVisibility(record, candidate, d, maxdist, camera != null ? camera.transform : null, totalDamage);
        }
        TargetSelector(c, CheckInterval);
    }

    // The body renderer's bounds are at least partly inside the hub's main camera's view.
    private static bool IsOnCamera(Camera camera, CharacterControl candidate)
    {
        var r = candidate.selfRenderer;
        return r == null || camera.IsVisible(r.bounds);
    }

    private TargetHistoryInfo RecordOf(CharacterControl candidate)
    {
        if (TargetHistory.TryGetValue(candidate.InstanceID, out var record)) return record;
        record = new TargetHistoryInfo { CharacterControl = candidate };
        TargetHistory[candidate.InstanceID] = record;
        TargetHistoryOrder.Add(candidate.InstanceID);
        return record;
    }

    /// <summary>
    /// Scores the candidate when <paramref name="hitObject"/> is one of its hit boxes: the share of the observer's
    /// recent damage it dealt less its distance share (doubled beyond a gun's range, fourfold beyond a melee
    /// weapon's), scaled by threat for kinds that weigh it; for the player with a gun or nothing, how well it lines up
    /// with the camera.
    /// </summary>
    public static void CaclulateTargetScore(CharacterControl observer, float maxdist, Transform? camera, float totalDamage,
        CharacterControl candidate, TargetHistoryInfo record, float d, GameObject hitObject)
    {
        var box = hitObject.GetComponent<CharacterHitBox>();
        var owner = box != null ? box.Character : hitObject.GetComponent<CharacterControl>();
        if (!ReferenceEquals(owner, candidate)) return;
        float now = Now;
        if (observer.IsPlayer) candidate.Timings.lastSeenByPlayer = now;
        float a = 1f;
        if (totalDamage != 0f)
        {
            var damage = DamageSystem.Instance;
            a = (damage != null ? damage.GetDamageDone(observer, candidate, 30f) : 0f) / totalDamage;
        }
        float s = d / maxdist;
        var w = observer.Weapon;
        bool melee = w != null && w.IsMelee;
        if (w != null && d > w.Range.Max * w.Range.Max)
        {
            s *= melee ? 4f : 2f;
            if (observer.IsPlayer && melee) a *= 0.1f;
        }
        float e = a - s;
        var template = observer.CharacterTemplate;
        if (template != null && template.AccountForThreatModifiers)
        {
            if (candidate.IsGivingUp) e *= 0.1f;
            var cw = candidate.Weapon;
            var definition = cw != null ? cw.weaponTemplate : null;
            if (cw == null) e *= 0.1f;
            else if (definition != null) e *= definition.ThreatModifier;
        }
        if (observer.IsPlayer && camera != null && (w == null || !melee))
        {
            var agent = CharacterControl.Config.AgentConfig;
            var to = candidate.transform.position - camera.position;
            var dir = to.sqrMagnitude > 0f ? to.normalized : Vector3.zero;
            e = Vector3.Dot(dir, camera.forward) * (observer.Flags.FirstPerson ? agent.TargetFOVScoreScaleFirstPerson : agent.TargetFOVScoreScale);
            a = 0f;
            s = 0f;
        }
        record.FinalScore = e;
        record.DistanceScore = s;
        record.DamageScore = a;
    }

    /// <summary>
    /// Chooses the best-scoring remembered candidate, in the order they were first seen: alive, spotted this
    /// check, not blocked, engageable (a non-engageable one only out of combat, 500 lower), past a relaxed
    /// NPC's spot threshold. Records of destroyed candidates are dropped.
    /// </summary>
    public void TargetSelector(CharacterControl observer, float checkDelta)
    {
        CharacterControl? best = null;
        float bestScore = -10000f;
        var template = observer.CharacterTemplate;
        bool relaxedNpc = observer.IsAI && observer.IsRelaxed;
        bool inCombat = observer.IsInCombat;
        for (int i = 0; i < TargetHistoryOrder.Count; i++)
        {
            int id = TargetHistoryOrder[i];
            var record = TargetHistory[id];
            var candidate = record.CharacterControl;
            if (candidate == null)
            {
                TargetHistory.Remove(id);
                TargetHistoryOrder.RemoveAt(i);
                i--;
                continue;
            }
            if (candidate.IsDead) continue;
            if (!SpotStep(record, candidate, checkDelta)) continue;
            if (record.IsLosBlocked) continue;
            if (template != null && template.IgnoreSemiNeutralTargets && IsSemiNeutral(candidate)) continue;
            if (!CanEngage(candidate))
            {
                if (inCombat) continue;
                record.FinalScore -= 500f;
            }
            if (relaxedNpc && !(record.SpottedValue > SpotThresholdFor(record, candidate))) continue;
            if (record.FinalScore > Unscored && record.FinalScore > bestScore)
            {
                best = candidate;
                bestScore = record.FinalScore;
            }
        }
        if (best != null) observer.Target = best;
    }
}
