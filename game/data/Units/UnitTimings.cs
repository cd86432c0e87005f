namespace Game.Data;

/// <summary>
/// A character's time stamps, cooldowns and counters. Times are seconds of the scaled game clock unless a
/// name says "unscaled"; a timer holds an absolute time (now + duration) and its state lasts while now is
/// before it. Held by value on the character and never saved; start from <see cref="Default"/>.
/// </summary>
public struct UnitTimings
{
    /// <summary>Room the per-id check map is created with.</summary>
    public const int GuidTimeMapCapacity = 4;

    public UnitTimings()
    {
        guidTimeMap = new Dictionary<string, float>(GuidTimeMapCapacity);
    }

    /// <summary>A fresh block: every time and counter zero, an empty per-id check map of its own.</summary>
    public static UnitTimings Default => new();

    /// <summary>
    /// True when the check named <paramref name="guid"/> may run at <paramref name="currentTime"/>: an empty id,
    /// a missing map and an id never set are always due; otherwise due once its stored time is below now.
    /// </summary>
    public readonly bool IsCheckDue(string? guid, float currentTime)
    {
        if (string.IsNullOrEmpty(guid) || guidTimeMap == null) return true;
        return !guidTimeMap.TryGetValue(guid, out float next) || next < currentTime;
    }

    /// <summary>Stores <paramref name="nextTime"/> as the next check time of <paramref name="guid"/>; an empty id is ignored.</summary>
    public void SetTime(string? guid, float nextTime)
    {
        if (string.IsNullOrEmpty(guid)) return;
        guidTimeMap ??= new Dictionary<string, float>(GuidTimeMapCapacity);
        guidTimeMap[guid] = nextTime;
    }

    /// <summary>Melee time left.</summary>
    public float remainMeleeTime;

    /// <summary>Time of the current alarm.</summary>
    public float alarmTime;

    /// <summary>Delay before reacting to an alarm.</summary>
    public float alarmDelay;

    /// <summary>Delay of the surprise reaction.</summary>
    public float surpriseDelay;

    /// <summary>Time of the surprise reaction.</summary>
    public float surpriseTime;

    /// <summary>When last hit.</summary>
    public float lastHit;

    /// <summary>When last healed.</summary>
    public float lastHeal;

    /// <summary>When recoil last applied.</summary>
    public float lastRecoil;

    /// <summary>When a victim was last aimed at.</summary>
    public float lastAimVictim;

    /// <summary>When last alerted.</summary>
    public float lastAlert;

    /// <summary>Unscaled time of the last critical hit.</summary>
    public float lastCritUnscaledTime;

    /// <summary>Next automatic weapon switch.</summary>
    public float weaponAutoSwitch;

    /// <summary>Last fire event.</summary>
    public float fireEventTime;

    /// <summary>Current melee attack.</summary>
    public float meleeTime;

    /// <summary>When last a melee victim.</summary>
    public float meleeVictimTime;

    /// <summary>End of fleeing.</summary>
    public float fleeTime;

    /// <summary>Last move order.</summary>
    public float moveTime;

    /// <summary>Next wander heading change.</summary>
    public float wanderHeadingNext;

    /// <summary>When the NPC may fire next.</summary>
    public float aiNextFireTime;

    /// <summary>Switch to ragdoll.</summary>
    public float animationRagdollTime;

    /// <summary>Next idle action.</summary>
    public float nextIdleTime;

    /// <summary>Next enemy check.</summary>
    public float EnemyCheck;

    /// <summary>Last kill.</summary>
    public float LastKill;

    /// <summary>Last shot.</summary>
    public float lastFire;

    /// <summary>Last movement.</summary>
    public float lastMove;

    /// <summary>End of evading.</summary>
    public float evadeTime;

    /// <summary>Start of a held input.</summary>
    public float holdInputStart;

    /// <summary>End of a held input.</summary>
    public float holdInputEnd;

    /// <summary>Start of the body sinking.</summary>
    public float sinkTime;

    /// <summary>Weapon IK blend.</summary>
    public float weaponIKTime;

    /// <summary>Since when there is no target.</summary>
    public float noTargetTime;

    /// <summary>Next target search.</summary>
    public float searchTargetTime;

    /// <summary>Approach of a lost target.</summary>
    public float lostTargetTimeApproachTime;

    /// <summary>Start of aiming at the target.</summary>
    public float aimAtTargetTime;

    /// <summary>Target last seen.</summary>
    public float lastTargetTime;

    /// <summary>Start of aiming.</summary>
    public float startAimingTime;

    /// <summary>Target went out of range.</summary>
    public float outOrRangeTime;

    /// <summary>Start of the reload.</summary>
    public float reloadStart;

    /// <summary>Weapon switch.</summary>
    public float weaponSwitchTime;

    /// <summary>Weapon switch, unscaled.</summary>
    public float weaponSwitchTimeUnscaled;

    /// <summary>Current recoil amount.</summary>
    public float recoil;

    /// <summary>End of knock-out.</summary>
    public float koTime;

    /// <summary>Became a target.</summary>
    public float isTargetTime;

    /// <summary>Spawned.</summary>
    public float spawnTime;

    /// <summary>Hit reaction.</summary>
    public float hitReactionTime;

    /// <summary>Scope raised.</summary>
    public float scopeTime;

    /// <summary>Scope movement acceleration.</summary>
    public float scopeAcceleration;

    /// <summary>Last scope movement.</summary>
    public float scopeMoveTime;

    /// <summary>End of burning.</summary>
    public float burnTime;

    /// <summary>Delay between burn ticks.</summary>
    public float burnDelay;

    /// <summary>Next burn tick.</summary>
    public float burnDelayTime;

    /// <summary>Next burn effect.</summary>
    public float burnFxDelayTime;

    /// <summary>Start of idling.</summary>
    public float idleTime;

    /// <summary>Idle time for debugging.</summary>
    public float idleDebugTime;

    /// <summary>End of wandering.</summary>
    public float wanderTime;

    /// <summary>Current strafe amount.</summary>
    public float strafeValue;

    /// <summary>Strafe range.</summary>
    public float strafeValueRange;

    /// <summary>Strafe threshold.</summary>
    public float strafeValueThreshold;

    /// <summary>Jump start.</summary>
    public float jumpStartTime;

    /// <summary>Jump end.</summary>
    public float jumpEndTime;

    /// <summary>Start of the current use.</summary>
    public float useStartTime;

    /// <summary>End of the current use.</summary>
    public float useEndTime;

    /// <summary>Last use completed.</summary>
    public float useCompletedTime;

    /// <summary>Use animation event.</summary>
    public float useEventTime;

    /// <summary>When firing is allowed during a reload.</summary>
    public float reloadFireTime;

    /// <summary>Damage last dealt.</summary>
    public float lastDamageDone;

    /// <summary>Healing last dealt.</summary>
    public float lastHealingDone;

    /// <summary>Last blood effect.</summary>
    public float bloodTime;

    /// <summary>Last look rotation.</summary>
    public float lookRotation;

    /// <summary>Weapon melee attack.</summary>
    public float weaponMeleeTime;

    /// <summary>Next weapon melee allowed.</summary>
    public float weaponNextMeleeTime;

    /// <summary>Start of a pending use.</summary>
    public float pendingUsableObjectStart;

    /// <summary>Next ammunition check.</summary>
    public float ammoCheck;

    /// <summary>Throw.</summary>
    public float throwableFire;

    /// <summary>Last weapon warning.</summary>
    public float weaponWarningTime;

    /// <summary>Start of sprinting.</summary>
    public float sprintTime;

    /// <summary>Roll.</summary>
    public float rollTime;

    /// <summary>Next flee check.</summary>
    public float fleeCheckTime;

    /// <summary>Delay between flee updates.</summary>
    public float fleeUpdateDelay;

    /// <summary>Firing.</summary>
    public float fireTime;

    /// <summary>Shots in the current burst.</summary>
    public int fireCounter;

    /// <summary>Extra sprint time granted.</summary>
    public float extraSprintTime;

    /// <summary>Sprinting blocked until.</summary>
    public float sprintBlockedTime;

    /// <summary>Next NPC weapon check.</summary>
    public float aiWeaponCheck;

    /// <summary>Last seen by the player.</summary>
    public float lastSeenByPlayer;

    /// <summary>Surrender.</summary>
    public float giveUpTime;

    /// <summary>Look target set.</summary>
    public float lookTargetTime;

    /// <summary>Looking around.</summary>
    public float lookAroundTime;

    /// <summary>Next point-of-interest update.</summary>
    public float pointOfInterestMoveTargetUpdateTime;

    /// <summary>End of the sprint cooldown.</summary>
    public float sprintCoolDown;

    /// <summary>Last action.</summary>
    public float lastAction;

    /// <summary>Special attack.</summary>
    public float specialAttackTime;

    /// <summary>End of cover.</summary>
    public float coverTime;

    /// <summary>Duration of looking around.</summary>
    public float lookAroundDuration;

    /// <summary>Delay before looking around.</summary>
    public float lookAroundDelay;

    /// <summary>Last footstep.</summary>
    public float footStepTime;

    /// <summary>Waking up.</summary>
    public float wakeupTime;

    /// <summary>Start of sleep.</summary>
    public float sleepTime;

    /// <summary>Start of rest.</summary>
    public float restTime;

    /// <summary>When resting stops.</summary>
    public TimeSpan restStopTime;

    /// <summary>End of the roll cooldown.</summary>
    public float rollCoolDown;

    /// <summary>End of invincibility.</summary>
    public float invincibleTime;

    /// <summary>Attack stop.</summary>
    public float stopAttack;

    /// <summary>Aiming time before firing.</summary>
    public float fireAiming;

    /// <summary>Fire event.</summary>
    public float eventFire;

    /// <summary>Automatic-fire flood delay.</summary>
    public float autoFireFloodDelayTime;

    /// <summary>Last carry-weight update.</summary>
    public float lastCarryWeightUpdate;

    /// <summary>Extra-carry-weight reward takes effect.</summary>
    public float carryWeightRewardDelay;

    /// <summary>Crafting-speed reward takes effect.</summary>
    public float craftingSpeedRewardDelay;

    /// <summary>Next check time per id (see <see cref="IsCheckDue"/>); not saved.</summary>
    public Dictionary<string, float>? guidTimeMap;

    /// <summary>Next NPC item use.</summary>
    public float AiUseItem;

    /// <summary>Firing allowed again.</summary>
    public float noFireDelay;

    /// <summary>End of the move-to-target cooldown.</summary>
    public float moveToTargetCooldown;

    /// <summary>End of the stun cooldown.</summary>
    public float stunActionCooldown;

    /// <summary>Last friend alarm in combat.</summary>
    public float lastFriendAlarmCombat;

    /// <summary>Last friend alarm out of combat.</summary>
    public float lastFriendAlarmNoCombat;

    /// <summary>Pending weapon stun.</summary>
    public float PendingWeaponStunTime;

    /// <summary>Smoothing time.</summary>
    public float smoothTime;

    /// <summary>Aiming dropped.</summary>
    public float AimOffTime;

    /// <summary>Start of the fall.</summary>
    public float fallStart;

    /// <summary>Shots allowed in a burst.</summary>
    public float maxFireCounter;

    /// <summary>Target search active.</summary>
    public float searchTargetActiveTime;

    /// <summary>Look scale in cover.</summary>
    public float CoverlookScale;

    /// <summary>Chase attempts made.</summary>
    public int chaseCount;

    /// <summary>Shared target.</summary>
    public float sharedTargetTime;

    /// <summary>Idle look.</summary>
    public float idleLookTime;

    /// <summary>Idle look-around timer.</summary>
    public float lookAroundIdleTimer;

    /// <summary>Strafe time.</summary>
    public int strafeTime;

    /// <summary>Strafe delay.</summary>
    public int strafeDelay;

    /// <summary>Next NPC armour check.</summary>
    public float aiArmorCheck;

    /// <summary>Wander phase timer.</summary>
    public float wanderTimer;

    /// <summary>Panic duration of an enslaved character.</summary>
    public float EnslavedPanicDuration;

    /// <summary>Last enslave ping.</summary>
    public float EnslavePingTime;

    /// <summary>Sneaking stopped.</summary>
    public float sneakStopTime;

    /// <summary>Sneaking started.</summary>
    public float sneakStartTime;

    /// <summary>Last critical score.</summary>
    public float lastScoreCrit;

    /// <summary>Last critical hit.</summary>
    public float lastHitCrit;

    /// <summary>Last hit impact.</summary>
    public float lastHitImpact;

    /// <summary>Last critical impact.</summary>
    public float lastScoreCritImpact;

    /// <summary>Extra jump time.</summary>
    public float extraJumpTime;

    /// <summary>End of the NPC charge cooldown.</summary>
    public float AIChargeCooldown;

    /// <summary>End of the extra stun chance.</summary>
    public float extraStunChanceTime;

    /// <summary>Extra stun chance.</summary>
    public float extraStunChance;

    /// <summary>Extra slow-motion time.</summary>
    public float extraSlowMotime;

    /// <summary>Next use hint.</summary>
    public float useHintNextEmitTime;

    /// <summary>Duration of the roam mode.</summary>
    public float aiRoamModeDuration;

    /// <summary>Cooldown of the roam mode.</summary>
    public float aiRoamModeCooldown;

    /// <summary>Last ray-cast hit.</summary>
    public float lastRayCastHit;

    /// <summary>Throw-aim trajectory rotation.</summary>
    public float throwRotationAimTrajectoryTime;

    /// <summary>Throw trajectory rotation.</summary>
    public float throwRotationTrajectoryTime;

    /// <summary>Throw slow motion.</summary>
    public float throwTrajectorySlowMoTime;

    /// <summary>Movement duration.</summary>
    public float moveDuration;

    /// <summary>End of hit invincibility.</summary>
    public float HitInvincible;

    /// <summary>End of the fall.</summary>
    public float fallEnd;

    /// <summary>End of a damaging fall.</summary>
    public float fallEndWithDamage;

    /// <summary>Start of out-of-range damage.</summary>
    public float outOrRangeDamageTime;

    /// <summary>Next out-of-range check.</summary>
    public float outOrRangeDamageTimeCheck;

    /// <summary>Idle layer delay.</summary>
    public float IdleLayerDelayTime;

    /// <summary>Charge jump.</summary>
    public float chargeJumpTime;

    /// <summary>Reload finish.</summary>
    public float reloadFinishtime;

    /// <summary>Delay of NPC armour checks.</summary>
    public float aiArmorCheckDelay;

    /// <summary>Delay of NPC weapon checks.</summary>
    public float aiWeaponCheckDelay;

    /// <summary>Delay of looking around.</summary>
    public float lookAroundTimeDelay;
}
