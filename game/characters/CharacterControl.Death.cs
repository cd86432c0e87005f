using System.Collections;
using Engine;
using Engine.Animation;
using Engine.Physics;
using Game.Data;
using Game.Hud;
using Game.Presentation;
using Game.Shell;
using Game.World;

namespace Game.Characters;

// Death and the body's timeline, the ragdoll, kill credit, and the round-over walk of the player.
public partial class CharacterControl
{
    internal static readonly int DeathParameter = Animator.StringToHash("Death");
    internal static readonly int ReviveParameter = Animator.StringToHash("Revive");
    internal static readonly int CheeringParameter = Animator.StringToHash("Cheering");

    /// <summary>Seconds after the first death frame at which the loot shows, and at which the body joins its team's dead list.</summary>
    public const float LootRevealDelay = 0.5f;
    public const float DestroyDelay = 2.5f;

    /// <summary>The share of the death animation after which the body is handed to physics, and after which the blood shows.</summary>
    public const float DeathPhysicsShare = 0.65f;
    public const float DeathBloodShare = 0.75f;

    /// <summary>How far the death-blood decal may snap to the ground, and how long it stays.</summary>
    public const float DeathBloodSnap = 1.5f;
    public const float DeathBloodLifetime = 10f;

    /// <summary>The distance to the end-screen point within which the player cheers.</summary>
    public const float CheerDistance = 1.5f;

    /// <summary>The analytics name of no character.</summary>
    public const string NoObjectName = "null";

    // Drawn once a death: after how many seconds the blood shows when the animation has not got far enough.
    [NotAuthored] private float deathBloodDelay;

    /// <summary>
    /// The character's health ran out (the damage rules set its slayer and death kind first) or the HUD's exit kills
    /// it: it is dead, its death kind is set, the slayer is credited, effects that end on death go, the body shows
    /// whole, the death animation starts and the death is reported. A character already dead is left as it is, so a
    /// second call credits nothing twice.
    /// </summary>
    public void Death()
    {
        if (Flags.IsDead) return;
        Flags.IsDead = true;
        ControllerInput = PlayerControllerInput.Default;
        Fields.DeathType = DeathTypeOf(Flags.IsExploded, Flags.IsBurned);

        var slayer = Fields.Slayer;
        if (slayer != null)
        {
            slayer.Timings.LastKill = Now;
            RegisterKillStats(slayer);
            if (slayer.IsPlayer && level != null)
            {
                level.LevelState.Kills++;
                Game.Shell.PlayerServicesController.ReportTrigger(Game.Data.AchievementTrigger.Kill, 1);
                Game.Combat.XPSystem.RewardXP(slayer, this, false, 1f);
            }
        }

        if (level != null && level.EffectsManager != null) level.EffectsManager.RemoveEffectsOnDeath(this);
        if (IsPlayer && CharacterProfile != null) CharacterProfile.Health = 0f;
        if (Weapon != null) Weapon.Death();
        SetVisibleAll(true);
        if (characterIK != null) characterIK.ikActive = false;

        var a = Animator;
        if (a != null)
        {
            a.SetFloat(RandomParameter, Rng.Range(0, 15) * 0.5f);
            a.SetBool(DeathParameter, true);
        }
        deathBloodDelay = Rng.Range(0.4f, 0.5f);

        Fields.deathPosition = transform.position;
        if (level != null) Fields.cameraDeathPosition = level.transform.position;

        if (IsPlayer) LevelController.LogAnalytics("PlayerDeath", "slayer", GetObjectName(slayer));
        else LevelController.LogAnalytics("UnitDeath", "unit_name", GetObjectName(this));
        ClearUse(true);
    }

    /// <summary>The death kind as bit flags: exploded (with burned, both), else burned, else normal.</summary>
    public static int DeathTypeOf(bool exploded, bool burned)
    {
        if (exploded) return (int)(burned ? DeathTypes.Exploded | DeathTypes.Burned : DeathTypes.Exploded);
        return (int)(burned ? DeathTypes.Burned : DeathTypes.Normal);
    }

    /// <summary>"null" for no character, else its template's display name, else its object's name.</summary>
    public static string GetObjectName(CharacterControl? character)
    {
        if (character == null) return NoObjectName;
        var template = character.CharacterTemplate;
        return template != null && !string.IsNullOrEmpty(template.DisplayName) ? template.DisplayName : character.name;
    }

    // ----- kill credit

    /// <summary>
    /// Credits this character's death (its template id and karma) to <paramref name="slayer"/>: to every member of the
    /// player's team with statistics when the slayer is on it, else to the slayer's own statistics. Nobody without a slayer.
    /// </summary>
    public void RegisterKillStats(CharacterControl? slayer)
    {
        if (slayer == null) return;
        var template = CharacterTemplate;
        string id = template != null ? template.id : "";
        int karma = template != null ? template.Karma : 0;
        if (slayer.StaticFields.Team == 0 && slayer.Team != null)
        {
            var members = slayer.Team.Characters;
            for (int i = 0; i < members.Count; i++)
            {
                var stats = GetPlayerTeamProfileStats(members[i]);
                if (stats != null) stats.RegisterKill(id, karma);
            }
            return;
        }
        var own = GetSlayerProfileStats(slayer);
        if (own != null) own.RegisterKill(id, karma);
    }

    /// <summary>A member of the player's team's statistics: an NPC's snapshot's, the player's profile's; none off team 0.</summary>
    public static CharacterProfileStats? GetPlayerTeamProfileStats(CharacterControl? c)
    {
        if (c == null || c.StaticFields.Team != 0) return null;
        if (c.NPCSnapshot != null)
        {
            c.NPCSnapshot.EnsureDefaults();
            return c.NPCSnapshot.ProfileStats;
        }
        if (c.IsPlayer && c.CharacterProfile != null)
        {
            c.CharacterProfile.EnsureDefaults();
            return c.CharacterProfile.ProfileStats;
        }
        return null;
    }

    /// <summary>The slayer's own statistics: the player's profile's, a slave's snapshot's; none for anyone else.</summary>
    public static CharacterProfileStats? GetSlayerProfileStats(CharacterControl? c)
    {
        if (c == null) return null;
        if (c.IsAI || c.StaticFields.Team != 0)
        {
            if (!c.IsEnslaved || c.NPCSnapshot == null) return null;
            c.NPCSnapshot.EnsureDefaults();
            return c.NPCSnapshot.ProfileStats;
        }
        return c.CharacterProfile != null ? c.CharacterProfile.ProfileStats : null;
    }

    // ----- the body's timeline

    // A slave whose death the difficulty does not make permanent: its body stays and it comes back at victory.
    private bool IsRevivableSlave => IsEnslaved && !(level != null && level.Difficulty != null && level.Difficulty.SlavePermanentDeath);

    /// <summary>
    /// Every frame while dead: persistence ends; a slave is released (permanent slave death) or revived at victory;
    /// then the body's timeline from the first dead frame: the ragdoll, the burn, physics after 65 % of the death
    /// animation or 2 s, the blood, the loot after 0.5 s, the body upkeep, and the dead list after 2.5 s.
    /// </summary>
    public void OnDeath()
    {
        RemovePersistent();
        if (IsEnslaved)
        {
            bool permanent = level != null && level.Difficulty != null && level.Difficulty.SlavePermanentDeath;
            if (permanent)
            {
                var player = level != null ? level.Player : null;
                if (player != null) player.RemoveSlave(this);
            }
            else if (level != null && level.LevelState.IsVictory && level.LevelState.IsVictorySet)
            {
                Revive(true, false);
                return;
            }
        }

        float now = Now;
        if (Timings.sinkTime == 0f) FirstDeathFrame(now);
        float since = now - Timings.sinkTime;
        bool deathAnimation = Fields.AnimationStateTagHash == TagRMDeath;
        float animationShare = deathAnimation ? Fields.AnimationStateNormalizedTime : 0f;

        if (animationShare >= DeathPhysicsShare || since >= 2f) HandBodyToPhysics();

        if ((animationShare >= DeathBloodShare || since > deathBloodDelay) && Timings.bloodTime == 0f
            && CharacterTemplate != null && CharacterTemplate.DeathBlood != ParticleFXType.None)
        {
            Timings.bloodTime = now;
            PlaceDeathBlood(CharacterTemplate.DeathBlood);
        }

        if (since > LootRevealDelay && !Flags.LootRevealed && Loot != null)
        {
            Flags.LootRevealed = true;
            if (!IsRevivableSlave) RevealLoot(Loot);
        }

        OnHulk();

        if (since > DestroyDelay && !IsRevivableSlave)
        {
            Flags.IsDestroyed = true;
            RagdollSetKinematic(false);
        }
    }

    private void FirstDeathFrame(float now)
    {
        Timings.sinkTime = now;
        Flags.IsBodyDropped = BodyTouchesGround();
        if (NavMeshAgent != null) NavMeshAgent.enabled = false;
        if (level != null && level.EffectsManager != null) level.EffectsManager.RemoveEffectsOnDeath(this);
        if (TurnsToRagdoll(StaticFlags.BodyType, Flags.CriticalDeath, Flags.IsExploded, Flags.IsBurned, IsLayingDown)) SetRagdoll(true);
        if (now < Timings.burnTime || Flags.IsBurned)
        {
            var push = Config.GameSettings.BurnDeathForce;
            if (ChestRigidBody != null)
                ChestRigidBody.AddForce(Fields.LastImpactVelocity.normalized * Rng.Range(push.Min, push.Max), ForceMode.Impulse);
            SpawnBurnEffect();
            SetBurned();
        }
    }

    /// <summary>
    /// Whether a body falls as a ragdoll: always for <see cref="BodyTypes.Ragdoll"/>, never for
    /// <see cref="BodyTypes.NoRagdoll"/>; an animated ragdoll unless it was killed critically by a plain hit while standing.
    /// </summary>
    public static bool TurnsToRagdoll(BodyTypes body, bool critical, bool exploded, bool burned, bool layingDown) => body switch
    {
        BodyTypes.Ragdoll => true,
        BodyTypes.AnimatedRagdoll => !critical || exploded || burned || layingDown,
        _ => false,
    };

    // The animator stops, the weapon is let go, a still-kinematic ragdoll falls.
    private void HandBodyToPhysics()
    {
        var a = Animator;
        if (a != null) a.enabled = false;
        var weapon = Weapon;
        if (weapon != null)
        {
            weapon.OnAbort();
            Weapon = null;
        }
        if (!Flags.IsHulk) RagdollSetKinematic(false);
    }

    private void PlaceDeathBlood(ParticleFXType type)
    {
        var fx = particleFxSystem != null ? particleFxSystem : ParticleFXSystem.Instance;
        if (fx == null) return;
        var chest = ChestRigidBody != null ? ChestRigidBody.transform.position : transform.position;
        fx.CreateDecal(type, new CollisionQueue { position = chest, normal = Vector3.up, target = this }, DeathBloodSnap, DeathBloodLifetime);
    }

    private void RevealLoot(Lootable loot)
    {
        var go = loot.gameObject;
        go.SetActive(true);
        if (go.transform.parent != transform) go.transform.SetParent(transform, true);
        go.transform.position = BodyCollider != null ? BodyCollider.transform.position : transform.position;
    }

    /// <summary>
    /// The body goes limp: the animator stops and a kinematic ragdoll falls; with <paramref name="applyForce"/> and a
    /// recorded impact, the chest takes the impact's push (turned round for a frenzied body that may fall forward when
    /// the push comes from the front) and its roll.
    /// </summary>
    public void SetRagdoll(bool applyForce)
    {
        var a = Animator;
        if (a != null) a.enabled = false;
        if (!Flags.IsHulk) RagdollSetKinematic(false);
        if (!applyForce || Fields.LastImpactHitBox == null || ChestRigidBody == null) return;
        var force = Fields.LastImpactForce;
        if (Flags.Frenzy && CharacterTemplate != null && CharacterTemplate.CanFallForward
            && Vector3.Dot(force.normalized, transform.forward) < -0.5f) force = -force;
        ChestRigidBody.AddForce(force, ForceMode.Impulse);
        ChestRigidBody.AddTorque(Fields.LastImpactRollForce, ForceMode.Impulse);
    }

    // ----- the end of the round

    /// <summary>
    /// The player's frame once the round is over: no target, the weapon told, the agent on while alive. A living
    /// player walks to the end-screen point and cheers within <see cref="CheerDistance"/> of it; with no end-screen
    /// point set it cheers where it stands. A cheering player stands still.
    /// </summary>
    public void OnPlayerRoundOver()
    {
        Target = null;
        if (Weapon != null) Weapon.OnRoundOver();
        if (NavMeshAgent != null) NavMeshAgent.enabled = !IsDead;
        if (IsDead) return;
        var brain = AiControl;
        if (Flags.Cheering)
        {
            if (brain != null) brain.SetDestination(Vector3.zero);
            return;
        }
        var point = Fields.endScreenVelocity;
        if (point == Vector3.zero || Vector3.Distance(transform.position, point) <= CheerDistance)
        {
            Flags.Cheering = true;
            if (Animator != null) Animator.SetBool(CheeringParameter, true);
            if (brain != null) brain.SetDestination(Vector3.zero);
            return;
        }
        if (brain != null) brain.SetDestination(point);
    }
}
