namespace Game.Data;

/// <summary>A character's runtime state flags. Held by value, never saved; start from <see cref="Default"/>.</summary>
public struct UnitFlags
{
    public UnitFlags()
    {
        IsDirty = true;
    }

    /// <summary>A fresh block: every flag clear except <see cref="IsDirty"/>.</summary>
    public static UnitFlags Default => new();

    /// <summary>Dead.</summary>
    public bool IsDead;

    /// <summary>Died into a ragdoll.</summary>
    public bool IsRagdollDeath;

    /// <summary>Airborne.</summary>
    public bool IsInAir;

    /// <summary>Takes no damage.</summary>
    public bool IsGod;

    /// <summary>Reloading.</summary>
    public bool IsReloading;

    /// <summary>Not yet initialised for play (cleared when the player is initialised).</summary>
    public bool IsDirty;

    /// <summary>A stash-weapon change waits.</summary>
    public bool IsPendingStashWeaponChange;

    /// <summary>Player input ignored.</summary>
    public bool IsInputDisabled;

    /// <summary>Debug mark: in the player's line of sight.</summary>
    public bool _DEBUG_IS_PLAYER_LOS;

    /// <summary>Died from a critical hit.</summary>
    public bool CriticalDeath;

    /// <summary>Body exploded.</summary>
    public bool IsExploded;

    /// <summary>In frenzy.</summary>
    public bool Frenzy;

    /// <summary>Shown in a preview.</summary>
    public bool IsPreviewing;

    /// <summary>Hair shown under headgear.</summary>
    public bool ForceShowHair;

    /// <summary>Sneaking.</summary>
    public bool IsSneaking;

    /// <summary>Off the navigation mesh, floating.</summary>
    public bool IsFloating;

    /// <summary>Destroyed.</summary>
    public bool IsDestroyed;

    /// <summary>Initialised.</summary>
    public bool IsIntialized;

    /// <summary>In melee.</summary>
    public bool IsInMelee;

    /// <summary>Burning.</summary>
    public bool IsBurning;

    /// <summary>Burning effect running.</summary>
    public bool IsBurningFXStarted;

    /// <summary>Aims at all times.</summary>
    public bool AlwaysAim;

    /// <summary>A use animation event arrived.</summary>
    public bool UseEvent;

    /// <summary>A weapon bash waits.</summary>
    public bool PendingWeaponBash;

    /// <summary>A weapon stun waits.</summary>
    public bool PendingWeaponStun;

    /// <summary>Cheering.</summary>
    public bool Cheering;

    /// <summary>Crawling.</summary>
    public bool IsCrawling;

    /// <summary>Armour changed this frame.</summary>
    public bool ArmorChanged;

    /// <summary>A weapon change waits.</summary>
    public bool PendingWeaponChange;

    /// <summary>Looking through a scope.</summary>
    public bool IsScopeActive;

    /// <summary>Getting up.</summary>
    public bool IsGetUp;

    /// <summary>In a world-map encounter.</summary>
    public bool IsEncounter;

    /// <summary>Hair hidden.</summary>
    public bool HairOff;

    /// <summary>Sprinting.</summary>
    public bool IsSprinting;

    /// <summary>Team state changed.</summary>
    public bool IsTeamStateChanged;

    /// <summary>First-person view.</summary>
    public bool FirstPerson;

    /// <summary>Manual aiming.</summary>
    public bool ManualAim;

    /// <summary>Camera rotation held.</summary>
    public bool StaticCameraRotation;

    /// <summary>Using an object or item.</summary>
    public bool IsUsing;

    /// <summary>May rotate.</summary>
    public bool CanRotate;

    /// <summary>May rotate to look.</summary>
    public bool CanLookRotate;

    /// <summary>Trading.</summary>
    public bool IsTrading;

    /// <summary>Head removed.</summary>
    public bool HeadOff;

    /// <summary>Hidden from view.</summary>
    public bool IsOcculed;

    /// <summary>In the enlarged (hulk) state.</summary>
    public bool IsHulk;

    /// <summary>Death effect played.</summary>
    public bool IsDeathEffectPlayed;

    /// <summary>No cooldowns.</summary>
    public bool NoCD;

    /// <summary>Hit feedback pending.</summary>
    public bool DamageFeedback;

    /// <summary>Critical-hit feedback pending.</summary>
    public bool DamageFeedbackCritical;

    /// <summary>Head-shot feedback pending.</summary>
    public bool DamageFeedbackHeadShot;

    /// <summary>Died standing.</summary>
    public bool IsDeathStanding;

    /// <summary>Body dropped.</summary>
    public bool IsBodyDropped;

    /// <summary>Loot revealed.</summary>
    public bool LootRevealed;

    /// <summary>A roll waits.</summary>
    public bool RollPending;

    /// <summary>Next shot ignores the shot delay.</summary>
    public bool IgnoreShotDelay;

    /// <summary>Burned.</summary>
    public bool IsBurned;

    /// <summary>Team spawned.</summary>
    public bool isTeamSpawned;

    /// <summary>Falling.</summary>
    public bool IsFalling;

    /// <summary>Slave gave up.</summary>
    public bool SlaveGiveUp;

    /// <summary>Trespassing.</summary>
    public bool IsTrespassing;

    /// <summary>The NPC's weapon choice is to be redone.</summary>
    public bool PendingAIWeaponChange;

    /// <summary>The NPC's armour choice is to be redone.</summary>
    public bool PendingAIArmorChange;

    /// <summary>An enslaved character panics.</summary>
    public bool EnslavedPanic;

    /// <summary>Animator speed scale applied.</summary>
    public bool AnimatorSpeedScaleSet;

    /// <summary>In a doorway.</summary>
    public bool IsInDoor;

    /// <summary>Inventory events bound.</summary>
    public bool HasInventoryEvents;

    /// <summary>A persistent state is to be generated for this NPC.</summary>
    public bool GeneratePersistentState;

    /// <summary>A reset waits.</summary>
    public bool PendingReset;

    /// <summary>Surrendered.</summary>
    public bool IsSurrendered;

    /// <summary>Game paused for this character.</summary>
    public bool pauseState;

    /// <summary>Grounded.</summary>
    public bool IsGrouned;
}
