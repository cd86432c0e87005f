namespace Game.Data;

/// <summary>How a character's body falls when it dies or is knocked over.</summary>
public enum BodyTypes
{
    AnimatedRagdoll = 0,
    NoRagdoll = 1,
    Ragdoll = 2,
}

/// <summary>What a character may do. Held by value, never saved; start from <see cref="Default"/>.</summary>
public struct UnitStaticFlags
{
    public UnitStaticFlags()
    {
        BodyType = BodyTypes.AnimatedRagdoll;
        CanJump = true;
    }

    /// <summary>A fresh block: every capability off except <see cref="CanJump"/>, an animated ragdoll body.</summary>
    public static UnitStaticFlags Default => new();

    /// <summary>Moves by its navigation agent.</summary>
    public bool NavAgentMovement;

    /// <summary>May go into frenzy.</summary>
    public bool CanGoFrenzy;

    /// <summary>Ragdoll kind.</summary>
    public BodyTypes BodyType;

    /// <summary>May jump.</summary>
    public bool CanJump;

    /// <summary>May use objects.</summary>
    public bool CanUse;

    /// <summary>May sprint.</summary>
    public bool CanSprint;

    /// <summary>May roll.</summary>
    public bool CanRoll;

    /// <summary>Flies.</summary>
    public bool CanFly;

    /// <summary>No automatic fire.</summary>
    public bool IsAutoFireDisabled;

    /// <summary>Leads its team.</summary>
    public bool IsTeamLeader;

    /// <summary>May surrender.</summary>
    public bool CanGiveUp;

    /// <summary>Walks instead of running.</summary>
    public bool WalkMode;

    /// <summary>Inventory changes raise no events.</summary>
    public bool IgnoreInventoryChangeEvents;

    /// <summary>Has the IK rig.</summary>
    public bool HasCharacteIK;

    /// <summary>Level-up pending.</summary>
    public bool LevelUpTrigger;

    /// <summary>Boss.</summary>
    public bool IsBoss;

    /// <summary>Has a character controller.</summary>
    public bool HasController;

    /// <summary>Chases fleeing targets.</summary>
    public bool IsChaser;

    /// <summary>Runs the behaviour tree.</summary>
    public bool AIBehaviorTree;

    /// <summary>Wears its items out.</summary>
    public bool CanBreakItems;

    /// <summary>Friendly to the player.</summary>
    public bool IsFriendly;

    /// <summary>Shown as a ghost.</summary>
    public bool IsGhost;

    /// <summary>Shown burned.</summary>
    public bool IsBurned;
}
