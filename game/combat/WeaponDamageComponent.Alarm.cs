using Engine;
using Engine.Physics;
using Game.AI;
using Game.Characters;
using Game.Data;
using Game.Shell;

namespace Game.Combat;

// The noise of a carrier: NPCs around its impact or its flight are surprised or alarmed.
public partial class WeaponDamageComponent
{
    /// <summary>Seconds after the launch before the flight itself alarms NPCs around it.</summary>
    public float AlarmDelay;

    /// <summary>Metres around the carrier within which NPCs notice it, before weather and night.</summary>
    public float AlarmRadius;

    /// <summary>Hostile NPCs out of combat are only surprised, not alarmed; and the flight raises no late alarm.</summary>
    public bool IsAlarmSurprises;

    /// <summary>Share of the radius inside which a non-hostile NPC is surprised toward the owner whatever it sees.</summary>
    public const float NearAlarmShare = 0.85f;

    /// <summary>How weather and night scale the alarm radius, as they scale a character's aggro distance.</summary>
    public float AlarmDistanceModifier => CharacterControl.AggroDistanceModifierIn(LevelController.Instance);

    /// <summary>The radius an impact on <paramref name="layer"/> adds to the alarm: loud metal, props and machines 15, the floor 5.</summary>
    public static float AlarmExtraRadius(int layer) => layer switch
    {
        (int)Layers.Metal or (int)Layers.Props or (int)Layers.Mech => 15f,
        (int)Layers.Floor => 5f,
        _ => 0f,
    };

    /// <summary>
    /// Alerts the NPCs within (<see cref="AlarmRadius"/> + <paramref name="extraRadius"/>) × the distance modifier:
    /// non-hostile ones out of combat are surprised toward the owner when near or when they see it (neutral and
    /// semi-hostile ones also warn their team), else toward this spot when the carrier surprises; hostile ones are
    /// alarmed toward this spot, or only surprised when the carrier surprises and they are out of combat. The nearer
    /// an NPC, the sooner it reacts. Only while the level is in game.
    /// </summary>
    public void TriggerAlarm(float extraRadius, bool allowSurprise)
    {
        var level = LevelController.Instance;
        if (level == null || !level.IsInGame) return;
        var owner = Owner;
        if (owner == null) return;
        float r = (AlarmRadius + extraRadius) * AlarmDistanceModifier;
        if (!(r > 0f)) return;
        var manager = CollisionManager.instance;
        if (manager == null) return;
        var buffer = manager.Colliders;
        var at = transform.position;
        int n = Physics.OverlapSphereNonAlloc(at, r, buffer, 1 << (int)Layers.AI, TriggerMode.Collide);
        var agent = LevelController.Config.AgentConfig;
        var factions = level.FactionManager;
        float surpriseScale = Config != null ? Config.SurpriseDurationScale : 1f;
        float alarmScale = Config != null ? Config.AlarmDurationScale : 1f;
        var snapshot = new LookTargetState(at, transform.forward, null);
        for (int i = 0; i < n; i++)
        {
            var c = buffer[i];
            if (c == null) continue;
            float d = Vector3.Distance(at, c.transform.position);
            if (d > r) continue;
            var brain = c.GetComponent<AIControl>();
            var npc = brain != null ? brain.CharacterControl : null;
            if (npc == null || ReferenceEquals(npc, owner)) continue;
            float k = Maths.Clamp01(d / r);
            var relation = factions != null ? factions.GetTeamRelation(npc, owner) : UnitRelation.Hostle;
            float surprise = surpriseScale * Rng.Range(agent.SupriseDuration.minValue, agent.SupriseDuration.maxValue);
            float alarm = alarmScale * Rng.Range(agent.AlarmDuration.minValue, agent.AlarmDuration.maxValue);
            float delay = k * Rng.Range(0.25f, 0.5f);
            if (relation != UnitRelation.Hostle)
            {
                if (npc.IsInCombat) continue;
                if (d < NearAlarmShare * r || (brain!.WithinSight(owner, 180f) && brain.WithinLOS(owner)))
                {
                    npc.SetSurprised(delay, surprise, owner.gameObject, NearAlarmShare * r);
                    if (relation != UnitRelation.Friend && factions != null) factions.AddTeamWarning(owner, npc, 1);
                }
                else if (IsAlarmSurprises && allowSurprise)
                    npc.SetSurprisedLookTarget(delay, surprise, snapshot, npc.AggroRange * 0.5f);
            }
            else if (IsAlarmSurprises && allowSurprise && !npc.IsInCombat)
                npc.SetSurprisedLookTarget(delay, surprise, snapshot, npc.AggroRange * 0.5f);
            else npc.SetAlarm(delay, alarm, snapshot, npc.AggroRange * 0.5f, 0f);
        }
    }
}
