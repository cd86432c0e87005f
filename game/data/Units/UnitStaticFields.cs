using Engine;
using Engine.Physics;

namespace Game.Data;

/// <summary>
/// Who a character is and its vitals. Held by value, never saved; start from <see cref="Default"/>, which
/// gives the three containers anew each time (a copy of a block shares them, so never reuse one block's
/// containers for another character).
/// </summary>
public struct UnitStaticFields
{
    public UnitStaticFields()
    {
        MaxHealth = 100f;
        CritChance = 5f;
        StunChance = 5f;
        Gender = Gender.Male;
        Sex = Sex.Any;
        AnchorRadius = 60f;
        GhostOriginalMaterials = new Dictionary<Renderer, Material>();
        BurnedOriginalMaterials = new Dictionary<Renderer, Color>();
        DeleteUponRevive = new List<GameObject>();
    }

    /// <summary>A fresh block with its defaults and empty containers of its own.</summary>
    public static UnitStaticFields Default => new();

    /// <summary>Current health.</summary>
    public float Health;

    /// <summary>Current maximum health (after stats).</summary>
    public float MaxHealth;

    /// <summary>Maximum health drawn from the template, before stats.</summary>
    public float BaseMaxHealth;

    /// <summary>Extra maximum health while enslaved.</summary>
    public float EnslavedHealthBonus;

    /// <summary>Critical-hit chance, percent.</summary>
    public float CritChance;

    /// <summary>Stun chance, percent.</summary>
    public float StunChance;

    /// <summary>Weight of an appearance animation layer.</summary>
    public float CutifyLayer;

    /// <summary>Weight of an appearance animation layer.</summary>
    public float BrutalizeLayer;

    /// <summary>Team index (0 is the player's team).</summary>
    public int Team;

    /// <summary>Per-character phase for wandering and look-around motion.</summary>
    public float Seed;

    /// <summary>Gender (kind of body).</summary>
    public Gender Gender;

    /// <summary>Sex.</summary>
    public Sex Sex;

    /// <summary>Hair style index.</summary>
    public int HairStyle;

    /// <summary>Drunkenness, 1 when drunk.</summary>
    public float Drunk;

    /// <summary>Radius the character keeps around its anchor.</summary>
    public float AnchorRadius;

    /// <summary>Rage.</summary>
    public float Rage;

    /// <summary>Energy (power).</summary>
    public float Energy;

    /// <summary>Maximum energy.</summary>
    public float MaxEnergy;

    /// <summary>Maximum rage.</summary>
    public float MaxRage;

    /// <summary>Reaction delay.</summary>
    public float ReactionTime;

    /// <summary>Scale of searching durations.</summary>
    public float SeekDurationScale;

    /// <summary>Scale of cover durations.</summary>
    public float CoverDurationScale;

    /// <summary>Snapshot id while enslaved; not empty = enslaved.</summary>
    public string? SlaveId;

    /// <summary>Id of the current hair style definition.</summary>
    public string? HairStyleId;

    /// <summary>Given name.</summary>
    public string? FirstName;

    /// <summary>Distance kept when following the leader.</summary>
    public float FollowDistance;

    /// <summary>Slack around that distance.</summary>
    public float FollowDistanceTollerance;

    /// <summary>Snapshot id of a released slave.</summary>
    public string? FormerSlaveId;

    /// <summary>Materials put back when a ghost look ends.</summary>
    public Dictionary<Renderer, Material> GhostOriginalMaterials;

    /// <summary>Colours put back when a burned look ends.</summary>
    public Dictionary<Renderer, Color> BurnedOriginalMaterials;

    /// <summary>Objects removed when the character revives.</summary>
    public List<GameObject> DeleteUponRevive;

    /// <summary>Hash of the world-map position last seen; a change clears pending interactions.</summary>
    public int locationHash;
}
