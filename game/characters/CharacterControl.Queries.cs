using Engine;
using Game.Data;
using Game.World;

namespace Game.Characters;

// What the rest of the game asks a character about its identity, team and timers. Each answer is computed on
// demand from the value blocks; "now" is the scaled game time, and a time stamp of 0 means "never happened".
public partial class CharacterControl
{
    /// <summary>The answer of the distance queries when there is nothing to measure to: 2 to the 31st, far away.</summary>
    public const float FarAway = 2147483648f;

    private static float Now => Time.time;

    /// <summary>A time stamp that was set (above 0) lies less than <paramref name="seconds"/> ago.</summary>
    private static bool WithinLast(float stamp, float seconds) => stamp > 0f && Now - stamp < seconds;

    // ----- identity, team and records

    /// <summary>The template has <c>AIUpdate</c> off and the character is on team 0. A character without a template is no player.</summary>
    public bool IsPlayer => CharacterTemplate != null && !CharacterTemplate.AIUpdate && StaticFields.Team == 0;

    /// <summary>Driven by a brain: the template's <c>AIUpdate</c> (a character without a template counts as one).</summary>
    public bool IsAI => CharacterTemplate == null || CharacterTemplate.AIUpdate;

    public bool IsPlayerTeam => StaticFields.Team == 0;

    public bool IsInTeam(CharacterControl? character) => character != null && character.StaticFields.Team == StaticFields.Team;

    public bool IsTeamLeader => Team != null && Team.TeamLeader == this;

    public bool IsEnslaved => !string.IsNullOrEmpty(StaticFields.SlaveId);

    /// <summary>A persistence marker sits on the character or one of its parents.</summary>
    public bool IsPersistent => GetComponentInParent<PersistentCharacterGameObject>(true) != null;

    /// <summary>The own first name for a slave, a persistent character or a kind that reveals it; else the kind's name.</summary>
    public string GetCharacterName()
    {
        if (IsEnslaved || IsPersistent || (CharacterTemplate != null && CharacterTemplate.RevealCharacterName)) return StaticFields.FirstName ?? "";
        return CharacterTemplate?.DisplayName ?? "";
    }

    /// <summary>A slave's faction is the level player's; everyone else's is its kind's.</summary>
    public UnitFaction? Faction
    {
        get
        {
            if (IsEnslaved && level != null && level.Player != null && level.Player != this) return level.Player.Faction;
            return CharacterTemplate?.Fraction;
        }
    }

    /// <summary>The level's world-map position.</summary>
    public Vector3 GlobalPosition => level != null && level.worldMap != null ? level.worldMap.PositionGlobal : Vector3.zero;

    // ----- timers and combat state

    public bool IsFleeing => Now < Timings.fleeTime;
    public bool IsKnockedDown => Now < Timings.koTime;
    public bool IsOnFire => Now < Timings.burnTime;
    public bool IsAlarmed => Timings.alarmDelay < Now && Now < Timings.alarmTime;
    public bool IsSurprised => !IsFleeing && Timings.surpriseDelay < Now && Now < Timings.surpriseTime;
    public bool IsRolling => WithinLast(Timings.rollTime, Config.AgentConfig.RollDuration);
    public bool IsDealingDamage => WithinLast(Timings.lastDamageDone, 0.25f);
    public bool IsFireEvent => WithinLast(Timings.fireEventTime, 0.25f);
    public bool IsAttacking => WithinLast(Timings.lastFire, 0.25f) || IsFireEvent || IsShooting;
    public bool IsAttackingMelee => Weapon != null && Weapon.IsMeleeWeapon && IsAttacking;
    public bool IsTargeted => WithinLast(Timings.isTargetTime, 5f);
    public bool IsAttackStopped => WithinLast(Timings.stopAttack, 1f);
    public bool IsLandedBad => WithinLast(Timings.fallEndWithDamage, 0.5f);
    public bool IsFalling => Timings.fallStart > Timings.fallEnd;

    /// <summary>No hit taken and no shot fired in the last 3 s.</summary>
    public bool IsRelaxed => !WithinLast(Timings.lastHit, 3f) && !WithinLast(Timings.lastFire, 3f);

    /// <summary>A player that died for good (a ghost) is never in combat.</summary>
    private bool IsGhostPlayer => IsPlayer && CharacterProfile != null && CharacterProfile.IsPermanentDeath;

    /// <summary>Damage dealt or taken, a shot or an alert less than 5 s ago; never for a ghost player.</summary>
    public bool IsInCombat
    {
        get
        {
            if (IsGhostPlayer) return false;
            float latest = MathF.Max(MathF.Max(Timings.lastDamageDone, Timings.lastFire), MathF.Max(Timings.lastHit, Timings.lastAlert));
            return WithinLast(latest, 5f);
        }
    }

    /// <summary>The player with a profile rests: its rest stop lies after the world clock.</summary>
    public bool IsResting
    {
        get
        {
            if (!IsPlayer || CharacterProfile == null) return false;
            var world = level != null && level.worldState != null ? level.worldState : CharacterProfile.WorldState;
            if (world == null || !double.IsFinite(world.TotalTimeInMinutes)) return false;
            return Timings.restStopTime > TimeSpan.FromMinutes(world.TotalTimeInMinutes);
        }
    }

    public bool IsSprinting => Now < Timings.sprintTime && Now > Timings.sprintBlockedTime && CanSprint;

    public bool IsDead
    {
        get => Flags.IsDead;
        set => Flags.IsDead = value;
    }

    /// <summary>Marked destroyed: the body has been handed to its team's dead list.</summary>
    public bool IsMarkedDestroyed => Flags.IsDestroyed;

    /// <summary>Game time at which the character's sleep begins.</summary>
    public float SleepTime => Timings.sleepTime;

    /// <summary>Not yet set up for play (cleared when the player is initialised).</summary>
    public bool IsDirty => Flags.IsDirty;
}
