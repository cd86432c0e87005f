using Engine;
using Engine.Animation;
using Game.Combat;
using Game.Data;

namespace Game.Characters;

// Sprinting with its hand-over between the weapons' sprint states, rolling, and the sneak toggle.
public partial class CharacterControl
{
    /// <summary>Energy a roll costs.</summary>
    public const float RollEnergyCost = 35f;

    /// <summary>The animator's roll trigger.</summary>
    public static readonly int RollParameter = Animator.StringToHash("Roll");

    /// <summary>
    /// May sprint now: the kind sprints; not resting, dead, knocked out, lying, scoped, using, throwing, burning or
    /// hit; in running mode, or sneaking where running is allowed; moving; and no shot in the last half second.
    /// </summary>
    public bool CanSprint
    {
        get
        {
            if (!StaticFlags.CanSprint || !CanMoveFreely) return false;
            if (!Flags.Frenzy && !(Flags.IsSneaking && AllowRun)) return false;
            return MoveVector.sqrMagnitude > 0.1f && Now - Timings.fireTime > 0.5f;
        }
    }

    /// <summary>May roll now: the kind rolls, the same freedom as for a sprint, and the last roll began more than half a second ago.</summary>
    public bool CanRoll
    {
        get
        {
            if (!StaticFlags.CanRoll || !CanMoveFreely) return false;
            if (!Flags.Frenzy && !(Flags.IsSneaking && AllowRun)) return false;
            return Now - Timings.rollTime > 0.5f;
        }
    }

    // What a sprint and a roll both need: nothing holding the body.
    private bool CanMoveFreely
        => !IsResting && !IsDead && Now >= Timings.koTime && !IsLayingDown && !IsAimingScopeNoReload && !IsUsing && !IsThrowing && !IsOnFire && !IsHit;

    /// <summary>
    /// Keeps the sprint on for 0.1 s beyond <paramref name="extraTime"/> (callers repeat it while they want to sprint).
    /// Nothing when the character cannot sprint; a reload refuses it, except one round at a time, which stops.
    /// </summary>
    public void Sprint(float extraTime)
    {
        if (!CanSprint) return;
        if (IsReloading)
        {
            if (Weapon == null || !Weapon.Config.ReloadConfig.ReloadByOne) return;
            StopReload(false);
        }
        Timings.sprintTime = Now + 0.1f + extraTime;
    }

    /// <summary>Ends the sprint; the last one counts as ended a tenth of a second from now.</summary>
    public void StopSprint()
    {
        Timings.sprintTime = 0f;
        Flags.IsSprinting = false;
        Timings.extraSprintTime = Now + 0.1f;
    }

    public void StopSprintImmediately()
    {
        Timings.sprintTime = 0f;
        Timings.extraSprintTime = 0f;
        Flags.IsSprinting = false;
    }

    /// <summary>The sprint state of a weapon type; 0 for the kinds that have none.</summary>
    public static int GetSprintStateHash(WeaponType weaponType) => weaponType switch
    {
        WeaponType.Twohand => SprintTwoHandStateHash,
        WeaponType.Onehand => SprintOneHandStateHash,
        WeaponType.Bow => SprintBowStateHash,
        WeaponType.BigGun => SprintBigGunStateHash,
        WeaponType.Melee or WeaponType.Throwable => SprintMeleeThrowableStateHash,
        _ => 0,
    };

    public static bool IsSprintStateHash(int stateHash)
        => stateHash != 0 && (stateHash == SprintTwoHandStateHash || stateHash == SprintOneHandStateHash || stateHash == SprintBowStateHash
                              || stateHash == SprintBigGunStateHash || stateHash == SprintMeleeThrowableStateHash);

    /// <summary>How far through its stride the sprint state is (the base layer's, else the one it is fading into), 0..1; 0 out of a sprint.</summary>
    public float GetSprintStateNormalizedTime()
    {
        var a = Animator;
        if (a == null) return 0f;
        var info = a.GetCurrentStateInfo(BaseAnimatorLayer);
        if (!IsSprintStateHash(info.fullPathHash))
        {
            if (!a.IsInTransition(BaseAnimatorLayer)) return 0f;
            info = a.GetNextStateInfo(BaseAnimatorLayer);
            if (!IsSprintStateHash(info.fullPathHash)) return 0f;
        }
        float t = info.normalizedTime;
        if (!float.IsFinite(t)) return 0f;
        return Maths.Clamp01(t - MathF.Floor(t));
    }

    /// <summary>
    /// Keeps the base layer in the held weapon's sprint state: true when it is there (or fading into it); from another
    /// weapon's sprint state it cross-fades over a quarter of the state, keeping the stride. False when not sprinting,
    /// without a weapon or a sprint state for it, or in any other state.
    /// </summary>
    public bool TryCrossFadeSprintState(WeaponControl? weapon)
    {
        var a = Animator;
        if (a == null || !Flags.IsSprinting || weapon == null) return false;
        int wanted = GetSprintStateHash(weapon.WeaponType);
        if (wanted == 0) return false;
        var current = a.GetCurrentStateInfo(BaseAnimatorLayer);
        if (a.IsInTransition(BaseAnimatorLayer)) return a.GetNextStateInfo(BaseAnimatorLayer).fullPathHash == wanted;
        if (current.fullPathHash == wanted) return true;
        if (!IsSprintStateHash(current.fullPathHash)) return false;
        a.CrossFade(wanted, 0.25f, BaseAnimatorLayer, GetSprintStateNormalizedTime());
        return true;
    }

    /// <summary>
    /// Rolls along the move vector: slow motion for 1.5 s of real time, invincible for 2 s, the kind's roll sound, and
    /// 35 energy. The current use ends first. During an animator transition the roll waits (pending) for the
    /// behaviour-state update to start it. Nothing when the character cannot roll.
    /// </summary>
    public void Roll(float extraTime)
    {
        if (!CanRoll) return;
        ClearUse(true);
        var a = Animator;
        if (a != null && a.IsInTransition(BaseAnimatorLayer))
        {
            Flags.RollPending = true;
            return;
        }
        float now = Now;
        Fields.rollVector = MoveVector;
        if (level != null) level.LevelState.SlowMotionTime = MathF.Max(level.LevelState.SlowMotionTime, Time.unscaledTime + 1.5f);
        if (a != null) a.SetTrigger(RollParameter);
        Timings.rollTime = now;
        Timings.invincibleTime = now + 2f;
        var sound = CharacterTemplate?.FXConfig.RollAudioFX;
        if (sound != null && FootStepSource != null) sound.PlayOneShot(FootStepSource, 1f);
        AddPower(-RollEnergyCost, false);
    }

    /// <summary>The roll's end. Does nothing: a roll ends by its duration.</summary>
    public void EndRoll() { }

    /// <summary>Sneaking on or off (the behaviour-state update turns it off whenever <see cref="CanSneak"/> fails).</summary>
    public void ToggleSneak() => Flags.IsSneaking = !Flags.IsSneaking;

    /// <summary>May sneak: not lying, dead, resting, burning, knocked out, in a menu, over the carry limit or hit.</summary>
    public bool CanSneak
    {
        get
        {
            if (IsLayingDown || IsDead || IsResting || IsOnFire || Now < Timings.koTime) return false;
            if (level != null && level.IsInMenu) return false;
            return !IsOverWeight && !IsHit;
        }
    }
}
