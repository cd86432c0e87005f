using Engine;
using Game.Shell;
using Game.World;

namespace Game.Data;

/// <summary>
/// A kind of place world-map travel can lead into: the level layouts it is generated from, the encounters that
/// can populate it, how it behaves on the map and what it is worth.
/// </summary>
public class AreaTemplate : EntityWithId
{
    public string Name = "";

    /// <summary>Game days before the area can be chosen (scaled by the difficulty).</summary>
    public float MinDaysToEncounter;

    public float NormalEncounterRate = 0.3f;

    /// <summary>A fixed place.</summary>
    public bool StaticSpawn;

    /// <summary>Moves on the world map.</summary>
    public bool Live;

    /// <summary>Size on the world map.</summary>
    public float RenderScale = 1f;

    public bool HideEncounterText;

    /// <summary>Movement of a live area.</summary>
    public AreaLiveProperties LiveProperties = AreaLiveProperties.Default;

    /// <summary>Per character kind overrides of armour and hair options in this area, or none.</summary>
    public EncounterConfigTemplate? EncounterConfigTemplate;

    /// <summary>Level layouts, chosen by weight; empty when none are authored.</summary>
    public AreaMap[] Maps = [];

    public AreaEncounter[] Encounters = [];

    /// <summary>Additional encounters.</summary>
    public AreaEncounter[] AdjectiveEncounters = [];

    /// <summary>Encounters that always happen.</summary>
    public AreaEncounter[] ForceEncounters = [];

    public AreaPriority Priority = AreaPriority.None;
    public AreaFlags Flags = AreaFlags.None;

    /// <summary>The kind of place it makes.</summary>
    public LocationType LocationType = LocationType.Generic;

    /// <summary>Flags of areas it excludes.</summary>
    public AreaFlags AreaExclusionFlags = AreaFlags.None;

    /// <summary>Flags of areas it needs.</summary>
    public AreaFlags AreaInclusionFlags = AreaFlags.None;

    /// <summary>Rewards and the durability of loot found there.</summary>
    public AreaProperties AreaProperties = AreaProperties.Default;

    /// <summary>Every bit of <paramref name="flags"/> is set in <see cref="Flags"/> (true for <see cref="AreaFlags.None"/>).</summary>
    public bool HasFlag(AreaFlags flags) => (Flags & flags) == flags;

    /// <summary>At least one bit of <paramref name="flags"/> is set in <see cref="Flags"/> (false for <see cref="AreaFlags.None"/>).</summary>
    public bool HasAnyFlag(AreaFlags flags) => (Flags & flags) != 0;
}

/// <summary>How a live area moves on the world map, and the area saved in its place.</summary>
/// <remarks>A class rather than a value so that <see cref="SaveAsArea"/> can be authored as an id.</remarks>
public sealed class AreaLiveProperties
{
    /// <summary>A fresh block with the defaults.</summary>
    public static AreaLiveProperties Default => new();

    /// <summary>The area saved in this one's place, or none.</summary>
    public AreaTemplate? SaveAsArea;

    public float Distance = 2f;
    public FloatRange TravelDirection;
    public FloatRange TravelDuration;
    public FloatRange TravelSpeed;
    public FloatRange LifeSpan;
    public FloatRange SpeedChangeDelay;
}

/// <summary>What an area is worth: money rewards and the durability of loot found there.</summary>
public struct AreaProperties
{
    public AreaProperties()
    {
        MoneyRewardRate = 1f;
        LootDurability = new FloatRange(0.1f, 0.5f);
    }

    public static AreaProperties Default => new();

    public float MoneyRewardRate;

    /// <summary>Durability of loot found there, as a share of full.</summary>
    public FloatRange LootDurability;
}

/// <summary>A level layout of an area with its weight.</summary>
public sealed class AreaMap : MathExtensions.INumSample
{
    /// <summary>The level generator's flow asset (content path).</summary>
    public string? Flow;

    public float weight;

    public float Weight
    {
        get => weight;
        set => weight = value;
    }
}

/// <summary>An encounter of an area with its weight.</summary>
public sealed class AreaEncounter : MathExtensions.INumSample
{
    public Encounter? Encounter;

    public float weight;

    public float Weight
    {
        get => weight;
        set => weight = value;
    }
}
